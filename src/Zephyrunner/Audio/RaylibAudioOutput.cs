using Raylib_cs;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;

namespace Zephyrunner.Audio;

/// <summary>
/// Plays the mix through the sound device: one raylib audio stream, two buffers deep, topped up on the main
/// thread every frame with as many buffers as the device has played since.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int Rate = 44100;

    /// <summary>Frames per stream buffer: 23 ms, refilled every frame, two buffers deep.</summary>
    private const int BufferFrames = 1024;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib.PlayAudioStream(_stream);
        _open = true;
    }

    public int SampleRate => Rate;

    /// <summary>Opens the sound device; null when there is none, which is an info line, not an error.</summary>
    public static RaylibAudioOutput? Open()
    {
        // A missing device is normal (servers, virtual displays); keep raylib's own warning out of the log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No sound device; the game runs silently");
            return null;
        }

        return new RaylibAudioOutput();
    }

    public void Pull(Mixer mixer, float step)
    {
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Mix(_buffer);
            fixed (float* p = _buffer)
            {
                Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
    }
}
