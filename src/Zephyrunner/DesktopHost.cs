using Raylib_cs;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner;

/// <summary>How the window host is started (from the command line).</summary>
internal sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>Replaces the measured frame step when set (--dt).</summary>
    public float? FixedStep { get; init; }

    /// <summary>Stop after this many frames when set (--frames).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Where screenshots (F12) go.</summary>
    public string DataDirectory { get; init; } = ".";
}

/// <summary>
/// Runs a world in a native window: polls the devices, steps the frame loop and draws it, until the window
/// closes, the game quits or the frame limit is reached.
/// </summary>
internal sealed class DesktopHost(World world, DesktopOptions options)
{
    public World World { get; } = world;

    /// <summary>
    /// Runs until done. <paramref name="beforeFrame"/> runs after the devices are polled and before the frame
    /// sees its input, so scripts can press keys and move the pointer.
    /// </summary>
    public int Run(Action<World>? beforeFrame = null)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, "Zephyrunner");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (is a display available?)");
            return 1;
        }

        try
        {
            var frames = 0;
            while (!Raylib.WindowShouldClose() && !World.App.QuitRequested)
            {
                if (options.MaxFrames is { } max && frames >= max)
                {
                    break;
                }

                beforeFrame?.Invoke(World);
                World.Input.BeginFrame();
                var step = options.FixedStep ?? Raylib.GetFrameTime();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(115, 158, 217, 255));
                World.Frame(step);
                Raylib.DrawText("Zephyrunner", 20, 20, 32, Color.White);
                Raylib.DrawFPS(20, 60);
                Raylib.EndDrawing();
                frames++;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }

        return 0;
    }
}
