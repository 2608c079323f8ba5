/*
 * Drives scene loads whose build is an iterator of SceneBuildStep values. WithOldScene supplies a
 * world with scene 0 running and a headless host; a test registers more scenes, then either calls
 * LoadScene and steps the host, which takes the build one yield further per frame, or calls
 * LoadNow, which runs it in one go. The builders near the end create objects between yields, so
 * the position of a yield decides the frame in which an object, a setting or an exception turns
 * up. Recorder call lists and the fog colour tell the two scenes apart, and SlicedPreparer is the
 * renderer that receives a built scene before the swap.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.Tests.Support;

namespace Zephyrunner.Engine.Tests.Core;

/// <summary>
/// A scene whose build comes in steps loads over several frames: the old scene runs on until the new one is
/// complete, and then the two swap in one go.
/// </summary>
public class StagedSceneLoadTests
{
    private const float Step = 0.01f;

    /// <summary>
    /// ThreeSteps yields four times, so four frames each leave a progress value, and the fifth, in
    /// which the iterator ends, does the swap.
    /// </summary>
    [Fact]
    public void The_old_scene_runs_and_the_new_one_stays_unseen_until_the_last_step()
    {
        var (world, host) = WithOldScene();
        var old = world.Find("old")!.GetComponent<LifecycleTests.Recorder>()!;
        // Handed out by the build itself, because world.Find cannot reach the new object before
        // the swap.
        LifecycleTests.Recorder? built = null;
        world.Scenes.Register(new Scene(1, "staged", w => ThreeSteps(w, r => built = r)));
        var loaded = 0;
        world.Scenes.Loaded += _ => loaded++;
        var progress = new List<float>();
        var stages = new List<string?>();

        world.Scenes.LoadScene(1);
        var loadsBefore = world.Scenes.LoadCount;
        // The bound of ten frames turns a load that does not finish into a failed assertion
        // instead of an endless loop.
        for (var frame = 0; frame < 10 && world.Scenes.IsLoadPending; frame++)
        {
            var updatesBefore = old.Calls.Count(c => c == "update");
            host.Step(1, Step);
            progress.Add(world.Scenes.LoadProgress);
            stages.Add(world.Scenes.LoadStage);
            // In the frame of the swap the checks below no longer hold, as they describe a load
            // still under way.
            if (!world.Scenes.IsLoadPending)
            {
                break;
            }

            // Mid-load: the old scene updated this frame, the new one is built but neither found nor awake.
            Assert.Equal(updatesBefore + 1, old.Calls.Count(c => c == "update"));
            Assert.False(old.SceneObject.IsDestroyed);
            Assert.Null(world.Find("new"));
            // After the first frame the build stands at its first yield and has made nothing, so
            // built is still null; from the second frame on it exists with an empty call list.
            Assert.Empty(built?.Calls ?? []);
            // The build turns the fog black in its fourth step, yet white is still seen after that
            // frame: settings written by a build are held back along with its objects.
            Assert.Equal(Color.White, world.RenderSettings.FogColor);
            Assert.Equal(loadsBefore, world.Scenes.LoadCount);
            Assert.Equal(0, loaded);
        }

        // The third step reports 0.2 without a text, so that frame keeps both 0.25 and the stage
        // before it. Once the load is done, progress is 1 and the stage is null.
        Assert.Equal([0f, 0.25f, 0.25f, 0.8f, 1f], progress);
        Assert.Equal(["Laying the ground…", "Raising the towers…", "Raising the towers…", "Lighting the streets…", null], stages);
        Assert.Equal(1, loaded);
        Assert.Equal(loadsBefore + 1, world.Scenes.LoadCount);
        Assert.True(old.SceneObject.IsDestroyed);
        Assert.Same(built!.SceneObject, world.Find("new"));
        // The whole list is compared, so the new object woke in the swap frame but was not updated
        // in it; its first update comes with the next frame.
        Assert.Equal(["create", "enable"], built.Calls);
        Assert.NotNull(world.Find("new/tower"));
        Assert.Equal(Color.Black, world.RenderSettings.FogColor);

        host.Step(1, Step);
        Assert.Contains("update", built.Calls);
    }

    [Fact]
    public void Load_now_runs_every_step_at_once()
    {
        // The host is discarded: no frame runs here, so build, swap and waking must be complete
        // when LoadNow returns.
        var (world, _) = WithOldScene();
        LifecycleTests.Recorder? built = null;
        world.Scenes.Register(new Scene(1, "staged", w => ThreeSteps(w, r => built = r)));
        var loaded = 0;
        world.Scenes.Loaded += _ => loaded++;

        world.Scenes.LoadNow(1);

        Assert.Equal(1, loaded);
        Assert.False(world.Scenes.IsLoadPending);
        Assert.Equal(1f, world.Scenes.LoadProgress);
        Assert.Null(world.Find("old"));
        Assert.NotNull(world.Find("new/tower"));
        Assert.Equal(["create", "enable"], built!.Calls);
    }

    /// <summary>
    /// Throwing makes a root and blackens the fog before it throws. Step 0 therefore fails ahead of
    /// the first yield with one root made, and step 2 fails in the third frame with three.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_build_that_throws_leaves_nothing_of_itself_and_the_old_scene_running(int failingStep)
    {
        using var log = new LogCapture();
        var (world, host) = WithOldScene();
        var old = world.Find("old")!.GetComponent<LifecycleTests.Recorder>()!;
        var made = new List<SceneObject>();
        world.Scenes.Register(new Scene(1, "broken-city", w => Throwing(w, failingStep, made)));
        Scene? failed = null;
        world.Scenes.LoadFailed += s => failed = s;
        var loads = world.Scenes.LoadCount;

        world.Scenes.LoadScene(1);
        // Five frames outlast both cases, so the last ones already run with no load pending.
        host.Step(5, Step);

        Assert.False(world.Scenes.IsLoadPending);
        Assert.Equal("broken-city", failed?.Name);
        Assert.Contains(log.About("Building scene 'broken-city' failed"), l => l.Level == LogLevel.Error);
        Assert.Equal(loads, world.Scenes.LoadCount);
        Assert.Equal(0, world.Scenes.ActiveBuildIndex);
        Assert.All(made, o => Assert.True(o.IsDestroyed));
        Assert.Null(world.Find("half"));
        // Inactive objects are searched too, so a half-built recorder that was left behind without
        // waking would be found.
        Assert.DoesNotContain(world.FindComponents<LifecycleTests.Recorder>(includeInactive: true), r => r != old);
        Assert.Equal(Color.White, world.RenderSettings.FogColor);

        var updates = old.Calls.Count(c => c == "update");
        host.Step(1, Step);
        Assert.Equal(updates + 1, old.Calls.Count(c => c == "update"));
    }

    /// <summary>
    /// Index 1 asks for the same scene again, which has to start a fresh build rather than continue
    /// the first; index 2 asks for a different one.
    /// </summary>
    [Theory]
    [InlineData(1, "new")]
    [InlineData(2, "other")]
    public void A_request_during_a_staged_load_wins_and_the_first_build_is_dropped(int secondIndex, string expected)
    {
        var (world, host) = WithOldScene();
        var builds = new List<LifecycleTests.Recorder>();
        world.Scenes.Register(new Scene(1, "staged", w => ThreeSteps(w, builds.Add)));
        world.Scenes.Register(new Scene(2, "other", w => w.CreateObject("other").AddComponent<LifecycleTests.Recorder>()));
        var loaded = new List<string>();
        world.Scenes.Loaded += s => loaded.Add(s.Name);

        world.Scenes.LoadScene(1);
        // Two frames bring the build to its second yield, so its recorder is already in builds[0]
        // when the next request arrives.
        host.Step(2, Step);
        Assert.True(world.Scenes.IsLoadPending);
        world.Scenes.LoadScene(secondIndex);
        // Read before another frame runs: the request itself takes the bar from 0.25 back to 0.
        Assert.Equal(0f, world.Scenes.LoadProgress);
        host.Step(10, Step);

        Assert.Equal([secondIndex == 1 ? "staged" : "other"], loaded);
        Assert.NotNull(world.Find(expected));
        Assert.Single(world.Roots, r => r.Name == expected);
        Assert.Null(world.Find("old"));
        // For index 1 the second build adds its own recorder as builds[1], so builds[0] is the
        // dropped one in both cases. Its empty call list shows that it was destroyed without
        // having been woken.
        Assert.True(builds[0].SceneObject.IsDestroyed);
        Assert.Empty(builds[0].Calls);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_root_carried_into_a_build_stays_awake_through_the_swap_and_a_failed_or_dropped_build_carries_nothing(bool fails, bool dropped)
    {
        using var log = new LogCapture();
        var (world, host) = WithOldScene();
        var old = world.Find("old")!;
        var oldRecorder = old.GetComponent<LifecycleTests.Recorder>()!;
        var other = world.CreateObject("other");
        world.Scenes.Register(new Scene(1, "carrying", w => Carrying(w, old, fails)));
        world.Scenes.Register(new Scene(2, "plain", w => w.CreateObject("plain")));

        world.Scenes.LoadScene(1);
        // Carrying throws in the third frame or swaps in the fourth, so five frames settle either
        // outcome.
        host.Step(dropped ? 1 : 5, Step);
        if (dropped)
        {
            world.Scenes.LoadScene(2);
            host.Step(3, Step);
        }

        Assert.False(world.Scenes.IsLoadPending);
        // A root that nobody carried goes away with the old scene once a load completes; the
        // failing case is exempt, as no swap takes place there.
        Assert.True(other.IsDestroyed || fails);
        if (fails || dropped)
        {
            // Nothing was taken over: the root is the old scene's still, and goes with it at the next load.
            Assert.Equal(!fails, old.IsDestroyed);
            if (fails)
            {
                world.Scenes.LoadScene(2);
                host.Step(3, Step);
                Assert.True(old.IsDestroyed);
            }

            return;
        }

        Assert.False(old.IsDestroyed);
        Assert.Same(old, world.Find("old"));
        Assert.NotNull(world.Find("new"));
        // A single create over its whole life shows that the swap kept the live component instead
        // of waking it anew.
        Assert.Equal(1, oldRecorder.Calls.Count(c => c == "create"));
        var updates = oldRecorder.Calls.Count(c => c == "update");
        host.Step(1, Step);
        Assert.Equal(updates + 1, oldRecorder.Calls.Count(c => c == "update"));

        // Carried once, not for good: the next plain load replaces it like any root.
        world.Scenes.LoadScene(2);
        host.Step(3, Step);
        Assert.True(old.IsDestroyed);
        Assert.Empty(log.About("failed"));
    }

    [Fact]
    public void Only_a_running_root_can_be_carried_and_only_during_a_build()
    {
        // Two preconditions with an exception type each: without a build under way the call gives
        // InvalidOperationException, and for a root the build has just made, ArgumentException.
        var (world, _) = WithOldScene();
        var old = world.Find("old")!;
        Assert.Throws<InvalidOperationException>(() => world.CarryIntoBuiltScene(old));
        Exception? thrown = null;
        world.Scenes.Register(new Scene(1, "bad", w =>
        {
            // Recorded inside the build, so that the load runs on and the exception can be checked
            // afterwards.
            thrown = Record.Exception(() => w.CarryIntoBuiltScene(w.CreateObject("staged")));
        }));
        world.Scenes.LoadNow(1);
        Assert.IsType<ArgumentException>(thrown);
    }

    [Fact]
    public void A_renderer_that_prepares_scenes_gets_the_built_scene_in_slices_before_the_swap()
    {
        var (world, host) = WithOldScene();
        var preparer = new SlicedPreparer(world, slices: 3);
        world.Renderer = preparer;
        world.Scenes.Register(new Scene(1, "planned", PlannedBuild));
        var swappedAt = -1;
        // Notes how many renderer calls had come when Loaded fired; five means that the commit
        // preceded the event.
        world.Scenes.Loaded += _ => swappedAt = preparer.Calls.Count;
        var progress = new List<float>();
        var stages = new List<string?>();

        world.Scenes.LoadScene(1);
        for (var frame = 0; frame < 10 && world.Scenes.IsLoadPending; frame++)
        {
            host.Step(1, Step);
            progress.Add(world.Scenes.LoadProgress);
            stages.Add(world.Scenes.LoadStage);
        }

        // The build's own piece is a quarter, the preparation half, the swap the last quarter.
        Assert.Equal([0f, 0.25f, 0.25f + (0.5f / 3f), 0.25f + (1f / 3f), 0.75f, 1f], progress, new FloatComparer());
        // Two frames belong to the build, the next three take one slice each, with the begin call
        // in the first of them, and the sixth swaps. The plan's third text does not appear,
        // because the build ends without a step for it.
        Assert.Equal(["Laying the ground…", "Polishing the windows…", "Polishing the windows…", "Polishing the windows…", "Polishing the windows…", null], stages);
        Assert.Equal(["begin new", "slice", "slice", "slice", "commit"], preparer.Calls);
        Assert.Equal(5, swappedAt);

        // What the preparer saw was the new scene before it woke; the swap came a frame after the last slice,
        // and the preparer heard of it before anyone else.
        Assert.Empty(preparer.SeenAwake);
        Assert.NotNull(world.Find("new"));
        Assert.Null(world.Find("old"));
    }

    /// <summary>
    /// A failed build keeps the old scene, but a failed preparation does not stop the load: the
    /// error is logged, the prepared work is discarded and the scene is swapped in without a
    /// commit.
    /// </summary>
    [Theory]
    [InlineData("a later load wins", new[] { "begin new", "slice", "discard", "begin other", "slice", "slice", "slice", "commit" })]
    [InlineData("a slice throws", new[] { "begin new", "slice", "discard", "commit-less swap" })]
    [InlineData("begin throws", new[] { "begin new", "discard", "commit-less swap" })]
    public void A_preparation_that_does_not_reach_the_swap_is_thrown_away(string failure, string[] expected)
    {
        using var log = new LogCapture();
        var (world, host) = WithOldScene();
        var preparer = new SlicedPreparer(world, slices: 3)
        {
            FailBegin = failure == "begin throws",
            FailSlice = failure == "a slice throws" ? 0 : -1,
        };
        world.Renderer = preparer;
        world.Scenes.Register(new Scene(1, "planned", PlannedBuild));
        world.Scenes.Register(new Scene(2, "other", w => w.CreateObject("other")));
        var loaded = new List<string>();
        world.Scenes.Loaded += s =>
        {
            loaded.Add(s.Name);
            // A discard as the latest call means that the swap went ahead without prepared work.
            // Putting the marker into the same list also checks that the discard came before
            // Loaded.
            if (preparer.Calls[^1] is "discard")
            {
                preparer.Calls.Add("commit-less swap");
            }
        };

        world.Scenes.LoadScene(1);

        // Two frames build the scene; the third begins the preparation.
        host.Step(3, Step);
        if (failure == "a later load wins")
        {
            // One slice of scene 1 is done by now. It has to be discarded before scene 2 begins,
            // and scene 2 then gets its own three slices, not the two left over.
            world.Scenes.LoadScene(2);
        }

        host.Step(10, Step);

        Assert.Equal(expected, preparer.Calls);
        Assert.Equal([failure == "a later load wins" ? "other" : "planned"], loaded);
        Assert.False(world.Scenes.IsLoadPending);
        Assert.Equal(1f, world.Scenes.LoadProgress);
        if (failure != "a later load wins")
        {
            Assert.Contains(log.About("Getting scene 'planned' ready to draw failed"), l => l.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void Load_now_prepares_the_scene_to_the_end_before_it_returns()
    {
        var (world, _) = WithOldScene();
        var preparer = new SlicedPreparer(world, slices: 3);
        world.Renderer = preparer;
        world.Scenes.Register(new Scene(1, "planned", PlannedBuild));

        world.Scenes.LoadNow(1);

        Assert.Equal(["begin new", "slice", "slice", "slice", "commit"], preparer.Calls);
        Assert.NotNull(world.Find("new"));
        Assert.Equal(1f, world.Scenes.LoadProgress);
    }

    /// <summary>
    /// The weights 1, 2 and 1 add up to 4, so Start reports 0 and Next 0.25. The build ends there,
    /// which leaves the piece from 0.25 to 0.75 to the preparation and the rest to the swap.
    /// </summary>
    private static IEnumerable<SceneBuildStep> PlannedBuild(World w)
    {
        var plan = new SceneBuildPlan(("Laying the ground…", 1f), ("Polishing the windows…", 2f), ("Almost there…", 1f));
        yield return plan.Start();
        w.CreateObject("new").AddComponent<LifecycleTests.Recorder>();
        yield return plan.Next();
    }

    /// <summary>
    /// Loads scene 0 and runs one frame, so the old recorder is awake and updating before a test
    /// begins. White fog marks this scene; tests register their own from index 1 on.
    /// </summary>
    private static (World World, HeadlessHost Host) WithOldScene()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        world.Scenes.Register(new Scene(0, "old", w =>
        {
            w.CreateObject("old").AddComponent<LifecycleTests.Recorder>();
            w.RenderSettings.FogColor = Color.White;
        }));
        world.Scenes.LoadNow(0);
        host.Step(1, Step);
        return (world, host);
    }

    /// <summary>
    /// Passes the recorder to the callback as soon as it exists, which lets a test watch it while
    /// it is still asleep.
    /// </summary>
    private static IEnumerable<SceneBuildStep> ThreeSteps(World w, Action<LifecycleTests.Recorder> made)
    {
        yield return new SceneBuildStep(0f, "Laying the ground…");
        var root = w.CreateObject("new");
        made(root.AddComponent<LifecycleTests.Recorder>());
        yield return new SceneBuildStep(0.25f, "Raising the towers…");
        root.CreateChild("tower").AddComponent<LifecycleTests.Recorder>();

        // A step may report less than before; the bar never goes back.
        yield return new SceneBuildStep(0.2f);
        w.RenderSettings.FogColor = Color.Black;
        yield return new SceneBuildStep(0.8f, "Lighting the streets…");
    }

    /// <summary>
    /// The carry runs in the second frame and the throw in the third, so a failing build has
    /// already claimed the root when it breaks off.
    /// </summary>
    private static IEnumerable<SceneBuildStep> Carrying(World w, SceneObject carried, bool fails)
    {
        yield return new SceneBuildStep(0f);
        w.CarryIntoBuiltScene(carried);
        yield return new SceneBuildStep(0.5f);
        if (fails)
        {
            throw new InvalidOperationException("no bricks left");
        }

        w.CreateObject("new");
        yield return new SceneBuildStep(0.9f);
    }

    /// <summary>
    /// The loop has no end of its own and leaves through the throw at failingStep. Each root goes
    /// into the list before that, so the test can check the one from the failing pass too.
    /// </summary>
    private static IEnumerable<SceneBuildStep> Throwing(World w, int failingStep, List<SceneObject> made)
    {
        for (var i = 0; ; i++)
        {
            var half = w.CreateObject("half");
            half.AddComponent<LifecycleTests.Recorder>();
            half.CreateChild("part");
            made.Add(half);
            w.RenderSettings.FogColor = Color.Black;
            if (i == failingStep)
            {
                throw new InvalidOperationException("no bricks left");
            }

            yield return new SceneBuildStep(i / 4f);
        }
    }

    /// <summary>A renderer that gets a scene ready in a fixed number of slices, noting each call it gets.</summary>
    private sealed class SlicedPreparer(World world, int slices) : IFrameRenderer, IScenePreparer
    {
        /// <summary>
        /// Slices finished since the last BeginPreparing, and thus the zero-based index of the
        /// slice about to run.
        /// </summary>
        private int _done;

        /// <summary>
        /// Calls are noted before a failure is thrown, so a failing begin or slice is in the list
        /// as well.
        /// </summary>
        public List<string> Calls { get; } = [];

        /// <summary>Components of the scene being prepared that were already awake when a slice ran.</summary>
        public List<Component> SeenAwake { get; } = [];

        public bool FailBegin { get; init; }

        /// <summary>
        /// Index of the slice that throws; -1 matches none, since the count starts at 0 and rises.
        /// </summary>
        public int FailSlice { get; init; } = -1;

        private List<SceneObject> Objects { get; } = [];

        public void Render(World w)
        {
        }

        public void BeginPreparing(IReadOnlyList<SceneObject> objects)
        {
            Calls.Add($"begin {(objects.Count > 0 ? objects[0].Name : "nothing")}");
            if (FailBegin)
            {
                throw new InvalidOperationException("no GPU");
            }

            _done = 0;
            Objects.Clear();
            Objects.AddRange(objects);
        }

        /// <summary>
        /// Returns the finished share, 1/3, 2/3 and then 1 for three slices, where 1 ends the
        /// preparation. A failed assertion in here would reach the loader as a failed slice, so a
        /// test would see it as a discard where it expects a commit.
        /// </summary>
        public float PrepareSlice()
        {
            Calls.Add("slice");
            if (_done == FailSlice)
            {
                throw new InvalidOperationException("out of GPU memory");
            }

            foreach (var obj in Objects)
            {
                Assert.Null(world.Find(obj.Name));
                SeenAwake.AddRange(obj.Components.OfType<LifecycleTests.Recorder>().Where(r => r.Calls.Count > 0));
            }

            // Without the cast this would be integer division, and the first two of three slices
            // would report 0.
            return ++_done / (float)slices;
        }

        public void CommitPrepared() => Calls.Add("commit");

        public void DiscardPrepared() => Calls.Add("discard");
    }

    /// <summary>
    /// Sums of thirds are not exact in float, so progress values are compared with a small
    /// tolerance.
    /// </summary>
    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;

        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
