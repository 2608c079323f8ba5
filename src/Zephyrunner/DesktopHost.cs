using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zephyrunner.Audio;
using Zephyrunner.Devices;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Platform;
using Zephyrunner.Rendering;

namespace Zephyrunner;

/// <summary>How the window host is started (from the command line).</summary>
internal sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>The size came from the command line (--size), so it wins over the size remembered from the last run.</summary>
    public bool ExplicitSize { get; init; }

    /// <summary>Replaces the measured frame step when set (--dt).</summary>
    public float? FixedStep { get; init; }

    /// <summary>Wait for the display's refresh before showing a frame (no tearing, no wasted frames).</summary>
    public bool Vsync { get; init; } = true;

    /// <summary>Most frames a second, 0 for no limit (benchmarks turn off vsync and the cap).</summary>
    public int FrameCap { get; init; }

    /// <summary>Smooth edges with 4× multisampling; costly on software renderers.</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>
    /// The share of the window's size the 3D scene is drawn at, fixed; null lets it follow the frame rate, up to
    /// a share picked for the renderer found.
    /// </summary>
    public float? RenderScale { get; init; }
}

/// <summary>
/// Runs a world in a native window: polls the devices, steps the frame loop and draws it, until the window
/// closes, the game quits or the frame limit is reached. F11 toggles fullscreen, F12 saves a screenshot
/// into the data directory's "screenshots" folder, and losing or regaining focus pauses or resumes the
/// application as a phone would on leaving the app. Escape is the game's back key, not a way out. Addresses
/// open in the desktop's browser; the sound plays through the sound device unless another output was set.
/// </summary>
internal sealed class DesktopHost(HostSettings settings, DesktopOptions options) : GameHost(settings, new DesktopUrlOpener())
{
    private DesktopInput? _input;
    private bool _focused = true;

    // Some displays (a virtual one without a window manager) never give the window focus; pausing the game
    // for that would be wrong, so focus only counts once the window has had it.
    private bool _everFocused;
    private bool _screenshotAsked;
    private long _lastPresent;
    private string? _scaleNote;

    // A replaced scene is all garbage once the frame after its swap has run: its memory goes back then.
    private int _framesToRelease;

    /// <summary>The renderer while the window is open (null before <see cref="GameHost.Run"/> and after it).</summary>
    public SceneRenderer? Renderer { get; private set; }

    protected override int? Open()
    {
        // The check's connection stays open until the window has its own: an X server that resets when its
        // last client leaves would otherwise refuse the window in the moment between the two.
        using var display = DisplayConnection.Open(out var problem);
        if (problem is not null)
        {
            Log.Error($"No window can be opened: {problem}; run in a desktop session or under xvfb-run, or pass --headless");
            return 2;
        }

        // Left to itself raylib stops the loop inside its event wait while the window is minimised: the game
        // would neither see the minimise (to pause and go quiet) nor keep its network and sound going, and on
        // the way back it would read the minimise and the return at once, as if nothing had happened.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        var noGpu = NoGpuDevice();
        var glThread = noGpu && RequestMesaGlThread();
        var rasteriserThreads = noGpu ? RequestRasteriserThreads() : null;
        var antialiasing = options.Antialiasing && !noGpu;
        if (antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var settings = World.App.Settings;
        var remembered = options.ExplicitSize ? null : settings.Window;
        Raylib.InitWindow(remembered?.Width ?? options.Width, remembered?.Height ?? options.Height, "Zephyrunner");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (is a display with OpenGL 3.3 available?)");
            return 2;
        }

        // Set once the window library has its connection, so that a display lost mid-run ends in a last save.
        DisplayLoss.Watch(() =>
        {
            World.Store.Flush();
            World.App.Settings.Save();
        });

        // The desktop's scale factor over the 96 dots per inch of an unscaled screen.
        var dpiScale = Raylib.GetWindowScaleDPI().X;
        World.App.ScreenDpi = float.IsFinite(dpiScale) && dpiScale > 0 ? 96f * dpiScale : 96f;

        var software = SoftwareRenderer();
        if (software is not null)
        {
            // Multisampling doubles the cost of every pixel on a CPU rasteriser; sharp edges beat a slide show.
            if (antialiasing)
            {
                NativeGl.Disable(GlMultisample);
            }

            var threads = rasteriserThreads is null ? "" : $"; {rasteriserThreads} rasteriser threads";
            Log.Info(glThread
                ? $"Software OpenGL ({software}); multisampling is off{threads}; Mesa is asked to work on the GL calls in a thread of its own"
                : $"Software OpenGL ({software}); multisampling is off{threads}");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetTargetFPS(Math.Max(0, options.FrameCap));
        WindowIcon.Set();
        if (remembered is { } place && OnSomeMonitor(place))
        {
            Raylib.SetWindowPosition(place.X, place.Y);
        }

        // --fullscreen wins over the mode remembered, for this run.
        _benchTiming = !options.Vsync;
        if (options.Fullscreen)
        {
            settings.WindowMode = WindowMode.Borderless;
        }

        try
        {
            // A software rasteriser starts at the scaler's floor and grows when frames leave room: started at
            // its ceiling, the showroom's first seconds stutter while the scaler steps down.
            Renderer = new SceneRenderer
            {
                RenderScale = options.RenderScale ?? (software is null ? 1f : ResolutionScaler.Floor),
                CpuRasteriser = software is not null,
            };
            _scaler = options.RenderScale is null
                ? new ResolutionScaler(software is null ? 1f : SoftwareRenderScale, FrameBudgetMilliseconds(), Renderer.RenderScale)
                : null;
        }
        catch (InvalidOperationException ex)
        {
            Log.Error($"Could not start the renderer: {ex.Message}");
            Raylib.CloseWindow();
            return 2;
        }

        AudioOutput ??= RaylibAudioOutput.Open();
        _input = new DesktopInput(World.App.KeyBindings);
        World.Input.SetAxisBindings(_input.Bindings.Axes);
        World.Renderer = Renderer;
        World.Scenes.Loaded += _ => _framesToRelease = 2;

        // Logged at the first change of size, either way (a software rasteriser starts small and grows). Made
        // before the first frame: that change may come in the middle of play, where a line built then would be
        // the frame's only allocation.
        _scaleNote = _scaler is null
            ? null
            : $"The 3D view's size follows the frame time ({_scaler.TargetMilliseconds:F1} ms a frame): smaller while frames run longer (down to half the window's size, then with fewer small details), fuller while there is room";
        return null;
    }

    protected override void Close()
    {
        if (Raylib.IsWindowReady())
        {
            RememberWindow();
        }

        if (ReferenceEquals(World.Renderer, Renderer))
        {
            World.Renderer = null;
        }

        // The sound device closes before the window, as raylib wants it.
        AudioOutput?.Dispose();
        AudioOutput = null;
        Renderer?.Dispose();
        Renderer = null;
        Raylib.CloseWindow();
    }

    protected override (int Width, int Height) ScreenSize() =>
        Raylib.IsWindowReady() ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (options.Width, options.Height);

    protected override float NextStep() => options.FixedStep ?? Raylib.GetFrameTime();

    protected override bool Poll()
    {
        if (Raylib.WindowShouldClose())
        {
            Log.Info("Window closed");
            return false;
        }

        var nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        _everFocused |= nowFocused;
        if (_everFocused && nowFocused != _focused)
        {
            _focused = nowFocused;
            Log.Info(_focused ? "Window focused again; the game resumes" : "Window lost focus; the game pauses");
            World.NotifyApplicationPause(!_focused);
        }

        _minimised = Raylib.IsWindowMinimized();
        if (_minimised)
        {
            Thread.Sleep(MinimisedFrameMilliseconds);
        }

        _input!.Poll(World.Input);
        return true;
    }

    protected override void BeginFrame()
    {
        var settings = World.App.Settings;

        // Read from the game's input, not the keyboard, so that a script's "key F11" does what the key does.
        if (World.Input.GetKeyDown(Key.F11))
        {
            settings.WindowMode = settings.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
            settings.Save();
        }

        if (settings.Version != _appliedSettings)
        {
            _appliedSettings = settings.Version;
            ApplySettings(settings);
        }

        if (Mixer is { } mixer)
        {
            mixer.MasterGain = !_focused && settings.MuteWhenUnfocused ? 0f : 1f;
        }

        // A minimised window is not seen: nothing is drawn, and the loop idles instead of spinning.
        World.Renderer = _minimised ? null : Renderer;
        _screenshotAsked = World.Input.GetKeyDown(Key.F12) && !_minimised;
        Raylib.BeginDrawing();
    }

    /// <summary>Puts the settings of the window, the frame pacing and the 3D view's size into effect at once.</summary>
    private void ApplySettings(PlayerSettings settings)
    {
        ApplyWindowMode(settings.WindowMode);

        // A benchmark measures the frame itself: no vsync and no cap, whatever the player chose.
        if (!_benchTiming)
        {
            if (settings.Vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            Raylib.SetTargetFPS(settings.FrameCap);
        }

        // --render-scale pins the scale for the run; otherwise the player's fixed scale, or the scaler's.
        if (options.RenderScale is null && Renderer is { } renderer)
        {
            if (settings.RenderScale is { } fixedScale)
            {
                _scaler = null;
                renderer.RenderScale = fixedScale;
                renderer.FeatureScale = 1f;
            }
            else if (_scaler is null)
            {
                _scaler = new ResolutionScaler(renderer.CpuRasteriser ? SoftwareRenderScale : 1f, FrameBudgetMilliseconds(), renderer.RenderScale);
            }
        }
    }

    private void ApplyWindowMode(WindowMode mode)
    {
        var current = Raylib.IsWindowFullscreen() ? WindowMode.Fullscreen
            : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless
            : WindowMode.Windowed;
        if (current == mode)
        {
            return;
        }

        // Each mode is left for a plain window first; raylib toggles between a mode and the window.
        if (current == WindowMode.Fullscreen)
        {
            Raylib.ToggleFullscreen();
        }
        else if (current == WindowMode.Borderless)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (mode == WindowMode.Fullscreen)
        {
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else if (mode == WindowMode.Borderless)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        Log.Info(mode switch
        {
            WindowMode.Fullscreen => "Fullscreen (F11 for a window)",
            WindowMode.Borderless => "Fullscreen (F11 again for a window)",
            _ => "Back in a window",
        });
    }

    /// <summary>Whether a remembered place still shows the window's title bar on a connected monitor.</summary>
    private static bool OnSomeMonitor(WindowPlacement place)
    {
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            var (w, h) = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            if (place.X + 64 > at.X && place.X < at.X + w - 64 && place.Y >= at.Y && place.Y < at.Y + h - 32)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Keeps the plain window's size and place for the next run, as the window closes.</summary>
    private void RememberWindow()
    {
        var settings = World.App.Settings;
        if (!Raylib.IsWindowFullscreen() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowMinimized() && !options.ExplicitSize)
        {
            var at = Raylib.GetWindowPosition();
            settings.Window = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        settings.Save();
    }

    protected override void EndFrame(float step)
    {
        var renderer = Renderer!;
        if (_screenshotAsked)
        {
            renderer.SaveScreenshot(ScreenshotPath());
        }

        if (!_minimised)
        {
            renderer.FinishFrame();
        }

        base.EndFrame(step);
        Raylib.EndDrawing();
        if (_framesToRelease > 0 && --_framesToRelease == 0)
        {
            MemoryRelease.Now();
        }

        var presented = Stopwatch.GetTimestamp();
        if (_scaler is { } scaler)
        {
            // A minimised or background window may be held back by the desktop: its frame times say nothing
            // about the drawing.
            var milliseconds = _lastPresent != 0 && _focused && !Raylib.IsWindowMinimized()
                ? Stopwatch.GetElapsedTime(_lastPresent, presented).TotalMilliseconds
                : double.NaN;
            if (scaler.ObserveAfterLoads(milliseconds, World.Scenes.LoadCount, World.Scenes.IsLoadPending))
            {
                renderer.RenderScale = scaler.Scale;
                renderer.FeatureScale = scaler.FeatureScale;
                if (_scaleNote is not null)
                {
                    Log.Info(_scaleNote);
                    _scaleNote = null;
                }
            }
        }

        _lastPresent = presented;
    }

    /// <summary>
    /// The frame time the resolution follows: the display's refresh interval when frames wait for it (a 50 Hz
    /// display cannot show 60 frames, however small the view), else 60 frames a second. A CPU rasteriser
    /// chases 60 as well: with Mesa's GL thread and the rasteriser's thread count set here, the smaller sizes
    /// come near it, and the UI stays sharp at the window's size.
    /// </summary>
    private double FrameBudgetMilliseconds()
    {
        var refresh = options.Vsync ? Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) : 0;
        return 1000.0 / (refresh is > 0 and < 60 ? refresh : 60);
    }

    private string ScreenshotPath() =>
        Path.Combine(DataDirectory!, "screenshots", $"zephyrunner-{World.Clock.Now:yyyyMMdd-HHmmss-fff}.png");

    /// <summary>
    /// On Linux, no GPU device node means Mesa will draw on the CPU, known before the window (and its
    /// multisampling) is made.
    /// </summary>
    private static bool NoGpuDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            var dri = Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
            return !dri && !File.Exists("/dev/nvidia0");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private const string MesaGlThread = "mesa_glthread";

    private const string RasteriserThreads = "LP_NUM_THREADS";

    /// <summary>
    /// Asks Mesa to work on the GL calls in a thread of its own, which it reads when the context is made. On a
    /// CPU rasteriser the draw calls' vertex work and triangle setup run in the thread that makes the call, so
    /// without it the game's thread waits on them; with it, that work overlaps the game's own culling and UI
    /// building. A value the player set is left as it is (mesa_glthread=false turns it off).
    /// </summary>
    private static bool RequestMesaGlThread() =>
        SetUnlessSet(MesaGlThread, "true") is { } value && value.Equals("true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// How many threads llvmpipe rasterises with: by default one per core, which leaves none for the game's
    /// thread, the GL thread and the runtime's own, and whichever the system sets aside holds up the frame:
    /// three cores are left to them. On fewer than eight cores, where three would be a large share of the
    /// rasteriser, Mesa's count stands. A value the player set is left as it is.
    /// Returns the count in effect, or null when it is Mesa's own.
    /// </summary>
    private static string? RequestRasteriserThreads() =>
        Environment.ProcessorCount >= 8
            ? SetUnlessSet(RasteriserThreads, (Environment.ProcessorCount - 3).ToString(System.Globalization.CultureInfo.InvariantCulture))
            : Environment.GetEnvironmentVariable(RasteriserThreads);

    /// <summary>
    /// Sets an environment variable the GL driver reads, unless it is set already; returns the value in effect.
    /// The process environment is the C library's, not .NET's copy of it, so it is set through setenv.
    /// </summary>
    private static string? SetUnlessSet(string name, string value)
    {
        if (Environment.GetEnvironmentVariable(name) is { } set)
        {
            return set;
        }

        try
        {
            return SetEnv(name, value, 0) == 0 ? value : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// The largest share on a CPU rasteriser, where every pixel is paid for: three quarters of the size in each
    /// direction shades 56% of the pixels and, stretched with the
    /// UI kept sharp, reads as a slightly softer picture; half the size, the scaler's floor, looks jagged but
    /// beats a slide show.
    /// </summary>
    private const float SoftwareRenderScale = 0.75f;

    private ResolutionScaler? _scaler;

    // Twenty frames a second while minimised: the game goes on (sound, timers) for almost no CPU.
    private const int MinimisedFrameMilliseconds = 50;

    private int _appliedSettings = -1;
    private bool _minimised;
    private bool _benchTiming;

    private const int GlMultisample = 0x809D;

    /// <summary>The OpenGL renderer's name when it draws on the CPU (Mesa's llvmpipe, softpipe), else null.</summary>
    private static string? SoftwareRenderer()
    {
        var name = NativeGl.RendererName();
        return name is not null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                                    name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                                    name.Contains("swrast", StringComparison.OrdinalIgnoreCase))
            ? name
            : null;
    }

    /// <summary>
    /// A connection to the X display, opened before raylib starts because raylib carries on after a failed
    /// display connection and crashes the process instead of reporting it.
    /// </summary>
    private sealed unsafe class DisplayConnection : IDisposable
    {
        private readonly nint _library;
        private readonly delegate* unmanaged<nint, int> _close;
        private nint _connection;

        private DisplayConnection(nint library, delegate* unmanaged<nint, int> close, nint connection)
        {
            _library = library;
            _close = close;
            _connection = connection;
        }

        /// <summary>The open connection, or null with why no window could open in <paramref name="problem"/> (null when we cannot ask).</summary>
        public static DisplayConnection? Open(out string? problem)
        {
            problem = null;
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }

            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                problem = "DISPLAY is not set";
                return null;
            }

            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            {
                // Without Xlib we cannot ask; let the window library try.
                return null;
            }

            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                NativeLibrary.Free(x11);
                return null;
            }

            var connection = ((delegate* unmanaged<nint, nint>)open)(0);
            if (connection == 0)
            {
                NativeLibrary.Free(x11);
                problem = $"the X display {display} does not answer";
                return null;
            }

            return new DisplayConnection(x11, (delegate* unmanaged<nint, int>)close, connection);
        }

        public void Dispose()
        {
            if (_connection != 0)
            {
                _close(_connection);
                _connection = 0;
                NativeLibrary.Free(_library);
            }
        }
    }
}
