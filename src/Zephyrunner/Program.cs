using System.Reflection;
using Zephyrunner.Bench;
using Zephyrunner.Dev;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Scripting;
using Zephyrunner.Game;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.scenes.reading;
using Zephyrunner.Network;

namespace Zephyrunner;

/// <summary>The zephyrunner program: reads the command line, picks the host and runs the game in it.</summary>
internal static class Program
{
    /// <summary>The version players and packages see (the project's Version).</summary>
    public static string GameVersion =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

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

        if (options.ShowVersion)
        {
            Console.WriteLine($"zephyrunner {GameVersion}");
            return 0;
        }

        if (options.IconFile is { } iconFile)
        {
            if (Platform.WindowIcon.Export(iconFile, 256))
            {
                return 0;
            }

            Console.Error.WriteLine($"zephyrunner: could not write the icon to {iconFile}");
            return 1;
        }

        return Run(options);
    }

    private static int Run(CommandLine options)
    {
        Platform.MemoryRelease.ConfigureNativeHeap();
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

        if (options.ContentFile is { } contentFile)
        {
            if (!File.Exists(contentFile))
            {
                Console.Error.WriteLine($"zephyrunner: --content: no file {contentFile}");
                return 2;
            }

            GameContent.UseFile(contentFile);
        }

        // The synthesized music and effects take a moment, and so does compiling the game's code for the
        // first load: both are done on threads of their own while the window opens.
        GameSounds.WarmUpInBackground();
        CodeWarmUp.InBackground(typeof(ZephyrunnerGame).Assembly, typeof(World).Assembly, typeof(DevScenes).Assembly, typeof(Program).Assembly);

        var settings = new HostSettings
        {
            DataDirectory = options.ResolveDataDirectory(),
            StoreFileName = ZephyrunnerGame.StoreFileName,
            LogFileName = ZephyrunnerGame.LogFileName,
            ApplicationIdentifier = ZephyrunnerGame.ApplicationIdentifier,
            UserAgent = ZephyrunnerGame.UserAgent,
            LogLevel = options.LogLevel,
            Offline = options.Offline,
        };
        GameHost host = options.Headless
            ? new HeadlessHost(settings, options.Step ?? 1f / 60f)
            : new DesktopHost(settings, new DesktopOptions
            {
                Width = options.Width,
                Height = options.Height,
                Fullscreen = options.Fullscreen,
                ExplicitSize = options.SizeGiven,
                FixedStep = options.Step,
                RenderScale = options.RenderScale,

                // A benchmark measures the frame itself, not the wait for the display.
                Vsync = options.BenchReport is null,
                FrameCap = 0,
            });
        Log.Info($"Zephyrunner starting; data in {settings.DataDirectory}");
        var world = host.World;

        // The loading screen pays for the garbage a load leaves (the old scene, the build's temporaries) with a
        // full, compacting collection as the new scene swaps in: what the downloads, decodes and the services
        // allocate on their threads in play then never brings a collection due in the middle of it, and the
        // memory the build took is handed back rather than kept committed.
        world.Scenes.Loaded += static _ => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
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

        Scene? named = null;
        if (options.Scene is { } sceneName && !world.Scenes.TryGet(sceneName, out named))
        {
            var known = string.Join(", ", world.Scenes.All.Select(s => s.Name).OrderBy(n => n, StringComparer.Ordinal));
            Console.Error.WriteLine($"zephyrunner: no scene named '{sceneName}' (known: {known})");
            return 2;
        }

        // Developer scenes (outside the game's build) show no ads or promotion, and their benchmarks measure
        // them alone.
        var services = named is null || named.BuildIndex >= 0
            ? ServicesStart.Connect(world, options.ServicesAddress, GameContent.Shipped.Data.Services?.Address ?? "", unitsFile: options.ContentFile)
            : null;
        if (named is not null)
        {
            world.Scenes.LoadNow(named);
        }
        else
        {
            if (options.BenchReport is not null)
            {
                // A run longer than the route plays it again and again (a soak).
                BenchPilot.Attach(world, repeat: options.Frames > GameRouteFrames);
            }

            ZephyrunnerGame.Start(world);
        }

        if (options.AudioOut is { } audioOut)
        {
            host.AudioOutput = WavFileOutput.Create(audioOut);
        }

        var script = steps is null ? null : new ScriptPlayer(world, steps, options.ScriptFile!, new GameStateReport());
        var benchFrames = options.Scene is null ? GameRouteFrames : DefaultBenchFrames;
        var frames = options.Frames ?? (options.BenchReport is not null ? benchFrames : long.MaxValue);
        var bench = options.BenchReport is null ? null : new BenchRecorder(options.Scene ?? "game", frames);
        if (bench is not null)
        {
            host.AddBeforeFrame(bench.Sample);
        }

        if (script is not null)
        {
            host.AddBeforeFrame(script.BeforeFrame);
        }

        var exit = host.Run(frames);
        services?.Dispose();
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
