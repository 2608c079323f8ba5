using System.Diagnostics;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.Threading;
using Zephyrunner.Engine.Timing;

namespace Zephyrunner.Engine.Core;

/// <summary>
/// Everything one running game holds: its objects, clocks, scheduler, scenes, input, store and platform
/// services, and the frame loop that drives them. The engine has no global state besides the log, so
/// several worlds can live side by side in tests.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<SceneObject> _roots = [];
    private readonly ComponentList _starts = new();
    private readonly ComponentList _updates = new();
    private readonly ComponentList _fixedUpdates = new();
    private readonly ComponentList _lateUpdates = new();
    private readonly ComponentList _guis = new();
    private readonly ComponentList _pauseListeners = new();
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly ComponentList _componentDestroyQueue = new();
    private readonly List<SceneObject> _constructed = [];
    private readonly List<SceneObject> _stagedRoots = [];
    private readonly List<SceneObject> _staged = [];
    private RenderSettings _renderSettings = new();
    private RenderSettings? _stagedRenderSettings;
    private int _constructionDepth;
    private bool _staging;
    private bool _listsNeedCompaction;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new GameTime();
        Scheduler = new Scheduler(Time);
        Scenes = new SceneManager(this);
        MainThread = new MainThreadQueue();
        Input = new InputState();
        Clock = options.Clock ?? new SystemClock();
        Store = options.Store ?? KeyValueStore.InMemory();
        App = options.App ?? new ApplicationServices(new LoggingUrlOpener());
    }

    public GameTime Time { get; }

    public Scheduler Scheduler { get; }

    public SceneManager Scenes { get; }

    public MainThreadQueue MainThread { get; }

    public InputState Input { get; }

    /// <summary>The local wall clock (chest timers and the like).</summary>
    public IClock Clock { get; }

    public KeyValueStore Store { get; }

    public ApplicationServices App { get; }

    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>
    /// Lets go of what the world's systems hold outside the managed heap (the physics library's buffers). The
    /// objects stay and can still be destroyed; bodies no longer move and physics queries find nothing.
    /// </summary>
    public void Dispose() => (Physics as IDisposable)?.Dispose();

    /// <summary>
    /// Sky, ambient light and fog of the loaded scene; while a scene build runs, those of the scene it builds,
    /// which take over when that scene is complete.
    /// </summary>
    public RenderSettings RenderSettings => _staging ? _stagedRenderSettings! : _renderSettings;

    /// <summary>Cameras that are active and enabled, in the order they were enabled.</summary>
    public List<Camera> Cameras { get; } = [];

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Hooks other engine parts (UI input, audio, scripts) attach to points of the frame.</summary>
    public FrameHooks Hooks { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    public bool IsConstructing => _constructionDepth > 0;

    /// <summary>Number of components that currently take every-frame callbacks (for reports).</summary>
    public int UpdateListCount => _updates.Count;

    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(this, name);
        if (_staging)
        {
            obj.IsStaged = true;
            _stagedRoots.Add(obj);
            _staged.Add(obj);
        }
        else
        {
            _roots.Add(obj);
            if (IsConstructing)
            {
                _constructed.Add(obj);
            }
        }

        return obj;
    }

    /// <summary>
    /// Builds a tree without callbacks, then runs the creation and enable callbacks of everything built, in
    /// the order it was made, so a component's <c>OnCreate</c> sees the whole tree.
    /// </summary>
    public T Construct<T>(Func<T> build)
    {
        _constructionDepth++;
        T result;
        try
        {
            result = build();
        }
        finally
        {
            _constructionDepth--;
        }

        if (_constructionDepth == 0)
        {
            FinishConstruction();
        }

        return result;
    }

    /// <summary>Finds an object by a path of names from a root ("Canvas/GaragePanel/Play"), inactive ones included.</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != rootName || !root.IsAlive)
            {
                continue;
            }

            if (slash < 0)
            {
                return root;
            }

            var found = root.Find(path[(slash + 1)..]);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first live component of a type anywhere in the world.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            if (!root.IsAlive)
            {
                continue;
            }

            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots)
        {
            if (root.IsAlive)
            {
                root.CollectInChildren(list, includeInactive);
            }
        }

        return list;
    }

    /// <summary>The first live object with that name, searching every level.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindByName(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindWithTag(root, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Queues an object and its descendants for destruction at the end of this frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroying || target.IsDestroyed)
        {
            return;
        }

        MarkDestroying(target);
        _destroyQueue.Add(target);
    }

    public void Destroy(Component target)
    {
        if (target.IsDestroying || target.IsDestroyed)
        {
            return;
        }

        target.IsDestroying = true;
        _componentDestroyQueue.Add(target);
    }

    /// <summary>Destroys at once (scene unloads, tests); prefer <see cref="Destroy(SceneObject)"/>.</summary>
    public void DestroyImmediate(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        MarkDestroying(target);
        DestroyTree(target);
        target.Transform.Parent?.RemoveChildOnDestroy(target.Transform);
        RootsOf(target).Remove(target);
    }

    /// <summary>Tells every component that the application went to the background or came back.</summary>
    public void NotifyApplicationPause(bool paused)
    {
        if (App.IsInBackground != paused)
        {
            App.IsInBackground = paused;
            App.RaiseBackgroundChanged(paused);
        }

        for (var i = 0; i < _pauseListeners.Count; i++)
        {
            var c = _pauseListeners[i];
            if (c.IsActiveAndEnabled)
            {
                var value = paused;
                SafelyCall(c, "OnApplicationPause", () => c.CallApplicationPause(value));
            }
        }
    }

    /// <summary>
    /// One frame, in this order: main-thread queue; the physics steps that are due (starts, fixed-step
    /// callbacks, the step with its trigger callbacks); starts and every-frame callbacks; due delayed calls
    /// and routines; after-update callbacks; drawing (3D, then UI); end-of-frame routines; destruction of
    /// what was queued; the requested scene load. The host commits the store's changes once the frame is shown.
    /// </summary>
    public void Frame(float rawStep)
    {
        if (IsHeld)
        {
            HeldFrame(rawStep);
            return;
        }

        var frameStart = Stopwatch.GetTimestamp();
        Time.BeginFrame(rawStep);
        Hooks.RaiseFrameStart(this);
        MainThread.Drain();
        TickOverlays();

        while (Time.FixedAccumulator >= GameTime.FixedStep - 1e-7)
        {
            Time.FixedAccumulator -= GameTime.FixedStep;
            Time.EnterFixedStep();
            try
            {
                RunStarts();
                RunList(_fixedUpdates, CallbackKinds.FixedUpdate);
                Physics?.Step(GameTime.FixedStep);
            }
            finally
            {
                Time.LeaveFixedStep();
            }
        }

        Physics?.Interpolate((float)(Time.FixedAccumulator / GameTime.FixedStep));
        var physicsEnd = Stopwatch.GetTimestamp();

        RunStarts();
        Hooks.RaiseBeforeUpdate(this);
        RunList(_updates, CallbackKinds.Update);
        Scheduler.RunDueCalls(this);
        Scheduler.RunRoutines();
        RunList(_lateUpdates, CallbackKinds.LateUpdate);
        Hooks.RaiseAfterLateUpdate(this);
        var updateEnd = Stopwatch.GetTimestamp();

        if (Renderer is not null)
        {
            try
            {
                Renderer.Render(this);
            }
            catch (Exception ex)
            {
                Log.Error($"renderer: {ex}");
            }
        }

        var drawEnd = Stopwatch.GetTimestamp();
        Scheduler.RunEndOfFrame();
        FlushDestroyQueue();
        Scenes.ApplyPendingLoad();
        if (_listsNeedCompaction)
        {
            Compact();
        }

        LastTimings = new FrameTimings(
            Stopwatch.GetElapsedTime(frameStart, physicsEnd).TotalMilliseconds,
            Stopwatch.GetElapsedTime(physicsEnd, updateEnd).TotalMilliseconds,
            Stopwatch.GetElapsedTime(updateEnd, drawEnd).TotalMilliseconds,
            Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
        Hooks.RaiseFrameEnd(this);
        Time.EndFrame();
    }

    /// <summary>
    /// Pieces outside the world that run on every frame, held or not (an ad on screen); while one holds the
    /// world, as an ad activity covers a phone's game, no frame of the world runs.
    /// </summary>
    public List<IWorldOverlay> Overlays { get; } = [];

    /// <summary>Whether an overlay holds the world now: its frames then only drain the main-thread queue, route the UI and draw.</summary>
    public bool IsHeld
    {
        get
        {
            for (var i = 0; i < Overlays.Count; i++)
            {
                if (Overlays[i].HoldsWorld)
                {
                    return true;
                }
            }

            return false;
        }
    }

    // Real time runs on (a script's waits count it) while game time, physics, callbacks, routines, the
    // scene load in progress and the destroy queue stand still where they were.
    private void HeldFrame(float rawStep)
    {
        var frameStart = Stopwatch.GetTimestamp();
        Time.BeginHeldFrame(rawStep);
        MainThread.Drain();
        TickOverlays();
        Hooks.RaiseHeldFrame(this);
        if (Renderer is not null)
        {
            try
            {
                Renderer.Render(this);
            }
            catch (Exception ex)
            {
                Log.Error($"renderer: {ex}");
            }
        }

        Store.CommitFrame();
        var total = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        LastTimings = new FrameTimings(0, 0, total, total);
        Hooks.RaiseFrameEnd(this);
        Time.EndFrame();
    }

    private void TickOverlays()
    {
        for (var i = 0; i < Overlays.Count; i++)
        {
            try
            {
                Overlays[i].Tick(this);
            }
            catch (Exception ex)
            {
                Log.Error($"overlay: {ex}");
            }
        }
    }

    /// <summary>Where the last frame's time went (the benchmark reads it).</summary>
    public FrameTimings LastTimings { get; private set; }

    /// <summary>Runs the UI pass callbacks; the renderer calls it between its UI begin and end.</summary>
    public void RunGuiPass() => RunList(_guis, CallbackKinds.Gui);

    /// <summary>Calls the trigger callbacks on every active component of <paramref name="volumeOwner"/>.</summary>
    public void RaiseTriggerEnter(SceneObject volumeOwner, Collider other)
    {
        var components = volumeOwner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.Callbacks & CallbackKinds.TriggerEnter) != 0 && c.IsActiveAndEnabled && c.Started)
            {
                try
                {
                    c.CallTriggerEnter(other);
                }
                catch (Exception ex)
                {
                    ReportFailure(c, "OnTriggerEnter", ex);
                }
            }
        }
    }

    // ---- engine side ----

    internal void AddRoot(SceneObject obj)
    {
        var roots = RootsOf(obj);
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => RootsOf(obj).Remove(obj);

    private List<SceneObject> RootsOf(SceneObject obj) => obj.IsStaged ? _stagedRoots : _roots;

    internal void Register(Component c)
    {
        var kinds = c.Callbacks;
        if ((kinds & CallbackKinds.Update) != 0)
        {
            _updates.Add(c);
        }

        if ((kinds & CallbackKinds.FixedUpdate) != 0)
        {
            _fixedUpdates.Add(c);
        }

        if ((kinds & CallbackKinds.LateUpdate) != 0)
        {
            _lateUpdates.Add(c);
        }

        if ((kinds & CallbackKinds.Gui) != 0)
        {
            _guis.Add(c);
        }

        if ((kinds & CallbackKinds.ApplicationPause) != 0)
        {
            _pauseListeners.Add(c);
        }
    }

    internal void Unregister(Component c) => _listsNeedCompaction = true;

    internal void QueueStart(Component c) => _starts.Add(c);

    /// <summary>Wakes the object's components when the construction in progress ends (waking twice is harmless).</summary>
    internal void NoteConstructed(SceneObject obj)
    {
        if (!obj.IsStaged)
        {
            _constructed.Add(obj);
        }
    }

    internal void Safely(Component c, string callback, Action<Component> body)
    {
        try
        {
            body(c);
        }
        catch (Exception ex)
        {
            ReportFailure(c, callback, ex);
        }
    }

    internal void SafelyCall(Component c, string callback, Action body)
    {
        try
        {
            body();
        }
        catch (Exception ex)
        {
            ReportFailure(c, callback, ex);
        }
    }

    /// <summary>As <see cref="SafelyCall(Component, string, Action)"/>, for a call by name that takes its component.</summary>
    internal void SafelyCall(Component c, string callback, Action<Component> body)
    {
        try
        {
            body(c);
        }
        catch (Exception ex)
        {
            ReportFailure(c, callback, ex);
        }
    }

    internal bool SafelyTest(Component c, Func<bool> condition, bool onFailure)
    {
        try
        {
            return condition();
        }
        catch (Exception ex)
        {
            ReportFailure(c, "wait condition", ex);
            return onFailure;
        }
    }

    internal static void ReportFailure(Component c, string callback, Exception ex)
    {
        var where = c.SceneObject is null ? c.GetType().Name : $"{c.SceneObject.Path} ({c.GetType().Name})";
        Log.Error($"{where}.{callback}: {ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}");
    }

    private void RunStarts()
    {
        // Index loop: a start may create components that want to start in the same pass.
        for (var i = 0; i < _starts.Count; i++)
        {
            var c = _starts[i];
            if (c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            if ((c.Callbacks & CallbackKinds.Start) != 0)
            {
                try
                {
                    c.CallStart();
                }
                catch (Exception ex)
                {
                    ReportFailure(c, "OnStart", ex);
                }
            }
        }

        _starts.Clear();
    }

    private void RunList(ComponentList list, CallbackKinds kind)
    {
        // Components added during the pass are picked up next frame (they have not started yet anyway).
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.EnabledState || c.IsDestroying || c.IsDestroyed)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case CallbackKinds.Update:
                        c.CallUpdate();
                        break;
                    case CallbackKinds.FixedUpdate:
                        c.CallFixedUpdate();
                        break;
                    case CallbackKinds.LateUpdate:
                        c.CallLateUpdate();
                        break;
                    case CallbackKinds.Gui:
                        c.CallGui();
                        break;
                }
            }
            catch (Exception ex)
            {
                ReportFailure(c, kind.ToString(), ex);
            }
        }
    }

    private void FinishConstruction()
    {
        // Activation callbacks may construct more; keep going until nothing new was made.
        while (_constructed.Count > 0)
        {
            var batch = _constructed.ToArray();
            _constructed.Clear();
            foreach (var obj in batch)
            {
                if (obj.ActiveInHierarchy && obj.IsAlive)
                {
                    obj.RunDeferredActivation();
                }
            }
        }
    }

    private void FlushDestroyQueue()
    {
        // Components first: an object destroyed in the same frame takes them anyway.
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            c.RunDestroy();
            c.SceneObject?.RemoveComponent(c);
        }

        _componentDestroyQueue.Clear();

        // OnDestroy may destroy more objects; those go in this same flush.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (obj.IsDestroyed)
            {
                continue;
            }

            DestroyTree(obj);
            obj.Transform.Parent?.RemoveChildOnDestroy(obj.Transform);
            RootsOf(obj).Remove(obj);
        }

        _destroyQueue.Clear();
    }

    internal void UnloadSceneObjects(List<SceneObject>? kept = null)
    {
        FlushDestroyQueue();
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count)
            {
                continue;
            }

            var root = _roots[i];
            if (!root.SurvivesSceneLoads && kept?.Contains(root) != true)
            {
                DestroyImmediate(root);
            }
        }

        FlushDestroyQueue();
    }

    private static void MarkDestroying(SceneObject obj)
    {
        obj.IsDestroying = true;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].IsDestroying = true;
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i);
            MarkDestroying(child.SceneObject);
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            DestroyTree(obj.Transform.GetChild(i).SceneObject);
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].RunDestroy();
        }

        obj.IsDestroyed = true;
        _listsNeedCompaction = true;
    }

    private void Compact()
    {
        _listsNeedCompaction = false;
        CompactList(_updates);
        CompactList(_fixedUpdates);
        CompactList(_lateUpdates);
        CompactList(_guis);
        CompactList(_pauseListeners);
    }

    private static void CompactList(ComponentList list) => list.RemoveAll(static c => c.IsDestroyed);

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.IsAlive)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i);
            var found = FindByName(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindWithTag(SceneObject obj, string tag)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Tag == tag)
        {
            return obj;
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i);
            var found = FindWithTag(child.SceneObject, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
