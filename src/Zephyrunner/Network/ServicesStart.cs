using System.Net.Sockets;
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
internal sealed class ServicesStart : IDisposable
{
    private readonly Task<PromoServices> _starting;

    private ServicesStart(Task<PromoServices> starting) => _starting = starting;

    /// <summary>
    /// Points the world at the services to use; returns the ones it started here (to be disposed at the end of
    /// the run), or null when it started none. <paramref name="contentRoot"/> is where they read what they
    /// serve; by default the content folder shipped with the program. <paramref name="unitsFile"/> is the
    /// content file the game was started with (--content), whose ad units they serve in place of the shipped ones.
    /// </summary>
    public static ServicesStart? Connect(World world, string? commandLineAddress, string contentAddress, string? contentRoot = null, string? unitsFile = null)
    {
        if (world.App.Offline)
        {
            Log.Info("Offline: the maker's services are not started");
            return null;
        }

        var address = commandLineAddress ?? contentAddress;
        if (address.Length > 0)
        {
            world.App.UseServices(address, ServicePaths.Health);
            Log.Info($"The maker's services: {address}");
            return null;
        }

        // The socket is opened here, so the address is known (and the port held) before anything starts, and
        // the game's first requests can be made at once.
        Socket listener;
        try
        {
            listener = ServicesSettings.ListenOnLoopback();
        }
        catch (SocketException ex)
        {
            Log.Error($"The maker's services could not start: no loopback port ({ex.Message}); playing without promotion and ads");
            return null;
        }

        var own = $"http://{listener.LocalEndPoint}";
        var started = Task.Run(() => StartAsync(listener, own, contentRoot, unitsFile));
        world.App.UseServices(own, ServicePaths.Health, started);
        return new ServicesStart(started);
    }

    /// <summary>Stops the services, waiting a moment for a start still under way.</summary>
    public void Dispose()
    {
        try
        {
            if (_starting.Wait(TimeSpan.FromSeconds(3)))
            {
                _starting.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
            }
        }
        catch (AggregateException)
        {
            // A start that failed was logged when it did; there is nothing to stop.
        }
    }

    private static async Task<PromoServices> StartAsync(Socket listener, string address, string? contentRoot, string? unitsFile)
    {
        try
        {
            var root = contentRoot ?? ServicesSettings.FindContentRoot() ?? throw new InvalidDataException($"no content folder with {PromoContent.CatalogueFile} next to the program");
            var services = PromoServices.Create(new ServicesSettings { ContentRoot = root, UnitsFile = unitsFile, Listener = listener, Embedded = true, Log = Forward });
            await services.StartAsync().ConfigureAwait(false);
            Log.Info($"The maker's services started at {services.Address}");
            return services;
        }
        catch (Exception ex)
        {
            listener.Dispose();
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
