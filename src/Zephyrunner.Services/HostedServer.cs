using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Zephyrunner.Services;

/// <summary>What the services run on: the web application host when deployed, or Kestrel alone inside the game.</summary>
internal abstract class ServicesHost : IAsyncDisposable
{
    public abstract ILoggerFactory Loggers { get; }

    /// <summary>The addresses listened on, once started.</summary>
    public abstract ICollection<string> Addresses { get; }

    /// <summary>Starts answering every request with <paramref name="pipeline"/>.</summary>
    public abstract Task StartAsync(RequestDelegate pipeline, CancellationToken token);

    /// <summary>Completes when the services stop: asked to by the process (hosted), or disposed.</summary>
    public abstract Task RunAsync();

    public abstract ValueTask DisposeAsync();
}

/// <summary>
/// The services as a maker deploys them: the web application host, with its configuration (--urls,
/// ASPNETCORE_URLS), console logging and the process's signals. Kept apart from the services' own code, so
/// the game that embeds them never loads it.
/// </summary>
internal sealed class HostedServer : ServicesHost
{
    private readonly WebApplication _app;

    public HostedServer(ServicesSettings settings, string[]? args)
    {
        var options = new WebApplicationOptions { Args = args ?? [], ContentRootPath = Path.GetFullPath(settings.ContentRoot) };
        var builder = WebApplication.CreateSlimBuilder(options);
        builder.WebHost.ConfigureKestrel(ServicesLimits.Apply);

        // Loopback unless an address is given: the command line's --urls, or the settings'.
        if (settings.Listener is { } listener)
        {
            builder.WebHost.ConfigureKestrel(k => k.ListenHandle((ulong)listener.Handle));
        }
        else if (settings.Urls.Count > 0)
        {
            builder.WebHost.UseUrls([.. settings.Urls]);
        }
        else if (string.IsNullOrEmpty(builder.Configuration["urls"]))
        {
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        }

        if (settings.Log is { } sink)
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(new SinkLoggerProvider(sink));
        }

        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Services.AddSingleton(settings.Time);
        _app = builder.Build();
    }

    public override ILoggerFactory Loggers => _app.Services.GetRequiredService<ILoggerFactory>();

    public override ICollection<string> Addresses => _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];

    public override Task StartAsync(RequestDelegate pipeline, CancellationToken token)
    {
        _app.Run(pipeline);
        return _app.StartAsync(token);
    }

    public override Task RunAsync() => _app.WaitForShutdownAsync();

    public override async ValueTask DisposeAsync()
    {
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            await _app.StopAsync(grace.Token).ConfigureAwait(false);
        }

        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
