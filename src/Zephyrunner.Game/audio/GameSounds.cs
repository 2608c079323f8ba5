using Zephyrunner.Engine.Audio;

namespace Zephyrunner.Game.audio;

/// <summary>
/// Every sound the game plays, synthesized at start-up (the game ships no audio files). The set is made once
/// per process, its clips generated side by side, and shared by every scene load; clips are never changed
/// after they are made. Loops fit a whole number of cycles of everything periodic in them, so they repeat
/// without a seam.
/// </summary>
public sealed class GameSounds
{
    /// <summary>Rate of short effects, which want their top end.</summary>
    private const int EffectRate = 44100;

    /// <summary>Rate of loops and music: soft material, and half the memory and start-up time.</summary>
    private const int LoopRate = 22050;

    private static readonly Lazy<GameSounds> SharedSet = new(Generate);

    private GameSounds()
    {
    }

    /// <summary>The process-wide set, generated on first use.</summary>
    public static GameSounds Shared => SharedSet.Value;

    public AudioClip Click { get; private set; } = null!;

    public AudioClip CoinPickup { get; private set; } = null!;

    /// <summary>The background track: 25 s, ten bars at 96 beats a minute, loops seamlessly.</summary>
    public AudioClip Music { get; private set; } = null!;

    /// <summary>A car engine at idle; the drive code raises its pitch with the revs.</summary>
    public AudioClip CarEngine { get; private set; } = null!;

    public AudioClip TyreSkid { get; private set; } = null!;

    /// <summary>A propeller engine; the flight code follows power with its pitch and volume.</summary>
    public AudioClip PlaneEngine { get; private set; } = null!;

    /// <summary>Rushing air in flight; the flight code follows speed with its volume.</summary>
    public AudioClip Wind { get; private set; } = null!;

    public AudioClip PoliceSiren { get; private set; } = null!;

    public AudioClip TrafficAmbience { get; private set; } = null!;

    public AudioClip ChestOpen { get; private set; } = null!;

    public AudioClip ChestClose { get; private set; } = null!;

    /// <summary>A car body hitting something: a thud, a crunch and a short metal ring; played louder and lower for harder hits.</summary>
    public AudioClip Impact { get; private set; } = null!;

    /// <summary>Metal grinding along a wall, looped while the car scrapes; its volume and pitch follow the speed along.</summary>
    public AudioClip Scrape { get; private set; } = null!;

    /// <summary>
    /// Starts making the shared set on a worker thread, so that the first scene that asks for it waits less
    /// (or not at all). Safe to call more than once.
    /// </summary>
    public static void WarmUpInBackground() => _ = Task.Run(static () => SharedSet.Value);

    /// <summary>Makes a fresh set (the shared one is <see cref="Shared"/>).</summary>
    public static GameSounds Generate()
    {
        var set = new GameSounds();
        Parallel.Invoke(
            () => set.Music = MakeMusic(),
            () => set.Click = MakeClick(),
            () => set.CoinPickup = MakeCoin(),
            () => set.CarEngine = MakeCarEngine(),
            () => set.TyreSkid = MakeTyreSkid(),
            () => set.PlaneEngine = MakePlaneEngine(),
            () => set.Wind = MakeWind(),
            () => set.PoliceSiren = MakeSiren(),
            () => set.TrafficAmbience = MakeTraffic(),
            () => set.ChestOpen = MakeChestOpen(),
            () => set.ChestClose = MakeChestClose(),
            () => set.Impact = MakeImpact(),
            () => set.Scrape = MakeScrape());
        return set;
    }

    /// <summary>Every clip of the set, for the sound output to prepare ahead and for checks.</summary>
    public IReadOnlyList<AudioClip> All =>
        [Click, CoinPickup, Music, CarEngine, TyreSkid, PlaneEngine, Wind, PoliceSiren, TrafficAmbience, ChestOpen, ChestClose, Impact, Scrape];

    private static AudioClip MakeClick()
    {
        var b = new SynthBuffer(0.06f, EffectRate);
        b.AddTone(0f, 0f, 2200f, 0.6f, Waveform.Sine, new Envelope(0.0005f, 0.03f, 0f, 0.03f));
        b.AddTone(0f, 0f, 1100f, 0.3f, Waveform.Sine, new Envelope(0.0005f, 0.04f, 0f, 0.04f));
        b.AddNoise(0f, 0f, 0.35f, new Envelope(0.0002f, 0.006f, 0f, 0.006f), 0f, 3000f, 11);
        b.Normalize(0.7f);
        return b.ToClip("click");
    }

    private static AudioClip MakeCoin()
    {
        // The two rising notes every player knows as "got a coin": B5 then E6, bright and short.
        var b = new SynthBuffer(0.5f, EffectRate);
        b.AddTone(0f, 0.07f, SynthBuffer.NoteToHz(83), 0.45f, Waveform.Square, new Envelope(0.001f, 0.05f, 0.7f, 0.01f));
        b.AddTone(0.07f, 0.05f, SynthBuffer.NoteToHz(88), 0.45f, Waveform.Square, new Envelope(0.001f, 0.04f, 0.8f, 0.33f));
        b.AddTone(0.07f, 0.05f, SynthBuffer.NoteToHz(100), 0.12f, Waveform.Sine, new Envelope(0.001f, 0.04f, 0.6f, 0.25f));
        b.LowPass(7000f);
        b.Normalize(0.75f);
        return b.ToClip("coin");
    }

    // The background track: C G Am F | C G F F | Dm G, the last bar leaning back into the first.
    private const float MusicBeat = 60f / 96f;
    private const int MusicBars = 10;
    private const float MusicLength = MusicBars * 4 * MusicBeat;

    private static readonly int[] ChordRoots = [60, 55, 57, 53, 60, 55, 53, 53, 50, 55];
    private static readonly bool[] ChordIsMinor = [false, false, true, false, false, false, false, false, true, false];

    private static AudioClip MakeMusic()
    {
        // Each part is its own loop buffer, so the four are rendered side by side.
        var pad = new SynthBuffer(MusicLength, LoopRate, loop: true);
        var bass = new SynthBuffer(MusicLength, LoopRate, loop: true);
        var lead = new SynthBuffer(MusicLength, LoopRate, loop: true);
        var drums = new SynthBuffer(MusicLength, LoopRate, loop: true);
        Parallel.Invoke(() => AddPad(pad), () => AddBass(bass), () => AddLead(lead), () => AddDrums(drums));

        var mix = new SynthBuffer(MusicLength, LoopRate, loop: true);
        mix.MixIn(pad, 1f);
        mix.MixIn(bass, 1f);
        mix.MixIn(lead, 1f);
        mix.MixIn(drums, 0.6f);
        mix.HighPass(25f);
        mix.Normalize(0.8f);
        return mix.ToClip("music");
    }

    private static (int Root, int Third, int Fifth) Chord(int bar)
    {
        var root = ChordRoots[bar];
        return (root, root + (ChordIsMinor[bar] ? 3 : 4), root + 7);
    }

    private static void AddPad(SynthBuffer pad)
    {
        var envelope = new Envelope(0.35f, 0.6f, 0.7f, 0.9f);
        for (var bar = 0; bar < MusicBars; bar++)
        {
            var (root, third, fifth) = Chord(bar);
            foreach (var note in (ReadOnlySpan<int>)[root, third, fifth])
            {
                // Chord tones folded into one octave around middle C so the pad stays in one place.
                var voiced = note < 57 ? note + 12 : note;
                pad.AddTone(bar * 4 * MusicBeat, (4 * MusicBeat) - 0.2f, SynthBuffer.NoteToHz(voiced), 0.08f, Waveform.Triangle, envelope);
            }
        }

        pad.LowPass(2200f);
    }

    private static void AddBass(SynthBuffer bass)
    {
        var envelope = new Envelope(0.005f, 0.25f, 0.55f, 0.08f);
        for (var bar = 0; bar < MusicBars; bar++)
        {
            var t0 = bar * 4 * MusicBeat;
            var low = 36 + (ChordRoots[bar] % 12);
            ReadOnlySpan<(float Beat, float Length, int Note)> line =
            [
                (0f, 0.9f, low), (1.5f, 0.4f, low), (2f, 0.9f, low + 7), (3.5f, 0.4f, low + 12),
            ];
            foreach (var (at, length, note) in line)
            {
                bass.AddTone(t0 + (at * MusicBeat), length * MusicBeat, SynthBuffer.NoteToHz(note), 0.4f, Waveform.Triangle, envelope);
            }
        }
    }

    private static void AddLead(SynthBuffer lead)
    {
        // Eighth-note arpeggio under the tune: root, third, fifth, octave and back.
        var pluck = Envelope.Pluck(0.22f);
        for (var bar = 0; bar < MusicBars; bar++)
        {
            var (root, third, fifth) = Chord(bar);
            ReadOnlySpan<int> arp = [root, third, fifth, root + 12, fifth, third, fifth, root + 12];
            for (var i = 0; i < arp.Length; i++)
            {
                lead.AddTone((bar * 4 * MusicBeat) + (i * MusicBeat / 2f), MusicBeat / 4f, SynthBuffer.NoteToHz(arp[i]), 0.03f, Waveform.Square, pluck);
            }
        }

        ReadOnlySpan<(float Beat, float Length, int Note)> melody =
        [
            (0, 1, 76), (1, 1, 79), (2, 1.5f, 81), (3.5f, 0.5f, 79),
            (4, 1.5f, 74), (5.5f, 0.5f, 76), (6, 1, 74), (7, 1, 71),
            (8, 1, 72), (9, 1, 76), (10, 1.5f, 81), (11.5f, 0.5f, 79),
            (12, 1, 81), (13, 0.5f, 79), (13.5f, 0.5f, 77), (14, 1, 76), (15, 1, 72),
            (16, 0.5f, 76), (16.5f, 0.5f, 79), (17, 1.5f, 84), (18.5f, 0.5f, 83), (19, 1, 79),
            (20, 1, 86), (21, 1, 83), (22, 1.5f, 79), (23.5f, 0.5f, 81),
            (24, 1.5f, 81), (25.5f, 0.5f, 84), (26, 1, 81), (27, 1, 77),
            (28, 1, 79), (29, 0.5f, 81), (29.5f, 0.5f, 79), (30, 1, 77), (31, 1, 76),
            (32, 1, 74), (33, 1, 77), (34, 1, 81), (35, 1, 86),
            (36, 1.5f, 83), (37.5f, 0.5f, 81), (38, 1, 79), (39, 1, 74),
        ];
        var sung = new Envelope(0.015f, 0.2f, 0.65f, 0.18f);
        foreach (var (at, length, note) in melody)
        {
            lead.AddTone(at * MusicBeat, length * MusicBeat * 0.9f, SynthBuffer.NoteToHz(note), 0.13f, Waveform.Triangle, sung, vibratoDepth: 0.004f, vibratoRate: 5f);
        }

        lead.LowPass(5000f);
        lead.Echo(MusicBeat * 0.75f, 0.32f, 0.3f);
    }

    private static void AddDrums(SynthBuffer drums)
    {
        var snare = new Envelope(0.001f, 0.12f, 0f, 0.02f);
        var hat = new Envelope(0.0005f, 0.04f, 0f, 0.01f);
        for (var bar = 0; bar < MusicBars; bar++)
        {
            for (var b = 0; b < 4; b++)
            {
                var at = ((bar * 4) + b) * MusicBeat;
                var seed = (uint)((bar * 4) + b + 1);
                if (b % 2 == 0)
                {
                    drums.AddTone(at, 0.12f, 110f, 0.55f, Waveform.Sine, Envelope.Pluck(0.22f), endFrequency: 42f);
                }
                else
                {
                    drums.AddNoise(at, 0f, 0.16f, snare, 4000f, 900f, seed);
                }

                drums.AddNoise(at + (MusicBeat / 2f), 0f, 0.07f, hat, 0f, 6000f, seed + 100);
            }
        }
    }

    private static AudioClip MakeCarEngine()
    {
        // One second at a 45 Hz firing note: every partial and the wobble fit whole cycles into the loop.
        var b = new SynthBuffer(1f, LoopRate, loop: true);
        ReadOnlySpan<float> harmonics = [1f, 0.75f, 0.6f, 0.42f, 0.35f, 0.26f, 0.2f, 0.15f, 0.11f, 0.08f, 0.06f, 0.05f];
        b.AddHarmonics(0f, b.Duration, 45f, harmonics, Envelope.Hold);
        b.AddNoise(0f, b.Duration, 0.5f, Envelope.Hold, 300f, 30f, 7);
        b.Modulate(static t => 0.9f + (0.1f * MathF.Sin(MathF.Tau * 3f * t)));
        b.LowPass(1800f);
        b.Normalize(0.8f);
        return b.ToClip("car-engine");
    }

    private static AudioClip MakeTyreSkid()
    {
        var b = new SynthBuffer(2f, LoopRate, loop: true);
        b.AddTone(0f, b.Duration, 1050f, 0.35f, Waveform.Triangle, Envelope.Hold, vibratoDepth: 0.02f, vibratoRate: 6f);
        b.AddTone(0f, b.Duration, 2100f, 0.12f, Waveform.Sine, Envelope.Hold, vibratoDepth: 0.02f, vibratoRate: 6f);
        b.AddNoise(0f, b.Duration, 0.9f, Envelope.Hold, 3200f, 800f, 21);
        b.Modulate(static t => 0.8f + (0.2f * MathF.Sin(MathF.Tau * 3f * t)));
        b.Normalize(0.8f);
        return b.ToClip("tyre-skid");
    }

    private static AudioClip MakePlaneEngine()
    {
        var b = new SynthBuffer(2f, LoopRate, loop: true);
        ReadOnlySpan<float> harmonics = [1f, 0.8f, 0.55f, 0.5f, 0.3f, 0.28f, 0.18f, 0.15f, 0.1f, 0.08f];
        b.AddHarmonics(0f, b.Duration, 90f, harmonics, Envelope.Hold);
        b.AddNoise(0f, b.Duration, 0.45f, Envelope.Hold, 1200f, 80f, 33);

        // The propeller's blades chop the sound 30 times a second.
        b.Modulate(static t => 0.72f + (0.28f * MathF.Sin(MathF.Tau * 30f * t)));
        b.LowPass(2500f);
        b.Normalize(0.8f);
        return b.ToClip("plane-engine");
    }

    private static AudioClip MakeWind()
    {
        var b = new SynthBuffer(4f, LoopRate, loop: true);
        b.AddNoise(0f, b.Duration, 1f, Envelope.Hold, 900f, 100f, 41);
        b.AddNoise(0f, b.Duration, 0.3f, Envelope.Hold, 2500f, 300f, 42);

        // Gusts at 0.5 and 1.25 Hz: two and five whole swells in the four-second loop.
        b.Modulate(static t => 0.65f + (0.25f * MathF.Sin(MathF.Tau * 0.5f * t)) + (0.1f * MathF.Sin(MathF.Tau * 1.25f * t)));
        b.Normalize(0.8f);
        return b.ToClip("wind");
    }

    private static AudioClip MakeSiren()
    {
        // A wail from about 600 to 1200 Hz and back every three seconds; 900 Hz × 3 s is a whole number of cycles.
        var b = new SynthBuffer(3f, LoopRate, loop: true);
        b.AddTone(0f, b.Duration, 900f, 0.5f, Waveform.Square, Envelope.Hold, vibratoDepth: 0.33f, vibratoRate: 1f / 3f);
        b.AddTone(0f, b.Duration, 1800f, 0.2f, Waveform.Sine, Envelope.Hold, vibratoDepth: 0.33f, vibratoRate: 1f / 3f);
        b.LowPass(3000f);
        b.Normalize(0.8f);
        return b.ToClip("police-siren");
    }

    private static AudioClip MakeTraffic()
    {
        var b = new SynthBuffer(8f, LoopRate, loop: true);
        b.AddNoise(0f, b.Duration, 0.6f, Envelope.Hold, 250f, 20f, 51);

        // Cars passing in the distance; the last one's tail wraps to the start of the loop.
        ReadOnlySpan<float> passes = [0.5f, 3.2f, 5.9f, 7.1f];
        for (var i = 0; i < passes.Length; i++)
        {
            b.AddNoise(passes[i], 1.2f, 0.5f, new Envelope(1.2f, 0f, 1f, 1.4f), 1500f, 200f, (uint)(60 + i));
            b.AddTone(passes[i], 1.2f, 70f + (i * 9f), 0.08f, Waveform.Saw, new Envelope(1.2f, 0f, 1f, 1.4f), endFrequency: 62f + (i * 9f));
        }

        // A far-off horn, twice.
        var horn = new Envelope(0.01f, 0.05f, 0.8f, 0.05f);
        foreach (var at in (ReadOnlySpan<float>)[6.8f, 7.15f])
        {
            b.AddTone(at, 0.22f, 415f, 0.06f, Waveform.Square, horn);
            b.AddTone(at, 0.22f, 523f, 0.05f, Waveform.Square, horn);
        }

        b.LowPass(2000f);
        b.Normalize(0.8f);
        return b.ToClip("traffic");
    }

    private static AudioClip MakeChestOpen()
    {
        var b = new SynthBuffer(1.5f, EffectRate);

        // The hinge creaks, the lid knocks back, and the treasure sparkles.
        b.AddTone(0f, 0.35f, 140f, 0.3f, Waveform.Saw, new Envelope(0.05f, 0f, 1f, 0.1f), endFrequency: 185f, vibratoDepth: 0.06f, vibratoRate: 23f);
        b.AddTone(0.42f, 0.01f, 95f, 0.6f, Waveform.Sine, Envelope.Pluck(0.16f), endFrequency: 50f);
        b.AddNoise(0.42f, 0f, 0.25f, new Envelope(0.001f, 0.06f, 0f, 0.06f), 900f, 0f, 71);
        ReadOnlySpan<int> sparkle = [84, 88, 91, 96, 100];
        for (var i = 0; i < sparkle.Length; i++)
        {
            var at = 0.5f + (i * 0.07f);
            var f = SynthBuffer.NoteToHz(sparkle[i]);
            b.AddTone(at, 0.02f, f, 0.22f, Waveform.Sine, new Envelope(0.002f, 0.5f, 0f, 0.5f));
            b.AddTone(at, 0.02f, f * 2f, 0.05f, Waveform.Triangle, new Envelope(0.002f, 0.3f, 0f, 0.3f));
        }

        b.AddNoise(0.5f, 0.2f, 0.05f, new Envelope(0.15f, 0.5f, 0f, 0.4f), 0f, 6000f, 72);
        b.Echo(0.12f, 0.3f, 0.3f);
        b.Normalize(0.8f);
        return b.ToClip("chest-open");
    }

    private static AudioClip MakeImpact()
    {
        var b = new SynthBuffer(0.7f, EffectRate);

        // The body's thud falls in pitch as the panel gives; the crunch is broadband and short.
        b.AddTone(0f, 0.02f, 150f, 0.9f, Waveform.Sine, Envelope.Pluck(0.18f), endFrequency: 48f);
        b.AddTone(0f, 0.01f, 82f, 0.5f, Waveform.Triangle, Envelope.Pluck(0.25f), endFrequency: 40f);
        b.AddNoise(0f, 0.015f, 0.8f, new Envelope(0.0005f, 0.07f, 0f, 0.05f), 5000f, 120f, 91);
        b.AddNoise(0.012f, 0.03f, 0.35f, new Envelope(0.002f, 0.12f, 0f, 0.08f), 1400f, 60f, 92);

        // The body's boom: low and long enough to carry over an engine at full throttle.
        b.AddTone(0.005f, 0.08f, 90f, 0.8f, Waveform.Sine, Envelope.Pluck(0.3f), endFrequency: 38f);
        b.AddNoise(0.005f, 0.06f, 0.5f, new Envelope(0.003f, 0.22f, 0f, 0.1f), 500f, 40f, 93);

        // Sheet metal rings at a few unrelated frequencies, so it sounds struck rather than played.
        ReadOnlySpan<float> ring = [523f, 1187f, 1930f, 2741f];
        for (var i = 0; i < ring.Length; i++)
        {
            b.AddTone(0.004f, 0f, ring[i], 0.16f / (i + 1), Waveform.Sine, Envelope.Pluck(0.32f - (i * 0.06f)));
        }

        // Driven hard, the knock keeps its peak and gains the body to be heard over a car at full throttle.
        b.Saturate(5f);
        b.Normalize(0.95f);
        return b.ToClip("impact");
    }

    private static AudioClip MakeScrape()
    {
        var b = new SynthBuffer(1.5f, LoopRate, loop: true);
        b.AddNoise(0f, b.Duration, 0.9f, Envelope.Hold, 4200f, 500f, 95);
        b.AddNoise(0f, b.Duration, 0.5f, Envelope.Hold, 900f, 120f, 96);
        b.AddTone(0f, b.Duration, 1760f, 0.08f, Waveform.Saw, Envelope.Hold, vibratoDepth: 0.03f, vibratoRate: 4f);

        // Grinding comes in bursts as the surfaces catch and let go: 12 a second, uneven.
        b.Modulate(static t => 0.55f + (0.3f * MathF.Sin(MathF.Tau * 12f * t)) + (0.15f * MathF.Sin(MathF.Tau * 20f * t)));
        b.Normalize(0.8f);
        return b.ToClip("scrape");
    }

    private static AudioClip MakeChestClose()
    {
        var b = new SynthBuffer(0.55f, EffectRate);
        b.AddTone(0f, 0.12f, 175f, 0.25f, Waveform.Saw, new Envelope(0.02f, 0f, 1f, 0.03f), endFrequency: 130f, vibratoDepth: 0.05f, vibratoRate: 25f);
        b.AddTone(0.13f, 0.01f, 110f, 0.8f, Waveform.Sine, Envelope.Pluck(0.22f), endFrequency: 40f);
        b.AddNoise(0.13f, 0f, 0.4f, new Envelope(0.001f, 0.08f, 0f, 0.08f), 600f, 0f, 81);
        b.LowPass(5000f);
        b.Normalize(0.8f);
        return b.ToClip("chest-close");
    }
}
