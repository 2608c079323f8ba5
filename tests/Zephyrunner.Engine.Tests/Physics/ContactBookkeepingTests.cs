using System.Numerics;
using Zephyrunner.Engine.Physics;

namespace Zephyrunner.Engine.Tests.Physics;

/// <summary>
/// The contact bookkeeping sizes two lists of the physics library that it reaches by name. These fail when a
/// version of the library no longer has them, or no longer keeps its contacts in them.
/// </summary>
public class ContactBookkeepingTests
{
    [Fact]
    public void The_library_still_keeps_contacts_in_the_lists_sized_before_play()
    {
        Assert.True(ContactBookkeeping.FoundInLibrary, "the physics library has no RigidBody.InternalContacts or World.dispatchArbiters any more: see what ContactBookkeeping should size now");

        using var f = new PhysicsFixture();
        f.Ground();
        var crate = f.Box("crate", new Vector3(0f, 0.5f, 0f));
        f.Steps(5);

        // The set sized for the body is the one the library fills: its public view of the contacts shows it.
        var rigid = crate.Rigid!;
        var contacts = ContactBookkeeping.ContactsOf(rigid)!;
        Assert.NotEmpty(rigid.Contacts);
        Assert.Equal(rigid.Contacts.Count, contacts.Count);
        Assert.InRange(contacts.EnsureCapacity(0), 16, int.MaxValue);

        using var world = new Jitter2.World();
        ContactBookkeeping.PrepareWorld(world);
        Assert.InRange(ContactBookkeeping.NewContactsOf(world)!.Capacity, 16, int.MaxValue);
    }
}
