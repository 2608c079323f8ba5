using System.Runtime.CompilerServices;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.platform.xdg;

namespace Zephyrunner.Game.crosspromo;

/// <summary>
/// The bridge to the platform's package-listing service: which of the maker's games are installed, the
/// display density, and toasts. Its state belongs to one world (tests run several side by side); the
/// component only marks that the bridge is set up, and a second one removes its own object. When the
/// service cannot start, every call takes its not-ready path: no packages, the screen's own density, no
/// toast. Main thread only.
/// </summary>
public sealed class JarLoader : Behaviour
{
    /// <summary>The object <see cref="GetInstance"/> makes when the scene holds no bridge.</summary>
    public const string ObjectName = "JarLoaderObj";

    private static readonly ConditionalWeakTable<World, BridgeState> States = new();

    /// <summary>The bridge's state in <paramref name="world"/>.</summary>
    public static BridgeState State(World world) => States.GetValue(world, static _ => new BridgeState());

    /// <summary>Chooses the service the bridge attaches to in <paramref name="world"/>; before its first use.</summary>
    public static void UsePlugin(World world, IPackageLister plugin) => State(world).Plugin = plugin;

    /// <summary>Sets the bridge up: its object, then the service (once it attaches, it stays for the run).</summary>
    public static void GetInstance(World world)
    {
        var state = State(world);
        DebugLog(world, "Running GetInstance..");
        if (!state.ScriptReady)
        {
            var obj = world.CreateObject(ObjectName);
            obj.SurvivesSceneLoads = true;
            obj.AddComponent<JarLoader>();
            state.ScriptReady = true;
            DebugLog(world, "JarLoader was created");
        }

        if (state.ActivityContext is not null && state.JavaClass is not null)
        {
            return;
        }

        var plugin = state.Plugin ??= XdgPackageLister.ForThisDesktop();
        int attached;
        try
        {
            attached = plugin.Attach();
        }
        catch (Exception ex)
        {
            Log.Warning($"Package listing could not start: {ex.Message}");
            attached = -1;
        }

        if (attached < 0)
        {
            DebugLog(world, "Failed to attach current thread to Java (Dalvik) VM");
            return;
        }

        state.ActivityContext = world;
        state.JavaClass = plugin;
    }

    /// <summary>
    /// The installed applications whose identifiers start with <paramref name="searchString"/>, each followed
    /// by ","; the empty string when there are none or the service is not ready.
    /// </summary>
    public static string GetPackageList(World world, string searchString)
    {
        GetInstance(world);
        DebugLog(world, "Getting package list..");
        var state = State(world);
        var output = string.Empty;
        if (state.JavaClass is { } service && state.ActivityContext is { } activity)
        {
            DebugLog(world, "About to get package list, here we go!");
            output = Safely(() => service.GetPackageList(activity, searchString), string.Empty) ?? string.Empty;
        }
        else
        {
            DebugLog(world, "The Java class or ActivityContext wasn't ready when getting package list!");
        }

        DebugLog(world, "Getting package list..");
        DebugLog(world, output.Length == 0 ? "Output was null or empty!" : "Output: " + output);
        return output;
    }

    /// <summary>
    /// Whether <see cref="GetPackageList"/> can answer now: the service has gathered its list, or it is not
    /// attached and never will answer more than the empty string.
    /// </summary>
    public static bool IsPackageListReady(World world) => State(world).JavaClass is not { IsListReady: false };

    /// <summary>The display density; without the service, the screen's dots per inch, halves to the even neighbour.</summary>
    public static int GetDensity(World world)
    {
        GetInstance(world);
        DebugLog(world, "Getting display density..");
        var state = State(world);
        if (state.JavaClass is { } service && state.ActivityContext is { } activity)
        {
            return service.GetDensity(activity);
        }

        DebugLog(world, "Failed to get display density!");
        return (int)Math.Round(world.App.ScreenDpi, MidpointRounding.ToEven);
    }

    public static void DisplayToastMessage(World world, string inString)
    {
        GetInstance(world);
        var state = State(world);
        if (state.JavaClass is { } service)
        {
            service.DisplayToast(state.ActivityContext ?? world, inString, 5);
            DebugLog(world, "Toast has been popped!");
        }
        else
        {
            DebugLog(world, "The Java class wasn't ready when displaying a toast!");
        }
    }

    public static void CancelToastMessage(World world)
    {
        GetInstance(world);
        var state = State(world);
        if (state.JavaClass is { } service)
        {
            service.ForceEndToast();
            DebugLog(world, "Toast has been cancelled!");
        }
        else
        {
            DebugLog(world, "The Java class wasn't ready when cancelling a toast!");
        }
    }

    /// <summary>Writes to the log only while the world's bridge has logging on (never, in the game).</summary>
    public static void DebugLog(World world, string Message)
    {
        if (State(world).LoggingEnabled)
        {
            Log.Info(Message);
        }
    }

    protected override void OnCreate()
    {
        var state = State(World);
        if (state.ScriptReady)
        {
            Destroy(SceneObject);
            DebugLog(World, "Destroyed duplicate JarLoader!");
            return;
        }

        state.ScriptReady = true;
    }

    private static T Safely<T>(Func<T> call, T fallback)
    {
        try
        {
            return call();
        }
        catch (Exception ex)
        {
            // The service is outside the game: its failure is an empty answer, not a broken frame.
            Log.Warning($"Package listing failed: {ex.Message}");
            return fallback;
        }
    }

    /// <summary>The bridge's state in one world.</summary>
    public sealed class BridgeState
    {
        /// <summary><see cref="DebugLog"/> writes only when this is set; nothing in the game sets it.</summary>
        public bool LoggingEnabled { get; set; }

        /// <summary>A bridge component exists (or existed) in the world.</summary>
        public bool ScriptReady { get; internal set; }

        /// <summary>The running activity the service answers for, once attached.</summary>
        public World? ActivityContext { get; internal set; }

        /// <summary>The attached service, once attached.</summary>
        public IPackageLister? JavaClass { get; internal set; }

        /// <summary>The service to attach to; the player's desktop unless chosen otherwise.</summary>
        internal IPackageLister? Plugin { get; set; }
    }
}
