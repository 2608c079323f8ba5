using Zephyrunner.Bench;
using Zephyrunner.Dev;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Scripting;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game;
using Zephyrunner.Game.audio;

namespace Zephyrunner;

/// <summary>The zephyrunner program: reads the command line, sets up the data directory and runs the game.</summary>
internal static class Program
{
    /// <summary>Frames a benchmark of a developer scene runs when --frames is not given.</summary>
    private const long DefaultBenchFrames = 900;

    /// <summary>Frames the benchmark route through the game takes at 60 frames a second (garage to landing and beyond).</summary>
    private const long GameRouteFrames = 6600;

    private static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"zephyrunner: {ex.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        return Run(options);
    }

    private static int Run(CommandLine options)
    {
        Log.AddSink(new ConsoleLogSink(options.LogLevel));
        var dataDir = options.ResolveDataDirectory();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The store retries its writes; the player keeps playing and sees why progress is not saved.
            Log.Error($"Cannot create the data directory {dataDir}: {ex.Message}");
        }

        Log.AddSink(new FileLogSink(dataDir, options.LogLevel == LogLevel.Debug ? LogLevel.Debug : LogLevel.Info));
        Log.Info($"Zephyrunner starting; data in {dataDir}");

        IReadOnlyList<ScriptStep>? steps = null;
        if (options.ScriptFile is { } scriptFile)
        {
            try
            {
                steps = ScriptParser.Parse(File.ReadAllText(scriptFile), scriptFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ScriptException)
            {
                Console.Error.WriteLine($"zephyrunner: {ex.Message}");
                return 2;
            }
        }

        // The synthesized music and effects take a moment, and so does compiling the game's code for the
        // first load: both are done on threads of their own while the window opens.
        GameSounds.WarmUpInBackground();
        CodeWarmUp.InBackground(typeof(ZephyrunnerGame).Assembly, typeof(World).Assembly, typeof(DevScenes).Assembly, typeof(Program).Assembly);
        var store = FileKeyValueStore.Open(dataDir);
        var app = new ApplicationServices(options.Headless ? new LoggingUrlOpener() : new DesktopUrlOpener())
        {
            Offline = options.Offline,
            DataDirectory = dataDir,
        };
        var world = new World(new WorldOptions { Store = store, App = app });
        PhysicsWorld.Install(world);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => store.Flush();

        try
        {
            ZephyrunnerGame.Configure(world);
            DevScenes.Register(world);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"zephyrunner: {ex.Message}");
            Log.Error($"Start-up failed: {ex.Message}");
            return 1;
        }

        var width = options.Headless ? HeadlessHost.ScreenWidth : options.Width;
        var height = options.Headless ? HeadlessHost.ScreenHeight : options.Height;
        if (options.Headless)
        {
            UiSystem.Install(world, () => (width, height));
        }

        if (options.Scene is { } sceneName)
        {
            if (!world.Scenes.TryGet(sceneName, out var scene))
            {
                var known = string.Join(", ", world.Scenes.All.Select(s => s.Name).OrderBy(n => n, StringComparer.Ordinal));
                Console.Error.WriteLine($"zephyrunner: no scene named '{sceneName}' (known: {known})");
                return 2;
            }

            world.Scenes.LoadNow(scene);
        }
        else
        {
            if (options.BenchReport is not null)
            {
                BenchPilot.Attach(world);
            }

            ZephyrunnerGame.Start(world);
        }

        var script = steps is null ? null : new ScriptPlayer(world, steps, options.ScriptFile!, new GameStateReport());
        var benchFrames = options.Scene is null ? GameRouteFrames : DefaultBenchFrames;
        var frames = options.Frames ?? (options.BenchReport is not null ? benchFrames : long.MaxValue);
        var bench = options.BenchReport is null ? null : new BenchRecorder(options.Scene ?? "game", frames);
        void BeforeFrame(World w)
        {
            bench?.Sample(w);
            script?.BeforeFrame(w);
        }

        int exit;
        if (options.Headless)
        {
            new HeadlessHost(world).Step(frames, options.Step ?? 1f / 60f, BeforeFrame);
            exit = 0;
        }
        else
        {
            var desktop = new DesktopHost(world, new DesktopOptions
            {
                Width = options.Width,
                Height = options.Height,
                Fullscreen = options.Fullscreen,
                FixedStep = options.Step,
                MaxFrames = frames == long.MaxValue ? null : (int)Math.Min(frames, int.MaxValue),
                DataDirectory = dataDir,
                RenderScale = options.RenderScale,

                // A benchmark measures the frame itself, not the wait for the display.
                Vsync = options.BenchReport is null,
                FrameCap = 0,
            });
            exit = desktop.Run(BeforeFrame);
        }

        store.Flush();
        if (bench is not null)
        {
            bench.Write(options.BenchReport!);
            Log.Info($"Benchmark report written to {options.BenchReport}");
        }

        if (script is { Failure: { } failure })
        {
            Console.Error.WriteLine($"zephyrunner: script failed: {failure}");
            return script.ExitCode;
        }

        if (script is { Finished: false })
        {
            Console.Error.WriteLine("zephyrunner: the run ended before the script finished");
            return 1;
        }

        return exit;
    }
}
