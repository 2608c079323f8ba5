using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Zephyrunner.Protocol;

namespace Zephyrunner.Services;

/// <summary>
/// Kestrel on its own, for the services inside the game: no generic host, no dependency-injection container,
/// no configuration. A program that embeds the services pays for the server and the answers, not for the
/// hosting a deployed service wants (those cost the game some 4 MB of code and tables). It answers with the
/// same request pipeline as the hosted services.
/// </summary>
internal sealed class EmbeddedServer : ServicesHost
{
    private readonly KestrelServer _server;
    private readonly Services _services;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ILoggerFactory _loggers;

    public EmbeddedServer(ServicesSettings settings)
    {
        _loggers = new SinkLoggerFactory(settings.Log);
        _services = new Services(_loggers);
        var options = new KestrelServerOptions { AddServerHeader = false, ApplicationServices = _services };
        ServicesLimits.Apply(options);
        if (settings.Listener is { } listener)
        {
            options.ListenHandle((ulong)listener.Handle);
        }
        else
        {
            options.Listen(IPAddress.Loopback, 0);
        }

        var transport = new SocketTransportFactory(Options.Create(new SocketTransportOptions()), _loggers);
#pragma warning disable CS0618 // The constructor that takes its parts is the one for a server built without a host.
        _server = new KestrelServer(Options.Create(options), transport, _loggers);
#pragma warning restore CS0618
    }

    public override ILoggerFactory Loggers => _loggers;

    public override ICollection<string> Addresses => _server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];

    public override Task StartAsync(RequestDelegate pipeline, CancellationToken token) => _server.StartAsync(new Application(pipeline, _services), token);

    public override Task RunAsync() => _stopped.Task;

    public override async ValueTask DisposeAsync()
    {
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            await _server.StopAsync(grace.Token).ConfigureAwait(false);
        }

        _server.Dispose();
        _stopped.TrySetResult();
    }

    private sealed class Application(RequestDelegate pipeline, IServiceProvider services) : IHttpApplication<HttpContext>
    {
        public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures) { RequestServices = services };

        public Task ProcessRequestAsync(HttpContext context) => pipeline(context);

        public void DisposeContext(HttpContext context, Exception? exception)
        {
        }
    }

    /// <summary>What the answers ask a request's services for: the log.</summary>
    private sealed class Services(ILoggerFactory loggers) : IServiceProvider
    {
        public object? GetService(Type serviceType) => serviceType == typeof(ILoggerFactory) ? loggers : null;
    }
}

/// <summary>The limits every instance of the services keeps, hosted or embedded.</summary>
internal static class ServicesLimits
{
    public static void Apply(KestrelServerOptions kestrel)
    {
        kestrel.AddServerHeader = false;
        kestrel.Limits.MaxRequestBodySize = ServicePaths.MaxRequestBytes;
        kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
    }
}

/// <summary>Hands log lines to a sink: the services' own from information up, the server's from warnings up.</summary>
internal sealed class SinkLoggerFactory(Action<LogLevel, string>? sink) : ILoggerFactory
{
    public ILogger CreateLogger(string categoryName) => sink is null
        ? NullLogger.Instance
        : new SinkLoggerProvider.SinkLogger(sink, categoryName.StartsWith("Microsoft", StringComparison.Ordinal) ? LogLevel.Warning : LogLevel.Information);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }
}
