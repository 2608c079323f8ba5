using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;

namespace Zephyrunner.Engine.Core;

/// <summary>
/// What a staged scene build says each time it finishes a piece: how much of the whole load is done (0..1),
/// for a loading screen what comes next, and, when known, how far the load will be once that next piece is
/// done. The last of these matters after the build's own last piece: what the load does then without the
/// build (the renderer getting the scene ready to draw) fills the bar up to there.
/// </summary>
public readonly record struct SceneBuildStep(float Progress, string? Next = null, float? NextEnds = null);

/// <summary>
/// The pieces of a staged build in order, each with a label for the loading screen and a weight (its share
/// of the load's time), so the progress a build yields moves evenly. The build yields <see cref="Start"/>
/// first and <see cref="Next"/> after each piece. Pieces the build never finishes itself stand for what the
/// scene manager does after it: the first for the renderer getting the scene ready to draw (see
/// <see cref="IScenePreparer"/>; with no such renderer it takes no time), the last for the swap.
/// </summary>
public sealed class SceneBuildPlan
{
    private readonly (string Label, float Weight)[] _pieces;
    private readonly float _total;
    private float _done;
    private int _finished;

    public SceneBuildPlan(params (string Label, float Weight)[] pieces)
    {
        if (pieces.Length == 0)
        {
            throw new ArgumentException("a plan needs at least one piece", nameof(pieces));
        }

        _pieces = pieces;
        foreach (var piece in pieces)
        {
            _total += Math.Max(piece.Weight, 0f);
        }
    }

    /// <summary>Nothing done yet; the first piece comes.</summary>
    public SceneBuildStep Start() => new(0f, _pieces[0].Label, Share(Math.Max(_pieces[0].Weight, 0f)));

    /// <summary>One more piece is done; says the share done, and the label and the end of the piece that follows.</summary>
    public SceneBuildStep Next()
    {
        if (_finished < _pieces.Length)
        {
            _done += Math.Max(_pieces[_finished].Weight, 0f);
            _finished++;
        }

        if (_finished >= _pieces.Length)
        {
            return new SceneBuildStep(Share(_done));
        }

        var (label, weight) = _pieces[_finished];
        return new SceneBuildStep(Share(_done), label, Share(_done + Math.Max(weight, 0f)));
    }

    private float Share(float done) => _total > 0f ? done / _total : 1f;
}

/// <summary>
/// A scene the build knows: its build index, its name, and the code that builds its objects. A scene either
/// builds in one go, or in steps: an iterator that yields a <see cref="SceneBuildStep"/> after each piece,
/// so a load during play spreads the pieces over frames while a loading screen shows how far it is.
/// </summary>
public sealed class Scene
{
    private readonly Func<World, IEnumerable<SceneBuildStep>> _steps;

    public Scene(int buildIndex, string name, Action<World> build)
        : this(buildIndex, name, w => InOneStep(build, w))
    {
    }

    public Scene(int buildIndex, string name, Func<World, IEnumerable<SceneBuildStep>> steps)
    {
        BuildIndex = buildIndex;
        Name = name;
        _steps = steps;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    internal IEnumerator<SceneBuildStep> StartBuild(World world) => _steps(world).GetEnumerator();

    private static IEnumerable<SceneBuildStep> InOneStep(Action<World> build, World world)
    {
        build(world);
        yield break;
    }
}

/// <summary>
/// Scenes by build index (and developer scenes by name). A load asked for during a frame starts after that
/// frame. The new scene is built aside, one step of its build at the end of each frame, while the old scene
/// keeps running and drawing (its loading screen reads <see cref="LoadProgress"/>); after the last step the
/// old scene's objects, except those marked to survive loads, are destroyed and the new ones come to life
/// together. A build with no steps therefore swaps at the end of the frame that asked for it. When the
/// world's renderer is an <see cref="IScenePreparer"/>, it gets the built scene ready to draw first, a slice
/// at the end of each frame, and the swap follows in the frame after the last slice. Static fields of
/// components are untouched, so they carry values from one load to the next. A build that throws leaves
/// nothing of itself behind and the old scene running.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, Scene> _byIndex = [];
    private readonly Dictionary<string, Scene> _byName = new(StringComparer.OrdinalIgnoreCase);
    private Scene? _pending;
    private Scene? _building;
    private IEnumerator<SceneBuildStep>? _steps;
    private float? _nextEnds;

    // The renderer getting the built scene ready to draw, and the stretch of the bar its progress fills.
    private IScenePreparer? _preparer;
    private float _preparedFrom;
    private float _preparedTo;
    private bool _readyToSwap;

    internal SceneManager(World world)
    {
        _world = world;
    }

    public Scene? Active { get; private set; }

    /// <summary>Build index of the loaded scene, -1 before the first load or for a developer scene.</summary>
    public int ActiveBuildIndex => Active?.BuildIndex ?? -1;

    /// <summary>Loads completed so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>A load was asked for and its scene is not complete yet.</summary>
    public bool IsLoadPending => _pending is not null || _building is not null;

    /// <summary>How far the current load's build is, 0..1, never falling; 1 once it is complete.</summary>
    public float LoadProgress { get; private set; } = 1f;

    /// <summary>What the current load builds now, as its last step said; null when it has said nothing.</summary>
    public string? LoadStage { get; private set; }

    /// <summary>Raised when a new scene is complete: built, the old one gone, its objects awake.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Raised when a build threw: what it had made is gone and the old scene runs on.</summary>
    public event Action<Scene>? LoadFailed;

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

    /// <summary>
    /// Asks for a load after the current frame. The latest request wins: a later one in the same frame, or
    /// one made while an earlier load is still building, which is then dropped and built again from the start
    /// (the statics a build reads may have changed in between).
    /// </summary>
    public void LoadScene(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var scene))
        {
            Log.Error($"Scene with build index {buildIndex} is not in the build");
            return;
        }

        Request(scene);
    }

    public void LoadScene(string name)
    {
        if (!_byName.TryGetValue(name, out var scene))
        {
            Log.Error($"Scene '{name}' is not in the build");
            return;
        }

        Request(scene);
    }

    /// <summary>Loads at once, every step in a row: the host's first scene, and tests.</summary>
    public void LoadNow(Scene scene)
    {
        _pending = null;
        Begin(scene);
        while (_building is not null)
        {
            Advance();
        }
    }

    public void LoadNow(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var scene))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        }

        LoadNow(scene);
    }

    /// <summary>The end-of-frame point: starts a requested load, then runs one step of the load under way.</summary>
    internal void ApplyPendingLoad()
    {
        if (_pending is { } scene)
        {
            _pending = null;
            Begin(scene);
        }

        if (_building is not null)
        {
            Advance();
        }
    }

    private void Request(Scene scene)
    {
        _pending = scene;
        LoadProgress = 0f;
        LoadStage = null;
    }

    private void Begin(Scene scene)
    {
        Drop();
        _building = scene;
        LoadProgress = 0f;
        LoadStage = null;
        _world.BeginStaging();
        try
        {
            _steps = _world.RunStaged(() => scene.StartBuild(_world));
        }
        catch (Exception ex)
        {
            Fail(ex);
        }
    }

    private void Advance()
    {
        if (_readyToSwap)
        {
            Swap();
            return;
        }

        if (_preparer is not null)
        {
            PrepareSlice();
            return;
        }

        bool more;
        try
        {
            more = _world.RunStaged(_steps!.MoveNext);
        }
        catch (Exception ex)
        {
            Fail(ex);
            return;
        }

        if (more)
        {
            var step = _steps.Current;
            LoadProgress = Math.Max(LoadProgress, Math.Clamp(step.Progress, 0f, 1f));
            LoadStage = step.Next ?? LoadStage;
            _nextEnds = step.NextEnds;
            return;
        }

        DisposeSteps();
        if (_world.Renderer is IScenePreparer preparer && BeginPreparing(preparer))
        {
            PrepareSlice();
            return;
        }

        Swap();
    }

    private bool BeginPreparing(IScenePreparer preparer)
    {
        try
        {
            preparer.BeginPreparing(_world.StagedObjects, _world.CarriedRoots);
        }
        catch (Exception ex)
        {
            Log.Error($"Getting scene '{_building!.Name}' ready to draw failed: {ex}");
            DiscardPreparation(preparer);
            return false;
        }

        _preparer = preparer;
        _preparedFrom = LoadProgress;
        _preparedTo = Math.Clamp(_nextEnds ?? 1f, LoadProgress, 1f);
        return true;
    }

    /// <summary>One slice of the renderer's preparation; a renderer that fails leaves its work to the first frame.</summary>
    private void PrepareSlice()
    {
        var preparer = _preparer!;
        float done;
        try
        {
            done = Math.Clamp(preparer.PrepareSlice(), 0f, 1f);
        }
        catch (Exception ex)
        {
            Log.Error($"Getting scene '{_building!.Name}' ready to draw failed: {ex}");
            _preparer = null;
            DiscardPreparation(preparer);
            _readyToSwap = true;
            return;
        }

        LoadProgress = Math.Max(LoadProgress, _preparedFrom + ((_preparedTo - _preparedFrom) * done));
        _readyToSwap = done >= 1f;
    }

    private void Swap()
    {
        var scene = _building!;
        var preparer = _preparer;
        _building = null;
        _preparer = null;
        _readyToSwap = false;
        _nextEnds = null;
        Active = scene;
        LoadCount++;
        LoadProgress = 1f;
        LoadStage = null;
        _world.CommitStaged();
        if (preparer is not null)
        {
            try
            {
                preparer.CommitPrepared();
            }
            catch (Exception ex)
            {
                Log.Error($"Drawing what was got ready for scene '{scene.Name}' failed: {ex}");
            }
        }

        Loaded?.Invoke(scene);
    }

    private void Fail(Exception ex)
    {
        var scene = _building!;
        Log.Error($"Building scene '{scene.Name}' failed: {ex}");
        Drop();
        LoadFailed?.Invoke(scene);
    }

    /// <summary>Abandons the load under way, if any, with everything it had built.</summary>
    private void Drop()
    {
        if (_building is null)
        {
            return;
        }

        _building = null;
        _readyToSwap = false;
        _nextEnds = null;
        if (_preparer is { } preparer)
        {
            _preparer = null;
            DiscardPreparation(preparer);
        }

        try
        {
            DisposeSteps();
        }
        catch (Exception ex)
        {
            Log.Error($"Dropping a scene build failed: {ex}");
        }

        _world.DiscardStaged();
    }

    private static void DiscardPreparation(IScenePreparer preparer)
    {
        try
        {
            preparer.DiscardPrepared();
        }
        catch (Exception ex)
        {
            Log.Error($"Throwing away what was got ready to draw failed: {ex}");
        }
    }

    private void DisposeSteps()
    {
        var steps = _steps;
        _steps = null;
        if (steps is not null)
        {
            _world.RunStaged(() =>
            {
                steps.Dispose();
                return 0;
            });
        }
    }
}
