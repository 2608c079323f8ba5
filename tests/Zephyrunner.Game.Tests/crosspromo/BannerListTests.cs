/*
 * Feeds small catalogues to Kestro_Manager and checks the two banner lists it builds from them.
 * Each test opens a CrossPromoWorld, adds a manager with a catalogue and optional settings, and
 * waits for both lists before reading them, since they are built over several frames. The main
 * list holds one game per screen, while the backscreen list draws on the games of all screens up
 * to a limit. Links, textures and image addresses are lists read by the same index. In slot names
 * such as s21 the first digit is the screen and the second the slot.
 */
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Game.crosspromo;
using static Zephyrunner.Game.Tests.crosspromo.CrossPromoWorld;

namespace Zephyrunner.Game.Tests.crosspromo;

/// <summary>The main and backscreen lists built from a held catalogue: order, rotation, installed and own games.</summary>
public sealed class BannerListTests
{
    // Served as screens 3, 3, 2, 2, 1, 1: the main form reverses it.
    private static readonly string Served = Catalogue(("s31", "com.vexo7.c1"), ("s32", "com.vexo7.c2"), ("s21", "com.vexo7.b1"), ("s22", "com.vexo7.b2"), ("s11", "com.vexo7.a1"), ("s12", "com.vexo7.a2"));

    [Fact]
    public void Screens_come_in_order_and_a_screens_candidates_count_from_its_last_served_game()
    {
        using var w = new CrossPromoWorld();
        var m = w.AddManager(Served);
        w.WaitForBothLists();

        // Nothing stored: candidate 1 of each screen, counted in the reversed order (a2, a1 → a1).
        Assert.Equal([Link("com.vexo7.a1"), Link("com.vexo7.b1"), Link("com.vexo7.c1")], m.Main_BannerURLs);
        Assert.Equal(3, m.Main_BannerTextures.Count);
        // The texture at index 1 belongs to the link at index 1, so the two lists stay in step.
        Assert.Equal("http://promo.invalid/art/com.vexo7.b1.png", m.Main_BannerTextures[1].Name);
        Assert.Contains("Main Kestro marked as ready!", w.DebugTexts);
        Assert.Contains("Kestro Manager is awake!", w.DebugTexts);
    }

    [Fact]
    public void A_screen_with_its_flag_set_rotates_one_step_a_build_and_without_it_stays()
    {
        var three = Catalogue(("s21", "com.vexo7.p"), ("s22", "com.vexo7.q"), ("s13", "com.vexo7.x"), ("s12", "com.vexo7.y"), ("s11", "com.vexo7.z"));
        var store = KeyValueStore.InMemory();
        using var w = new CrossPromoWorld(store: store);
        // Only screen 1 has its flag set; screen 2 is the control that must not move.
        var m = w.AddManager(three, m => m.isAd1 = true);
        w.WaitForBothLists();

        // Screen 1's candidates in walking order (the served order reversed): z (0), y (1), x (2).
        var picks = new List<string> { m.Main_BannerURLs[0] };
        // -1 stands for a missing key, which a stored index of 0 could not be confused with.
        var stored = new List<int> { store.GetInt("Kestro_ADSlot_0", -1) };
        var screen2 = new List<string> { m.Main_BannerURLs[1] };
        for (var build = 0; build < 3; build++)
        {
            // The G key rebuilds at once; the last build comes from the 10 s refresh.
            if (build < 2)
            {
                // G is held for one frame and let go on the next, so the two passes make two
                // separate presses.
                w.World.Input.SetKey(Key.G, true);
                w.Host.Step(1);
                w.World.Input.SetKey(Key.G, false);
                w.Host.Step(1);
            }
            else
            {
                w.RunFor(Kestro_Manager.RefreshSeconds);
            }

            // A rebuild takes several frames, so the list is read only once the manager reports it
            // ready.
            Assert.True(w.StepUntil(() => m.Main_KestroReady));
            picks.Add(m.Main_BannerURLs[0]);
            stored.Add(store.GetInt("Kestro_ADSlot_0", -1));
            screen2.Add(m.Main_BannerURLs[1]);
        }

        // The stored index walks 1, 2, then wraps to 0 after the third candidate and returns to 1,
        // which gives y, x, z, y. Screen 2, reversed, is q (0), p (1) and keeps candidate 1, p.
        Assert.Equal([Link("com.vexo7.y"), Link("com.vexo7.x"), Link("com.vexo7.z"), Link("com.vexo7.y")], picks);
        Assert.Equal([1, 2, 0, 1], stored);
        Assert.All(screen2, link => Assert.Equal(Link("com.vexo7.p"), link));
        // Keys count from 0, so this is screen 2's; without its flag no position is stored.
        Assert.False(store.HasKey("Kestro_ADSlot_1"));
        Assert.Contains("Resetting main banners", w.DebugTexts);
    }

    [Fact]
    public void A_screen_whose_games_are_all_installed_shows_an_installed_one_and_the_others_still_leave_them_out()
    {
        var catalogue = Catalogue(("s21", "com.vexo7.b1"), ("s22", "com.vexo7.b2"), ("s11", "com.vexo7.a1"), ("s12", "com.nimbletree.a2"));
        using var w = new CrossPromoWorld(installed: ["com.vexo7.b1", "com.vexo7.b2", "com.nimbletree.a2"]);
        var m = w.AddManager(catalogue);
        w.WaitForBothLists();

        // Sorted before comparing, so the order in which installed games are found does not
        // matter.
        Assert.Equal(["com.nimbletree.a2", "com.vexo7.b1", "com.vexo7.b2"], m.InstalledApps.Order());
        // The screen is reported once, so the second pass that lets installed games in does not
        // report it again.
        Assert.Equal(1, w.LogLines.Count("All games in slot installed (Main) Screen ID: 2"));
        Assert.Contains("Fetching main banners..(This is a re-run to include apps already installed)", w.DebugTexts);
        Assert.Equal(Link("com.vexo7.a1"), m.Main_BannerURLs[0]);
        // Both of screen 2's games are installed and either will do; screen 1 still skips its
        // installed a2 although the second pass allows installed games.
        Assert.Contains(m.Main_BannerURLs[1], (string[])[Link("com.vexo7.b1"), Link("com.vexo7.b2")]);
    }

    [Fact]
    public void The_own_game_never_enters_the_main_list_and_a_screen_of_only_it_stays_empty_after_one_rerun()
    {
        // Screen 2 offers only this game: it keeps an empty banner, and screen 3 keeps its place.
        var catalogue = Catalogue(("s31", "com.vexo7.c"), ("s21", "com.Nimbletree.Harborlight"), ("s12", "com.vexo7.a2"), ("s11", "com.Nimbletree.Harborlight"));
        using var w = new CrossPromoWorld();
        var m = w.AddManager(catalogue);
        w.WaitForBothLists();

        // The empty link holds index 1, so screen 3 stays at index 2 and a screen's number still
        // finds its banner.
        Assert.Equal([Link("com.vexo7.a2"), string.Empty, Link("com.vexo7.c")], m.Main_BannerURLs);
        Assert.Same(Kestro_Manager.Placeholder, m.Main_BannerTextures[1]);
        // Letting installed games in does not help here because the own game stays excluded, so a
        // rerun that repeated until the screen filled would never end.
        Assert.Equal(1, w.LogLines.Count("All games in slot installed (Main) Screen ID: 2"));

        // The backscreen list knows no own game.
        Assert.Contains(Link("com.Nimbletree.Harborlight"), m.Backscreen_BannerURLs);

        // The extra tenth of a second carries the run past the refresh, so the wait below is for
        // the new build and not for a flag left from the first.
        w.RunFor(Kestro_Manager.RefreshSeconds + 0.1f);
        Assert.True(w.StepUntil(() => m.Main_KestroReady));
        // One line from each of the two builds, so the single rerun applies to each build and not
        // to the whole run.
        Assert.Equal(2, w.LogLines.Count("All games in slot installed (Main) Screen ID: 2"));
    }

    [Fact]
    public void A_catalogue_without_slots_makes_an_empty_main_list_ready()
    {
        using var w = new CrossPromoWorld();
        var m = w.AddManager("{\"version\":1}");
        w.WaitForBothLists();
        Assert.Empty(m.Main_BannerURLs);
        Assert.Empty(m.Backscreen_BannerURLs);
        // A missing banner comes back as null for a texture but as an empty string for a link, so
        // callers have to test for each in its own way.
        Assert.Null(m.GetAdTexture(1, isBackscreen: false));
        Assert.Equal(string.Empty, m.GetAdURL(1, isBackscreen: true));
    }

    [Fact]
    public void Only_the_included_screens_images_are_taken()
    {
        using var w = new CrossPromoWorld();
        var m = w.AddManager(Served, m => m.includedScreenIDs = [1]);
        w.WaitForBothLists();
        Assert.NotSame(Kestro_Manager.Placeholder, m.Main_BannerTextures[0]);
        Assert.Same(Kestro_Manager.Placeholder, m.Main_BannerTextures[1]);
        Assert.Same(Kestro_Manager.Placeholder, m.Main_BannerTextures[2]);
        // A screen that is left out keeps its link and its place in the list; only its image stays
        // the placeholder.
        Assert.Equal(Link("com.vexo7.b1"), m.Main_BannerURLs[1]);
    }

    [Fact]
    public void With_two_games_left_the_backscreen_takes_installed_ones_each_game_once()
    {
        // Five entries, four games (a is listed twice), three of them installed.
        var catalogue = Catalogue(("s31", "com.vexo7.d"), ("s22", "com.vexo7.c"), ("s21", "com.vexo7.a"), ("s12", "com.vexo7.b"), ("s11", "com.vexo7.a"));
        using var w = new CrossPromoWorld(installed: ["com.vexo7.b", "com.vexo7.c", "com.vexo7.d"]);
        // The limit is set in the callback, before the backscreen list is built. Only a is not
        // installed, and its two entries are fewer than three, so installed games have to fill up
        // the list.
        w.AddManager(catalogue, m => m.Backscreen_AdLimit = 3);
        var m = w.Manager!;
        w.WaitForBothLists();

        Assert.Contains("Less than 3 games in slot installed (Backscreen)", w.DebugTexts);
        Assert.Equal(3, m.Backscreen_BannerURLs.Count);
        // Without this check, a could take two places through its two catalogue entries and the
        // count of three would still hold.
        Assert.Equal(3, m.Backscreen_BannerURLs.Distinct().Count());
        Assert.Equal(3, m.Backscreen_BannerTextures.Count);
        for (var i = 0; i < 3; i++)
        {
            // Cuts the game key out of the link, from behind the first equals sign to the end, to
            // check that the image address at the same index belongs to the same game.
            var game = m.Backscreen_BannerURLs[i][(m.Backscreen_BannerURLs[i].IndexOf('=') + 1)..];
            Assert.Equal($"http://promo.invalid/art/{game}.png?1", m.Backscreen_BannerImageURLs[i]);
        }

        Assert.Equal(1, w.LogLines.Count("test>>>>>>3"));
    }

    [Fact]
    public void A_backscreen_with_fewer_games_than_its_limit_ends_with_its_last_game()
    {
        using var w = new CrossPromoWorld();
        var m = w.AddManager(Catalogue(("s11", "com.vexo7.a"), ("s12", "com.vexo7.b")));
        w.WaitForBothLists();
        // The list stops when the games run out: it neither repeats a game nor pads with
        // placeholders, and the third position has no texture.
        Assert.Equal(2, m.Backscreen_BannerURLs.Count);
        Assert.Equal(2, m.Backscreen_BannerTextures.Count);
        Assert.Null(m.GetAdTexture(3, isBackscreen: true));
    }

    [Fact]
    public void A_link_without_a_game_key_leaves_the_games_after_it_in_the_backscreen()
    {
        using var w = new CrossPromoWorld();
        // The first slot has an empty game key. It still takes an entry, hence three links, and
        // must not end the walk before a and b are reached.
        var m = w.AddManager(Catalogue(("s11", ""), ("s12", "com.vexo7.a"), ("s13", "com.vexo7.b")));
        w.WaitForBothLists();
        Assert.Equal(3, m.Backscreen_BannerURLs.Count);
        Assert.Contains(Link("com.vexo7.a"), m.Backscreen_BannerURLs);
        Assert.Contains(Link("com.vexo7.b"), m.Backscreen_BannerURLs);
    }

    [Fact]
    public void The_manager_lives_for_the_run_and_a_second_one_removes_itself()
    {
        using var w = new CrossPromoWorld();
        var first = w.AddManager(Served);
        w.WaitForBothLists();
        var second = w.AddManager(Served);
        // Two frames give the second manager time to remove itself.
        w.Host.Step(2);
        Assert.False(second.IsAlive);
        Assert.Same(first, Kestro_Manager.Instance(w.World));
        Assert.True(first.SceneObject.SurvivesSceneLoads);

        using var other = new CrossPromoWorld();
        // The instance is looked up per world, so a new world starts without one even while the
        // first manager is alive.
        Assert.Null(Kestro_Manager.Instance(other.World));
    }
}
