using Zephyrunner.Engine.Audio;
using Zephyrunner.Game.audio;

namespace Zephyrunner.Game.Tests.audio;

/// <summary>The synthesized clips: all there, audible, within range, and loops without a seam.</summary>
public class GameSoundsTests
{
    public static TheoryData<string> Loops => ["music", "car-engine", "tyre-skid", "plane-engine", "wind", "police-siren", "traffic", "scrape"];

    [Fact]
    public void Every_clip_is_audible_and_within_full_scale()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in GameSounds.Shared.All)
        {
            Assert.True(names.Add(clip.Name), clip.Name);
            Assert.True(clip.Length > 0.03f, clip.Name);
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
            Assert.True(Rms(clip.Samples, 0, clip.Samples.Length) > 0.02f, $"{clip.Name} is nearly silent");
        }

        Assert.InRange(GameSounds.Shared.Music.Length, 20f, 30f);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_end_to_start_as_smoothly_as_anywhere_inside(string name)
    {
        var clip = GameSounds.Shared.All.Single(c => c.Name == name);
        var s = clip.Samples;

        // The step across the seam is compared with the steps the clip takes everywhere else.
        var seam = MathF.Abs(s[0] - s[^1]);
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
        {
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        }

        Array.Sort(steps);
        var typicalLarge = steps[(int)(steps.Length * 0.99)];
        Assert.True(seam <= typicalLarge, $"{name}: seam step {seam} against a 99th-percentile step of {typicalLarge}");

        // No drop in level at the seam either: the last and first 50 ms are as loud as the clip overall.
        var window = clip.SampleRate / 20;
        var whole = Rms(s, 0, s.Length);
        Assert.True(Rms(s, 0, window) > whole * 0.25f, $"{name} starts quiet");
        Assert.True(Rms(s, s.Length - window, window) > whole * 0.25f, $"{name} ends quiet");
    }

    [Fact]
    public void The_shared_set_is_made_once()
    {
        Assert.Same(GameSounds.Shared, GameSounds.Shared);
        Assert.Same(GameSounds.Shared.Click, GameAudio.Sounds.Click);
    }

    private static float Rms(float[] s, int from, int count)
    {
        double sum = 0;
        for (var i = from; i < from + count; i++)
        {
            sum += s[i] * s[i];
        }

        return (float)Math.Sqrt(sum / count);
    }
}
