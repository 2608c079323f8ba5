/*
 * Exercises the route from a package lister, through JarLoader's static calls on a World, to the
 * cross-promotion manager's installed-app and banner lists. Some tests drive XdgPackageLister
 * directly over temporary folders or made-up environment variables; others plug a lister into a
 * world with JarLoader.UsePlugin and read back what the bridge reports. A lister hands over its
 * ids as one string with a comma after each id, and several tests depend on that format. Bridge
 * state belongs to a World, so tests that need a different lister or a fresh bridge build another
 * world.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Game.crosspromo;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.platform.xdg;

namespace Zephyrunner.Game.Tests.crosspromo;

/// <summary>The installed-package bridge over a desktop's application folders, and its not-ready paths.</summary>
public sealed class PackageBridgeTests
{
    [Fact]
    public void Two_of_the_makers_games_on_the_desktop_are_left_out_of_the_lists()
    {
        var catalogue = CrossPromoWorld.Catalogue(("s11", "com.vexo7.alpha"), ("s12", "com.vexo7.beta"), ("s13", "com.vexo7.gamma"));
        using var w = new CrossPromoWorld(installed: ["com.vexo7.alpha", "com.vexo7.beta", "org.other.app"]);
        var m = w.AddManager(catalogue);
        // Both lists must have arrived before the manager's results are compared, because
        // installed games are removed from the banners.
        w.WaitForBothLists();

        // The prefix filters out org.other.app, and the last id carries a comma too.
        Assert.Equal("com.vexo7.alpha,com.vexo7.beta,", JarLoader.GetPackageList(w.World, "com.vexo7."));
        Assert.Equal(["com.vexo7.alpha", "com.vexo7.beta"], m.InstalledApps);
        // Alpha and beta are installed, so of the three catalogue entries only gamma's link is
        // left.
        Assert.Equal([CrossPromoWorld.Link("com.vexo7.gamma")], m.Main_BannerURLs);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_scan_reads_names_of_every_folder_once_and_survives_loops_and_locked_folders()
    {
        // A fresh GUID keeps runs from meeting in the shared temp folder.
        var root = Path.Combine(Path.GetTempPath(), "zr-xdg-" + Guid.NewGuid().ToString("N"));
        try
        {
            var user = Directory.CreateDirectory(Path.Combine(root, "home", "applications")).FullName;
            var system = Directory.CreateDirectory(Path.Combine(root, "usr", "applications")).FullName;
            var flatpak = Directory.CreateDirectory(Path.Combine(root, "flatpak", "exports", "share", "applications")).FullName;
            File.WriteAllText(Path.Combine(user, "com.vexo7.alpha.desktop"), "");
            // Same file name as in the user folder, so the id must come out once.
            File.WriteAllText(Path.Combine(system, "com.vexo7.alpha.desktop"), "");
            File.WriteAllText(Path.Combine(system, "com.vexo7.notes.txt"), "");
            // A comma inside an id would split it in the comma-separated answer, so the scan has
            // to drop this name.
            File.WriteAllText(Path.Combine(system, "com.vexo7.bad,name.desktop"), "");
            Directory.CreateDirectory(Path.Combine(system, "vexo7"));
            // A subfolder becomes part of the id, joined by a dash: vexo7/tool.desktop gives
            // vexo7-tool.
            File.WriteAllText(Path.Combine(system, "vexo7", "tool.desktop"), "");
            File.WriteAllText(Path.Combine(flatpak, "com.nimbletree.Skyline.desktop"), "");
            // The link points back at its own parent, so a scan that followed it blindly would not
            // end.
            Directory.CreateSymbolicLink(Path.Combine(system, "loop"), system);
            var locked = Directory.CreateDirectory(Path.Combine(user, "locked"));
            File.WriteAllText(Path.Combine(locked.FullName, "com.vexo7.hidden.desktop"), "");
            File.SetUnixFileMode(locked.FullName, UnixFileMode.None);

            var ids = XdgPackageLister.Scan([user, system, flatpak, Path.Combine(root, "missing")]);
            // Permissions come back before the assertions so that the recursive delete in the
            // finally block can enter the folder even when one fails.
            File.SetUnixFileMode(locked.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            Assert.Equal(1, ids.Count(id => id == "com.vexo7.alpha"));
            Assert.Contains("vexo7-tool", ids);
            Assert.Contains("com.nimbletree.Skyline", ids);
            Assert.DoesNotContain(ids, id => id.Contains(',') || id.EndsWith(".txt", StringComparison.Ordinal));

            var lister = new XdgPackageLister([user, system, flatpak]);
            Assert.Equal(0, lister.Attach());
            // Attach can return before the list is filled, so the test waits for readiness before
            // asking.
            SpinWait.SpinUntil(() => lister.IsListReady, TimeSpan.FromSeconds(10));
            Assert.Equal("com.nimbletree.Skyline,", lister.GetPackageList(new World(), "com.nimbletree."));
            // With no existing folder to read, Attach reports -1 instead of 0.
            Assert.Equal(-1, new XdgPackageLister([Path.Combine(root, "missing")]).Attach());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_desktops_folders_come_from_the_xdg_variables_with_the_flatpak_exports()
    {
        // The relative entry must be skipped, and the trailing slash of /b/ must not double in the
        // result.
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = "/h/data", ["XDG_DATA_DIRS"] = "/a:relative:/b/" };
        var dirs = XdgPackageLister.DesktopDirectories(name => env.GetValueOrDefault(name), "/home/p");
        Assert.Equal(["/h/data/applications", "/a/applications", "/b/applications", "/h/data/flatpak/exports/share/applications", "/var/lib/flatpak/exports/share/applications"], dirs);
        // With every variable unset, the folders fall back to .local/share under the given home
        // and to the system defaults.
        var defaults = XdgPackageLister.DesktopDirectories(_ => null, "/home/p");
        Assert.Equal("/home/p/.local/share/applications", defaults[0]);
        Assert.Contains("/usr/share/applications", defaults);
    }

    [Fact]
    public void An_answer_without_its_last_comma_loses_a_character()
    {
        using var w = new CrossPromoWorld();
        // Plugged in before the manager is added, so the manager's query gets this answer. The
        // last character is cut as if it were the closing comma, turning beta into bet.
        JarLoader.UsePlugin(w.World, new FixedLister("com.vexo7.alpha,com.vexo7.beta"));
        var m = w.AddManager("{}");
        w.WaitForBothLists();
        Assert.Equal(["com.vexo7.alpha", "com.vexo7.bet"], m.InstalledApps);
    }

    [Theory]
    [InlineData(440.5f, 440)]
    [InlineData(441.5f, 442)]
    public void Without_the_service_the_density_is_the_screens_rounded_to_even(float dpi, int density)
    {
        var world = new World();
        world.App.ScreenDpi = dpi;
        // A lister with no folders does not attach, which leaves JavaClass null, the package list
        // empty and the density taken from the screen.
        JarLoader.UsePlugin(world, new XdgPackageLister([]));
        Assert.Equal(density, JarLoader.GetDensity(world));
        Assert.Equal(string.Empty, JarLoader.GetPackageList(world, "com."));
        Assert.Null(JarLoader.State(world).JavaClass);

        // With the service the density is the window's, and toasts show and end over the game.
        var attached = new World();
        attached.App.ScreenDpi = dpi;
        JarLoader.UsePlugin(attached, new FixedLister(""));
        Assert.Equal(density + 1000, JarLoader.GetDensity(attached));
    }

    [Fact]
    public void One_bridge_object_per_world_and_toasts_show_and_end()
    {
        using var w = new CrossPromoWorld();
        var placed = w.World.CreateObject("Placed").AddComponent<JarLoader>();
        JarLoader.GetInstance(w.World);
        // GetInstance adopted the component already placed, so no object was created under the
        // bridge's own name.
        Assert.Null(w.World.Find(JarLoader.ObjectName));
        var second = w.World.CreateObject("Second").AddComponent<JarLoader>();
        // The duplicate's object is gone after a step, while the first component stays.
        w.Host.Step(1);
        Assert.True(placed.IsAlive);
        Assert.False(second.SceneObject.IsAlive);

        using var other = new CrossPromoWorld();
        // A second world has no bridge yet, so GetInstance creates one there, whatever the first
        // world holds.
        JarLoader.GetInstance(other.World);
        Assert.NotNull(other.World.Find(JarLoader.ObjectName));

        JarLoader.DisplayToastMessage(w.World, "Welcome back!");
        w.Host.Step(1);
        var toast = w.World.FindComponent<InGameToast>()!;
        Assert.Equal("Welcome back!", toast.Message);
        JarLoader.CancelToastMessage(w.World);
        // Cancelling clears the message at once, without another step.
        Assert.Null(toast.Message);
        JarLoader.DisplayToastMessage(w.World, "Again");
        // This time nothing cancels the toast; it has to expire by itself within the run.
        w.RunFor(6f);
        Assert.Null(toast.Message);
    }

    /// <summary>A service that answers as told, and reports its density a thousand up so a test can tell it from the fallback.</summary>
    private sealed class FixedLister(string answer) : IPackageLister
    {
        public bool IsListReady => true;

        public int Attach() => 0;

        /// <summary>
        /// Answers for this exact prefix only, so a caller asking with another one gets an empty
        /// list.
        /// </summary>
        public string GetPackageList(World activity, string searchString) => searchString == "com.vexo7." ? answer : string.Empty;

        /// <summary>
        /// Rounds as the fallback is expected to, so the two differ by exactly 1000: 440.5 gives
        /// 1440 here and 440 there.
        /// </summary>
        public int GetDensity(World activity) => (int)Math.Round(activity.App.ScreenDpi, MidpointRounding.ToEven) + 1000;

        public void DisplayToast(World activity, string message, int length)
        {
        }

        public void ForceEndToast()
        {
        }
    }
}
