using Zephyrunner.Engine.Audio;

namespace Zephyrunner.Engine.Hosting;

/// <summary>
/// Where the world's sound goes: a sound device, a file. Once a frame the host has the mixer take the state
/// of the world's sources, then lets the output pull from it as much as it needs for that frame.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Frames a second the output plays; the mixer is made for it.</summary>
    int SampleRate { get; }

    /// <summary>
    /// Takes from <paramref name="mixer"/> what is due after a frame of <paramref name="step"/> seconds of real
    /// time: a device what its buffers have room for, a file exactly that much time.
    /// </summary>
    void Pull(Mixer mixer, float step);
}
