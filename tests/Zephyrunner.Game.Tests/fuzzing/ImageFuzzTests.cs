using StbImageSharp;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Web;
using Zephyrunner.Game.crosspromo;
using Zephyrunner.Game.Tests.crosspromo;

namespace Zephyrunner.Game.Tests.fuzzing;

/// <summary>
/// Broken images in the banner cache, in-process: each is planted as the cached file of a catalogue's one
/// banner, and the real cache reads it through the real decoder. A file that decodes is kept and shown; one
/// that does not is deleted (the banner stays clear, as offline nothing replaces it). Nothing throws, no case
/// outlasts its time-outs, nothing appears outside the cache, and what stays in it decodes.
/// </summary>
public sealed class ImageFuzzTests
{
    private static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(1);

    [Fact]
    public void Seed_images_are_kept_and_shown_so_the_edits_start_from_whole_files()
    {
        Assert.All(ImageEdit.Seeds, seed => Assert.True(CheckCachedImage(seed), "a whole image was deleted"));
    }

    [Fact]
    public void Broken_cached_images_are_deleted_and_whole_ones_shown()
    {
        Fuzz.Run("cached image", ImageMutation.Gen, 1_000, m => _ = CheckCachedImage(m.Apply()), m => m.ToString());
    }

    /// <summary>Broken images the fuzz once found hanging the decoder for ever.</summary>
    public static TheoryData<string, int, int> ImageRegressions() => new()
    {
        // A PNG behind a JPEG mark: its first "segment" claims more bytes than the file holds.
        { "png behind a jpeg mark", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(ImageRegressions))]
    public void Images_the_fuzz_once_broke_are_deleted_in_time(string name, int seed, int signature)
    {
        Assert.NotEmpty(name);
        Assert.False(CheckCachedImage(new ImageMutation(seed, [new ImageEdit(4, 0, signature)]).Apply()));
    }

    /// <summary>Runs the cache over <paramref name="bytes"/> planted as a banner's file; true when the file was kept.</summary>
    private static bool CheckCachedImage(byte[] bytes)
    {
        using var w = new CrossPromoWorld();
        w.LogLines.MinimumLevel = LogLevel.Warning;
        w.World.App.Offline = true;
        w.World.App.DownloadTimeout = DownloadTimeout;
        JarLoader.UsePlugin(w.World, new ReadyPackages());
        var file = Path.Combine(w.CacheDirectory, "com.vexo7.a_1.png");
        Directory.CreateDirectory(w.CacheDirectory);
        File.WriteAllBytes(file, bytes);
        var m = w.AddManager(configure: m =>
        {
            var catalogue = CrossPromoWorld.Catalogue(("ad11", "com.vexo7.a"));
            m.MainRootNode = KestroCatalogue.Parse(catalogue, reversed: true, out _);
            m.BackscreenRootNode = KestroCatalogue.Parse(catalogue, reversed: false, out _);
        });

        // Reading and decoding a file is bounded by the download's time-out; a case past a few of them hangs.
        Assert.True(w.StepUntil(() => m is { Main_KestroReady: true, Backscreen_KestroReady: true }, DownloadTimeout.TotalSeconds * 5), "the lists never became ready");
        var kept = File.Exists(file);
        Assert.Equal(kept, !ReferenceEquals(Kestro_Manager.Placeholder, m.Main_BannerTextures[0]));
        Assert.Equal(kept, !ReferenceEquals(Kestro_Manager.Placeholder, m.Backscreen_BannerTextures[0]));
        if (kept)
        {
            var texture = m.Main_BannerTextures[0];
            Assert.InRange(texture.Width, 1, WebDownload.MaxImageSide);
            Assert.InRange(texture.Height, 1, WebDownload.MaxImageSide);
        }

        AssertCacheHoldsOnlyWholeImages(w);
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Level >= LogLevel.Error);
        return kept;
    }

    /// <summary>Nothing but the cache folder in the data folder, and nothing in it that does not decode.</summary>
    internal static void AssertCacheHoldsOnlyWholeImages(CrossPromoWorld w)
    {
        Assert.All(Directory.GetFileSystemEntries(w.DataDirectory), e => Assert.Equal(Kestro_Manager.CacheDirectoryName, Path.GetFileName(e)));
        if (Directory.Exists(w.CacheDirectory))
        {
            Assert.All(Directory.GetFileSystemEntries(w.CacheDirectory), f => Assert.True(Decodes(File.ReadAllBytes(f)), $"{Path.GetFileName(f)} is kept but does not decode"));
        }
    }

    /// <summary>Whether the image library itself makes a whole picture of the bytes, within the game's size limit.</summary>
    internal static bool Decodes(byte[] bytes)
    {
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes));
            if (info is not { Width: > 0 and <= WebDownload.MaxImageSide, Height: > 0 and <= WebDownload.MaxImageSide })
            {
                return false;
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return image.Data is { } data && data.Length == image.Width * image.Height * 4;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }
}
