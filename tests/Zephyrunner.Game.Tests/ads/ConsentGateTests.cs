/*
 * Runs the first scene's consent gate against a store file in a temporary folder and checks what
 * the player sees, what reaches the disk and which scene is active. ConsentLaunch plays one start
 * of the game: it opens the store, builds a world, starts it and steps two frames, after which a
 * test clicks a popup button or reads the state. Two launches on one folder behave like two runs
 * by the same player, provided the first is disposed before the second opens. The folder must
 * outlive its launches, because disposing a launch flushes the store into it.
 */
using System.Text.Json;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.platform.consent;
using Zephyrunner.Game.scenes.consent;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.Tests.ads;

/// <summary>
/// The first scene's consent gate on a real store file: the real first scene, and a small stand-in for the
/// game scene so each launch takes a few frames.
/// </summary>
internal sealed class ConsentLaunch : IDisposable
{
    private readonly string _directory;

    /// <summary>
    /// Everything the first scene can touch is in place before Start: the store, the UI, the
    /// platform with its fault, the log sink and both scenes. The two frames that follow are enough
    /// for the gate to decide, so with a stored answer the game scene is already active when the
    /// constructor returns.
    /// </summary>
    public ConsentLaunch(string directory, ConsentFault fault = ConsentFault.None)
    {
        _directory = directory;
        Store = FileKeyValueStore.Open(directory, ZephyrunnerGame.StoreFileName);
        World = new World(new WorldOptions { Store = Store });
        UiSystem.Install(World, () => (HeadlessHost.ScreenWidth, HeadlessHost.ScreenHeight));
        Host = new HeadlessHost(World);
        Platform = HouseConsentPlatform.For(World);
        Platform.Fault = fault;
        Log.AddSink(Lines);
        World.Scenes.Register(new Scene(ZephyrunnerGame.ConsentSceneIndex, "consent", ConsentScene.Build));
        World.Scenes.Register(new Scene(ZephyrunnerGame.GameSceneIndex, "game", w => w.CreateObject("GameScene")));
        ZephyrunnerGame.Start(World);
        Frames(2);
    }

    public FileKeyValueStore Store { get; }

    public HouseConsentPlatform Platform { get; }

    public CaptureLogSink Lines { get; } = new();

    public string[] Errors() => [.. Lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];

    public World World { get; }

    public HeadlessHost Host { get; }

    public PolicyGDRP Gate => World.FindComponent<PolicyGDRP>() ?? throw new InvalidOperationException("no consent gate");

    /// <summary>
    /// Null once the game scene is active, since the canvas goes with the first scene; hold a
    /// reference from before the load to look at the popup afterwards.
    /// </summary>
    public SceneObject? Popup => World.Find($"StartupCanvas/{ConsentScene.PopupName}");

    public SceneObject? Loading => World.Find("StartupCanvas/LoadingPanel");

    public void Frames(int count) => Host.Step(count, 1f / 60f);

    /// <summary>
    /// Fails with the button's name when the click is refused; a button that is not there at all
    /// ends in a null reference instead.
    /// </summary>
    public void Click(string button) =>
        Assert.True(World.Find($"StartupCanvas/{ConsentScene.PopupName}/{button}")!.GetComponent<Button>()!.Click(), $"{button} did not take the click");

    /// <summary>The store file's integers as they are on disk now.</summary>
    public Dictionary<string, int> OnDisk()
    {
        // Reads the file rather than Store, so a value set in memory but not yet flushed does not
        // show up here. A file without an "int" section gives an empty dictionary.
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_directory, ZephyrunnerGame.StoreFileName)));
        return json.RootElement.TryGetProperty("int", out var ints)
            ? ints.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32())
            : [];
    }

    public void Dispose()
    {
        // Log is shared by the whole process, so a sink left behind would go on collecting lines
        // from later launches.
        Log.RemoveSink(Lines);
        Store.Flush();
        // A launch that ends with the popup still open has its time scale at 0.
        World.Time.TimeScale = 1f;
    }
}

public sealed class ConsentGateTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test, so each gets its own
    /// folder and starts with no stored answer.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "zephyrunner-consent", Guid.NewGuid().ToString("N"));

    public ConsentGateTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_first_launch_waits_on_the_popup_with_time_stopped_and_accept_is_on_disk_before_the_load()
    {
        using var launch = new ConsentLaunch(_directory);
        // Taken with the popup already up. The 30 frames that follow step half a second, and the
        // clock must still read exactly this value.
        var stoppedAt = launch.World.Time.TimeAsDouble;
        launch.Frames(30);

        Assert.True(launch.Popup!.ActiveInHierarchy);
        Assert.False(launch.Loading!.ActiveSelf);
        Assert.Equal(0f, launch.World.Time.TimeScale);
        Assert.Equal(stoppedAt, launch.World.Time.TimeAsDouble);
        Assert.False(launch.World.Scenes.IsLoadPending);
        Assert.Equal(ZephyrunnerGame.ConsentSceneIndex, launch.World.Scenes.ActiveBuildIndex);

        launch.Click("Accept");

        // The load has only been asked for, and the answer is already durable.
        Assert.True(launch.World.Scenes.IsLoadPending);
        // Read before another frame is stepped, which shows that the answer was written during the
        // click and not by the scene load.
        Assert.Equal(1, launch.OnDisk()[SavedKeys.ConsentAnswered]);
        Assert.Equal(1, launch.OnDisk()[SavedKeys.Npa]);
        Assert.Equal(1, launch.Gate.NpaValue);
        Assert.Equal(1f, launch.World.Time.TimeScale);
        Assert.False(launch.Popup.ActiveSelf);
        Assert.True(launch.Loading.ActiveSelf);

        launch.Frames(3);
        Assert.Equal(ZephyrunnerGame.GameSceneIndex, launch.World.Scenes.ActiveBuildIndex);
        Assert.NotNull(launch.World.Find("GameScene"));

        // The gate stays for the run; its canvas (popup and loading panel) went with the first scene.
        Assert.NotNull(launch.World.Find(ConsentScene.GateName));
        Assert.Same(launch.Gate, PolicyGDRP.Instance);
        Assert.Null(launch.World.Find("StartupCanvas"));
    }

    [Fact]
    public void Cancel_stores_0_and_the_next_launch_goes_straight_to_the_loading_panel()
    {
        // The block disposes the first launch here, so its store is flushed before the second one
        // opens the same file.
        using (var first = new ConsentLaunch(_directory))
        {
            first.Click("Cancel");
            // The indexer throws on a missing key, so this proves that a 0 was really written and
            // not merely assumed as a default.
            Assert.Equal(0, first.OnDisk()[SavedKeys.Npa]);
            Assert.Equal(1, first.OnDisk()[SavedKeys.ConsentAnswered]);
            Assert.Equal(0, first.Gate.NpaValue);
            first.Frames(3);
            Assert.Equal(ZephyrunnerGame.GameSceneIndex, first.World.Scenes.ActiveBuildIndex);
        }

        using var second = new ConsentLaunch(_directory);
        Assert.Equal(ZephyrunnerGame.GameSceneIndex, second.World.Scenes.ActiveBuildIndex);
        Assert.Equal(1f, second.World.Time.TimeScale);
    }

    /// <summary>
    /// Null means the key is not written at all. The popup is due only when the flag is not 1 and
    /// no Npa value exists: (0, null) shows it, while (0, 0) does not.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData(0, null, true)]
    [InlineData(1, 1, false)]
    [InlineData(1, 0, false)]
    [InlineData(1, null, false)]
    [InlineData(0, 0, false)] // an answer without the flag still counts as answered
    [InlineData(0, 1, false)]
    public void Only_a_launch_without_an_answer_shows_the_popup(int? answered, int? npa, bool popup)
    {
        var store = FileKeyValueStore.Open(_directory, ZephyrunnerGame.StoreFileName);
        if (answered is { } a)
        {
            store.SetInt(SavedKeys.ConsentAnswered, a);
        }

        if (npa is { } n)
        {
            store.SetInt(SavedKeys.Npa, n);
        }

        // The launch opens the file for itself, so the seeded values have to be on disk first.
        store.Flush();
        using var launch = new ConsentLaunch(_directory);

        if (popup)
        {
            Assert.True(launch.Popup!.ActiveSelf);
            Assert.Equal(0f, launch.World.Time.TimeScale);
            Assert.Equal(ZephyrunnerGame.ConsentSceneIndex, launch.World.Scenes.ActiveBuildIndex);
        }
        else
        {
            Assert.Equal(ZephyrunnerGame.GameSceneIndex, launch.World.Scenes.ActiveBuildIndex);
            Assert.Equal(1f, launch.World.Time.TimeScale);
            // For the row (1, null) the gate has no stored value to read and must report 0.
            Assert.Equal(npa ?? 0, launch.Gate.NpaValue);
        }
    }

    /// <summary>
    /// The stored answer takes the launch past the popup, and its gate outlives the first scene.
    /// Loading that scene again builds a second gate object beside it, which must give up its
    /// component while the first stays the instance.
    /// </summary>
    [Fact]
    public void A_second_gate_removes_its_component_and_keeps_its_object()
    {
        ConsentAnswersSeed();
        using var launch = new ConsentLaunch(_directory);
        var first = launch.Gate;

        launch.World.Scenes.LoadScene(ZephyrunnerGame.ConsentSceneIndex);
        launch.Frames(2);

        var gates = launch.World.Roots.Where(r => r.Name == ConsentScene.GateName).ToList();
        Assert.Equal(2, gates.Count);
        // Inactive components count too, so a second gate that was only switched off would fail
        // here.
        Assert.Single(launch.World.FindComponents<PolicyGDRP>(includeInactive: true));
        Assert.Same(first, PolicyGDRP.Instance);
        Assert.True(first.IsAlive);
    }

    private void ConsentAnswersSeed() => Zephyrunner.Tests.Support.ConsentAnswers.Seed(_directory);
}
