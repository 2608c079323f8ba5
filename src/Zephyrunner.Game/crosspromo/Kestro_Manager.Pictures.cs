using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.Web;

namespace Zephyrunner.Game.crosspromo;

/// <summary>
/// The banners' pixels. Each banner is kept as its file (some 50 KB) and has pixels (720 KB for a 600×300
/// banner, and its GPU copy as much again) only while a slot shows it, or for a moment after a list build
/// decoded it to check it, so that the slot about to show it need not decode it again. A picture fetched
/// ahead is decoded on a worker the first time a slot shows it; one that nobody shows lets its pixels go,
/// and its GPU copy follows at the drawer's next sweep.
/// </summary>
public sealed partial class Kestro_Manager
{
    /// <summary>Real seconds a picture decoded for a list keeps its pixels while no slot shows it.</summary>
    public const float UnshownPixelsSeconds = 2f;

    // Every banner texture this manager made, with its file; textures of anyone else's are left alone.
    private readonly Dictionary<Texture2D, BannerPicture> _pictures = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Whether <paramref name="texture"/> can be drawn now. A banner of this manager's that has let its pixels
    /// go starts decoding them (on a worker) and is not ready until they are here; any other texture is ready.
    /// </summary>
    public bool PixelsReady(Texture2D texture)
    {
        if (!texture.AwaitsPixels || !_pictures.TryGetValue(texture, out var picture))
        {
            return true;
        }

        if (!picture.Decoding && !picture.Broken)
        {
            picture.Decoding = true;

            // Queued as itself, with its answer's callback made once: a panel opened in play allocates nothing here.
            ThreadPool.UnsafeQueueUserWorkItem(picture, preferLocal: false);
        }

        return false;
    }

    /// <summary>A slot shows <paramref name="texture"/>: its pixels stay until the slot lets it go.</summary>
    public void HoldPicture(Texture2D texture)
    {
        if (_pictures.TryGetValue(texture, out var picture))
        {
            picture.Shown++;
        }
    }

    /// <summary>A slot no longer shows <paramref name="texture"/>; once none does, its pixels go.</summary>
    public void LetGoPicture(Texture2D texture)
    {
        if (_pictures.TryGetValue(texture, out var picture) && picture.Shown > 0)
        {
            picture.Shown--;
        }
    }

    /// <summary>Whether <paramref name="texture"/> is one of the banners whose pixels come and go with the slots.</summary>
    public bool IsKeptAsFile(Texture2D texture) => _pictures.ContainsKey(texture);

    /// <summary>The banner texture for a fetched image: with the pixels it was checked with, or (fetched ahead) none yet.</summary>
    private Texture2D KeepPicture(WebDownload download, string localName)
    {
        // What a download brought is stored in this frame (after its file was written): the frame is the download's.
        World.MainThread.NoteEvent();
        Texture2D texture;
        if (download.Texture is { } decoded)
        {
            texture = Texture2D.PixelsLater(decoded.Width, decoded.Height, decoded.Name);
            texture.SupplyPixels(decoded.Pixels);
        }
        else
        {
            WebDownload.ReadImageSize(download.Bytes, out var width, out var height);
            texture = Texture2D.PixelsLater(width, height, Path.GetFileName(new Uri(download.Url).AbsolutePath));
        }

        _pictures[texture] = new BannerPicture(this, texture, download.Bytes, localName) { KeepUntil = Time.RealTimeSinceStartup + UnshownPixelsSeconds };
        return texture;
    }

    private void ForgetUnshownPixels()
    {
        if (_pictures.Count == 0)
        {
            return;
        }

        var now = Time.RealTimeSinceStartup;
        foreach (var (texture, picture) in _pictures)
        {
            if (picture.Shown == 0 && !texture.AwaitsPixels && now >= picture.KeepUntil)
            {
                texture.ForgetPixels();
            }
        }
    }

    private void Decoded(BannerPicture picture)
    {
        var (texture, decoded, problem) = (picture.Texture, picture.Result, picture.Problem);
        picture.Result = null;
        picture.Decoding = false;
        if (decoded is null || decoded.Width != texture.Width || decoded.Height != texture.Height)
        {
            // Its header was an image's, its body is not: the slot stays as it was, and the file goes, so the
            // next build fetches the picture from the server again.
            picture.Broken = true;
            Log.Warning($"Cross-promotion: the banner {texture.Name} does not decode ({(problem.Length > 0 ? problem : "its size changed")}); it is fetched again");
            foreach (var (key, held) in CachedTextures)
            {
                if (ReferenceEquals(held, texture))
                {
                    CachedTextures.Remove(key);
                    CachedURLs.Remove(key);
                    break;
                }
            }

            if (picture.LocalName.Length > 0)
            {
                DeleteDamagedFile(picture.LocalName);
            }

            return;
        }

        if (texture.AwaitsPixels)
        {
            texture.SupplyPixels(decoded.Pixels);
            picture.KeepUntil = Time.RealTimeSinceStartup + UnshownPixelsSeconds;
        }
    }

    /// <summary>A banner's file and what its slots do with it; it is also the work item that decodes it on a worker.</summary>
    private sealed class BannerPicture : IThreadPoolWorkItem
    {
        private readonly Action _decoded;
        private readonly Zephyrunner.Engine.Threading.MainThreadQueue _queue;

        public BannerPicture(Kestro_Manager manager, Texture2D texture, byte[] file, string localName)
        {
            Texture = texture;
            File = file;
            LocalName = localName;
            _queue = manager.World.MainThread;
            _decoded = () => manager.Decoded(this);
        }

        public Texture2D Texture { get; }

        public byte[] File { get; }

        /// <summary>The picture's file in the disk cache; empty without one.</summary>
        public string LocalName { get; }

        /// <summary>Slots showing it now.</summary>
        public int Shown { get; set; }

        public bool Decoding { get; set; }

        /// <summary>It did not decode: it is not decoded again.</summary>
        public bool Broken { get; set; }

        /// <summary>Until when its pixels stay with no slot showing it.</summary>
        public float KeepUntil { get; set; }

        /// <summary>The worker's decode, until the main thread takes it.</summary>
        public Texture2D? Result { get; set; }

        public string Problem { get; set; } = "";

        public void Execute()
        {
            Problem = WebDownload.DecodeImage(File, Texture.Name, out var decoded);
            Result = decoded;
            _queue.Post(_decoded);
        }
    }
}
