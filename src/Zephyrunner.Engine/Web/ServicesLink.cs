using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Engine.Web;

/// <summary>
/// Where the maker's services are, whether they are still starting, and whether their health endpoint has
/// answered lately (probed on a thread-pool timer, never on the main thread).
/// </summary>
internal sealed class ServicesLink
{
    private readonly object _gate = new();
    private string _address = "";
    private Uri? _base;
    private Task _starting = Task.CompletedTask;
    private CancellationTokenSource? _probe;
    private long _lastAnswerMs = long.MinValue;

    /// <summary>How often the health endpoint is asked.</summary>
    public TimeSpan ProbeInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>An answer older than this no longer counts as reachable (three missed probes).</summary>
    public TimeSpan AnswerFreshness { get; set; } = TimeSpan.FromSeconds(30);

    public string Address => _address;

    public bool AnsweredLately
    {
        get
        {
            var last = Interlocked.Read(ref _lastAnswerMs);
            return last != long.MinValue && Environment.TickCount64 - last <= (long)AnswerFreshness.TotalMilliseconds;
        }
    }

    public void Use(string address, string healthPath, Task? starting, bool probe)
    {
        address = address.Trim().TrimEnd('/');
        Uri? baseUri = null;
        if (address.Length > 0 && (!Uri.TryCreate(address, UriKind.Absolute, out baseUri)
            || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps)))
        {
            throw new ArgumentException($"the services address must be an absolute http or https address, not '{address}'", nameof(address));
        }

        CancellationTokenSource? old;
        var cts = baseUri is not null && probe ? new CancellationTokenSource() : null;
        lock (_gate)
        {
            old = _probe;
            _probe = cts;
            _address = address;
            _base = baseUri;
            _starting = starting ?? Task.CompletedTask;
            Interlocked.Exchange(ref _lastAnswerMs, long.MinValue);
        }

        old?.Cancel();
        if (cts is not null)
        {
            var health = new Uri(baseUri!, healthPath);
            var startingTask = _starting;
            _ = Task.Run(() => ProbeLoopAsync(health, startingTask, cts.Token));
        }
    }

    /// <summary>
    /// A request to the services while they are still starting waits for the start (within the request's own
    /// deadline) rather than meeting a closed port; a start that failed ends it with the reason.
    /// </summary>
    public async Task WaitIfStartingAsync(Uri uri, CancellationToken token)
    {
        Task starting;
        Uri? baseUri;
        lock (_gate)
        {
            starting = _starting;
            baseUri = _base;
        }

        if (starting.IsCompletedSuccessfully || baseUri is null || Uri.Compare(uri, baseUri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
        {
            return;
        }

        try
        {
            await starting.WaitAsync(token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            throw new ServicesUnavailableException($"the services at {baseUri.GetLeftPart(UriPartial.Authority)} did not start: {ex.Message}", ex);
        }
    }

    private async Task ProbeLoopAsync(Uri health, Task starting, CancellationToken token)
    {
        try
        {
            await starting.WaitAsync(token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Services that never started are never reachable; there is nothing to probe.
            return;
        }

        while (!token.IsCancellationRequested)
        {
            using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                deadline.CancelAfter(TimeSpan.FromSeconds(5));
                try
                {
                    using var answer = await SharedHttp.Client.GetAsync(health, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                    if (answer.IsSuccessStatusCode)
                    {
                        Interlocked.Exchange(ref _lastAnswerMs, Environment.TickCount64);
                    }
                    else
                    {
                        Log.Debug($"services health {health}: HTTP {(int)answer.StatusCode}");
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
                {
                    Log.Debug($"services health {health}: {ex.Message}");
                }
            }

            try
            {
                await Task.Delay(ProbeInterval, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}

/// <summary>The services a request was meant for failed to start.</summary>
internal sealed class ServicesUnavailableException(string message, Exception inner) : Exception(message, inner);
