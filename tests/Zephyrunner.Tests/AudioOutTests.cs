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
