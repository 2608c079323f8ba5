/*
 * Steps the animator controllers built by CarAnimators in a bare world and checks the poses they
 * leave on the transforms. Each test makes a world with its headless host, puts an Animator on
 * hand-made objects whose names match those given to the controller, sets a bool or a trigger, and
 * then steps the host. Animation advances with those steps, so the frame counts decide which part
 * of a movement a check sees.
 */
using System.Numerics;
using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Game.scenes.cars;

namespace Zephyrunner.Game.Tests.scenes;

/// <summary>A car's wing sets unfold and fold from any point, and its body bounces and settles on its triggers.</summary>
public class CarAnimatorsTests
{
    private const float Frame = 1f / 60f;

    private static (World World, HeadlessHost Host) NewWorld()
    {
        var world = new World();
        return (world, new HeadlessHost(world));
    }

    /// <summary>
    /// The two child names must match the ones handed to CarAnimators.WingSet. The left wing gets a
    /// position away from the origin so that a check can tell a kept authored position from a reset
    /// one.
    /// </summary>
    private static (Animator Animator, Transform Left, Transform Right) WingSet(World world)
    {
        var wings = world.CreateObject("Wings0");
        var left = wings.CreateChild("Left").Transform;
        var right = wings.CreateChild("Right").Transform;
        left.LocalPosition = new Vector3(-0.8f, 0.5f, 0f);
        var animator = wings.AddComponent<Animator>();
        animator.Controller = CarAnimators.WingSet("OpenWings", "Left", "Right");
        return (animator, left, right);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute dot product. Above
    /// 0.9999 the two rotations differ by less than about 1.6 degrees.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Fact]
    public void Open_wings_reach_their_authored_pose_and_fold_back_into_the_body()
    {
        var (world, host) = NewWorld();
        var (animator, left, right) = WingSet(world);
        host.Step(1, Frame);
        Assert.Equal("Folded", animator.CurrentStateName);
        Assert.True(left.LocalScale.X < 0.1f);
        var folded = right.LocalRotation;

        animator.SetBool("OpenWings", true);
        host.Step(45, Frame);
        Assert.Equal(Vector3.One, left.LocalScale);
        AssertNear(Quaternion.Identity, left.LocalRotation);
        AssertNear(Quaternion.Identity, right.LocalRotation);
        Assert.Equal(new Vector3(-0.8f, 0.5f, 0f), left.LocalPosition);

        animator.SetBool("OpenWings", false);
        host.Step(45, Frame);
        // The state is still called Folding once the wings are in, so the end of a fold is told by
        // the pose and not by the name.
        Assert.Equal("Folding", animator.CurrentStateName);
        Assert.True(left.LocalScale.X < 0.1f);
        AssertNear(folded, right.LocalRotation);
    }

    [Fact]
    public void Wings_turning_back_half_way_carry_on_from_where_they_are()
    {
        var (world, host) = NewWorld();
        var (animator, left, _) = WingSet(world);
        animator.SetBool("OpenWings", true);
        host.Step(15, Frame);
        var before = left.LocalScale.X;
        var rotationBefore = left.LocalRotation;

        animator.SetBool("OpenWings", false);
        host.Step(1, Frame);
        Assert.Equal("Folding", animator.CurrentStateName);
        // One frame after turning back the scale may differ by 0.1 at most; a fold that began from
        // another pose would show here as a jump.
        Assert.InRange(left.LocalScale.X, before - 0.1f, before + 0.1f);
        Assert.True(MathF.Abs(Quaternion.Dot(rotationBefore, left.LocalRotation)) > 0.99f);
    }

    [Theory]
    [InlineData("opening", 0.2f)]
    [InlineData("closing", -0.08f)]
    public void Car_triggers_move_the_body_and_settle_back_on_its_rest_pose(string trigger, float extreme)
    {
        var (world, host) = NewWorld();
        var car = world.CreateObject("Car");
        var body = car.CreateChild("Body").Transform;
        var door = body.SceneObject.CreateChild("Door");
        body.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var animator = car.AddComponent<Animator>();
        animator.Controller = CarAnimators.CarBody("opening", "closing", "Body", ["Body/Door"]);

        animator.SetTrigger(trigger);
        var most = 0f;
        var turned = false;
        for (var i = 0; i < 30; i++)
        {
            host.Step(1, Frame);
            var lift = body.LocalPosition.Y - 0.4f;
            // Keeps the signed reading furthest from rest: lifts of 0.1, -0.15 and 0.05 leave
            // -0.15, so the sign still tells a rise from a dip.
            most = MathF.Abs(lift) > MathF.Abs(most) ? lift : most;
            // W is the cosine of half the angle, so below 0.99 the door has turned by more than
            // about 16 degrees.
            turned |= MathF.Abs(door.Transform.LocalRotation.W) < 0.99f;
        }

        Assert.True(extreme > 0 ? most > extreme : most < extreme, $"body moved at most {most}");
        Assert.True(turned);
        host.Step(30, Frame);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0.4f, body.LocalPosition.Y, 4);
        AssertNear(Quaternion.Identity, door.Transform.LocalRotation);
    }
}
