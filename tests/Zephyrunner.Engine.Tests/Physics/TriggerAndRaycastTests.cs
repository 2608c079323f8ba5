/*
 * Checks which colliders report entering a trigger volume, and what rays and sphere casts hit, at
 * what distance and under which filters. The trigger tests drive a two-box car through a volume
 * and compare the recorded entries in order. The cast tests place boxes at known spots, so each
 * expected distance follows from the positions and sizes. Scenery that is moved or switched is
 * stepped once before the next cast.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;

namespace Zephyrunner.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private PhysicsFixture? _fixture;

    /// <summary>
    /// Keeps entries in order of arrival without merging repeats, so a collider reported twice
    /// would show up.
    /// </summary>
    private sealed class EntryRecorder : Component
    {
        public List<(string Name, string Tag)> Entries { get; } = [];

        protected override void OnTriggerEnter(Collider other) => Entries.Add((other.Name, other.Tag));
    }

    public void Dispose() => _fixture?.Dispose();

    /// <summary>
    /// The volume spans X from -2 to 2 and the car starts at -10. The front box reaches from the
    /// car's X to 1 m ahead of it, the rear box from 1 m behind up to it. Only the front child
    /// carries the tag, so a rear entry shows whether the tag comes from the collider's own object
    /// or from the car.
    /// </summary>
    private (PhysicsFixture F, EntryRecorder Volume, PhysicsBody Car, BoxCollider Front) Scene()
    {
        var f = _fixture = new PhysicsFixture();
        var volume = f.World.CreateObject("Water");
        volume.Transform.Position = new Vector3(0f, 1f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 2f, 4f);
        box.IsTrigger = true;
        var recorder = volume.AddComponent<EntryRecorder>();

        var car = f.World.CreateObject("Car");
        car.Tag = "Player";
        car.Transform.Position = new Vector3(-10f, 1f, 0f);
        var body = car.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        var front = car.CreateChild("Front");
        front.Tag = "Player";
        front.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        var frontBox = front.AddComponent<BoxCollider>();
        frontBox.Size = new Vector3(1f, 0.5f, 1f);
        var rear = car.CreateChild("Rear");
        rear.Transform.LocalPosition = new Vector3(-0.5f, 0f, 0f);
        rear.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
        return (f, recorder, body, frontBox);
    }

    [Fact]
    public void Each_collider_of_a_body_reports_its_entry_once_with_its_tag_and_no_push_back()
    {
        var (f, volume, car, _) = Scene();
        car.Velocity = new Vector3(5f, 0f, 0f);
        // At 5 m/s the front box enters after 1.4 s and the rear after 1.6 s. At 2 s the car is at
        // X = 0 with both still inside.
        f.Seconds(2f);

        Assert.Equal([("Front", "Player"), ("Rear", "Untagged")], volume.Entries);
        Assert.Equal(5f, car.Velocity.X, 3);
    }

    [Fact]
    public void A_collider_turned_off_reports_nothing_and_a_reentry_after_exit_reports_again()
    {
        var (f, volume, car, front) = Scene();
        front.Enabled = false;
        car.Velocity = new Vector3(5f, 0f, 0f);
        // Four seconds take the car to X = 10, clear of the volume, so the way back counts as a
        // new entry.
        f.Seconds(4f);
        Assert.Equal([("Rear", "Untagged")], volume.Entries);

        front.Enabled = true;
        car.Velocity = new Vector3(-5f, 0f, 0f);
        f.Seconds(4f);
        // Going back, the rear box leads and so enters first.
        Assert.Equal([("Rear", "Untagged"), ("Rear", "Untagged"), ("Front", "Player")], volume.Entries);
    }

    [Fact]
    public void A_volume_turned_off_reports_nothing()
    {
        var (f, volume, car, _) = Scene();
        volume.GetComponent<BoxCollider>()!.Enabled = false;
        car.Velocity = new Vector3(5f, 0f, 0f);
        f.Seconds(4f);
        Assert.Empty(volume.Entries);
    }
}

public class RaycastTests
{
    /// <summary>
    /// The origin is ten below the given height. The ground slab spans Y from -4 to 0, so height 25
    /// starts at 15 and hits after 15, while height 5 starts at -5, already under the slab, and
    /// finds nothing.
    /// </summary>
    [Theory]
    [InlineData(25f, true, 15f)]
    [InlineData(5f, false, 0f)]
    public void Ray_from_ten_below_a_body_hits_the_ground_only_from_high_enough(float height, bool hits, float distance)
    {
        using var f = new PhysicsFixture();
        f.Ground(thickness: 4f);
        var origin = new Vector3(0f, height - 10f, 0f);

        var found = f.Physics.Raycast(origin, -Vector3.UnitY, 1000f, out var hit);

        Assert.Equal(hits, found);
        if (hits)
        {
            Assert.Equal(distance, hit.Distance, 3);
            Assert.Equal(new Vector3(0f, 0f, 0f), hit.Point);
            Assert.Equal(1f, hit.Normal.Y, 3);
            Assert.Equal("Ground", hit.Collider.Name);
        }
    }

    [Fact]
    public void Rays_respect_distance_layers_triggers_and_an_ignored_body()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var trigger = f.World.CreateObject("Coin");
        trigger.Transform.Position = new Vector3(0f, 5f, 0f);
        trigger.AddComponent<SphereCollider>().IsTrigger = true;
        var body = f.Box("Crate", new Vector3(0f, 2f, 0f));
        body.SceneObject.Layer = 3;
        var from = new Vector3(0f, 10f, 0f);

        // The ray stops at Y = 5, in the middle of the trigger, and short of the crate's top at
        // 2.5. A miss shows that triggers are passed over.
        Assert.False(f.Physics.Raycast(from, -Vector3.UnitY, 5f, out _));
        Assert.True(f.Physics.Raycast(from, -Vector3.UnitY, 100f, out var hit));
        Assert.Equal("Crate", hit.Collider.Name);
        // The mask has every layer bit set but bit 3, the crate's layer, so the ray goes on to the
        // ground.
        Assert.True(f.Physics.Raycast(from, -Vector3.UnitY, 100f, out hit, ~(1 << 3)));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.True(f.Physics.Raycast(from, -Vector3.UnitY, 100f, out hit, ~0, body));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.False(f.Physics.Raycast(from, Vector3.Zero, 100f, out _), "no direction, no hit");
    }

    /// <summary>
    /// The near face is half a metre before the wall's centre: 10 - 0.5 = 9.5 at first, 15 - 0.5 =
    /// 14.5 after the move.
    /// </summary>
    [Fact]
    public void Moved_scenery_is_hit_where_it_now_stands()
    {
        using var f = new PhysicsFixture();
        var wall = f.World.CreateObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 4f);
        Assert.True(f.Physics.Raycast(new Vector3(-10f, 0f, 0f), Vector3.UnitX, 20f, out var hit));
        Assert.Equal(9.5f, hit.Distance, 3);

        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        f.Steps(1);
        Assert.True(f.Physics.Raycast(new Vector3(-10f, 0f, 0f), Vector3.UnitX, 20f, out hit));
        Assert.Equal(14.5f, hit.Distance, 3);
    }

    [Fact]
    public void Scenery_switched_off_is_not_hit_comes_back_at_its_size_then_and_leaves_nothing_once_destroyed()
    {
        using var f = new PhysicsFixture();
        // Taken before any scenery exists, so that the later counts are compared with the
        // library's own starting figure.
        var before = f.Physics.LibraryBodyCount;
        var wall = f.World.CreateObject("Wall");
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 4f, 4f);
        var from = new Vector3(-10f, 0f, 0f);
        Assert.True(f.Physics.Raycast(from, Vector3.UnitX, 20f, out var hit));
        Assert.Equal(9.5f, hit.Distance, 3);

        for (var round = 0; round < 3; round++)
        {
            box.Enabled = false;
            f.Steps(1);
            Assert.False(f.Physics.Raycast(from, Vector3.UnitX, 20f, out _));
            Assert.Equal(0, f.Physics.StaticColliderCount);

            // Resized while switched off, so the new size has to be picked up on return. Widths 3,
            // 4 and 5 give distances 8.5, 8 and 7.5.
            box.Size = new Vector3(3f + round, 4f, 4f);
            box.Enabled = true;
            f.Steps(1);
            Assert.True(f.Physics.Raycast(from, Vector3.UnitX, 20f, out hit));
            Assert.Equal(10f - ((3f + round) / 2f), hit.Distance, 3);
        }

        box.Enabled = false;
        // Destroyed while switched off, which must still release whatever the library holds for
        // it.
        f.World.DestroyImmediate(wall);
        Assert.Equal(before, f.Physics.LibraryBodyCount);

        // Destroyed before a single step has run, the other case that could leave a body behind.
        var other = f.World.CreateObject("Other");
        other.AddComponent<BoxCollider>();
        f.World.DestroyImmediate(other);
        Assert.Equal(before, f.Physics.LibraryBodyCount);
    }
}

public class SphereCastTests
{
    /// <summary>
    /// A thin post, 0.3 m wide, stands 5 m in front of a wall 1 m thick. The caller owns the
    /// fixture and disposes it.
    /// </summary>
    private static PhysicsFixture Street()
    {
        var f = new PhysicsFixture();
        var wall = f.World.CreateObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 4f);
        var post = f.World.CreateObject("Post");
        post.Transform.Position = new Vector3(-5f, 0f, 0f);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 4f, 0.3f);
        return f;
    }

    /// <summary>
    /// The distance is how far the sphere's centre travels. The post's face is 4.85 m away, less
    /// the radius 0.5 gives 4.35; the wall gives 9.5 - 0.5 = 9. A limit of 0.9 skips the post but
    /// not the wall. At offset 2.3 the sphere is 0.3 beyond the wall's edge and touches it √(0.25 -
    /// 0.09) = 0.4 before the face, hence 9.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "Post", 4.35f)]
    [InlineData(0f, 0.9f, "Wall", 9f)]
    // A ray 2.3 m off the wall's centre passes its edge; a sphere of half a metre does not.
    [InlineData(2.3f, 0.9f, "Wall", 9.1f)]
    public void A_sphere_stops_where_its_surface_meets_the_first_wide_enough_collider(float offset, float thinnerThan, string first, float distance)
    {
        using var f = Street();
        var from = new Vector3(-10f, 0f, offset);
        if (offset > 2f)
        {
            Assert.False(f.Physics.Raycast(from, Vector3.UnitX, 20f, out _), "the ray should pass the wall's edge");
        }

        Assert.True(f.Physics.SphereCast(from, 0.5f, Vector3.UnitX, 20f, out var hit, thinnerThan: thinnerThan));

        Assert.Equal(first, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 1);
        Assert.True(hit.Normal.X < -0.5f, $"normal {hit.Normal} does not face the sphere");
    }

    [Fact]
    public void A_sphere_misses_beyond_its_reach_through_an_ignored_body_and_with_no_direction()
    {
        using var f = Street();
        var crate = f.Box("Crate", new Vector3(-7f, 0f, 0f));
        var from = new Vector3(-10f, 0f, 0f);

        // The crate is 1 m wide, so the thickness limit doesn't drop it; only being ignored does.
        Assert.True(f.Physics.SphereCast(from, 0.5f, Vector3.UnitX, 20f, out var hit, ignored: crate, thinnerThan: 0.9f));
        Assert.Equal("Wall", hit.Collider.Name);
        // The wall is met after 9 m, beyond a reach of 8.
        Assert.False(f.Physics.SphereCast(from, 0.5f, Vector3.UnitX, 8f, out _, ignored: crate, thinnerThan: 0.9f));
        // Nothing is filtered out in these two casts and the crate lies straight ahead, so the
        // zero direction and the zero radius alone cause the miss.
        Assert.False(f.Physics.SphereCast(from, 0.5f, Vector3.Zero, 20f, out _));
        Assert.False(f.Physics.SphereCast(from, 0f, Vector3.UnitX, 20f, out _));
    }
}
