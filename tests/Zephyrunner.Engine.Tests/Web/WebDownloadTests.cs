/*
 * Runs WebDownload against a loopback server and temporary files, checking what a finished
 * download holds, how a failed one reports itself, and how the app's services address affects
 * requests and reachability. A test starts a download with Get, then StepUntilDone runs frames,
 * because a network result reaches the world when a frame starts. Success is an empty Error; a
 * failure carries a message and leaves the results empty. Reachability probes need no frames, so
 * that test polls with WaitFor instead. Both helpers have a wall-clock limit, so a hang becomes a
 * failed assertion.
 */
using System.Diagnostics;
using System.Text;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Tests.Support;
using Zephyrunner.Engine.Web;

namespace Zephyrunner.Engine.Tests.Web;

/// <summary>
/// Downloads over real loopback HTTP and real files: results arrive at a frame's start on the main thread,
/// and every limit ends a download with an error that says which limit it met.
/// </summary>
public class WebDownloadTests
{
    /// <summary>
    /// An 8x4 image whose texel at even x + y is opaque red and at odd x + y is blue with alpha
    /// 128. The two differ in every channel but green, so a test can check channel order and alpha
    /// from the first eight bytes.
    /// </summary>
    private static readonly byte[] Checker = PngFile.Encode(8, 4, (x, y) => ((x + y) % 2 == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)128)));

    /// <summary>
    /// Steps the world in a loop until the download is done, sleeping 2 ms a turn so the network
    /// work can progress. The 20 s limit is longer than the 10 s download timeout used below, so a
    /// download that times out reports its own error first. One that is already done returns
    /// without running a frame.
    /// </summary>
    internal static void StepUntilDone(World world, WebDownload download)
    {
        var host = new HeadlessHost(world);
        var clock = Stopwatch.StartNew();
        while (!download.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{download.Url} did not finish");
            Thread.Sleep(2);
            host.Step(1, 0.01f);
        }
    }

    [Fact]
    public void Text_bytes_and_a_decoded_texture_arrive_on_the_main_thread_at_a_frame_start()
    {
        // The JSON answer begins with a byte order mark, which the expected text below lacks:
        // decoding must drop it.
        using var server = new LoopbackServer((req, s) => req.Path switch
        {
            "/ad/1.json" => LoopbackServer.Respond(s, 200, "application/json", "\uFEFF{\"slots\": []}"),
            _ => LoopbackServer.Respond(s, 200, "image/png", Checker),
        });
        var world = new World();
        var text = WebDownload.Get(world, server.Url("/ad/1.json"), WebBody.Text);
        var image = WebDownload.Get(world, server.Url("/art/checker.png?3"), WebBody.Bytes | WebBody.Texture);
        // Time enough for both loopback answers to come in; IsDone must still be false because no
        // frame has run since Get.
        Thread.Sleep(200);
        Assert.False(text.IsDone, "results wait for the main thread's next frame");
        Assert.True(text.KeepWaiting);

        StepUntilDone(world, text);
        StepUntilDone(world, image);
        Assert.Equal("", text.Error);
        Assert.Equal(200, text.StatusCode);
        Assert.Equal("{\"slots\": []}", text.Text);
        // Just the forms asked for in WebBody are filled: a Text download leaves Bytes empty and
        // Texture null, while the image asked for Bytes and Texture together.
        Assert.Empty(text.Bytes);
        Assert.Null(text.Texture);

        Assert.Equal("", image.Error);
        Assert.Equal(Checker, image.Bytes);
        var texture = image.Texture!;
        // The texture takes its name from the last path segment, without the "?3" query.
        Assert.Equal((8, 4, "checker.png"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(255, texture.Pixels[0]);
        // The texel at x 1, y 0 occupies bytes 4 to 7 and is blue: red 0, blue 255, alpha 128.
        // Blue still reads 255 at half alpha, so the colour is not premultiplied.
        Assert.Equal((0, 255, 128), (texture.Pixels[4], texture.Pixels[6], texture.Pixels[7]));
        Assert.True(image.WhenDone.IsCompleted);
    }

    [Fact]
    public void An_image_file_arrives_undecoded_and_decodes_later_into_a_texture_that_can_let_its_pixels_go()
    {
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "image/png", Checker));
        var world = new World();
        // ImageFile delivers the encoded bytes and leaves Texture null, so the caller picks the
        // moment to decode.
        var download = WebDownload.Get(world, server.Url("/art/checker.png"), WebBody.ImageFile);
        StepUntilDone(world, download);

        Assert.Equal("", download.Error);
        Assert.Equal(Checker, download.Bytes);
        Assert.Null(download.Texture);
        // ReadImageSize and DecodeImage return an error text, empty on success, and hand their
        // result back through out parameters.
        Assert.Equal("", WebDownload.ReadImageSize(download.Bytes, out var width, out var height));
        Assert.Equal((8, 4), (width, height));

        Assert.Equal("", WebDownload.DecodeImage(download.Bytes, "checker.png", out var texture));
        Assert.Equal((8, 4, 255), (texture!.Width, texture.Height, texture.Pixels[0]));
        Assert.True(texture.ReleasePixelsOnUpload);
        // Releasing empties Pixels for good: Apply has nothing left to upload and throws.
        texture.ReleasePixels();
        Assert.True(texture.PixelsReleased);
        Assert.Empty(texture.Pixels);
        Assert.Throws<InvalidOperationException>(texture.Apply);

        // Half the file keeps the PNG header but cuts the pixel data, so decoding fails with a
        // message and a null texture instead of an exception.
        Assert.Contains("could not be decoded", WebDownload.DecodeImage(Checker[..(Checker.Length / 2)], "half.png", out var broken), StringComparison.Ordinal);
        Assert.Null(broken);

        // A texture made in the game is its maker's to change, so it keeps its pixels.
        Assert.Throws<InvalidOperationException>(new Zephyrunner.Engine.Rendering.Texture2D(2, 2).ReleasePixels);
    }

    [Fact]
    public void A_jpeg_decodes_to_its_size_in_rgba()
    {
        var jpeg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Web", "fixtures", "banner-320x50.jpg"));
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "image/jpeg", jpeg));
        var world = new World();
        var download = WebDownload.Get(world, server.Url("/promo/ads/moonmoth-320x50.jpg"), WebBody.Texture);
        StepUntilDone(world, download);

        Assert.Equal("", download.Error);
        Assert.Equal((320, 50), (download.Texture!.Width, download.Texture.Height));
        // JPEG carries no alpha, so byte 3, the first texel's alpha, must be filled in as 255.
        Assert.Equal(255, download.Texture.Pixels[3]);
        Assert.Empty(download.Bytes);
    }

    /// <summary>
    /// Each row is a fault for the server to play, the body form asked for, and a fragment the
    /// error must contain. The size, dimension and not-an-image faults appear for both Texture and
    /// ImageFile, since those checks must hold even when nothing is decoded.
    /// </summary>
    public static TheoryData<string, WebBody, string> Faults() => new()
    {
        { "slow", WebBody.Text, "timed out after 0.4 s" },
        { "status404", WebBody.Text, "HTTP 404" },
        { "text-over-1MiB-declared", WebBody.Text, "than the 1 MiB a download may hold" },
        { "text-over-1MiB-chunked", WebBody.Text, "than the 1 MiB a download may hold" },
        { "image-over-4MiB", WebBody.Texture, "than the 4 MiB a download may hold" },
        { "image-5000-wide", WebBody.Texture, "the image is 5000x16; at most 4096x4096 is decoded" },
        { "broken-image", WebBody.Texture, "the image could not be decoded" },
        { "not-an-image", WebBody.Bytes | WebBody.Texture, "the body is not an image" },
        { "image-over-4MiB", WebBody.ImageFile, "than the 4 MiB a download may hold" },
        { "image-5000-wide", WebBody.ImageFile, "the image is 5000x16; at most 4096x4096 is decoded" },
        { "not-an-image", WebBody.ImageFile, "the body is not an image" },
        { "reset-mid-body", WebBody.Text, "127.0.0.1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_limit_and_each_broken_answer_ends_the_download_with_its_own_error(string fault, WebBody body, string expected)
    {
        using var server = new LoopbackServer(async (req, s) =>
        {
            switch (fault)
            {
                case "slow":
                    // Well past the 0.4 s timeout set for this case, so the answer comes too late.
                    await Task.Delay(3000);
                    await LoopbackServer.Respond(s, 200, "text/plain", "late");
                    break;
                case "status404":
                    await LoopbackServer.Respond(s, 404, "text/plain", "nothing here");
                    break;
                case "text-over-1MiB-declared":
                    // One byte over the limit with the length declared, so the header alone shows
                    // that it is too big.
                    await LoopbackServer.Respond(s, 200, "application/json", new byte[WebDownload.TextLimitBytes + 1]);
                    break;
                case "text-over-1MiB-chunked":
                    // One and a half times the limit with no declared length, so the excess can be
                    // noticed only by counting bytes as they arrive.
                    await LoopbackServer.Respond(s, 200, "application/json", new byte[(3 * WebDownload.TextLimitBytes) / 2], declareLength: false);
                    break;
                case "image-over-4MiB":
                    // Starts with a valid PNG and pads it with zeros past the limit, so size is
                    // what ends it, not a bad signature.
                    await LoopbackServer.Respond(s, 200, "image/png", [.. Checker, .. new byte[WebDownload.ImageLimitBytes]]);
                    break;
                case "image-5000-wide":
                    // Width 5000 exceeds 4096, but 5000 x 16 texels of four bytes are about 320
                    // KB, far below 4 MiB, so the dimension check is the one that answers.
                    await LoopbackServer.Respond(s, 200, "image/png", PngFile.Encode(5000, 16, (_, _) => (1, 2, 3, 255)));
                    break;
                case "broken-image":
                    var whole = PngFile.Encode(64, 64, (x, y) => ((byte)(x * 7), (byte)(y * 3), (byte)(x ^ y), 255));
                    // The header survives in the first half, so the size check passes and the
                    // failure comes from decoding.
                    await LoopbackServer.Respond(s, 200, "image/png", whole[..(whole.Length / 2)]);
                    break;
                case "not-an-image":
                    // Labelled image/png but holding HTML: the body's content decides, not its
                    // content type.
                    await LoopbackServer.Respond(s, 200, "image/png", "<html>not found</html>");
                    break;
                case "reset-mid-body":
                    // Written by hand because the head promises 5000 bytes and just 9 of them
                    // follow.
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 5000\r\n\r\n{\"slots\":"));
                    break;
            }
        });
        var world = new World();
        // Only the slow answer is meant to time out: on a loaded machine any other can take longer than that.
        world.App.DownloadTimeout = TimeSpan.FromSeconds(fault == "slow" ? 0.4 : 10);
        var download = WebDownload.Get(world, server.Url("/x"), body);
        StepUntilDone(world, download);

        Assert.Contains(expected, download.Error, StringComparison.Ordinal);
        // No partial result is left behind: even the 9 bytes received before the reset do not show
        // up in Text.
        Assert.Equal("", download.Text);
        Assert.Empty(download.Bytes);
        Assert.Null(download.Texture);
    }

    [Fact]
    public void File_addresses_are_read_inside_the_named_directory_and_nowhere_else()
    {
        using var dir = new TempDirectory();
        // The permitted root is a subfolder, so secret.txt beside it is a real, readable file that
        // lies outside. The two links lead there from within the root, one to the file itself and
        // one to its parent directory.
        var root = Directory.CreateDirectory(Path.Combine(dir.Path, "cache")).FullName;
        File.WriteAllBytes(Path.Combine(root, "racer_17.png"), Checker);
        File.WriteAllText(Path.Combine(dir.Path, "secret.txt"), "player data");
        File.CreateSymbolicLink(Path.Combine(root, "link.txt"), Path.Combine(dir.Path, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "up"), dir.Path);
        var world = new World();
        world.App.Offline = true;

        // The form a cache builds, "file:///" + an absolute path (four slashes), is read, offline too.
        var inside = WebDownload.Get(world, "file:///" + Path.Combine(root, "racer_17.png"), WebBody.Bytes | WebBody.Texture, root);
        StepUntilDone(world, inside);
        Assert.Equal("", inside.Error);
        Assert.Equal(8, inside.Texture!.Width);

        // The paths try plain and percent-encoded parent steps, a direct path, and links to a file
        // and a directory. With a null root even racer_17.png, which exists, is refused, and a
        // missing file inside the root gets an error of its own.
        var refused = new (string Url, string? Root, string Expected)[]
        {
            ("file://" + root + "/../secret.txt", root, "is outside"),
            ("file://" + root + "/..%2Fsecret.txt", root, "is outside"),
            ("file://" + dir.File("secret.txt"), root, "is outside"),
            ("file://" + root + "/link.txt", root, "is a link that leads outside"),
            ("file://" + root + "/up/secret.txt", root, "is a link that leads outside"),
            ("file://" + root + "/racer_17.png", null, "only inside a directory the caller names"),
            ("file://" + root + "/missing.png", root, "no such file"),
        };
        foreach (var (url, fileRoot, expected) in refused)
        {
            var download = WebDownload.Get(world, url, WebBody.Text, fileRoot);
            StepUntilDone(world, download);
            Assert.Contains(expected, download.Error, StringComparison.Ordinal);
            Assert.Equal("", download.Text);
        }
    }

    [Fact]
    public void Offline_and_unusable_addresses_fail_in_the_call_that_makes_them()
    {
        var world = new World();
        world.App.Offline = true;
        foreach (var (url, expected) in new[]
        {
            ("http://127.0.0.1:9/ad/1.json", "offline"),
            ("https://example.invalid/a.png", "offline"),
            ("ftp://example.invalid/a.png", "only http, https and file:/// addresses"),
            ("not a url", "is not an absolute address"),
        })
        {
            var download = WebDownload.Get(world, url, WebBody.Text);
            // Done straight after Get, with no frame run. The ftp address reports its scheme
            // although the app is offline, so the address is judged before the offline state.
            Assert.True(download.IsDone, url);
            Assert.Contains(expected, download.Error, StringComparison.Ordinal);
        }

        Assert.False(world.App.IsInternetReachable);
    }

    [Fact]
    public void A_request_made_while_the_services_start_waits_for_them_and_one_for_a_failed_start_says_so()
    {
        var port = LoopbackServer.FreePort();
        var world = new World();
        var started = new TaskCompletionSource();
        world.App.UseServices($"http://127.0.0.1:{port}", "/health", started.Task);
        Assert.Equal($"http://127.0.0.1:{port}", world.App.ServicesAddress);

        var early = WebDownload.Get(world, $"http://127.0.0.1:{port}/ad/1.json", WebBody.Text);
        // Nothing listens on the port yet. A request sent at once would be refused during this
        // pause; this one must still be waiting for the started task.
        Thread.Sleep(300);
        using var server = new LoopbackServer((_, s) => LoopbackServer.Respond(s, 200, "application/json", "{\"slots\":[]}"), port);
        // Completed only after the server is listening, since this is what lets the waiting
        // request go out.
        started.SetResult();
        StepUntilDone(world, early);
        Assert.Equal("", early.Error);
        Assert.Equal("{\"slots\":[]}", early.Text);

        var failed = new TaskCompletionSource();
        world.App.UseServices($"http://127.0.0.1:{LoopbackServer.FreePort()}", "/health", failed.Task);
        var doomed = WebDownload.Get(world, world.App.ServicesAddress + "/ad/1.json", WebBody.Text);
        // The request was made while the start was still pending; the start's exception message
        // must end up in the download's error.
        failed.SetException(new IOException("address already in use"));
        StepUntilDone(world, doomed);
        Assert.Contains("did not start: address already in use", doomed.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_internet_is_reachable_while_the_services_health_endpoint_answers()
    {
        // Captured by the server's handler, so flipping it turns later health answers from 200
        // into 503.
        var healthy = true;
        using var server = new LoopbackServer((req, s) => req.Path == "/health" && healthy
            ? LoopbackServer.Respond(s, 200, "application/json", "{\"status\":\"ok\"}")
            : LoopbackServer.Respond(s, 503, "text/plain", "down"));
        var world = new World();
        Assert.False(world.App.IsInternetReachable);
        // Short times keep the test quick: probes run every 50 ms, and a good answer stops
        // counting after 400 ms, well inside WaitFor's limit.
        world.App.Services.ProbeInterval = TimeSpan.FromMilliseconds(50);
        world.App.Services.AnswerFreshness = TimeSpan.FromMilliseconds(400);
        // The trailing slash must be dropped, so that ServicesAddress plus a path beginning with
        // "/" has a single slash.
        world.App.UseServices(server.Address + "/", "/health");
        Assert.Equal(server.Address, world.App.ServicesAddress);

        WaitFor(() => world.App.IsInternetReachable, "the first answer");
        healthy = false;
        WaitFor(() => !world.App.IsInternetReachable, "the answers to stop counting");

        // An empty address is accepted and clears the services, while a file address is rejected
        // with an exception.
        world.App.UseServices("", "/health");
        Assert.Equal("", world.App.ServicesAddress);
        Assert.Throws<ArgumentException>(() => world.App.UseServices("file:///etc", "/health"));
    }

    /// <summary>
    /// Polls every 10 ms without stepping a world, unlike StepUntilDone; it suits state that
    /// changes outside frames. After 10 s it fails, naming what it waited for.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"waited too long for {what}");
            Thread.Sleep(10);
        }
    }
}
