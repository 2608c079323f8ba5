using System.Runtime.CompilerServices;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Rendering;

/// <summary>
/// What a world has to draw: the enabled mesh renderers, lights, lens flares and reflection probes, kept
/// up to date by the components themselves as they are enabled and disabled, so the renderer never walks
/// the scene tree. Static renderers added or removed since the renderer last looked are queued for it, so
/// it can rebuild only the batches that changed.
/// </summary>
public sealed class RenderScene
{
    private static readonly ConditionalWeakTable<World, RenderScene> Scenes = new();

    // Blinking flares leave and join the list in play; one that starts dark joins a list already full.
    private const int FlareRoom = 64;

    /// <summary>Renderers that may move: drawn one by one, every frame.</summary>
    public List<MeshRenderer> Dynamic { get; } = [];

    /// <summary>The renderers the last <see cref="SortNewcomers"/> added to <see cref="Dynamic"/>.</summary>
    public List<MeshRenderer> ArrivedDynamic { get; } = [];

    /// <summary>Static renderers enabled since the renderer last drained <see cref="AddedStatic"/>.</summary>
    public List<MeshRenderer> AddedStatic { get; } = [];

    /// <summary>Static renderers disabled since the renderer last drained <see cref="RemovedStatic"/>.</summary>
    public List<MeshRenderer> RemovedStatic { get; } = [];

    /// <summary>
    /// Roots spawned from templates since the renderer last looked. Their meshes are uploaded at once, hidden
    /// parts included, so a part that shows later in play (a wing set at take-off) costs no upload then.
    /// </summary>
    public List<SceneObject> Spawned { get; } = [];

    public List<Light> Lights { get; } = [];

    public List<LensFlare> Flares { get; } = new(FlareRoom);

    public List<ReflectionProbe> Probes { get; } = [];

    public List<Occluder> Occluders { get; } = [];

    private readonly List<MeshRenderer> _newcomers = [];

    public static RenderScene For(World world) => Scenes.GetValue(world, static _ => new RenderScene());

    /// <summary>
    /// Sorts the renderers enabled since the last call into <see cref="Dynamic"/> (listing them in
    /// <see cref="ArrivedDynamic"/> too) and <see cref="AddedStatic"/>.
    /// Deciding here rather than when they are enabled lets code set <see cref="MeshRenderer.IsStatic"/> right
    /// after adding the component.
    /// </summary>
    public void SortNewcomers()
    {
        ArrivedDynamic.Clear();
        for (var i = 0; i < _newcomers.Count; i++)
        {
            var r = _newcomers[i];
            (r.IsStatic ? AddedStatic : Dynamic).Add(r);
            if (!r.IsStatic)
            {
                ArrivedDynamic.Add(r);
            }
        }

        _newcomers.Clear();
    }

    /// <summary>Notes a spawned root for the renderer; a world that draws nothing keeps no list of them.</summary>
    internal static void NoteSpawned(World world, SceneObject root)
    {
        if (world.Renderer is not null)
        {
            For(world).Spawned.Add(root);
        }
    }

    internal void Add(MeshRenderer r)
    {
        // Re-enabled before the renderer saw it go: it never left its batch.
        if (!RemovedStatic.Remove(r))
        {
            _newcomers.Add(r);
        }
    }

    internal void Remove(MeshRenderer r)
    {
        if (!_newcomers.RemoveSame(r) && !Dynamic.RemoveSame(r) && !AddedStatic.RemoveSame(r))
        {
            RemovedStatic.Add(r);
        }
    }

    /// <summary>The sun: the first enabled directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            for (var i = 0; i < Lights.Count; i++)
            {
                if (Lights[i].Kind == LightKind.Directional)
                {
                    return Lights[i];
                }
            }

            return null;
        }
    }
}
