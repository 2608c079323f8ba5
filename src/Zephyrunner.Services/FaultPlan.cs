using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;
using Zephyrunner.Protocol;

namespace Zephyrunner.Services;

/// <summary>The ways a test can make the services misbehave for one path.</summary>
public enum FaultKind
{
    /// <summary>Answer <see cref="Fault.Status"/> (404, 500, ...) instead of the resource.</summary>
    Status,

    /// <summary>Wait <see cref="Fault.DelayMs"/> before answering normally.</summary>
    Delay,

    /// <summary>A well-formed answer holding only the first half of the real body.</summary>
    TruncatedBody,

    /// <summary>200 with a JSON content type and an HTML error page as the body.</summary>
    NotJson,

    /// <summary>The catalogue as a JSON object without "slots".</summary>
    CatalogueWithoutSlots,

    /// <summary>200 and 50 MB of body, sent without a length.</summary>
    HugeBody,

    /// <summary>The headers and the start of the body, then the connection is reset.</summary>
    ResetMidBody,

    /// <summary>200 with the resource's image type and a body that is not an image.</summary>
    NotAnImage,

    /// <summary>The catalogue with every image address ending in <see cref="Fault.Segment"/> (say "..", "..%2Fplayer.store").</summary>
    HostileImageAddress,

    /// <summary>Ad requests are answered with no fill.</summary>
    NoFill,

    /// <summary>200 with <see cref="Fault.Body"/> as the body and <see cref="Fault.ContentType"/> as its type (fuzzed answers).</summary>
    Body,
}

/// <summary>One planned misbehaviour.</summary>
public sealed record Fault(FaultKind Kind, int Status = 500, int DelayMs = 0, string Segment = "..", byte[]? Body = null, string ContentType = "application/octet-stream");

/// <summary>
/// Misbehaviour on demand, per request path ("/ad/1.json", "/promo/banners/moonmoth.jpg", or a prefix
/// ending in "*" such as "/promo/*"). It exists only in services started for tests; in-process tests set it
/// directly, out-of-process ones through POST /test/faults.
/// </summary>
public sealed class FaultPlan
{
    public const string ControlPath = "/test/faults";

    /// <summary>Size of the <see cref="FaultKind.HugeBody"/> answer.</summary>
    public const long HugeBodyBytes = 50L * 1024 * 1024;

    private readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.Ordinal);

    public void Set(string path, Fault fault) => _faults[path] = fault;

    public void Clear(string path) => _faults.TryRemove(path, out _);

    public void ClearAll() => _faults.Clear();

    public Fault? For(string path)
    {
        if (_faults.TryGetValue(path, out var exact))
        {
            return exact;
        }

        foreach (var (key, fault) in _faults)
        {
            if (key.EndsWith('*') && path.StartsWith(key.AsSpan(0, key.Length - 1), StringComparison.Ordinal))
            {
                return fault;
            }
        }

        return null;
    }

    /// <summary>The middleware: applies the fault planned for the request's path, if any, around the real handler.</summary>
    internal async Task Apply(HttpContext context, RequestDelegate next)
    {
        var fault = For(context.Request.Path.Value ?? "");
        if (fault is null || fault.Kind is FaultKind.HostileImageAddress or FaultKind.NoFill)
        {
            // These two change what the handlers answer; the handlers look them up themselves.
            await next(context);
            return;
        }

        var response = context.Response;
        switch (fault.Kind)
        {
            case FaultKind.Status:
                await Answers.WriteJson(response, new WireError($"fault plan: status {fault.Status}"), AdWire.Default.WireError, fault.Status);
                return;
            case FaultKind.Delay:
                await Task.Delay(fault.DelayMs, context.RequestAborted);
                await next(context);
                return;
            case FaultKind.NotJson:
                response.ContentType = "application/json";
                await response.WriteAsync("<html><body><h1>502 Bad Gateway</h1></body></html>");
                return;
            case FaultKind.CatalogueWithoutSlots:
                response.ContentType = "application/json";
                await response.WriteAsync("{\"banners\": [], \"note\": \"no slots here\"}");
                return;
            case FaultKind.NotAnImage:
                response.ContentType = context.Request.Path.Value!.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
                await response.WriteAsync("this is not an image, whatever its name says");
                return;
            case FaultKind.Body:
                response.ContentType = fault.ContentType;
                await response.Body.WriteAsync(fault.Body ?? [], context.RequestAborted);
                return;
            case FaultKind.HugeBody:
                response.ContentType = "application/octet-stream";
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'x');
                for (long sent = 0; sent < HugeBodyBytes && !context.RequestAborted.IsCancellationRequested; sent += chunk.Length)
                {
                    await response.Body.WriteAsync(chunk, context.RequestAborted);
                }

                return;
            case FaultKind.TruncatedBody:
            case FaultKind.ResetMidBody:
                await Cut(context, next, fault.Kind == FaultKind.ResetMidBody);
                return;
        }
    }

    private static async Task Cut(HttpContext context, RequestDelegate next, bool reset)
    {
        var real = context.Response.Body;
        using var captured = new MemoryStream();
        context.Response.Body = captured;
        try
        {
            await next(context);
        }
        finally
        {
            context.Response.Body = real;
        }

        var body = captured.ToArray();
        var half = body.Length / 2;
        if (reset)
        {
            context.Response.ContentLength = body.Length;
            await real.WriteAsync(body.AsMemory(0, half));
            await real.FlushAsync();
            context.Abort();
        }
        else
        {
            context.Response.ContentLength = half;
            await real.WriteAsync(body.AsMemory(0, half));
        }
    }

    /// <summary>POST /test/faults {"path", "kind", "status", "delayMs", "segment"} sets; DELETE clears all.</summary>
    internal async Task<IResult> Control(HttpContext context)
    {
        if (HttpMethods.IsDelete(context.Request.Method))
        {
            ClearAll();
            return Answers.NoContent();
        }

        var (text, problem) = await RequestBody.ReadAsync(context);
        if (problem.Length > 0)
        {
            return Answers.Json(new WireError(problem), AdWire.Default.WireError, 400);
        }

        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            var root = doc.RootElement;
            var path = root.GetProperty("path").GetString() ?? "";
            if (!path.StartsWith('/') || !Enum.TryParse<FaultKind>(root.GetProperty("kind").GetString(), ignoreCase: true, out var kind))
            {
                return Answers.Json(new WireError("a fault needs a \"path\" starting with / and a known \"kind\""), AdWire.Default.WireError, 400);
            }

            Set(path, new Fault(
                kind,
                root.TryGetProperty("status", out var s) ? s.GetInt32() : 500,
                root.TryGetProperty("delayMs", out var d) ? d.GetInt32() : 0,
                root.TryGetProperty("segment", out var g) ? g.GetString() ?? ".." : ".."));
            return Answers.NoContent();
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return Answers.Json(new WireError($"not a fault: {ex.Message}"), AdWire.Default.WireError, 400);
        }
    }
}

/// <summary>Reads a request body of at most <see cref="ServicePaths.MaxRequestBytes"/>, or says why not.</summary>
internal static class RequestBody
{
    public static async Task<(string Text, string Problem)> ReadAsync(HttpContext context)
    {
        if (context.Request.ContentLength > ServicePaths.MaxRequestBytes)
        {
            return ("", $"the request body is larger than {ServicePaths.MaxRequestBytes / 1024} KiB");
        }

        var buffer = new byte[ServicePaths.MaxRequestBytes + 1];
        var total = 0;
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(buffer.AsMemory(total), context.RequestAborted)) > 0)
            {
                total += read;
                if (total > ServicePaths.MaxRequestBytes)
                {
                    return ("", $"the request body is larger than {ServicePaths.MaxRequestBytes / 1024} KiB");
                }
            }
        }
        catch (BadHttpRequestException ex)
        {
            return ("", $"the request body could not be read: {ex.Message}");
        }

        try
        {
            return (new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, total), "");
        }
        catch (DecoderFallbackException)
        {
            return ("", "the request body is not UTF-8 text");
        }
    }
}
