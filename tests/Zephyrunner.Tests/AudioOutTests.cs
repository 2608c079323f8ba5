using System.Buffers.Binary;
using System.Globalization;
using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests;

/// <summary>What --audio-out writes: the speakers' sound, at the volumes the player stored.</summary>
public class AudioOutTests
{
    /// <summary>Seconds into the run the level is measured from: the garage is loaded and its music playing.</summary>
    private const double MeasureFrom = 3.0;

    [Fact]
    public void Garage_music_is_heard_and_falls_by_the_stored_music_volumes_decibels()
    {
        // Effects off, so the level is the music's alone.
        var full = RecordGarage("audio-full", musicVolume: 1f);
        var lowered = RecordGarage("audio-quarter", musicVolume: 0.25f);

        Assert.True(full.Seconds >= 6.9, $"the file holds {full.Seconds:F2} s of a 7 s run");
        Assert.True(full.RmsDecibels > -30.0, $"music in the garage at {full.RmsDecibels:F1} dB");
        var expected = 20.0 * Math.Log10(0.25);
        Assert.InRange(lowered.RmsDecibels - full.RmsDecibels, expected - 0.5, expected + 0.5);
    }

    [Fact]
    public void A_crash_into_a_wall_is_heard_well_over_the_engine_and_a_drive_down_the_open_street_has_no_such_burst()
    {
        var crash = RecordDrive("audio-crash", intoTheWall: true);
        var open = RecordDrive("audio-open-street", intoTheWall: false);

        // The loudest twentieth of a second once the car is placed: the knock, or the engine at its loudest.
        Assert.True(crash.Peak > crash.Median + 8.0, $"the crash peaks at {crash.Peak:F1} dB over a drive at {crash.Median:F1} dB");
        Assert.True(crash.Peak > open.Peak + 5.0, $"the crash peaks at {crash.Peak:F1} dB, the open street at {open.Peak:F1} dB");
    }

    /// <summary>
    /// Drives 3 s from rest, 9 m out from a tower's face, into it or along the street; effects only. Returns the
    /// loudest and the median level of twentieth-of-a-second windows from the moment the car is placed (dB full scale).
    /// </summary>
    private static (double Peak, double Median) RecordDrive(string name, bool intoTheWall)
    {
        var data = ProgramRunner.NewDataDirectory(name);
        File.WriteAllText(Path.Combine(data, "player.store"), """
            { "format": 1, "int": {}, "float": { "SFXVolume": 1, "MusicVolume": 0 }, "text": {} }
            """);
        ConsentAnswers.Seed(data);
        var (spot, away) = CitySpots.BesideTower(9f);
        var heading = intoTheWall ? away + 180f : 90f;
        var placed = Path.Combine(data, "placed.json");
        var script = Path.Combine(data, "drive.script");
        File.WriteAllLines(script,
        [
            ScriptSteps.UntilGarage,
            "press Canvas/GaragePanel/Play",
            .. ScriptSteps.UntilDriving,
            string.Create(CultureInfo.InvariantCulture, $"place viper {spot.X:0.###} {spot.Y + 0.3f:0.###} {spot.Z:0.###} {heading:0.#}"),
            "wait 0.5",
            $"state {placed}",
            "hold W 3",
            "wait 1",
            "quit",
        ]);
        var wav = Path.Combine(data, "sound.wav");
        var result = ProgramRunner.Run(["--headless", "--dt", "0.0166", "--data-dir", data, TestContent.ContentOption, TestContent.NoInterstitials(data), "--script", script, "--audio-out", wav], TimeSpan.FromMinutes(3));
        Assert.True(result.ExitCode == 0, result.AllOutput);
        using var state = System.Text.Json.JsonDocument.Parse(File.ReadAllText(placed));
        return Windows(File.ReadAllBytes(wav), state.RootElement.GetProperty("realTime").GetDouble());
    }

    private static (double Peak, double Median) Windows(byte[] file, double from)
    {
        var rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24));
        var frames = (file.Length - 44) / 4;
        var window = rate / 20;
        var levels = new List<double>();
        for (var start = (int)(from * rate); start + window <= frames; start += window)
        {
            double sum = 0;
            for (var i = start * 2; i < (start + window) * 2; i++)
            {
                var v = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + (i * 2))) / 32768.0;
                sum += v * v;
            }

            levels.Add(20.0 * Math.Log10(Math.Max(Math.Sqrt(sum / (window * 2)), 1e-9)));
        }

        Assert.True(levels.Count > 40, $"only {levels.Count} windows after {from:F2} s");
        levels.Sort();
        return (levels[^1], levels[levels.Count / 2]);
    }

    private static (double Seconds, double RmsDecibels) RecordGarage(string name, float musicVolume)
    {
        var data = ProgramRunner.NewDataDirectory(name);
        var volume = musicVolume.ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(data, "player.store"), $$"""
            { "format": 1, "int": {}, "float": { "SFXVolume": 0, "MusicVolume": {{volume}} }, "text": {} }
            """);
        ConsentAnswers.Seed(data);
        var wav = Path.Combine(data, "sound.wav");
        var result = ProgramRunner.Run(["--headless", "--frames", "420", "--data-dir", data, "--audio-out", wav]);
        Assert.True(result.ExitCode == 0, result.AllOutput);
        return Measure(File.ReadAllBytes(wav));
    }

    /// <summary>Length and RMS level (dB full scale) of a 16-bit stereo WAV from <see cref="MeasureFrom"/> on.</summary>
    private static (double Seconds, double RmsDecibels) Measure(byte[] file)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(file, 8, 4));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24));
        var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40));
        Assert.Equal(file.Length - 44, dataBytes);
        var samples = dataBytes / 2;
        var first = (int)(MeasureFrom * rate) * 2;
        double sum = 0;
        for (var i = first; i < samples; i++)
        {
            var s = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + (i * 2))) / 32768.0;
            sum += s * s;
        }

        var rms = Math.Sqrt(sum / Math.Max(1, samples - first));
        return (samples / 2.0 / rate, 20.0 * Math.Log10(Math.Max(rms, 1e-9)));
    }
}
