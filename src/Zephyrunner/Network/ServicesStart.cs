using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Protocol;
using Zephyrunner.Services;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Zephyrunner.Network;

/// <summary>
/// Points the game at the maker's services: those --services names, else those content.json names, else its
/// own, started inside the program on 127.0.0.1 with a port the system picks. The start runs on a thread of
/// its own while the first scene loads; requests made before it is up wait for it within their own time-out.
/// A start that fails is logged, and the game plays on without promotion and ads. --offline starts nothing.
/// </summary>
internal static class ServicesStart
{
    private static PromoServices? _embedded;

    public static void Connect(World world, string? commandLineAddress, string contentAddress)
    {
        if (world.App.Offline)
        {
            Log.Info("Offline: the maker's services are not started");
            return;
        }

        var address = commandLineAddress ?? contentAddress;
        if (address.Length > 0)
        {
            world.App.UseServices(address, ServicePaths.Health);
            Log.Info($"The maker's services: {address}");
            return;
        }

        // The address is known before anything starts, so the game's first requests can be made at once.
        int port;
        try
        {
            port = ServicesSettings.FreeLoopbackPort();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Log.Error($"The maker's services could not start: no loopback port ({ex.Message}); playing without promotion and ads");
            return;
        }

        var own = $"http://127.0.0.1:{port}";
        var started = Task.Run(() => StartAsync(own));
        world.App.UseServices(own, ServicePaths.Health, started);
    }

    /// <summary>Stops services this program started (at the end of a run).</summary>
    public static void Stop()
    {
        var services = Interlocked.Exchange(ref _embedded, null);
        services?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
    }

    private static async Task StartAsync(string address)
    {
        try
        {
            var root = ServicesSettings.FindContentRoot() ?? throw new InvalidDataException($"no content folder with {PromoContent.CatalogueFile} next to the program");
            var services = PromoServices.Create(new ServicesSettings { ContentRoot = root, Urls = [address], Embedded = true, Log = Forward });
            await services.StartAsync().ConfigureAwait(false);
            _embedded = services;
            Log.Info($"The maker's services started at {services.Address}");
        }
        catch (Exception ex)
        {
            Log.Error($"The maker's services could not start at {address}: {ex.Message}; playing without promotion and ads");
            throw;
        }
    }

    private static void Forward(MsLogLevel level, string message)
    {
        var line = $"services: {message}";
        switch (level)
        {
            case >= MsLogLevel.Error:
                Log.Error(line);
                break;
            case MsLogLevel.Warning:
                Log.Warning(line);
                break;
            default:
                Log.Info(line);
                break;
        }
    }
}
