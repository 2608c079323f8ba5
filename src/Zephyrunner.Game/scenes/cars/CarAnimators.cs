using System.Numerics;
using Zephyrunner.Engine.Animation;

namespace Zephyrunner.Game.scenes.cars;

/// <summary>A part of a wing set and the pose it folds into, relative to the open pose it was authored in.</summary>
public readonly record struct WingPart(string Path, Vector3 FoldedEuler, Vector3 FoldedScale);

/// <summary>
/// The controllers of a car's wing sets and of its body. Every part is animated relative to the pose it was
/// authored in, so one controller fits every car model; parameter names are the caller's.
/// </summary>
public static class CarAnimators
{
    /// <summary>Seconds a wing set takes to unfold.</summary>
    public const float WingUnfoldSeconds = 0.6f;

    /// <summary>Seconds a wing set takes to fold away.</summary>
    public const float WingFoldSeconds = 0.5f;

    // Reversing half way blends briefly so the parts never jump.
    private const float ReverseBlendSeconds = 0.1f;

    /// <summary>
    /// Two wings authored open, extending along −X (left) and +X (right): folded, each sweeps back along the
    /// body and shrinks into it.
    /// </summary>
    public static AnimatorController WingSet(string openBool, string leftWingPath, string rightWingPath) =>
        WingSet(openBool, [
            new WingPart(leftWingPath, new Vector3(0f, 85f, -20f), new Vector3(0.08f)),
            new WingPart(rightWingPath, new Vector3(0f, -85f, 20f), new Vector3(0.08f)),
        ]);

    /// <summary>
    /// A wing set driven by the bool <paramref name="openBool"/>: true unfolds it over
    /// <see cref="WingUnfoldSeconds"/> with a small overshoot, false folds it over <see cref="WingFoldSeconds"/>.
    /// It starts folded; a change of mind half way turns back from where the wings are.
    /// </summary>
    public static AnimatorController WingSet(string openBool, IReadOnlyList<WingPart> parts)
    {
        ArgumentNullException.ThrowIfNull(openBool);
        ArgumentNullException.ThrowIfNull(parts);
        var folded = new List<AnimationTrack>();
        var unfold = new List<AnimationTrack>();
        var fold = new List<AnimationTrack>();
        foreach (var part in parts)
        {
            folded.Add(new AnimationTrack(part.Path, TrackProperty.LocalEuler, [new(0f, part.FoldedEuler)], relative: true));
            folded.Add(new AnimationTrack(part.Path, TrackProperty.LocalScale, [new(0f, part.FoldedScale)], relative: true));

            // Scale leads the rotation out, so the wing clears the body before it swings.
            unfold.Add(new AnimationTrack(part.Path, TrackProperty.LocalScale, [
                new(0f, part.FoldedScale),
                new(WingUnfoldSeconds * 0.45f, Vector3.One, Ease.EaseOut),
            ], relative: true));
            unfold.Add(new AnimationTrack(part.Path, TrackProperty.LocalEuler, [
                new(0f, part.FoldedEuler),
                new(WingUnfoldSeconds * 0.15f, part.FoldedEuler),
                new(WingUnfoldSeconds, Vector3.Zero, Ease.BackOut),
            ], relative: true));

            fold.Add(new AnimationTrack(part.Path, TrackProperty.LocalEuler, [
                new(0f, Vector3.Zero),
                new(WingFoldSeconds * 0.7f, part.FoldedEuler, Ease.EaseInOut),
            ], relative: true));
            fold.Add(new AnimationTrack(part.Path, TrackProperty.LocalScale, [
                new(0f, Vector3.One),
                new(WingFoldSeconds * 0.5f, Vector3.One),
                new(WingFoldSeconds, part.FoldedScale, Ease.EaseIn),
            ], relative: true));
        }

        var open = AnimatorCondition.BoolIs(openBool, true);
        var close = AnimatorCondition.BoolIs(openBool, false);
        return new AnimatorController("WingSet", [
            new AnimatorState("Folded", new AnimationClip("WingsFolded", folded),
                new AnimatorTransition("Unfolding", open)),
            new AnimatorState("Unfolding", new AnimationClip("WingsUnfold", unfold),
                new AnimatorTransition("Folding", close) { MirrorTime = true, BlendSeconds = ReverseBlendSeconds }),
            new AnimatorState("Folding", new AnimationClip("WingsFold", fold),
                new AnimatorTransition("Unfolding", open) { MirrorTime = true, BlendSeconds = ReverseBlendSeconds }),
        ]);
    }

    /// <summary>
    /// The car's own controller: <paramref name="openingTrigger"/> lifts the body with a little bounce and
    /// flaps the panels up and back as the wings come out; <paramref name="closingTrigger"/> dips the body as
    /// it settles onto its wheels and flaps the panels again. Both end in the authored pose.
    /// </summary>
    public static AnimatorController CarBody(string openingTrigger, string closingTrigger, string bodyPath, IReadOnlyList<string> panelPaths)
    {
        ArgumentNullException.ThrowIfNull(openingTrigger);
        ArgumentNullException.ThrowIfNull(closingTrigger);
        ArgumentNullException.ThrowIfNull(bodyPath);
        ArgumentNullException.ThrowIfNull(panelPaths);
        var opening = new List<AnimationTrack>
        {
            new(bodyPath, TrackProperty.LocalPosition, [
                new(0f, Vector3.Zero),
                new(0.25f, new Vector3(0f, 0.3f, 0f), Ease.EaseOut),
                new(0.45f, new Vector3(0f, 0.08f, 0f), Ease.EaseInOut),
                new(0.6f, Vector3.Zero, Ease.EaseInOut),
            ], relative: true),
        };
        var closing = new List<AnimationTrack>
        {
            new(bodyPath, TrackProperty.LocalPosition, [
                new(0f, Vector3.Zero),
                new(0.2f, new Vector3(0f, -0.12f, 0f), Ease.EaseIn),
                new(0.5f, Vector3.Zero, Ease.BackOut),
            ], relative: true),
        };
        foreach (var panel in panelPaths)
        {
            opening.Add(PanelFlap(panel, 0.6f));
            closing.Add(PanelFlap(panel, 0.5f));
        }

        var done = new AnimatorTransition("Idle") { ExitTime = 1f };
        return new AnimatorController(
            "CarBody",
            [
                new AnimatorState("Idle", null),
                new AnimatorState("Opening", new AnimationClip("CarOpening", opening), done),
                new AnimatorState("Closing", new AnimationClip("CarClosing", closing), done),
            ],
            [
                new AnimatorTransition("Opening", AnimatorCondition.Trigger(openingTrigger)) { BlendSeconds = 0.08f },
                new AnimatorTransition("Closing", AnimatorCondition.Trigger(closingTrigger)) { BlendSeconds = 0.08f },
            ]);
    }

    private static AnimationTrack PanelFlap(string path, float seconds) =>
        new(path, TrackProperty.LocalEuler, [
            new(0f, Vector3.Zero),
            new(seconds * 0.4f, new Vector3(-35f, 0f, 0f), Ease.EaseOut),
            new(seconds, Vector3.Zero, Ease.EaseInOut),
        ], relative: true);
}
