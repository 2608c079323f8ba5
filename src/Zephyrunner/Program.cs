using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Game;

namespace Zephyrunner;

internal static class Program
{
    private static int Main(string[] args)
    {
        Log.AddSink(new ConsoleLogSink(LogLevel.Info));
        var frames = 120;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames")
            {
                frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        var world = new World();
        ZephyrunnerGame.Configure(world);
        ZephyrunnerGame.Start(world);
        if (args.Contains("--headless"))
        {
            new HeadlessHost(world).Step(frames);
            return 0;
        }

        return new DesktopHost(world, new DesktopOptions { MaxFrames = frames }).Run();
    }
}
