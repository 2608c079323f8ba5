/*
 * Checks banner slots from the outside: which picture a slot shows, when it hides, and which link
 * a click opens. Each test builds a CrossPromoWorld, adds a manager, places three slots with
 * Slots, steps frames and then reads the slots, the log and the manager's lists. Given Served, the
 * manager builds from memory without the network; the last test gives it a loopback address and no
 * catalogue instead. Frames must run before the checks, since slots follow the manager as the
 * world steps.
 */
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.crosspromo;
using static Zephyrunner.Game.Tests.crosspromo.CrossPromoWorld;

namespace Zephyrunner.Game.Tests.crosspromo;

/// <summary>Banner slots: hidden until their picture, the rebuilds they follow, and the clicks they open.</summary>
public sealed class BannerSlotTests
{
    // Screen 1 offers three games and rotates; screens 2 and 3 one game each.
    private static readonly string Served = Catalogue(("s31", "com.vexo7.c"), ("s21", "com.vexo7.b"), ("s13", "com.vexo7.a3"), ("s12", "com.vexo7.a2"), ("s11", "com.vexo7.a1"));

    /// <summary>
    /// Slot numbers count from 1, so banner 1 is Main_BannerTextures[0]. With isAd1 set, the
    /// refresh turns screen 1 to another of its three games, while the backscreen slot must keep
    /// the very same texture object.
    /// </summary>
    [Fact]
    public void A_main_slot_shows_its_screens_pick_follows_the_rotation_and_opens_its_game()
    {
        using var w = new CrossPromoWorld();
        var m = w.AddManager(Served, m => m.isAd1 = true);
        var (rotating, second, backscreen) = Slots(w, (1, false), (2, false), (1, true));
        Assert.False(rotating.IsShowing);
        w.WaitForBothLists();
        w.RunFor(0.1f);

        Assert.True(rotating.IsShowing && second.IsShowing && backscreen.IsShowing);
        Assert.Equal(1f, rotating.Frame!.Alpha);
        // The name is the image address without its "?1": AddManager splits the stamp off and
        // names the texture after the rest.
        Assert.Equal("http://promo.invalid/art/com.vexo7.b.png", second.TextureKestro!.Texture!.Name);
        Click(second);
        Assert.Equal([Link("com.vexo7.b")], w.Opened.Opened);

        var shownBefore = rotating.TextureKestro!.Texture;
        var backscreenBefore = backscreen.TextureKestro!.Texture;
        w.RunFor(Kestro_Manager.RefreshSeconds + 0.1f);
        Assert.NotSame(shownBefore, rotating.TextureKestro.Texture);
        Assert.Same(m.Main_BannerTextures[0], rotating.TextureKestro.Texture);
        Assert.Same(backscreenBefore, backscreen.TextureKestro.Texture);
        Assert.Contains(w.LogLines.Messages, l => l == "GetAdTexture requested! bannerIndex:1, isBackscreen:True");
    }

    /// <summary>
    /// Clearing Main_KestroReady by hand puts the list in the state of a rebuild: the button still
    /// takes the click, but no link opens. Number 7 exceeds the five entries served, so that slot
    /// stays hidden and its button refuses the click.
    /// </summary>
    [Fact]
    public void A_click_during_a_rebuild_only_logs_and_a_slot_without_a_banner_stays_clear()
    {
        using var w = new CrossPromoWorld();
        var m = w.AddManager(Served);
        var (slot, missing, _) = Slots(w, (1, false), (7, false), (4, true));
        w.WaitForBothLists();
        w.RunFor(1f);

        m.Main_KestroReady = false;
        Click(slot);
        Assert.Empty(w.Opened.Opened);
        Assert.Equal(1, w.LogLines.Count("Slot1Picture: I am clicked."));
        m.Main_KestroReady = true;

        Assert.False(missing.IsShowing);
        Assert.False(Clicked(missing), "a hidden slot took a click");
        Assert.Empty(w.Opened.Opened);
        // The name comes from the position in the Slots call, not from the banner number, and the
        // line appears once although about sixty frames ran.
        Assert.Equal(1, w.LogLines.Count("Slot2Picture: the main list has no banner 7, so this slot stays empty"));
    }

    /// <summary>
    /// Screen 3 keeps its banner and link although includedScreenIDs leaves it out: IsShowing is
    /// true while the frame's alpha is 0. For a banner the list lacks, IsShowing is false.
    /// </summary>
    [Fact]
    public void A_slot_outside_the_included_screens_shows_the_clear_placeholder_and_still_opens_its_game()
    {
        using var w = new CrossPromoWorld();
        w.AddManager(Served, m => m.includedScreenIDs = [1]);
        var (_, third, _) = Slots(w, (1, false), (3, false), (1, true));
        w.WaitForBothLists();
        w.RunFor(0.1f);
        Assert.True(third.IsShowing);
        Assert.Same(Kestro_Manager.Placeholder, third.TextureKestro!.Texture);
        Assert.Equal(0f, third.Frame!.Alpha);
        Click(third);
        Assert.Equal([Link("com.vexo7.c")], w.Opened.Opened);
    }

    [Fact]
    public void Without_a_catalogue_slots_stay_clear_and_clicks_open_nothing()
    {
        using var w = new CrossPromoWorld();
        w.AddManager(configure: m => m.Kestro_AdURL = m.Kestro_AdURL_Backscreen = "http://127.0.0.1:1/ad/1.json");
        var (main, _, backscreen) = Slots(w, (1, false), (2, false), (1, true));
        w.RunFor(2f);
        Assert.False(main.IsShowing || backscreen.IsShowing);
        Assert.Equal(0f, main.Frame!.Alpha);
        Assert.False(main.Frame.BlocksRaycasts, "a hidden slot would take the pointer and the menu's focus");
        Assert.False(Clicked(backscreen), "a hidden slot took a click");
        Assert.Empty(w.Opened.Opened);
    }

    private static (Kestro_Handler, Kestro_Handler, Kestro_Handler) Slots(CrossPromoWorld w, (int Id, bool Back) a, (int Id, bool Back) b, (int Id, bool Back) c)
    {
        var canvas = UiFactory.Canvas(w.World).SceneObject;
        var layout = UiLayout.At(Anchors.Center, default, new System.Numerics.Vector2(192f, 64f));
        return w.World.Construct(() => (
            KestroSlots.Slot(canvas, "Slot1", layout, a.Id, a.Back),
            KestroSlots.Slot(canvas, "Slot2", layout, b.Id, b.Back),
            KestroSlots.Slot(canvas, "Slot3", layout, c.Id, c.Back)));
    }

    private static void Click(Kestro_Handler slot) => Assert.True(Clicked(slot));

    /// <summary>
    /// Presses the slot's own button directly, so it does not matter that the three slots share one
    /// layout. False means the button did not take the click.
    /// </summary>
    private static bool Clicked(Kestro_Handler slot) => slot.GetComponent<Button>()!.Click();
}
