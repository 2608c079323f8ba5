using System.Collections;
using System.Runtime.CompilerServices;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Engine.Web;

namespace Zephyrunner.Game.crosspromo;

/// <summary>
/// The cross-promotion manager: once a run it downloads the catalogue of the maker's other games, leaves out
/// the ones installed here, and keeps two banner lists for the slots — the main list, one banner per catalogue
/// screen, rebuilt from memory every 10 s (and on the G key) with each screen's pick rotating; and the
/// backscreen list, <see cref="Backscreen_AdLimit"/> games in random order, built once. Images come through a
/// memory and disk cache (the image part of this class). One manager per world: the first survives scene
/// loads, a later one removes its own object, so a garage↔play switch neither downloads again nor moves the
/// rotation. A list whose catalogue cannot be had stays not ready for the run, and its slots stay hidden; the
/// other list is not affected. A rebuild from memory allocates nothing.
/// </summary>
public sealed partial class Kestro_Manager : Behaviour
{
    public const string ObjectName = "KestroManager";

    /// <summary>The catalogue's path on the services' address.</summary>
    public const string CataloguePath = "/ad/1.json";

    /// <summary>Seconds between two main builds.</summary>
    public const float RefreshSeconds = 10f;

    private const string RerunText = "(This is a re-run to include apps already installed)";

    /// <summary>How long the start waits for the installed-package list before it treats nothing as installed.</summary>
    private const float PackageListPatienceSeconds = 3f;

    private static readonly ConditionalWeakTable<World, Holder> Instances = new();

    private readonly List<bool> _mainSkip = new(KestroCatalogue.MaxScreens);
    private readonly int[] _rotation = new int[KestroCatalogue.MaxScreens];
    private readonly List<string> _takenGames = [];
    private readonly ReadyAtEndOfFrame _mainReadyAtEndOfFrame;
    private Kestro_Grouping[] _groupings = [];
    private bool _installedKnown;
    private bool _imagesWarmed;

    // Where the warm-up puts the images it fetches: only the cache keeps them.
    private readonly List<Texture2D> _warmed = [Placeholder];

    public Kestro_Manager()
    {
        _mainReadyAtEndOfFrame = new ReadyAtEndOfFrame(MarkMainReady);
    }

    /// <summary>The application identifier never shown in the main list: a main entry whose "adurl" holds it is skipped.</summary>
    public string BundleID = "com.Nimbletree.Harborlight";

    /// <summary>Image address without its "?" part → the version stamp of the texture held for it.</summary>
    public readonly Dictionary<string, int> CachedURLs = new(StringComparer.Ordinal);

    /// <summary>Image address without its "?" part → the decoded texture.</summary>
    public readonly Dictionary<string, Texture2D> CachedTextures = new(StringComparer.Ordinal);

    /// <summary>The main lists are complete and may be read.</summary>
    public bool Main_KestroReady { get; set; }

    /// <summary>Screens whose main image is fetched; empty means every screen.</summary>
    public List<int> includedScreenIDs = [];

    /// <summary>Where the main list's catalogue comes from; empty means the services' address + <see cref="CataloguePath"/>.</summary>
    public string Kestro_AdURL = string.Empty;

    /// <summary>Where the backscreen list's catalogue comes from; empty means the services' address + <see cref="CataloguePath"/>.</summary>
    public string Kestro_AdURL_Backscreen = string.Empty;

    /// <summary>Store link ("adurl") of screen i + 1's banner at index i.</summary>
    public readonly List<string> Main_BannerURLs = new(KestroCatalogue.MaxScreens);

    /// <summary>Image address ("imgurl") at the same index.</summary>
    public readonly List<string> Main_BannerImageURLs = new(KestroCatalogue.MaxScreens);

    /// <summary>Texture at the same index (a clear placeholder until, or unless, the image arrives).</summary>
    public readonly List<Texture2D> Main_BannerTextures = new(KestroCatalogue.MaxScreens);

    public bool Backscreen_KestroReady { get; set; }

    /// <summary>Number of backscreen banners.</summary>
    public int Backscreen_AdLimit = 3;

    public readonly List<string> Backscreen_BannerURLs = [];

    public readonly List<string> Backscreen_BannerImageURLs = [];

    public readonly List<Texture2D> Backscreen_BannerTextures = [];

    /// <summary>Identifiers of the maker's games installed here.</summary>
    public List<string> InstalledApps { get; set; } = [];

    /// <summary>Engine time (real seconds since start) at which the main list last became ready.</summary>
    public float MainLastUpdated { get; set; }

    public float BackscreenLastUpdated { get; set; }

    /// <summary>An image file found on disk is used instead of the server.</summary>
    public bool UseCaching = true;

    /// <summary>The old-file clean-up has run in this run.</summary>
    public bool CacheCleanedThisSession;

    /// <summary>The backscreen catalogue as served, held for the run.</summary>
    public KestroCatalogue? BackscreenRootNode;

    /// <summary>The main catalogue in reversed form, held for the run.</summary>
    public KestroCatalogue? MainRootNode;

    /// <summary>Screens 1 to 5: the rotation position is stored, so each build moves the screen on one game.</summary>
    public bool isAd1;
    public bool isAd2;
    public bool isAd3;
    public bool isAd4;
    public bool isAd5;

    /// <summary>Draws the backscreen shuffle; tests give it a seed.</summary>
    public Random Shuffle = new();

    /// <summary>Where the texts handed to <see cref="DebugLog(string)"/> go: nowhere, unless a test listens.</summary>
    internal Action<string>? DebugSink;

    /// <summary>The manager of <paramref name="world"/>, or null while it has none.</summary>
    public static Kestro_Manager? Instance(World world) =>
        Instances.TryGetValue(world, out var holder) && holder.Manager is { IsAlive: true } manager ? manager : null;

    /// <summary>Refills <see cref="InstalledApps"/> from the package bridge.</summary>
    public void UpdateInstalledPackages()
    {
        DebugLog("Updating Installed packages!");
        InstalledApps.Clear();
        var nimbletree = JarLoader.GetPackageList(World, "com.nimbletree.");
        var vexo7 = JarLoader.GetPackageList(World, "com.vexo7.");
        if (string.IsNullOrEmpty(nimbletree) && string.IsNullOrEmpty(vexo7))
        {
            DebugLog("Installed package list was null or empty!");
            return;
        }

        foreach (var answer in (ReadOnlySpan<string>)[nimbletree, vexo7])
        {
            if (string.IsNullOrEmpty(answer))
            {
                continue;
            }

            // Every identifier comes with its "," after it: one character goes, whatever it is.
            var trimmed = answer.Trim();
            var pieces = trimmed[..Math.Max(0, trimmed.Length - 1)].Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length == 0)
            {
                Log.Info("Installed package array length was 0");
                continue;
            }

            foreach (var piece in pieces)
            {
                var id = piece.Trim();
                if (id.Length > 0)
                {
                    InstalledApps.Add(id);
                }
            }
        }
    }

    /// <summary>Empties the main lists and builds them again from the held catalogue; only while the main list is ready.</summary>
    public void ResetMainBanners()
    {
        if (!Main_KestroReady)
        {
            return;
        }

        DebugLog("Resetting main banners");
        Main_KestroReady = false;
        Main_BannerURLs.Clear();
        Main_BannerImageURLs.Clear();
        Main_BannerTextures.Clear();
        if (MainRootNode is null)
        {
            return;
        }

        // From memory, in this frame; images held already need no routine of their own.
        BuildMainLists(MainRootNode, isRerun: false);
        RunRoutine(FillMainTexturesFromCache() ? _mainReadyAtEndOfFrame.Restart() : FetchMainImages());
    }

    /// <summary>Empties the backscreen lists and builds them again; only while the backscreen list is ready.</summary>
    public void ResetBackscreenBanners()
    {
        if (!Backscreen_KestroReady)
        {
            return;
        }

        DebugLog("Resetting backscreen banners");
        Backscreen_KestroReady = false;
        Backscreen_BannerURLs.Clear();
        Backscreen_BannerImageURLs.Clear();
        Backscreen_BannerTextures.Clear();
        RunRoutine(FetchBackscreenBanners(false));
    }

    /// <summary>Issues a GET for <paramref name="URL"/> and lets the answer go.</summary>
    public void ProcessRequest(string URL) => RunRoutine(Request(URL));

    /// <summary>The texture of banner <paramref name="bannerIndex"/> (1-based) of a list; null when the list has no such banner.</summary>
    public Texture2D? GetAdTexture(int bannerIndex, bool isBackscreen)
    {
        if (Log.IsEnabled(LogLevel.Debug))
        {
            Log.Debug("GetAdTexture requested! bannerIndex:" + bannerIndex + ", isBackscreen:" + (isBackscreen ? "True" : "False"));
            Log.Debug("COUNT IS>>>>>>>>>>>>>>" + Backscreen_BannerTextures.Count);
        }

        var textures = isBackscreen ? Backscreen_BannerTextures : Main_BannerTextures;
        return bannerIndex >= 1 && bannerIndex <= textures.Count ? textures[bannerIndex - 1] : null;
    }

    /// <summary>The store link of banner <paramref name="bannerIndex"/> (1-based) of a list; empty when the list has no such banner.</summary>
    public string GetAdURL(int bannerIndex, bool isBackscreen)
    {
        if (Log.IsEnabled(LogLevel.Debug))
        {
            Log.Debug("BannerIndex>>>>>>>>>>>" + bannerIndex);
        }

        var links = isBackscreen ? Backscreen_BannerURLs : Main_BannerURLs;
        var link = bannerIndex >= 1 && bannerIndex <= links.Count ? links[bannerIndex - 1] : string.Empty;
        if (DebugSink is not null)
        {
            DebugLog("GetAdURL requested! bannerIndex:" + bannerIndex + ", isBackscreen:" + (isBackscreen ? "True" : "False"));
            DebugLog("GetAdURL return URL: " + link);
        }

        return link;
    }

    /// <summary>The manager's own diagnostic sink: it writes nothing.</summary>
    public void DebugLog(string Message) => DebugSink?.Invoke(Message);

    /// <summary>As <see cref="DebugLog(string)"/> for a text in pieces, which are joined only if someone listens.</summary>
    private void DebugLog(string first, string second, string third = "")
    {
        if (DebugSink is not null)
        {
            DebugLog(string.Concat(first, second, third));
        }
    }

    /// <summary>Builds the main list: the catalogue (downloaded once), the grouping and re-run, the picks, the images.</summary>
    public IEnumerator FetchMainBanners(List<bool>? SkipInstalledCheck = null)
    {
        if (MainRootNode is null)
        {
            var download = StartCatalogueDownload(Kestro_AdURL, "main");
            if (download is null)
            {
                yield break;
            }

            yield return download;
            MainRootNode = ReadCatalogue(download, reversed: true, "main");
            if (MainRootNode is null)
            {
                yield break;
            }
        }

        while (!_installedKnown)
        {
            yield return null;
        }

        _mainSkip.Clear();
        if (SkipInstalledCheck is not null)
        {
            _mainSkip.AddRange(SkipInstalledCheck);
        }

        BuildMainLists(MainRootNode, isRerun: _mainSkip.Count > 0);
        if (FillMainTexturesFromCache())
        {
            yield return WaitForEndOfFrame.Instance;
            MarkMainReady();
            yield break;
        }

        yield return FetchMainImages();
    }

    /// <summary>Builds the backscreen list once: every game once, the installed ones only when too few are left, shuffled.</summary>
    public IEnumerator FetchBackscreenBanners(bool SkipInstalledCheck)
    {
        DebugLog("Fetching backscreen banners..", SkipInstalledCheck ? RerunText : string.Empty);
        if (BackscreenRootNode is null)
        {
            var download = StartCatalogueDownload(Kestro_AdURL_Backscreen, "backscreen");
            if (download is null)
            {
                yield break;
            }

            yield return download;
            BackscreenRootNode = ReadCatalogue(download, reversed: false, "backscreen");
            if (BackscreenRootNode is null)
            {
                yield break;
            }
        }

        while (!_installedKnown)
        {
            yield return null;
        }

        var skipInstalled = SkipInstalledCheck;
        while (true)
        {
            TakeBackscreenGames(BackscreenRootNode, skipInstalled);
            if (skipInstalled || Backscreen_BannerURLs.Count >= Backscreen_AdLimit)
            {
                break;
            }

            // Too few games not installed: the installed ones not yet taken join the list.
            DebugLog("Less than " + Backscreen_AdLimit + " games in slot installed (Backscreen)");
            skipInstalled = true;
            DebugLog("Fetching backscreen banners..", RerunText);
        }

        var count = Backscreen_BannerURLs.Count;
        for (var k = 0; k < count; k++)
        {
            var r = Shuffle.Next(k, count);
            (Backscreen_BannerURLs[k], Backscreen_BannerURLs[r]) = (Backscreen_BannerURLs[r], Backscreen_BannerURLs[k]);
            (Backscreen_BannerImageURLs[k], Backscreen_BannerImageURLs[r]) = (Backscreen_BannerImageURLs[r], Backscreen_BannerImageURLs[k]);
        }

        // With fewer games than the limit even after the re-run, the list ends with its last game.
        var shown = Math.Min(Backscreen_AdLimit, count);
        Backscreen_BannerURLs.RemoveRange(shown, count - shown);
        Backscreen_BannerImageURLs.RemoveRange(shown, count - shown);
        for (var i = 0; i < shown; i++)
        {
            Backscreen_BannerTextures.Add(Placeholder);
            var address = Backscreen_BannerImageURLs[i];
            if (!TakeCachedTexture(address, Backscreen_BannerTextures, i))
            {
                yield return FetchImage(address, backscreen: true, Backscreen_BannerTextures, i);
            }

            Log.Debug("test>>>>>>" + Backscreen_BannerTextures.Count);
        }

        yield return WaitForEndOfFrame.Instance;
        Backscreen_KestroReady = true;
        BackscreenLastUpdated = Time.RealTimeSinceStartup;
        DebugLog("Backscreen Kestro marked as ready!");
        OnKestroComplete();
    }

    protected override void OnCreate()
    {
        // The first manager of this world is the one for the run; another world's is not this world's.
        var holder = Instances.GetValue(World, static _ => new Holder());
        if (holder.Manager is { IsAlive: true } kept && !ReferenceEquals(kept, this))
        {
            Destroy(SceneObject);
            return;
        }

        holder.Manager = this;
        SceneObject.SurvivesSceneLoads = true;
        DebugLog("Kestro Manager is awake!");

        // Attaching starts the package scan on a thread of its own, so it is done by the first frame's question.
        JarLoader.GetInstance(World);
    }

    protected override void OnStart()
    {
        RunRoutine(LearnInstalledPackages());
        RunRoutine(FetchMainBanners());
        RunRoutine(FetchBackscreenBanners(false));
        InvokeRepeating(nameof(ResetMainBanners), RefreshSeconds, RefreshSeconds);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.G))
        {
            ResetMainBanners();
        }

        ForgetUnshownPixels();
    }

    protected override void OnDestroy()
    {
        if (Instances.TryGetValue(World, out var holder) && ReferenceEquals(holder.Manager, this))
        {
            holder.Manager = null;
        }
    }

    private InputState Input => World.Input;

    private IEnumerator LearnInstalledPackages()
    {
        var giveUp = Time.RealTimeSinceStartup + PackageListPatienceSeconds;
        while (!JarLoader.IsPackageListReady(World) && Time.RealTimeSinceStartup < giveUp)
        {
            yield return null;
        }

        UpdateInstalledPackages();
        _installedKnown = true;
    }

    private IEnumerator Request(string url)
    {
        var download = WebDownload.Get(World, url, WebBody.Text);
        yield return download;
    }

    /// <summary>The grouping, re-run and selection passes of a main build, in memory.</summary>
    private void BuildMainLists(KestroCatalogue catalogue, bool isRerun)
    {
        DebugLog("Fetching main banners..", isRerun ? RerunText : string.Empty);
        if (!isRerun)
        {
            _mainSkip.Clear();
        }

        if (_groupings.Length != catalogue.ScreenCount)
        {
            _groupings = new Kestro_Grouping[catalogue.ScreenCount];
            for (var i = 0; i < _groupings.Length; i++)
            {
                _groupings[i] = new Kestro_Grouping { ScreenID = i + 1 };
            }
        }

        Group(catalogue);
        var rerun = false;
        for (var i = _mainSkip.Count; i < _groupings.Length; i++)
        {
            var empty = _groupings[i].SlotIDs.Count == 0;
            _mainSkip.Add(empty);
            if (empty)
            {
                Log.Info("All games in slot installed (Main) Screen ID: " + _groupings[i].ScreenID);
                rerun = true;
            }
        }

        if (rerun)
        {
            // Once only: a screen still empty with its installed games admitted offers nothing but this game.
            DebugLog("Fetching main banners..", RerunText);
            Group(catalogue);
        }

        Select(catalogue);
    }

    private void Group(KestroCatalogue catalogue)
    {
        foreach (var grouping in _groupings)
        {
            grouping.SlotIDs.Clear();
        }

        var slots = catalogue.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var entry = slots[i];
            if (!SkippedInMain(entry))
            {
                _groupings[entry.Screen - 1].SlotIDs.Add(entry.Mark);
            }
        }
    }

    private void Select(KestroCatalogue catalogue)
    {
        // One banner per screen, at the screen's index: a screen left without a game keeps an empty one.
        for (var i = 0; i < _groupings.Length; i++)
        {
            Main_BannerURLs.Add(string.Empty);
            Main_BannerImageURLs.Add(string.Empty);
        }

        var store = World.Store;
        var lastScreen = 0;
        var position = 0;
        var slots = catalogue.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var entry = slots[i];
            if (SkippedInMain(entry))
            {
                continue;
            }

            var idx = entry.Screen - 1;
            if (entry.Screen == lastScreen)
            {
                position++;
            }
            else
            {
                var key = KestroCatalogue.RotationKey(idx);
                var stored = store.GetInt(key, 0);
                var next = stored >= 0 && stored + 1 < _groupings[idx].SlotIDs.Count ? stored + 1 : 0;
                _rotation[idx] = next;
                if (IsAd(entry.Screen))
                {
                    store.SetInt(key, next);
                }

                lastScreen = entry.Screen;
                position = 0;
            }

            if (position == _rotation[idx])
            {
                Main_BannerURLs[idx] = entry.AdUrl;
                Main_BannerImageURLs[idx] = entry.ImgUrl;
            }
        }
    }

    private bool SkippedInMain(KestroEntry entry)
    {
        // An empty identifier would be found in every link and hide every game.
        if (BundleID.Length > 0 && entry.AdUrl.Contains(BundleID, StringComparison.Ordinal))
        {
            return true;
        }

        var idx = entry.Screen - 1;
        return IsInstalled(entry) && !(idx < _mainSkip.Count && _mainSkip[idx]);
    }

    private void TakeBackscreenGames(KestroCatalogue catalogue, bool skipInstalledCheck)
    {
        var debug = Log.IsEnabled(LogLevel.Debug);
        foreach (var entry in catalogue.Slots)
        {
            if (debug)
            {
                Log.Debug(entry.Screen.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            if ((!skipInstalledCheck && IsInstalled(entry)) || IsTaken(entry))
            {
                continue;
            }

            Backscreen_BannerURLs.Add(entry.AdUrl);
            Backscreen_BannerImageURLs.Add(entry.ImgUrl);

            // A link with an empty game key ("...?id=") is in every link: taken, it would hide every game after it.
            if (entry.GameKey.Length > 0)
            {
                _takenGames.Add(entry.GameKey);
            }
        }
    }

    private bool IsTaken(KestroEntry entry)
    {
        foreach (var game in _takenGames)
        {
            if (entry.AdUrl.Contains(game, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsInstalled(KestroEntry entry)
    {
        var installed = InstalledApps;
        for (var i = 0; i < installed.Count; i++)
        {
            if (entry.AdUrl.Contains(installed[i], StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsAd(int screen) => screen switch
    {
        1 => isAd1,
        2 => isAd2,
        3 => isAd3,
        4 => isAd4,
        5 => isAd5,
        _ => false,
    };

    /// <summary>Placeholders for every banner, and the held texture of each wanted one; false when some must be fetched.</summary>
    private bool FillMainTexturesFromCache()
    {
        var complete = true;
        for (var i = 0; i < Main_BannerImageURLs.Count; i++)
        {
            Main_BannerTextures.Add(Placeholder);
            if (WantsMainImage(i) && !TakeCachedTexture(Main_BannerImageURLs[i], Main_BannerTextures, i))
            {
                complete = false;
            }
        }

        return complete;
    }

    private IEnumerator FetchMainImages()
    {
        for (var i = 0; i < Main_BannerImageURLs.Count; i++)
        {
            if (WantsMainImage(i) && ReferenceEquals(Main_BannerTextures[i], Placeholder))
            {
                yield return FetchImage(Main_BannerImageURLs[i], backscreen: false, Main_BannerTextures, i);
            }
        }

        yield return WaitForEndOfFrame.Instance;
        MarkMainReady();
    }

    private bool WantsMainImage(int index) => Main_BannerImageURLs[index].Length > 0 && WantsScreen(index + 1);

    private bool WantsScreen(int screen) => includedScreenIDs.Count == 0 || includedScreenIDs.Contains(screen);

    private void MarkMainReady()
    {
        Main_KestroReady = true;
        MainLastUpdated = Time.RealTimeSinceStartup;
        DebugLog("Main Kestro marked as ready!");
        OnKestroComplete();
    }

    /// <summary>
    /// Once, when both lists are first ready: fetches the image of every game the lists may turn to — the
    /// other games of each rotating screen, and every game the backscreen may draw in a later run — so a 10 s
    /// rebuild fetches nothing (its next banner is decoded as its slot shows it), and a later run finds every
    /// image on disk. They are kept as files: a dozen banners decoded here would be 8.6 MB that nothing shows.
    /// </summary>
    private IEnumerator WarmImages()
    {
        if (MainRootNode is { } main)
        {
            foreach (var entry in main.Slots)
            {
                if (IsAd(entry.Screen) && WantsScreen(entry.Screen) && !SkippedInMain(entry) && !IsHeld(entry.ImgUrl))
                {
                    yield return FetchImage(entry.ImgUrl, backscreen: false, _warmed, 0, ahead: true);
                }
            }
        }

        if (BackscreenRootNode is { } backscreen)
        {
            foreach (var entry in backscreen.Slots)
            {
                if (!IsInstalled(entry) && !IsHeld(entry.ImgUrl))
                {
                    yield return FetchImage(entry.ImgUrl, backscreen: true, _warmed, 0, ahead: true);
                }
            }
        }
    }

    private bool IsHeld(string address)
    {
        var (key, stamp) = SplitForLookup(address);
        return CachedURLs.TryGetValue(key, out var held) && held == stamp;
    }

    /// <summary>The catalogue's GET, or null (with a log line) when there is nowhere to get it from.</summary>
    private WebDownload? StartCatalogueDownload(string configured, string list)
    {
        var address = configured;
        if (address.Length == 0)
        {
            var services = World.App.ServicesAddress;
            if (string.IsNullOrEmpty(services))
            {
                Log.Info($"Cross-promotion ({list}): no services address, so no banners this run");
                return null;
            }

            address = services.TrimEnd('/') + CataloguePath;
        }

        return WebDownload.Get(World, address, WebBody.Text);
    }

    /// <summary>The downloaded catalogue in the list's form, or null with a log line saying why it is not usable.</summary>
    private static KestroCatalogue? ReadCatalogue(WebDownload download, bool reversed, string list)
    {
        if (download.Error.Length > 0)
        {
            Log.Info($"Cross-promotion ({list}): the catalogue could not be downloaded: {download.Error}");
            return null;
        }

        var catalogue = KestroCatalogue.Parse(download.Text, reversed, out var problem);
        if (catalogue is null)
        {
            Log.Warning($"Cross-promotion ({list}): the catalogue is not usable, so that list shows nothing this run: {problem}");
        }

        return catalogue;
    }

    private sealed class Holder
    {
        public Kestro_Manager? Manager;
    }

    /// <summary>
    /// Waits for the end of the frame, then runs an action: the end of a rebuild from memory, made once and
    /// restarted each time, so that a rebuild every 10 s makes no routine of its own.
    /// </summary>
    private sealed class ReadyAtEndOfFrame(Action then) : IEnumerator
    {
        private int _step;

        public object? Current { get; private set; }

        public ReadyAtEndOfFrame Restart()
        {
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = WaitForEndOfFrame.Instance;
                    return true;
                case 1:
                    Current = null;
                    then();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Restart();
    }
}

/// <summary>One catalogue screen during a main build: a mark per game the screen can rotate through.</summary>
public sealed class Kestro_Grouping
{
    public int ScreenID { get; set; }

    public List<string> SlotIDs { get; } = [];
}
