/*
 * Drives animator controllers through a headless host and checks the states they enter and the
 * poses, alpha and activity they leave on scene objects. Tests build a small scene with a helper,
 * set triggers, bools or floats, step a known number of frames and then read the results.
 * Parameters take effect during a step, so a change must be followed by one before its outcome is
 * asserted. The last two tests cover bad setups: a clip track without a target, and a transition
 * to a state that does not exist.
 */
using System.Numerics;
using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Frame = 1f / 60f;

    private static (World World, HeadlessHost Host) NewWorld()
    {
        var world = new World();
        return (world, new HeadlessHost(world));
    }

    /// <summary>
    /// The CanvasGroup sits on the panel that carries the animator, while the overlay is a child
    /// found by name. Unscaled time is switched on here, so a test about scaled time has to set it
    /// back after calling this.
    /// </summary>
    private static (Animator Animator, CanvasGroup Group, SceneObject Overlay) FadePanel(World world)
    {
        var panel = world.CreateObject("FadeInOutPanel");
        var group = panel.AddComponent<CanvasGroup>();
        var overlay = panel.CreateChild("Overlay");
        var animator = panel.AddComponent<Animator>();
        animator.Controller = AnimatorControllers.FadePanel("play", 0.5f, "Overlay");
        animator.UseUnscaledTime = true;
        return (animator, group, overlay);
    }

    [Fact]
    public void A_trigger_fires_one_fade_and_is_consumed_by_it()
    {
        var (world, host) = NewWorld();
        var (animator, group, overlay) = FadePanel(world);
        // One step lets the controller settle in its resting state, so the overlay being off is
        // the animator's doing and not just how the scene was built.
        host.Step(1, Frame);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.False(overlay.ActiveSelf);

        animator.SetTrigger("play");
        host.Step(1, Frame);
        Assert.Equal("Fade", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("play"));
        Assert.True(overlay.ActiveSelf);

        // Sixty frames are one second, twice the 0.5 given to the controller, so the fade is over
        // and Idle has put the overlay away again.
        host.Step(60, Frame);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, group.Alpha);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void A_trigger_set_while_nothing_can_take_it_waits_until_a_transition_consumes_it_or_it_is_reset()
    {
        var (world, host) = NewWorld();
        var (animator, _, _) = FadePanel(world);
        animator.SetTrigger("play");
        host.Step(5, Frame);
        Assert.Equal("Fade", animator.CurrentStateName);

        // Mid-fade no transition listens for "play": it stays set and runs a second fade after the first.
        animator.SetTrigger("play");
        // The first fade has now run for about 25 frames, or 0.42 seconds, so it still holds the
        // state and the second trigger is left pending. Twenty frames later, at about 0.75
        // seconds, it has ended, and the pending trigger has been spent on a new fade.
        host.Step(20, Frame);
        Assert.True(animator.IsTriggerSet("play"));
        host.Step(20, Frame);
        Assert.False(animator.IsTriggerSet("play"));
        Assert.Equal("Fade", animator.CurrentStateName);

        // A full second lets the second fade finish. The trigger is then set and reset with no
        // step between, so no transition gets to see it, while the one that no transition names
        // stays set.
        host.Step(60, Frame);
        animator.SetTrigger("unused");
        animator.SetTrigger("play");
        animator.ResetTrigger("play");
        host.Step(10, Frame);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet("unused"));
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void The_fade_plays_at_time_scale_zero_only_on_unscaled_time(bool unscaled, float expectedPeak)
    {
        var (world, host) = NewWorld();
        var (animator, group, _) = FadePanel(world);
        animator.UseUnscaledTime = unscaled;
        world.Time.TimeScale = 0f;
        animator.SetTrigger("play");
        // The alpha is back at zero at the end of both cases, so the final value cannot tell them
        // apart. The highest value seen on the way can, which is why the loop steps one frame at a
        // time.
        var peak = 0f;
        for (var i = 0; i < 40; i++)
        {
            host.Step(1, Frame);
            peak = MathF.Max(peak, group.Alpha);
        }

        // Comparing to one decimal allows for a frame that lands just beside the peak: 0.97 still
        // counts as 1.
        Assert.Equal(expectedPeak, peak, 1);
        Assert.Equal(0f, group.Alpha, 3);
    }

    /// <summary>
    /// The left wing gets its offset before the animator is added, and neither wing is given a
    /// rotation or scale. The authored pose to return to is therefore that offset with identity
    /// rotation and unit scale.
    /// </summary>
    private static (Animator Animator, Transform Left, Transform Right) WingSet(World world)
    {
        var wings = world.CreateObject("Wings0");
        var left = wings.CreateChild("Left").Transform;
        var right = wings.CreateChild("Right").Transform;
        left.LocalPosition = new Vector3(-0.8f, 0.5f, 0f);
        var animator = wings.AddComponent<Animator>();
        animator.Controller = AnimatorControllers.WingSet("OpenWings", "Left", "Right");
        return (animator, left, right);
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the sign of the dot product is
    /// dropped. The product is the cosine of half the angle between them, and 0.9999 allows about
    /// 1.6 degrees.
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
        // Taken before the wings open, as the reference for the folded pose at the end.
        var folded = right.LocalRotation;

        animator.SetBool("OpenWings", true);
        // Forty-five frames are 0.75 seconds, enough for the opening to finish, so the scale can
        // be compared exactly.
        host.Step(45, Frame);
        Assert.Equal(Vector3.One, left.LocalScale);
        AssertNear(Quaternion.Identity, left.LocalRotation);
        AssertNear(Quaternion.Identity, right.LocalRotation);
        Assert.Equal(new Vector3(-0.8f, 0.5f, 0f), left.LocalPosition);

        animator.SetBool("OpenWings", false);
        host.Step(45, Frame);
        // The state is still Folding after 0.75 seconds although the wings have reached the folded
        // pose, so tests should not expect a return to Folded here.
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
        // Fifteen frames, a quarter of a second, stop the opening partway.
        host.Step(15, Frame);
        var before = left.LocalScale.X;
        var rotationBefore = left.LocalRotation;

        animator.SetBool("OpenWings", false);
        host.Step(1, Frame);
        Assert.Equal("Folding", animator.CurrentStateName);
        // One frame after the turn the scale may differ by 0.1 and the rotation by about 16
        // degrees. Folding from the fully open pose instead of the current one would show up as a
        // larger jump.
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
        animator.Controller = AnimatorControllers.CarBody("opening", "closing", "Body", ["Body/Door"]);

        animator.SetTrigger(trigger);
        var most = 0f;
        var turned = false;
        for (var i = 0; i < 30; i++)
        {
            host.Step(1, Frame);
            var lift = body.LocalPosition.Y - 0.4f;
            // Keeps the sign of the largest movement: after a lift of 0.1, a dip of -0.02 leaves
            // 0.1 in place, while a dip of -0.15 replaces it.
            most = MathF.Abs(lift) > MathF.Abs(most) ? lift : most;
            // W is the cosine of half the angle, so below 0.99 the door has turned by more than
            // about 16 degrees. The flag stays set, because the door is shut again by the end.
            turned |= MathF.Abs(door.Transform.LocalRotation.W) < 0.99f;
        }

        // The sign of the limit picks the direction: opening must lift the body beyond 0.2,
        // closing must press it below -0.08.
        Assert.True(extreme > 0 ? most > extreme : most < extreme, $"body moved at most {most}");
        Assert.True(turned);
        host.Step(30, Frame);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0.4f, body.LocalPosition.Y, 4);
        AssertNear(Quaternion.Identity, door.Transform.LocalRotation);
    }

    [Fact]
    public void Float_conditions_and_looping_clips_drive_authored_controllers()
    {
        var (world, host) = NewWorld();
        var obj = world.CreateObject("Siren");
        var spin = new AnimationClip("Spin", [new AnimationTrack("", TrackProperty.LocalPosition, [new(0f, Vector3.Zero), new(1f, Vector3.UnitX)])], loop: true);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Siren", [
            new AnimatorState("Off", null, new AnimatorTransition("On", AnimatorCondition.FloatAbove("speed", 0.5f))),
            new AnimatorState("On", spin, new AnimatorTransition("Off", AnimatorCondition.FloatBelow("speed", 0.5f))),
        ]);
        host.Step(3, 0.1f);
        Assert.Equal("Off", animator.CurrentStateName);

        animator.SetFloat("speed", 1f);
        // This step only takes the transition into On. The next fifteen play 1.5 seconds of a
        // one-second loop, which wraps to the middle of the ramp, at 0.5.
        host.Step(1, 0.1f);
        host.Step(15, 0.1f);
        Assert.Equal("On", animator.CurrentStateName);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.X, 3);
    }

    private sealed class Lines : ILogSink
    {
        public List<string> Seen { get; } = [];

        public LogLevel MinimumLevel => LogLevel.Warning;

        public void Write(LogLevel level, string message)
        {
            // The log is static, so a test running in parallel on another thread could write to
            // this sink as well. Readers take the same lock.
            lock (Seen)
            {
                Seen.Add(message);
            }
        }
    }

    [Fact]
    public void A_track_naming_a_missing_part_is_logged_and_the_rest_of_the_clip_plays()
    {
        var (world, host) = NewWorld();
        var sink = new Lines();
        Log.AddSink(sink);
        try
        {
            // There is an Overlay child but no CanvasGroup, so one track of the fade finds its
            // target and the other does not.
            var panel = world.CreateObject("PanelWithoutGroup");
            panel.CreateChild("Overlay");
            var animator = panel.AddComponent<Animator>();
            animator.Controller = AnimatorControllers.FadePanel("play", 0.5f, "Overlay");
            animator.SetTrigger("play");
            host.Step(2, Frame);
            Assert.True(panel.Find("Overlay")!.ActiveSelf);
            Assert.Equal("Fade", animator.CurrentStateName);
        }
        finally
        {
            // Runs even when an assertion fails, so the sink does not stay registered for later
            // tests.
            Log.RemoveSink(sink);
        }

        lock (sink.Seen)
        {
            Assert.Contains(sink.Seen, l => l.Contains("PanelWithoutGroup", StringComparison.Ordinal) && l.Contains("no CanvasGroup", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_controller_with_a_transition_to_an_unknown_state_is_refused()
    {
        // The constructor itself throws, so no animator or step is needed, and the message must
        // name the missing state.
        var ex = Assert.Throws<ArgumentException>(() => new AnimatorController("Broken", [
            new AnimatorState("A", null, new AnimatorTransition("Nowhere")),
        ]));
        Assert.Contains("Nowhere", ex.Message, StringComparison.Ordinal);
    }
}
