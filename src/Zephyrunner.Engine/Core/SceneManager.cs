using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Engine.Core;

/// <summary>A scene the build knows: its build index, its name, and the code that builds its objects.</summary>
public sealed class Scene(int buildIndex, string name, Action<World> build)
{
    public int BuildIndex { get; } = buildIndex;

    public string Name { get; } = name;

    internal Action<World> Build { get; } = build;
}

/// <summary>
/// Scenes by build index (and developer scenes by name). A load asked for during a frame takes effect after
/// that frame: every object not marked to survive loads is destroyed, then the scene is built anew. Static
/// fields of components are untouched, so they carry values from one load to the next.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, Scene> _byIndex = [];
    private readonly Dictionary<string, Scene> _byName = new(StringComparer.OrdinalIgnoreCase);
    private Scene? _pending;

    internal SceneManager(World world)
    {
        _world = world;
    }

    public Scene? Active { get; private set; }

    /// <summary>Build index of the loaded scene, -1 before the first load or for a developer scene.</summary>
    public int ActiveBuildIndex => Active?.BuildIndex ?? -1;

    public int LoadCount { get; private set; }

    public bool IsLoadPending => _pending is not null;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? Loaded;

    public IEnumerable<Scene> All => _byIndex.Values.Concat(_byName.Values).Distinct();

    /// <summary>Adds a scene; a build index below 0 registers a developer scene reachable only by name.</summary>
    public void Register(Scene scene)
    {
        if (scene.BuildIndex >= 0)
        {
            _byIndex[scene.BuildIndex] = scene;
        }

        _byName[scene.Name] = scene;
    }

    public bool TryGet(string name, out Scene scene) => _byName.TryGetValue(name, out scene!);

    /// <summary>Asks for a load after the current frame; a later request in the same frame wins.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var scene))
        {
            Log.Error($"Scene with build index {buildIndex} is not in the build");
            return;
        }

        _pending = scene;
    }

    public void LoadScene(string name)
    {
        if (!_byName.TryGetValue(name, out var scene))
        {
            Log.Error($"Scene '{name}' is not in the build");
            return;
        }

        _pending = scene;
    }

    /// <summary>Loads at once, outside a frame: the host's first scene, and tests.</summary>
    public void LoadNow(Scene scene)
    {
        _pending = null;
        _world.UnloadSceneObjects();
        Active = scene;
        LoadCount++;
        try
        {
            _world.Construct(() =>
            {
                scene.Build(_world);
                return 0;
            });
        }
        catch (Exception ex)
        {
            Log.Error($"Building scene '{scene.Name}' failed: {ex}");
        }

        Loaded?.Invoke(scene);
    }

    public void LoadNow(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var scene))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        }

        LoadNow(scene);
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is { } scene)
        {
            LoadNow(scene);
        }
    }
}
