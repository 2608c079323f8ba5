using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>Something the delayed invoker can call: no arguments, no result.</summary>
public delegate void Invokable();

/// <summary>
/// A delayed invoker on real time: its calls fall due while the game is paused, as long as frames run. One
/// invoker per world, made on first use on an object of its own; items due in the same frame run in the order
/// they were added, and an item added from inside a call waits for the next frame. A call that throws is
/// logged and dropped without holding up the others.
/// </summary>
public sealed class Invoker : Behaviour
{
    public const string ObjectName = "_PlimsollInvoker";

    private static Invoker? _instance;

    /// <summary>Real seconds since start-up at the previous frame.</summary>
    public float fRealTimeLastFrame;

    /// <summary>Real seconds between the last two frames.</summary>
    public float fRealDeltaTime;

    public readonly List<InvokableItem> invokeList = [];

    public readonly List<InvokableItem> invokeListPendingAddition = [];

    public readonly List<InvokableItem> invokeListExecuted = [];

    /// <summary>The world's invoker, made on an object of its own the first time it is asked for.</summary>
    public static Invoker Instance(World world)
    {
        if (_instance is { IsAlive: true } cached && cached.World == world)
        {
            return cached;
        }

        // The static keeps the last one asked for; another world may have taken it meanwhile.
        _instance = world.FindComponent<Invoker>(includeInactive: true) ?? world.CreateObject(ObjectName).AddComponent<Invoker>();
        return _instance;
    }

    /// <summary>Calls <paramref name="func"/> once <paramref name="delaySeconds"/> of real time have passed.</summary>
    public static void InvokeDelayed(World world, Invokable func, float delaySeconds)
    {
        var invoker = Instance(world);
        invoker.invokeListPendingAddition.Add(new InvokableItem(func, delaySeconds, world.Time.RealTimeSinceStartup));
    }

    public float RealDeltaTime() => fRealDeltaTime;

    protected override void OnUpdate()
    {
        var now = Time.RealTimeSinceStartup;
        fRealDeltaTime = now - fRealTimeLastFrame;
        fRealTimeLastFrame = now;

        invokeList.AddRange(invokeListPendingAddition);
        invokeListPendingAddition.Clear();

        for (var i = 0; i < invokeList.Count; i++)
        {
            var item = invokeList[i];
            if (item.executeAtTime > Time.RealTimeSinceStartup)
            {
                continue;
            }

            try
            {
                item.func?.Invoke();
            }
            catch (Exception ex)
            {
                Log.Error($"{ObjectName}: a delayed call failed: {ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}");
            }

            invokeListExecuted.Add(item);
        }

        foreach (var executed in invokeListExecuted)
        {
            invokeList.Remove(executed);
        }

        invokeListExecuted.Clear();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>One waiting call and the real time (seconds since start-up) at which it falls due.</summary>
    public readonly record struct InvokableItem
    {
        /// <summary>An item due <paramref name="delaySeconds"/> after <paramref name="realTimeNow"/>.</summary>
        public InvokableItem(Invokable? func, float delaySeconds, float realTimeNow)
        {
            this.func = func;
            executeAtTime = realTimeNow + delaySeconds;
        }

        public Invokable? func { get; }

        public float executeAtTime { get; }
    }
}
