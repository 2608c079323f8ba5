/*
 * Drives the Animator through a headless host, one fixed time step at a time, and checks its state
 * name, its triggers and the values its clips write to the scene. The tests share one pattern:
 * build a world, attach a controller, set parameters, step, then assert. Parameters take effect
 * only when the host steps, so the step counts are part of each test and follow from the clip
 * lengths. FadePanel supplies the panel for the fade tests; the others build their own controllers
 * from states, transitions and tracks.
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
    /// Builds a panel whose CanvasGroup sits on the animator's own object, with a child whose name
    /// must match the one given to the controller. Unscaled time is switched on here; the time
    /// scale test overrides it.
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
        host.Step(1, Frame);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.False(overlay.ActiveSelf);

        animator.SetTrigger("play");
        host.Step(1, Frame);
        Assert.Equal("Fade", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("play"));
        Assert.True(overlay.ActiveSelf);

        // 60 frames are one second, twice the 0.5 s fade, so the state has returned to Idle. Had
        // the trigger stayed set, a second fade would have begun and Idle would not hold.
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
        // 25 frames so far, about 0.42 s, still inside the first 0.5 s fade.
        host.Step(20, Frame);
        Assert.True(animator.IsTriggerSet("play"));
        // 45 frames, 0.75 s: the first fade ended near frame 30, and the waiting trigger has
        // already been spent on the second.
        host.Step(20, Frame);
        Assert.False(animator.IsTriggerSet("play"));
        Assert.Equal("Fade", animator.CurrentStateName);

        // Lets the second fade finish, so the animator is in Idle, where "play" would be taken on
        // the next step.
        host.Step(60, Frame);
        animator.SetTrigger("unused");
        animator.SetTrigger("play");
        // Reset before any step runs, so Idle never gets to see the trigger. "unused" has no
        // transition to consume it and must stay set.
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
        var peak = 0f;
        // 40 frames, about 0.67 s, cover the whole fade. The alpha is back at zero by the end, so
        // the peak has to be collected frame by frame.
        for (var i = 0; i < 40; i++)
        {
            host.Step(1, Frame);
            peak = MathF.Max(peak, group.Alpha);
        }

        // One decimal only, because a frame need not land exactly on the top of the fade.
        Assert.Equal(expectedPeak, peak, 1);
        Assert.Equal(0f, group.Alpha, 3);
    }

    [Fact]
    public void A_mirrored_transition_turns_back_from_the_pose_reached_over_the_authored_one()
    {
        var (world, host) = NewWorld();
        var arm = world.CreateObject("Arm");
        // Both tracks are relative, so their values are added to this authored position: X runs
        // from 5 to 6 and back.
        arm.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        var outward = new AnimationClip("Out", [new AnimationTrack("", TrackProperty.LocalPosition, [new(0f, Vector3.Zero), new(1f, Vector3.UnitX)], relative: true)]);
        var back = new AnimationClip("Back", [new AnimationTrack("", TrackProperty.LocalPosition, [new(0f, Vector3.UnitX), new(1f, Vector3.Zero)], relative: true)]);
        var animator = arm.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Arm", [
            new AnimatorState("Rest", null, new AnimatorTransition("Out", AnimatorCondition.BoolIs("out", true))),
            new AnimatorState("Out", outward, new AnimatorTransition("Back", AnimatorCondition.BoolIs("out", false)) { MirrorTime = true }),
            new AnimatorState("Back", back, new AnimatorTransition("Out", AnimatorCondition.BoolIs("out", true)) { MirrorTime = true }),
        ]);
        host.Step(1, 0.05f);
        animator.SetBool("out", true);
        // The first step takes the transition and the other five advance the clip by 0.25 s, which
        // puts X near 5.25. The range leaves about a frame's travel on either side.
        host.Step(6, 0.05f);
        var reached = arm.Transform.LocalPosition.X;
        Assert.InRange(reached, 5.2f, 5.35f);

        animator.SetBool("out", false);
        // MirrorTime enters the return clip at the matching point from its end: 0.25 s into Out
        // becomes 0.75 s into Back, where X is again 5.25. Entering Back at zero would jump the
        // arm to 6.
        host.Step(1, 0.05f);
        Assert.Equal("Back", animator.CurrentStateName);
        // Within one frame's travel of where it was, not back at the start of the return clip.
        Assert.InRange(arm.Transform.LocalPosition.X, reached - 0.06f, reached + 0.06f);

        // Two seconds, longer than the whole return clip, so the arm must rest at its authored X
        // and not at the track's own zero.
        host.Step(40, 0.05f);
        Assert.Equal(5f, arm.Transform.LocalPosition.X, 4);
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
        // "speed" has not been set yet, and an unset float must not satisfy the "above 0.5"
        // condition.
        host.Step(3, 0.1f);
        Assert.Equal("Off", animator.CurrentStateName);

        animator.SetFloat("speed", 1f);
        // Stepped apart because this step only takes the transition and leaves the clip at time
        // zero. The next 15 steps add 1.5 s, which wraps in the one-second loop to 0.5 s, hence X
        // = 0.5. The track is not relative, so it sets the position outright.
        host.Step(1, 0.1f);
        host.Step(15, 0.1f);
        Assert.Equal("On", animator.CurrentStateName);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Collects warnings and above. The sink is registered with the static Log, so tests on other
    /// threads may write to it too; both the writer and the reader lock the list.
    /// </summary>
    private sealed class Lines : ILogSink
    {
        public List<string> Seen { get; } = [];

        public LogLevel MinimumLevel => LogLevel.Warning;

        public void Write(LogLevel level, string message)
        {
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
            var panel = world.CreateObject("PanelWithoutGroup");
            panel.CreateChild("Overlay");
            var animator = panel.AddComponent<Animator>();
            // The controller animates a CanvasGroup that this panel lacks, while the Overlay child
            // it also names does exist.
            animator.Controller = AnimatorControllers.FadePanel("play", 0.5f, "Overlay");
            animator.SetTrigger("play");
            host.Step(2, Frame);
            Assert.True(panel.Find("Overlay")!.ActiveSelf);
            Assert.Equal("Fade", animator.CurrentStateName);
        }
        finally
        {
            // Runs even when an assertion fails, so the sink does not go on collecting messages
            // from later tests.
            Log.RemoveSink(sink);
        }

        lock (sink.Seen)
        {
            // Both fragments must be in the same message. The object's name tells this warning
            // from those of other tests.
            Assert.Contains(sink.Seen, l => l.Contains("PanelWithoutGroup", StringComparison.Ordinal) && l.Contains("no CanvasGroup", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_controller_with_a_transition_to_an_unknown_state_is_refused()
    {
        // The constructor itself checks transition targets, so the mistake shows before any
        // animator uses the controller.
        var ex = Assert.Throws<ArgumentException>(() => new AnimatorController("Broken", [
            new AnimatorState("A", null, new AnimatorTransition("Nowhere")),
        ]));
        Assert.Contains("Nowhere", ex.Message, StringComparison.Ordinal);
    }
}
