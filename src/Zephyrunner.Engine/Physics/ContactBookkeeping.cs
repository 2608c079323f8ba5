using System.Reflection;
using Jitter2.Dynamics;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Engine.Physics;

/// <summary>
/// Makes the physics library's contact bookkeeping before play rather than at the first touch. The library
/// grows its lists on first use: each body's set of contacts, the world's pool of contact records, the shards
/// of its contact table and its list of new contacts. In play that would be garbage each time the car first
/// touches a building or a street it had not touched before (the first take-off brushing a kerb, the first
/// landing).
/// </summary>
/// <remarks>
/// A body's contact set and the list of new contacts have no public way in, so they are reached by name; a
/// library version without them is told once in the log and only costs that garbage again, nothing else.
/// The engine's physics tests fail when either is gone or no longer holds what it held, so an upgrade of
/// the library is looked at here rather than bringing the garbage back unnoticed.
/// </remarks>
internal static class ContactBookkeeping
{
    // Room for everything a body touches at once. A fixed one (a street, a wall) is touched by a car or two;
    // a car on its side across a kerb, a pavement and a row of street tiles touches nine or more.
    private const int ContactsPerFixedBody = 4;
    private const int ContactsPerMovingBody = 16;

    // New contacts found in one step: the car and the traffic all bumping into something together.
    private const int NewContactsPerStep = 16;

    // Contact records made and given back in batches: enough keys to reach every shard of the contact table
    // (its first record in a shard makes the shard's storage), while the pool keeps only one batch.
    private const int PrimingBatch = 32;
    private const int PrimingRounds = 8;

    private const BindingFlags Internal = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo? ContactsOfBody = Find(typeof(RigidBody), "InternalContacts", typeof(HashSet<Arbiter>));
    private static readonly FieldInfo? NewContactsOfWorld = Find(typeof(Jitter2.World), "dispatchArbiters", typeof(List<Arbiter>));

    /// <summary>Fills the world's pool of contact records and sizes its contact table and list of new contacts.</summary>
    public static void PrepareWorld(Jitter2.World world)
    {
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        a.MotionType = MotionType.Static;
        b.MotionType = MotionType.Static;
        var batch = new Arbiter[PrimingBatch];
        for (var round = 0; round < PrimingRounds; round++)
        {
            for (var i = 0; i < batch.Length; i++)
            {
                var (id, _) = Jitter2.World.RequestId(2);
                world.GetOrCreateArbiter(id, id + 1, a, b, out batch[i]);
            }

            foreach (var arbiter in batch)
            {
                world.Remove(arbiter);
            }
        }

        world.Remove(a);
        world.Remove(b);
        NewContactsOf(world)?.EnsureCapacity(NewContactsPerStep);
    }

    /// <summary>Sizes a new body's set of contacts, so that its first touches make no garbage.</summary>
    public static void PrepareBody(RigidBody body, bool moving) =>
        ContactsOf(body)?.EnsureCapacity(moving ? ContactsPerMovingBody : ContactsPerFixedBody);

    /// <summary>Whether this version of the library has both lists, by the names and types sized here.</summary>
    internal static bool FoundInLibrary => ContactsOfBody is not null && NewContactsOfWorld is not null;

    /// <summary>The library's own set of the body's contacts, the one its public Contacts shows.</summary>
    internal static HashSet<Arbiter>? ContactsOf(RigidBody body) => ContactsOfBody?.GetValue(body) as HashSet<Arbiter>;

    /// <summary>The list the library gathers a step's new contacts in.</summary>
    internal static List<Arbiter>? NewContactsOf(Jitter2.World world) => NewContactsOfWorld?.GetValue(world) as List<Arbiter>;

    private static FieldInfo? Find(Type owner, string name, Type type)
    {
        var field = owner.GetField(name, Internal);
        if (field?.FieldType == type)
        {
            return field;
        }

        Log.Info($"Physics: this version of the library has no {owner.Name}.{name}; first contacts make a little garbage");
        return null;
    }
}
