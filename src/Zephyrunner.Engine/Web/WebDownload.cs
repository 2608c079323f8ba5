using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using StbImageSharp;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.Timing;

namespace Zephyrunner.Engine.Web;

/// <summary>What a download should make of the body; combine them (<c>WebBody.Bytes | WebBody.Texture</c>).</summary>
[Flags]
public enum WebBody
{
    None = 0,

    /// <summary>The body as UTF-8 text, in <see cref="WebDownload.Text"/>.</summary>
    Text = 1,

    /// <summary>The body's bytes as received, in <see cref="WebDownload.Bytes"/>.</summary>
    Bytes = 2,

    /// <summary>The body decoded as a PNG, JPEG, BMP, TGA or GIF image, in <see cref="WebDownload.Texture"/>.</summary>
    Texture = 4,

    /// <summary>
    /// The body's bytes, in <see cref="WebDownload.Bytes"/>, refused as <see cref="Texture"/> would refuse them
    /// when their header is no image's or too big an image's, but not decoded: for a picture shown later, if
    /// ever (<see cref="WebDownload.DecodeImage(byte[], string, out Texture2D?)"/> decodes it then).
    /// </summary>
    ImageFile = 8,
}

/// <summary>
/// One request for an http, https or "file:///" address, which a routine waits for by yielding it. All the
/// work (the request, reading the body, decoding text and images) runs off the main thread; the results
/// arrive through the world's main-thread queue, so <see cref="IsDone"/> turns true at the start of a frame
/// and every result member is set by then. <see cref="Error"/> is "" on success, else it says why: a
/// time-out, an HTTP status, a body over its limit (1 MiB for text, 4 MiB when an image is asked for), an
/// image over 4096x4096 or not an image, a file outside the directory its caller named, or --offline (which
/// ends network requests at once, in the call that makes them).
/// </summary>
public sealed class WebDownload : CustomWait, IDisposable
{
    /// <summary>Largest body read when no image is asked for (catalogues, ad answers).</summary>
    public const int TextLimitBytes = 1 << 20;

    /// <summary>Largest body read when an image is asked for.</summary>
    public const int ImageLimitBytes = 4 << 20;

    /// <summary>Largest width and height of an image that is decoded.</summary>
    public const int MaxImageSide = 4096;

    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _whenDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _done;
    private Threading.MainThreadQueue? _deliveredTo;
    private volatile bool _released;

    private WebDownload(string url, WebBody body)
    {
        Url = url;
        Body = body;
    }

    public string Url { get; }

    public WebBody Body { get; }

    /// <summary>The download has ended, with or without an error.</summary>
    public bool IsDone => _done;

    /// <summary>"" on success; otherwise a sentence saying what went wrong.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status of the answer; 0 for files and for requests that got no answer.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The server's clock when it answered (its Date header); null for files and answers without one.</summary>
    public DateTimeOffset? ServerDate { get; private set; }

    /// <summary>The body as text when <see cref="WebBody.Text"/> was asked for; "" otherwise or on error.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The body when <see cref="WebBody.Bytes"/> was asked for; empty otherwise or on error.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The decoded image when <see cref="WebBody.Texture"/> was asked for; null otherwise or on error.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Completes once <see cref="IsDone"/> is true (for code that is not a routine).</summary>
    public Task WhenDone => _whenDone.Task;

    public override bool KeepWaiting => !_done;

    /// <summary>
    /// Starts a GET. A "file:///" address is read only when it lies inside <paramref name="fileRoot"/> (no
    /// "..", no symbolic link leading out); without a root such addresses are refused.
    /// </summary>
    public static WebDownload Get(World world, string url, WebBody body, string? fileRoot = null) =>
        Start(world, HttpMethod.Get, url, null, body, fileRoot);

    /// <summary>Starts a POST of a JSON body to an http or https address (ad requests and ad events).</summary>
    public static WebDownload Post(World world, string url, string json, WebBody body = WebBody.Text) =>
        Start(world, HttpMethod.Post, url, json, body, null);

    /// <summary>Gives the download up: a request still running is cancelled, and the results are let go.</summary>
    public void Dispose()
    {
        _released = true;
        _cancel.Cancel();
        Bytes = [];
        Text = "";
        Texture = null;
    }

    private static WebDownload Start(World world, HttpMethod method, string url, string? json, WebBody body, string? fileRoot)
    {
        world.MainThread.NoteEvent();
        var download = new WebDownload(url ?? "", body) { _deliveredTo = world.MainThread };
        if (!Uri.TryCreate(download.Url.Trim(), UriKind.Absolute, out var uri))
        {
            download.Finish(Outcome.Failed($"'{download.Url}' is not an absolute address"));
            return download;
        }

        if (uri.Scheme == Uri.UriSchemeFile)
        {
            if (method != HttpMethod.Get)
            {
                download.Finish(Outcome.Failed("only GET reads a file:/// address"));
                return download;
            }

            if (string.IsNullOrEmpty(fileRoot))
            {
                download.Finish(Outcome.Failed($"{download.Url}: file:/// addresses are read only inside a directory the caller names"));
                return download;
            }
        }
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            download.Finish(Outcome.Failed($"{download.Url}: only http, https and file:/// addresses are fetched"));
            return download;
        }
        else if (world.App.Offline)
        {
            download.Finish(Outcome.Failed($"{download.Url}: offline (--offline): network requests are switched off"));
            return download;
        }

        var timeout = world.App.DownloadTimeout;
        var app = world.App;
        var queue = world.MainThread;
        _ = Task.Run(async () =>
        {
            var outcome = await download.RunAsync(app, method, uri, json, fileRoot, timeout).ConfigureAwait(false);
            if (outcome.Error.Length > 0)
            {
                Log.Debug($"{method} {download.Url}: {outcome.Error}");
            }

            queue.Post(() => download.Finish(outcome));
        });
        return download;
    }

    private int Limit => (Body & (WebBody.Texture | WebBody.ImageFile)) != 0 ? ImageLimitBytes : TextLimitBytes;

    private async Task<Outcome> RunAsync(Platform.ApplicationServices app, HttpMethod method, Uri uri, string? json, string? fileRoot, TimeSpan timeout)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        deadline.CancelAfter(timeout);
        try
        {
            var (bytes, status, error) = uri.IsFile
                ? await ReadFileAsync(fileRoot!, deadline.Token).ConfigureAwait(false)
                : await FetchAsync(app, method, uri, json, deadline.Token).ConfigureAwait(false);
            return error.Length > 0 ? Outcome.Failed(error, status) : Decode(bytes!, status);
        }
        catch (OperationCanceledException) when (_released)
        {
            return Outcome.Failed("the download was given up");
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed($"{Url}: timed out after {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (ServicesUnavailableException ex)
        {
            return Outcome.Failed($"{Url}: {ex.Message}");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed($"{Url}: {Describe(ex)}");
        }
    }

    private async Task<(byte[]? Bytes, int Status, string Error)> FetchAsync(Platform.ApplicationServices app, HttpMethod method, Uri uri, string? json, CancellationToken token)
    {
        await app.Services.WaitIfStartingAsync(uri, token).ConfigureAwait(false);
        using var request = new HttpRequestMessage(method, uri);
        if (app.UserAgent.Length > 0)
        {
            request.Headers.UserAgent.TryParseAdd(app.UserAgent);
        }
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        }

        using var response = await SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        ServerDate = response.Headers.Date;
        if (!response.IsSuccessStatusCode)
        {
            return (null, status, $"{Url}: HTTP {status} {response.ReasonPhrase}".TrimEnd());
        }

        if (response.Content.Headers.ContentLength is { } length && length > Limit)
        {
            return (null, status, TooLarge($"the answer is {length} bytes"));
        }

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var bytes = await ReadCappedAsync(stream, response.Content.Headers.ContentLength, Limit, token).ConfigureAwait(false);
        return bytes is null ? (null, status, TooLarge("the answer is longer")) : (bytes, status, "");
    }

    private async Task<(byte[]? Bytes, int Status, string Error)> ReadFileAsync(string fileRoot, CancellationToken token)
    {
        if (!FileAddress.TryResolve(Url, fileRoot, out var path, out var problem))
        {
            return (null, 0, $"{Url}: {problem}");
        }

        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return (null, 0, $"{Url}: no such file");
        }

        if (info.Length > Limit)
        {
            return (null, 0, TooLarge($"the file is {info.Length} bytes"));
        }

        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 16384, useAsync: true);
        var bytes = await ReadCappedAsync(stream, info.Length, Limit, token).ConfigureAwait(false);
        return bytes is null ? (null, 0, TooLarge("the file grew while it was read and is longer")) : (bytes, 0, "");
    }

    private string TooLarge(string what) => $"{Url}: {what} than the {Limit / (1 << 20)} MiB a download may hold";

    /// <summary>
    /// Reads to the end, or returns null as soon as more than <paramref name="limit"/> bytes came. A body whose
    /// length is told goes straight into an array of that size: collecting it in a growing buffer and copying
    /// that out left two or three dead arrays of its size on the large-object heap for every picture.
    /// </summary>
    private static async Task<byte[]?> ReadCappedAsync(Stream stream, long? toldLength, int limit, CancellationToken token)
    {
        if (toldLength is not (> 0 and var told) || told > limit)
        {
            return await CollectAsync(stream, [], limit, token).ConfigureAwait(false);
        }

        var body = new byte[told];
        var filled = 0;
        while (filled < body.Length)
        {
            var read = await stream.ReadAsync(body.AsMemory(filled), token).ConfigureAwait(false);
            if (read == 0)
            {
                // Shorter than told (a file cut while it was read): what came is the body.
                return body[..filled];
            }

            filled += read;
        }

        // Longer than told (a file that grew while it was read): the rest is collected after it, within the cap.
        var more = new byte[1];
        return await stream.ReadAsync(more, token).ConfigureAwait(false) == 0
            ? body
            : await CollectAsync(stream, [.. body, more[0]], limit, token).ConfigureAwait(false);
    }

    private static async Task<byte[]?> CollectAsync(Stream stream, byte[] start, int limit, CancellationToken token)
    {
        if (start.Length > limit)
        {
            return null;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            using var collected = new MemoryStream();
            collected.Write(start);
            while (true)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(), token).ConfigureAwait(false);
                if (read == 0)
                {
                    return collected.ToArray();
                }

                if (collected.Length + read > limit)
                {
                    return null;
                }

                collected.Write(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private Outcome Decode(byte[] bytes, int status)
    {
        var text = (Body & WebBody.Text) != 0 ? DecodeText(bytes) : "";
        Texture2D? texture = null;
        if ((Body & WebBody.Texture) != 0)
        {
            var problem = DecodeImage(bytes, out texture);
            if (problem.Length > 0)
            {
                return Outcome.Failed($"{Url}: {problem}", status);
            }
        }

        if ((Body & WebBody.ImageFile) != 0 && ReadImageSize(bytes, out _, out _) is { Length: > 0 } refused)
        {
            return Outcome.Failed($"{Url}: {refused}", status);
        }

        return new Outcome("", status, text, (Body & (WebBody.Bytes | WebBody.ImageFile)) != 0 ? bytes : [], texture);
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    private string DecodeImage(byte[] bytes, out Texture2D? texture)
    {
        var path = Uri.TryCreate(Url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : Url;
        return DecodeImage(bytes, Path.GetFileName(path), out texture);
    }

    /// <summary>
    /// Reads an image's size from its header, refusing what is no image or bigger than
    /// <see cref="MaxImageSide"/> a side; the error text, empty when it is fine. Nothing is decoded.
    /// </summary>
    public static string ReadImageSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        ImageInfo? info;
        using (var header = new MemoryStream(bytes, writable: false))
        {
            info = ImageInfo.FromStream(header);
        }

        if (info is not { } found)
        {
            return "the body is not an image (no PNG, JPEG, BMP, TGA or GIF header)";
        }

        if (found.Width <= 0 || found.Height <= 0 || found.Width > MaxImageSide || found.Height > MaxImageSide)
        {
            return $"the image is {found.Width}x{found.Height}; at most {MaxImageSide}x{MaxImageSide} is decoded";
        }

        (width, height) = (found.Width, found.Height);
        return "";
    }

    /// <summary>
    /// Decodes a PNG, JPEG, BMP, TGA or GIF file's bytes as <see cref="WebBody.Texture"/> does (on any thread);
    /// the error text, empty on success. The texture lets its pixels go once the UI has uploaded it.
    /// </summary>
    public static string DecodeImage(byte[] bytes, string name, out Texture2D? texture)
    {
        texture = null;
        if (JpegHeader.IsJpeg(bytes) && JpegHeader.Problem(bytes) is { Length: > 0 } broken)
        {
            return "the image could not be decoded: " + broken;
        }

        var problem = ReadImageSize(bytes, out _, out _);
        if (problem.Length > 0)
        {
            return problem;
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            // The decoder reports broken data by throwing whatever its parser met first.
            return $"the image could not be decoded: {ex.Message}";
        }

        if (image.Data is null || image.Data.Length != image.Width * image.Height * 4)
        {
            return "the image could not be decoded";
        }

        texture = new Texture2D(image.Width, image.Height, image.Data, name) { Repeat = false, ReleasePixelsOnUpload = true };
        return "";
    }

    private static string Describe(Exception ex)
    {
        var message = ex.Message;
        for (var inner = ex.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!message.Contains(inner.Message, StringComparison.Ordinal))
            {
                message += $" ({inner.Message})";
            }
        }

        return message;
    }

    private void Finish(Outcome outcome)
    {
        if (!_released)
        {
            Error = outcome.Error;
            StatusCode = outcome.Status;
            Text = outcome.Text;
            Bytes = outcome.Bytes;
            Texture = outcome.Texture;
        }

        _done = true;
        _deliveredTo?.NoteDownloadDone();
        _whenDone.TrySetResult();
    }

    private readonly record struct Outcome(string Error, int Status, string Text, byte[] Bytes, Texture2D? Texture)
    {
        public static Outcome Failed(string error, int status = 0) => new(error, status, "", [], null);
    }
}
