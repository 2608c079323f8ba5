using System.Text;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Game.crosspromo;
using Zephyrunner.Game.platform.xdg;

namespace Zephyrunner.Game.Tests.crosspromo;

/// <summary>
/// A world with nothing but cross-promotion: a stepped host on a manual clock, a data folder of its own, a
/// package bridge over a fixture desktop tree whose <c>applications</c> folder holds the given identifiers,
/// and a manager with the catalogues given. Catalogues and images come from where the test says: given
/// already (no download at all), or from a server. Captures the log and the manager's diagnostic texts.
/// </summary>
internal sealed class CrossPromoWorld : IDisposable
{
    public static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    private readonly string _root;

    public CrossPromoWorld(string[]? installed = null, KeyValueStore? store = null, ManualClock? clock = null, string? dataDirectory = null)
    {
        Log.AddSink(LogLines);
        _root = Path.Combine(Path.GetTempPath(), "zr-crosspromo-" + Guid.NewGuid().ToString("N"));
        Applications = Path.Combine(_root, "share", "applications");
        Directory.CreateDirectory(Applications);
        foreach (var id in installed ?? [])
        {
            File.WriteAllText(Path.Combine(Applications, id + ".desktop"), "[Desktop Entry]\nName=" + id + "\n");
        }

        DataDirectory = dataDirectory ?? Path.Combine(_root, "data");
        Directory.CreateDirectory(DataDirectory);
        Clock = clock ?? new ManualClock(Start);
        Opened = new LoggingUrlOpener();
        var app = new ApplicationServices(Opened) { DataDirectory = DataDirectory };
        World = new World(new WorldOptions { Clock = Clock, Store = store ?? KeyValueStore.InMemory(), App = app });
        Host = new HeadlessHost(World);
        JarLoader.UsePlugin(World, new XdgPackageLister([Applications]));
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public ManualClock Clock { get; }

    public LoggingUrlOpener Opened { get; }

    public string Applications { get; }

    public string DataDirectory { get; }

    public string CacheDirectory => Path.Combine(DataDirectory, Kestro_Manager.CacheDirectoryName);

    public CaptureLogSink LogLines { get; } = new();

    public List<string> DebugTexts { get; } = [];

    public Kestro_Manager? Manager { get; private set; }

    /// <summary>
    /// Adds the manager. With <paramref name="catalogue"/> it starts with both catalogues held and every
    /// image already decoded, so a build is pure work in memory; otherwise it downloads from its addresses.
    /// </summary>
    public Kestro_Manager AddManager(string? catalogue = null, Action<Kestro_Manager>? configure = null)
    {
        var manager = World.Construct(() =>
        {
            var m = World.CreateObject(Kestro_Manager.ObjectName).AddComponent<Kestro_Manager>();
            m.DebugSink = DebugTexts.Add;
            m.Shuffle = new Random(7);
            if (catalogue is not null)
            {
                m.MainRootNode = KestroCatalogue.Parse(catalogue, reversed: true, out var mainProblem) ?? throw new ArgumentException(mainProblem, nameof(catalogue));
                m.BackscreenRootNode = KestroCatalogue.Parse(catalogue, reversed: false, out var problem) ?? throw new ArgumentException(problem, nameof(catalogue));
                foreach (var entry in m.BackscreenRootNode?.Slots ?? [])
                {
                    var (key, stamp) = Kestro_Manager.SplitImageAddress(entry.ImgUrl);
                    m.SetCachedTexture(key, stamp, Picture(key));
                }
            }

            configure?.Invoke(m);
            return m;
        });
        Manager = manager;
        return manager;
    }

    /// <summary>A small texture named after its address, so tests can tell which banner's image a slot shows.</summary>
    public static Texture2D Picture(string name) => new(2, 1, null, name);

    /// <summary>Steps 1/60 s frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds) => Host.Step((long)MathF.Ceiling(seconds * 60f));

    /// <summary>Steps frames (a real pause between them, so downloads can arrive) until the condition holds; false after the time limit.</summary>
    public bool StepUntil(Func<bool> condition, double realSeconds = 15) => Host.StepUntil(condition, TimeSpan.FromSeconds(realSeconds));

    /// <summary>Steps until both lists have had their first build (or the time limit).</summary>
    public void WaitForBothLists() =>
        Assert.True(StepUntil(() => Manager is { Main_KestroReady: true, Backscreen_KestroReady: true }), "the lists never became ready");

    /// <summary>A catalogue of entries written as (slotid, game id), with store links and images named after the game.</summary>
    public static string Catalogue(params (string SlotId, string Game)[] entries) => CatalogueAt("http://promo.invalid", entries);

    public static string CatalogueAt(string address, params (string SlotId, string Game)[] entries)
    {
        var json = new StringBuilder("{\"version\":1,\"slots\":[");
        for (var i = 0; i < entries.Length; i++)
        {
            var (slot, game) = entries[i];
            json.Append(i == 0 ? "" : ",")
                .Append("{\"slotid\":\"").Append(slot)
                .Append("\",\"adurl\":\"https://store.example/details?id=").Append(game)
                .Append("\",\"imgurl\":\"").Append(address).Append("/art/").Append(game).Append(".png?1\"}");
        }

        return json.Append("]}").ToString();
    }

    public static string Link(string game) => "https://store.example/details?id=" + game;

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
