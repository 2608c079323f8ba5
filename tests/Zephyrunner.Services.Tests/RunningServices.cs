/*
 * Runs the services inside the test process and gives the tests their address, fault plan and
 * request helpers. xUnit awaits InitializeAsync before the first test of a class and DisposeAsync
 * after the last, so Services is null until then and the members built on it must not be used
 * earlier. The tests of a class share one server and one HttpClient, and whatever state they leave
 * in the server.
 */
using System.Net.Http.Json;
using Zephyrunner.Protocol;

namespace Zephyrunner.Services.Tests;

/// <summary>The shipped content served on 127.0.0.1 with a port the system picks, faults allowed, for one test class.</summary>
public sealed class RunningServices : IAsyncLifetime
{
    public PromoServices Services { get; private set; } = null!;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Not null only because InitializeAsync turns faults on; services created without that setting
    /// have no plan.
    /// </summary>
    public FaultPlan Faults => Services.Faults!;

    /// <summary>
    /// Plain joining, so the path must bring its own leading slash.
    /// </summary>
    public string Url(string path) => Services.Address + path;

    public static string ContentRoot => ServicesSettings.FindContentRoot() ?? throw new InvalidOperationException("the content folder was not found");

    public async Task InitializeAsync()
    {
        Services = PromoServices.Create(new ServicesSettings { ContentRoot = ContentRoot, EnableFaults = true, Log = (_, _) => { } });
        await Services.StartAsync();
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Services.DisposeAsync();
    }

    public Task<HttpResponseMessage> PostJson(string path, string json) =>
        Http.PostAsync(Url(path), new StringContent(json, System.Text.Encoding.UTF8, "application/json"));

    public async Task<AdAnswer> Ask(AdRequest request)
    {
        using var answer = await PostJson(ServicePaths.AdRequest, AdWire.Write(request, AdWire.Default.AdRequest));
        // No fill also comes as a 200, so callers have to look at Filled.
        Assert.Equal(200, (int)answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync(AdWire.Default.AdAnswer))!;
    }

    /// <summary>A GET with the path exactly as given, over a socket of its own; returns the status and the body.</summary>
    public async Task<(int Status, string Body)> RawGet(string path)
    {
        var uri = new Uri(Services.Address);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // HttpClient would resolve segments such as ".." before sending; written by hand, the path
        // reaches the server unchanged. "Connection: close" makes the server end the stream,
        // without which ReadToEndAsync would go on waiting.
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream);
        var text = await reader.ReadToEndAsync();
        // The second word of the status line: "HTTP/1.1 404 Not Found" gives 404.
        var status = int.Parse(text.Split(' ', 3)[1]);
        return (status, text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }

    public async Task AssertStillAnswers()
    {
        using var health = await Http.GetAsync(Url(ServicePaths.Health));
        Assert.Equal(200, (int)health.StatusCode);
    }
}
