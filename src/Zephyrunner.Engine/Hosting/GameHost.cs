using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Hosting;

/// <summary>
/// Runs a world: owns the frame sequence (poll the devices, the before-frame hooks, begin the frame, the
/// world's frame, end the frame, commit the store) and the set-up every host shares (the log, the data
/// directory, the store, the world with its physics and UI). A variation overrides only what touches the
/// outside world: the window, the clock, the sound device, the input devices and how addresses are opened.
/// </summary>
public abstract class GameHost
{
    private readonly List<Action<World>> _beforeFrame = [];
    private readonly bool _ownsWorld;
    private WorldAudio? _audio;

    /// <summary>A host around a world its caller built and set up (tests make one for each case).</summary>
    protected GameHost(World world) => World = world;

    /// <summary>
    /// Sets a game up from <paramref name="settings"/>: the console and file log, the data directory, the
    /// store (flushed when the process exits), and a world with physics and UI whose addresses go to
    /// <paramref name="urlOpener"/>.
    /// </summary>
    protected GameHost(HostSettings settings, IUrlOpener urlOpener)
    {
        Log.AddSink(new ConsoleLogSink(settings.LogLevel));
        DataDirectory = settings.DataDirectory;
        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The store retries its writes; the player keeps playing and sees why progress is not saved.
            Log.Error($"Cannot create the data directory {DataDirectory}: {ex.Message}");
        }

        Log.AddSink(new FileLogSink(DataDirectory, settings.LogFileName, settings.LogLevel == LogLevel.Debug ? LogLevel.Debug : LogLevel.Info));
        var owner = DataDirectoryLock.TryTake(DataDirectory, settings.StoreFileName + ".lock");
        if (!owner)
        {
            Log.Warning($"Another copy of the game is using {DataDirectory}; progress is not saved in this window");
        }

        var store = FileKeyValueStore.Open(DataDirectory, settings.StoreFileName, clock: null, readOnly: !owner);
        var app = new ApplicationServices(urlOpener)
        {
            Offline = settings.Offline,
            DataDirectory = DataDirectory,
            ApplicationIdentifier = settings.ApplicationIdentifier,
            UserAgent = settings.UserAgent,
            DataIsReadOnly = !owner,
            Settings = PlayerSettings.Load(DataDirectory, readOnly: !owner),
            KeyBindings = KeyBindings.Load(DataDirectory, readOnly: !owner),
        };
        World = new World(new WorldOptions { Store = store, App = app });
        _ownsWorld = true;
        PhysicsWorld.Install(World);
        UiSystem.Install(World, ScreenSize);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => store.Flush();
    }

    public World World { get; }

    /// <summary>The data directory of a host set up from settings; null when the caller built the world.</summary>
    public string? DataDirectory { get; }

    /// <summary>
    /// Where the world's sound goes, or null for none. Set it before <see cref="Run"/> to replace the host's
    /// own (a file instead of the sound device); the host disposes it when the run ends.
    /// </summary>
    public IAudioOutput? AudioOutput
    {
        get => _audio?.Output;
        set => _audio = value is null ? null : new WorldAudio(value);
    }

    /// <summary>The mixer behind <see cref="AudioOutput"/> (for reports and tests).</summary>
    public Mixer? Mixer => _audio?.Mixer;

    /// <summary>
    /// Runs <paramref name="hook"/> before every frame, after the devices are polled and before the frame sees
    /// its input, so scripts can press keys and move the pointer, and measurements see whole frames.
    /// </summary>
    public void AddBeforeFrame(Action<World> hook) => _beforeFrame.Add(hook);

    public void RemoveBeforeFrame(Action<World> hook) => _beforeFrame.Remove(hook);

    /// <summary>
    /// Opens what the host needs, runs frames until <paramref name="maxFrames"/> have run, the game quits or
    /// the host is closed (a window shut), then closes it all and flushes the store. Returns the exit code.
    /// </summary>
    public int Run(long maxFrames = long.MaxValue)
    {
        if (Open() is { } failure)
        {
            return failure;
        }

        try
        {
            for (long frames = 0; frames < maxFrames && !World.App.QuitRequested; frames++)
            {
                if (!RunFrame())
                {
                    break;
                }
            }
        }
        finally
        {
            Close();
            AudioOutput?.Dispose();
            AudioOutput = null;
            World.Store.Flush();
            if (_ownsWorld)
            {
                World.Dispose();
            }
        }

        return 0;
    }

    /// <summary>The window size the UI is laid out for, in pixels.</summary>
    protected abstract (int Width, int Height) ScreenSize();

    /// <summary>The real time the next frame steps by, in seconds.</summary>
    protected abstract float NextStep();

    /// <summary>Opens the window and devices; an exit code when that fails, else null.</summary>
    protected virtual int? Open() => null;

    /// <summary>Closes what <see cref="Open"/> opened; runs even when a frame threw.</summary>
    protected virtual void Close()
    {
    }

    /// <summary>Reads the devices into the world's input; false when the host is done (its window was closed).</summary>
    protected virtual bool Poll() => true;

    /// <summary>Starts the frame's drawing.</summary>
    protected virtual void BeginFrame()
    {
    }

    /// <summary>Ends the frame: hands the sound of the frame to the output (and, in a window, presents it).</summary>
    protected virtual void EndFrame(float step) => _audio?.Update(World, step);

    /// <summary>One frame of the sequence; false when the host is done or the game quit before it ran.</summary>
    protected bool RunFrame()
    {
        if (!Poll())
        {
            return false;
        }

        for (var i = 0; i < _beforeFrame.Count; i++)
        {
            _beforeFrame[i](World);
        }

        if (World.App.QuitRequested)
        {
            return false;
        }

        World.Input.BeginFrame();
        var step = NextStep();
        BeginFrame();
        World.Frame(step);
        EndFrame(step);
        World.Store.CommitFrame();
        return true;
    }
}
