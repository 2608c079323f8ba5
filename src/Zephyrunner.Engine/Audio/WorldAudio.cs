using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.Audio;

/// <summary>
/// Hears the world for an output: once a frame it gathers the active audio sources, places the listener at the
/// live camera, has the mixer take their state and lets the output pull the mix. Allocates nothing once the
/// world's sources have been seen.
/// </summary>
public sealed class WorldAudio(IAudioOutput output)
{
    // Room for a city's sources, gathered again every frame.
    private readonly List<AudioSource> _sources = new(64);

    public IAudioOutput Output { get; } = output;

    public Mixer Mixer { get; } = new(output.SampleRate);

    /// <summary>Mixes this frame's sound into the output; <paramref name="step"/> is the frame's real time.</summary>
    public void Update(World world, float step)
    {
        // A held world runs no frame, so its sounds stand where they were; the output still gets its silence.
        Mixer.Held = world.IsHeld;
        if (Mixer.Held)
        {
            Output.Pull(Mixer, step);
            return;
        }

        _sources.Clear();
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], _sources);
        }

        var live = Camera.Live(world);
        var listener = live is null ? new Listener(Vector3.Zero, Vector3.UnitX) : new Listener(live.Transform.Position, live.Transform.Right);
        Mixer.Sync(_sources, listener);
        Output.Pull(Mixer, step);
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
