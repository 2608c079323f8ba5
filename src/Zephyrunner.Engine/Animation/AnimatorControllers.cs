namespace Zephyrunner.Engine.Animation;

/// <summary>
/// Ready-made controllers built from the clip data types, so content code can author its own the same way.
/// Parameter names are the caller's.
/// </summary>
public static class AnimatorControllers
{
    /// <summary>
    /// One full-screen fade per <paramref name="trigger"/>: the CanvasGroup on the animator's object goes
    /// from alpha 0 to 1 and back to 0 over <paramref name="seconds"/>. With <paramref name="overlayPath"/>
    /// (a child) that child is active only during the fade, so the panel blocks no clicks at rest. Put it on an
    /// animator with <see cref="Animator.UseUnscaledTime"/>, so it plays while the game is paused.
    /// </summary>
    public static AnimatorController FadePanel(string trigger, float seconds = 0.5f, string? overlayPath = null)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        if (overlayPath is { Length: 0 })
        {
            throw new ArgumentException("the overlay must be a child: switching off the animator's own object would stop it", nameof(overlayPath));
        }

        seconds = MathF.Max(0.05f, seconds);
        var rest = new List<AnimationTrack> { new("", TrackProperty.Alpha, [Keyframe.Scalar(0f, 0f)]) };
        var fade = new List<AnimationTrack>
        {
            new("", TrackProperty.Alpha, [
                Keyframe.Scalar(0f, 0f),
                Keyframe.Scalar(seconds * 0.5f, 1f, Ease.EaseOut),
                Keyframe.Scalar(seconds, 0f, Ease.EaseIn),
            ]),
        };
        if (overlayPath is not null)
        {
            rest.Add(new AnimationTrack(overlayPath, TrackProperty.Active, [Keyframe.Scalar(0f, 0f)]));
            fade.Add(new AnimationTrack(overlayPath, TrackProperty.Active, [Keyframe.Scalar(0f, 1f), Keyframe.Scalar(seconds, 1f)]));
        }

        return new AnimatorController("FadePanel", [
            new AnimatorState("Idle", new AnimationClip("FadeRest", rest), new AnimatorTransition("Fade", AnimatorCondition.Trigger(trigger))),
            new AnimatorState("Fade", new AnimationClip("Fade", fade), new AnimatorTransition("Idle") { ExitTime = 1f }),
        ]);
    }
}
