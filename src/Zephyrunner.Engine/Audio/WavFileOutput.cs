using System.Buffers.Binary;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;

namespace Zephyrunner.Engine.Audio;

/// <summary>
/// Writes what the speakers would play to a WAV file (16-bit stereo PCM), exactly as much as the frames'
/// real time, so a run with a fixed step always writes the same samples. The sizes in the header are brought
/// up to date about once a second and on close, so a run that is killed still leaves a file that plays up to
/// then. A file that cannot be written is logged once and the game plays on without it.
/// </summary>
public sealed class WavFileOutput : IAudioOutput
{
    public const int DefaultSampleRate = 44100;

    private const int Channels = 2;
    private const int BytesPerSample = 2;
    private const int HeaderBytes = 44;
    private const int ChunkFrames = 1024;

    private readonly float[] _mix = new float[ChunkFrames * Channels];
    private readonly byte[] _bytes = new byte[ChunkFrames * Channels * BytesPerSample];
    private readonly byte[] _header = new byte[HeaderBytes];
    private FileStream? _file;
    private double _dueFrames;
    private long _writtenFrames;
    private long _framesAtLastHeader;

    private WavFileOutput(string path, FileStream file, int sampleRate)
    {
        Path = path;
        _file = file;
        SampleRate = sampleRate;
        WriteHeader();
    }

    public string Path { get; }

    public int SampleRate { get; }

    /// <summary>Stereo frames written so far.</summary>
    public long FramesWritten => _writtenFrames;

    /// <summary>Creates (or empties) the file; null, with the reason logged, when it cannot be made.</summary>
    public static WavFileOutput? Create(string path, int sampleRate = DefaultSampleRate)
    {
        try
        {
            Platform.FilePaths.EnsureParentDirectory(path);
            var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            Log.Info($"Sound goes to {System.IO.Path.GetFullPath(path)} ({sampleRate} Hz, 16-bit stereo)");
            return new WavFileOutput(path, file, sampleRate);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the sound to {path}: {ex.Message}");
            return null;
        }
    }

    public void Pull(Mixer mixer, float step)
    {
        if (_file is null || !(step > 0f) || !float.IsFinite(step))
        {
            return;
        }

        _dueFrames += step * (double)SampleRate;
        var frames = (long)_dueFrames - _writtenFrames;
        while (frames > 0 && _file is not null)
        {
            var chunk = (int)Math.Min(frames, ChunkFrames);
            var samples = _mix.AsSpan(0, chunk * Channels);
            mixer.Mix(samples);
            for (var i = 0; i < samples.Length; i++)
            {
                var value = (short)Math.Clamp(MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * BytesPerSample), value);
            }

            Write(_bytes.AsSpan(0, samples.Length * BytesPerSample));
            frames -= chunk;
            _writtenFrames += chunk;
        }

        if (_writtenFrames - _framesAtLastHeader >= SampleRate)
        {
            WriteHeader();
        }
    }

    public void Dispose()
    {
        if (_file is null)
        {
            return;
        }

        WriteHeader();
        _file?.Dispose();
        _file = null;
    }

    private void Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            _file!.Write(bytes);
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    /// <summary>The RIFF header for what has been written so far; the file position stays at its end.</summary>
    private void WriteHeader()
    {
        if (_file is null)
        {
            return;
        }

        var dataBytes = _writtenFrames * Channels * BytesPerSample;
        var h = _header.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * Channels * BytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], Channels * BytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], BytesPerSample * 8);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue - 36, dataBytes));
        try
        {
            var end = _file.Position;
            _file.Position = 0;
            _file.Write(h);
            _file.Position = Math.Max(end, HeaderBytes);
            _file.Flush();
            _framesAtLastHeader = _writtenFrames;
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    private void Fail(IOException ex)
    {
        Log.Error($"Writing the sound to {Path} failed, the rest of the run is not recorded: {ex.Message}");
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Already reported; the handle goes either way.
        }

        _file = null;
    }
}
