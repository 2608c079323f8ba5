/*
 * Checks that an animation clip's events call the methods they name on a component of the animated
 * object, in time order, again on each loop. The receiver logs its calls, the beep with the world
 * time, and the log is compared after a fixed run.
 */
using System.Numerics;
using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;

namespace Zephyrunner.Engine.Tests.Animation;

public class AnimationEventTests
{
    private sealed class Receiver : Behaviour
    {
        public List<string> Calls { get; } = [];

        public void Beep() => Calls.Add($"beep@{World.Time.Time:0.0}");

        public void Start() => Calls.Add("start");
    }

    [Theory]
    [InlineData(false, new[] { "start", "beep@0.3" })]
    [InlineData(true, new[] { "start", "beep@0.3", "start", "beep@0.8", "start", "beep@1.3" })]
    public void Events_call_the_named_operation_when_the_clip_passes_them(bool loop, string[] expected)
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var obj = world.CreateObject("Siren");
        var receiver = obj.AddComponent<Receiver>();
        var clip = new AnimationClip(
            "Blink",
            [new AnimationTrack("", TrackProperty.LocalScale, [new(0f, Vector3.One), new(0.5f, Vector3.One)])],
            loop,
            [new AnimationEvent(0.3f, "Beep"), new AnimationEvent(0f, "Start")]);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Siren", [new AnimatorState("Blink", clip)]);

        // Seventy steps of 0.02 make 1.4 seconds. The last key ends the clip at 0.5, so a looping
        // run passes the 0.3 event at 0.3, 0.8 and 1.3.
        host.Step(70, 0.02f);
        Assert.Equal(expected, receiver.Calls);
    }
}
