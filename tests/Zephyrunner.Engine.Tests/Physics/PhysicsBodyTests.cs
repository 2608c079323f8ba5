/*
 * Checks how a PhysicsBody moves under drag, frozen axes, kinematic placement and forces, and what
 * is left of it after a scene reload, a switch-off or the disposal of its world. The tests set
 * body properties and then run the host, since it is the physics steps that turn a property or
 * force into motion. The expected figures take 50 steps as one second, so a step is 0.02 s.
 * PhysicsFixture builds the scene, except in the reload test, which needs its own registered
 * scene.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Timing;

namespace Zephyrunner.Engine.Tests.Physics;

public class PhysicsBodyTests
{
    /// <summary>
    /// Gravity is off so that drag alone changes the speed. With drag 0.5 each step divides by
    /// 1.01, so 50 steps bring 10 down to about 6.08; drag 3 divides by 1.06 and leaves about 0.54.
    /// Drag 0 gives a factor of 1, so the velocity must stay as it was set.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void Drag_divides_velocity_by_one_plus_drag_times_step_every_step(float drag)
    {
        using var f = new PhysicsFixture();
        var body = f.Box("b", new Vector3(0f, 10f, 0f));
        body.UseGravity = false;
        body.Drag = drag;
        body.AngularDrag = drag;
        body.Velocity = new Vector3(10f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 2f, 0f);

        f.Steps(50);

        var factor = MathF.Pow(1f / (1f + (drag * GameTime.FixedStep)), 50);
        Assert.Equal(10f * factor, body.Velocity.X, 3);
        Assert.Equal(2f * factor, body.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Frozen_vertical_position_holds_height_under_gravity_and_forces_and_falls_when_released()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var body = f.Box("plane", new Vector3(0f, 20f, 0f), mass: 2f);
        body.Constraints = BodyConstraints.FreezePositionY;
        for (var i = 0; i < 50; i++)
        {
            // Added again before each step, because a force acts for one step only. The downward
            // part pushes against the frozen axis along with gravity.
            body.AddForce(new Vector3(40f, -200f, 0f));
            f.Steps(1);
        }

        Assert.Equal(20f, body.Position.Y, 3);
        // 40 N on 2 kg is 20 m/s², which carries the body about 10 m in one second.
        Assert.True(body.Position.X > 5f, "forces along free axes still move it");

        body.Constraints = BodyConstraints.None;
        f.Seconds(1f);
        // One second of free fall covers about 4.9 m, so the body should be near 15.1.
        Assert.True(body.Position.Y < 16f, $"released body fell only to {body.Position.Y}");
    }

    [Fact]
    public void Kinematic_body_moved_to_a_point_stays_there()
    {
        using var f = new PhysicsFixture();
        var body = f.Box("k", new Vector3(0f, 5f, 0f));
        body.IsKinematic = true;
        f.Steps(2);
        // The move goes through the transform, so the physics side has to take the new pose over
        // and must not write the old one back.
        body.Transform.Position = new Vector3(3f, 8f, -2f);
        f.Seconds(1f);

        Assert.Equal(new Vector3(3f, 8f, -2f), body.Position);
        Assert.Equal(new Vector3(3f, 8f, -2f), body.Transform.Position);

        body.IsKinematic = false;
        f.Seconds(0.5f);
        Assert.True(body.Position.Y < 7.5f, "a body made dynamic again falls");
    }

    /// <summary>
    /// Per step, Force adds 10 / 2 × 0.02 = 0.1, Acceleration leaves out the mass (0.2), Impulse
    /// leaves out the step (5) and VelocityChange leaves out both (10). Fifty steps give 5, 10, 250
    /// and 500.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 5f)]
    [InlineData(ForceMode.Acceleration, 10f)]
    [InlineData(ForceMode.Impulse, 250f)]
    [InlineData(ForceMode.VelocityChange, 500f)]
    public void Force_modes_scale_by_mass_and_step_as_named(ForceMode mode, float expectedSpeed)
    {
        // 10 units along X on a 2 kg body, every step for one second.
        using var f = new PhysicsFixture();
        var body = f.Box("b", Vector3.Zero, mass: 2f);
        body.UseGravity = false;
        for (var i = 0; i < 50; i++)
        {
            body.AddForce(new Vector3(10f, 0f, 0f), mode);
            f.Steps(1);
        }

        Assert.Equal(expectedSpeed, body.Velocity.X, 2);
    }

    [Fact]
    public void Force_off_centre_turns_the_body_and_point_velocity_includes_spin()
    {
        using var f = new PhysicsFixture();
        var body = f.Box("b", Vector3.Zero);
        body.UseGravity = false;
        // The torque is arm × push: (1, 0, 0) × (0, 0, -10) = (0, 10, 0), hence a spin about +Y.
        body.AddForceAtPosition(new Vector3(0f, 0f, -10f), new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        f.Steps(1);

        Assert.True(body.AngularVelocity.Y > 0.1f, "a push on the right side towards -Z turns it to the left (+Y)");
        var edge = body.WorldCenterOfMass + new Vector3(1f, 0f, 0f);
        // At an arm of +X a spin of w about Y adds (0, 0, -w) to the velocity of the centre, so Z
        // is lower at the edge.
        Assert.True(body.GetPointVelocity(edge).Z < body.Velocity.Z, "the pushed side moves faster along the push");
    }

    [Fact]
    public void Fixed_steps_see_the_simulated_pose_and_frames_draw_in_between()
    {
        using var f = new PhysicsFixture();
        var body = f.Box("b", new Vector3(0f, 100f, 0f));
        var probe = body.SceneObject.AddComponent<PoseProbe>();
        // Frames of 1/60 s are shorter than a physics step, so some frames fall between two steps.
        f.Host.Step(30, 1f / 60f);

        Assert.Equal(probe.BodyY, probe.TransformY, 4);
        var drawn = body.Transform.Position.Y;
        // The body only falls, so a pose drawn before the last step's lies higher, never lower.
        Assert.True(drawn >= body.Position.Y - 1e-4f, "the drawn pose is between the previous and the last step");
    }

    [Fact]
    public void Scene_reloads_leave_no_bodies_or_colliders_behind()
    {
        using var world = new World();
        var physics = PhysicsWorld.Install(world);
        var scene = new Scene(0, "boxes", w =>
        {
            for (var i = 0; i < 5; i++)
            {
                var o = w.CreateObject("box" + i);
                o.AddComponent<PhysicsBody>();
                o.AddComponent<BoxCollider>();
                w.CreateObject("wall" + i).AddComponent<BoxCollider>();
            }
        });
        world.Scenes.Register(scene);
        var host = new Zephyrunner.Engine.Hosting.HeadlessHost(world);
        // Bodies or colliders that survived an unload would add up to 15 after three loads. Five
        // of each must remain, and the boxes that sit on a body don't count as static.
        for (var load = 0; load < 3; load++)
        {
            world.Scenes.LoadNow(0);
            host.Step(2, GameTime.FixedStep);
        }

        Assert.Equal(5, physics.BodyCount);
        Assert.Equal(5, physics.StaticColliderCount);
        Assert.Same(physics, PhysicsWorld.Install(world));
    }

    [Fact]
    public void A_disposed_world_frees_the_library_world_and_its_scene_can_still_change_and_be_destroyed()
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var crate = f.Box("crate", new Vector3(0f, 3f, 0f));
        crate.SceneObject.AddComponent<WheelCollider>();
        var wall = f.World.CreateObject("wall").AddComponent<BoxCollider>();
        f.Steps(10);
        // Leaves one collider switched off when the world goes, so that state is covered as well.
        wall.Enabled = false;
        f.Steps(1);
        var velocity = crate.Velocity;

        f.World.Dispose();
        // A second Dispose must do nothing, and the last velocity and position must stay readable
        // afterwards.
        f.World.Dispose();

        Assert.True(f.Physics.IsDisposed);
        Assert.Equal(0, f.Physics.BodyCount);
        Assert.Equal(0, f.Physics.LibraryBodyCount);
        Assert.Equal(velocity, crate.Velocity);
        Assert.False(f.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out _));
        var at = crate.Position;
        f.Steps(10);
        Assert.Equal(at, crate.Position);

        // Everything the scene does next touches no freed library memory.
        crate.AddForce(Vector3.UnitY);
        crate.Enabled = false;
        crate.Enabled = true;
        f.World.CreateObject("late").AddComponent<BoxCollider>();
        f.World.Destroy(wall.SceneObject);
        f.World.Destroy(ground.SceneObject);
        f.World.Destroy(crate.SceneObject);
        f.Steps(2);
        Assert.Same(f.Physics, PhysicsWorld.Of(f.World));
    }

    [Fact]
    public void Switched_off_body_leaves_the_simulation_with_its_colliders_and_comes_back_where_it_was()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var body = f.Box("crate", new Vector3(0f, 0.5f, 0f));
        f.Steps(10);
        body.Enabled = false;
        f.Steps(10);

        Assert.Equal(0, f.Physics.BodyCount);
        Assert.Equal(1, f.Physics.StaticColliderCount);
        // The ray ends at 0.8, below the crate's top at 1 but above the ground at 0, so only a
        // leftover crate collider could be hit.
        Assert.False(f.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 4.2f, out _), "its collider is not left behind as scenery");

        body.Enabled = true;
        f.Steps(10);
        Assert.Equal(1, f.Physics.BodyCount);
        Assert.True(f.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("crate", hit.Collider.Name);
        Assert.Equal(0.5f, body.Position.Y, 1);
    }

    /// <summary>
    /// Reads both poses inside the fixed step. After the frame the transform holds the drawn pose,
    /// which may differ from the body's.
    /// </summary>
    private sealed class PoseProbe : Behaviour
    {
        public float BodyY { get; private set; }

        public float TransformY { get; private set; }

        protected override void OnFixedUpdate()
        {
            BodyY = GetComponent<PhysicsBody>()!.Position.Y;
            TransformY = Transform.Position.Y;
        }
    }
}
