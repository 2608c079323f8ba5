using System.Numerics;
using Raylib_cs;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Audio;

/// <summary>
/// Makes what the player hears from the world's audio sources: a software mixer feeding one raylib audio
/// stream, refilled each frame on the main thread. Looping and single clips follow each source's play
/// state (restarting when it is played again), one-shots are collected and cleared every frame, and volume,
/// mixer group gain, pitch, distance attenuation and stereo pan from the listener (the live camera) apply.
/// Without a sound device it stays silent, still draining one-shots so they never pile up.
/// </summary>
internal sealed unsafe class SoundOutput : IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>Frames per stream buffer: 23 ms, refilled every frame, two buffers deep.</summary>
    private const int BufferFrames = 1024;

    private readonly Mixer _mixer = new(SampleRate);
    private readonly float[] _buffer = new float[BufferFrames * 2];
    // Room for a city's sources, gathered again every frame.
    private readonly List<AudioSource> _sources = new(64);
    private readonly bool _deviceReady;
    private AudioStream _stream;

    private SoundOutput(bool deviceReady)
    {
        _deviceReady = deviceReady;
        if (deviceReady)
        {
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            Raylib.PlayAudioStream(_stream);
        }
    }

    public bool IsAudible => _deviceReady;

    /// <summary>Opens the sound device; a missing device is an info line, not an error.</summary>
    public static SoundOutput Open()
    {
        // A missing device is normal (servers, virtual displays); keep raylib's own warning out of the log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Info("No sound device; the game runs silently");
        }

        return new SoundOutput(ready);
    }

    /// <summary>Reads the sources of this frame and tops up the stream.</summary>
    public void Update(World world)
    {
        _sources.Clear();
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], _sources);
        }

        var live = Camera.Live(world);
        var listener = live is null ? new Listener(Vector3.Zero, Vector3.UnitX) : new Listener(live.Transform.Position, live.Transform.Right);
        _mixer.Sync(_sources, listener);
        if (!_deviceReady)
        {
            return;
        }

        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Mix(_buffer);
            fixed (float* p = _buffer)
            {
                Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (_deviceReady)
        {
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
    }

    // Index loops only: enumerating the tree's read-only lists would allocate every frame.
    private static void Collect(SceneObject obj, List<AudioSource> into)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is AudioSource source)
            {
                into.Add(source);
            }
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            Collect(obj.GetChild(i), into);
        }
    }
}
