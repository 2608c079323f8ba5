/*
 * Builds the garage screen in code and wires it in two directions. Clicks go out through method
 * references and lambdas to the game manager, the car lock manager and the chest manager. Changing
 * values come back through labels and objects stored on the lock and chest managers, or through
 * two small components that poll in late update: GarageReadout copies the selected names, and
 * LockPanelFit sizes the lock panel from the ad button's active flag. Build drives the private
 * builders, and the car card must exist before the readout looks up its labels by path.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.crosspromo;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.progress;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.scenes.ui;

/// <summary>
/// The garage menu over the showroom (panel 0): the title and cash, the car chooser with its wing chooser,
/// play, the lock panel of a locked car (buy it, or count rewarded ads towards it), the not-enough-cash popup,
/// the daily chests and the menu buttons. Paths are listed on <see cref="GameUi"/>.
/// </summary>
public static class GarageUi
{
    public static void Build(SceneObject panel, GameManagerScript gm, CarLockManager garage, Daily_Reward_Manager chests, GameContent content, List<Text> cashLabels)
    {
        // The title and tagline stand on a plate of their own: the showroom turns behind them, and its neon
        // wall sign would otherwise pass right through the letters.
        var header = UiFactory.Panel(panel, "Header", GameUi.At(22f, 16f, 400f, 100f)).SceneObject;
        var title = UiFactory.Label(header, "Title", "ZEPHYRUNNER", GameUi.At(18f, 6f, 370f, 64f), 48f, TextAnchor.MiddleLeft, UiPalette.Primary, bold: true);
        title.Wrap = false;
        title.BestFit = true;
        UiFactory.Label(header, "Tagline", "Drive the city. Unfold your wings. Own the sky.", GameUi.At(20f, 64f, 370f, 28f), 18f, TextAnchor.MiddleLeft, UiPalette.TextMuted);

        // The pill's label is only appended to the caller's list. The gameplay HUD adds its own
        // the same way, so whoever holds the list can update both balances together.
        cashLabels.Add(CashPill(panel, UiLayout.At(Anchors.TopRight, new Vector2(-40f, 28f), new Vector2(220f, 54f))));
        // The offset clears the cash pill: its 40 margin, its 220 width and a gap of 16 make 276.
        var chestButton = UiFactory.Button(panel, "DailyChest", "DAILY CHEST", chests.OpenDailyReward, UiLayout.At(Anchors.TopRight, new Vector2(-276f, 28f), new Vector2(200f, 54f)), ButtonStyle.Secondary, 22f);
        chests.OpenDailyRewardButton = chestButton.SceneObject;

        // The menu column on the left.
        string[] names = ["Settings", "Rate", "MoreGames", "Help", "Quit"];
        string[] labels = ["SETTINGS", "RATE US", "MORE GAMES", "CONTROLS", "QUIT"];
        // These entries pair by position with the names and labels above, so a new row needs an
        // element in all three arrays. The settings panel and the store address are read inside
        // lambdas, at click time, so that panel need not be ready while this method runs.
        Action?[] actions = [() => gm.Panels[GameManagerScript.SettingsPanel].GetComponent<SettingsScreen>()!.Open(0), gm.RateUs, () => gm.MoreGames(content.MoreGamesUrl), null, gm.EnableDisableExitPanel];
        // Rows step by 66 for buttons 54 high, which leaves 12 between them. The fifth lands at
        // -120 + 4 * 66 = 144, and the bonus button below continues the column at 222, so a sixth
        // row would run into it.
        for (var i = 0; i < names.Length; i++)
        {
            UiFactory.Button(panel, names[i], labels[i], actions[i], UiLayout.At(Anchors.Left, new Vector2(40f, -120f + (i * 66f)), new Vector2(210f, 54f), Anchors.Left), ButtonStyle.Ghost, 21f);
        }

        // Created without an action because its handler lives on a component that can only be
        // added once the button exists; the listener is attached after that component has its
        // button and label.
        var bonusButton = UiFactory.Button(panel, "Bonus", BonusOffer.AskText, null, UiLayout.At(Anchors.Left, new Vector2(40f, 222f), new Vector2(210f, 62f), Anchors.Left), ButtonStyle.Success, 21f);
        var bonus = bonusButton.SceneObject.AddComponent<BonusOffer>();
        bonus.Button = bonusButton;
        bonus.Label = bonusButton.SceneObject.Find("Label")!.GetComponent<Text>();
        bonusButton.AddListener(GameUi.WithClick(bonus.Press));

        KestroSlots.Row(panel, "MoreGamesBanners", Anchors.Top, new Vector2(0f, 110f), 88f, content.CrossPromo.MainSlotIDs, backscreen: false);
        BuildCarCard(panel, garage);
        var play = UiFactory.Button(panel, "Play", "PLAY  ▶", GameUi.WithClick(gm.PlayGame), UiLayout.At(Anchors.BottomRight, new Vector2(-40f, -40f), new Vector2(250f, 84f)), ButtonStyle.Primary, 36f);
        garage.PlayButton = play;
        BuildLockPanel(panel, garage);
        BuildNotEnoughCash(panel, garage);
        DailyRewardUi.Build(panel, chests, content.Economy);

        var readout = panel.AddComponent<GarageReadout>();
        readout.Content = content.Data;
        // The path repeats the object names given in BuildCarCard, which has to run first.
        // Renaming either object there leaves this lookup with nothing to dereference.
        readout.CarName = panel.Find("CarCard/CarName")!.GetComponent<Text>();
        readout.WingName = panel.Find("CarCard/WingName")!.GetComponent<Text>();
    }

    /// <summary>A cash read-out: a pill with a coin at its left; the label shows the balance.</summary>
    public static Text CashPill(SceneObject parent, UiLayout layout)
    {
        var label = UiFactory.Pill(parent, "Cash", "0", layout, UiPalette.PanelRaised, UiPalette.Warning, 26f);
        // The factory returns the text, not the pill around it, so the coin is attached to the
        // text's parent to sit beside the text.
        var chip = label.SceneObject.Parent!;
        var coin = UiFactory.Image(chip, "Coin", UiLayout.At(Anchors.Left, new Vector2(8f, 0f), new Vector2(38f, 38f), Anchors.Left), UiPalette.Primary, cornerRadius: 19f);
        coin.RaycastTarget = false;
        var mark = UiFactory.Label(coin.SceneObject, "Mark", "★", UiLayout.Fill(), 22f, TextAnchor.MiddleCenter, UiPalette.TextDark, bold: true);
        mark.Shadow = null;
        // The coin covers 8 to 46 from the left edge, so the text starts at 50 to stay clear of
        // it.
        label.GetComponent<RectTransform>()!.Stretch(50f, 0f, 14f, 0f);
        return label;
    }

    /// <summary>
    /// The index and wing counters are handed to the garage, which owns their text. The two name
    /// labels start empty and are filled by GarageReadout instead.
    /// </summary>
    private static void BuildCarCard(SceneObject panel, CarLockManager garage)
    {
        var card = UiFactory.Panel(panel, "CarCard", UiLayout.At(Anchors.Bottom, new Vector2(0f, -32f), new Vector2(620f, 170f))).SceneObject;
        UiFactory.RoundButton(card, "PreviousCar", "◀", garage.PreviousCar, GameUi.At(18f, 22f, 64f, 64f), ButtonStyle.Ghost);
        UiFactory.RoundButton(card, "NextCar", "▶", garage.NextCar, GameUi.At(538f, 22f, 64f, 64f), ButtonStyle.Ghost);
        // The arrows end at 82 and begin again at 538, so a label from 96 to 524 keeps 14 free on
        // both sides. Long names shrink to fit rather than wrap.
        var name = UiFactory.Label(card, "CarName", "", GameUi.At(96f, 14f, 428f, 46f), 34f, TextAnchor.MiddleCenter, UiPalette.Text, bold: true);
        name.Wrap = false;
        name.BestFit = true;
        garage.CarIndex = UiFactory.Label(card, "CarIndex", "1/1", GameUi.At(96f, 58f, 428f, 26f), 18f, TextAnchor.MiddleCenter, UiPalette.TextMuted);

        UiFactory.Image(card, "Divider", GameUi.At(30f, 98f, 560f, 2f), UiPalette.Track);
        UiFactory.RoundButton(card, "PreviousWing", "◀", garage.PreviousWing, GameUi.At(120f, 110f, 48f, 48f), ButtonStyle.Ghost, 22f);
        UiFactory.RoundButton(card, "NextWing", "▶", garage.NextWing, GameUi.At(452f, 110f, 48f, 48f), ButtonStyle.Ghost, 22f);
        var wing = UiFactory.Label(card, "WingName", "", GameUi.At(176f, 108f, 268f, 30f), 22f, TextAnchor.MiddleCenter, UiPalette.Accent, bold: true);
        wing.Wrap = false;
        wing.BestFit = true;
        garage.WingText = UiFactory.Label(card, "WingText", "1/1", GameUi.At(176f, 136f, 268f, 22f), 16f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
    }

    private static void BuildLockPanel(SceneObject panel, CarLockManager garage)
    {
        var lockPanel = UiFactory.Panel(panel, "LockPanel", UiLayout.At(Anchors.Right, new Vector2(-40f, -10f), new Vector2(290f, 300f), Anchors.Right)).SceneObject;
        UiFactory.Label(lockPanel, "Title", "LOCKED", GameUi.At(20f, 14f, 250f, 40f), 28f, TextAnchor.MiddleCenter, UiPalette.Danger, bold: true);
        UiFactory.Label(lockPanel, "PriceCaption", "Unlock for", GameUi.At(20f, 58f, 250f, 24f), 18f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        var price = UiFactory.Label(lockPanel, "CarPrice", "0", GameUi.At(20f, 82f, 250f, 44f), 36f, TextAnchor.MiddleCenter, UiPalette.Warning, bold: true);
        price.Wrap = false;
        price.BestFit = true;
        garage.CarPrice = price;
        // A purchase clicks through the garage's own car change; a refused one is silent, as the garage makes it.
        var buy = UiFactory.Button(lockPanel, "Buy", "BUY", garage.UnlockCar, GameUi.At(30f, 138f, 230f, 60f), ButtonStyle.Success);
        var ads = UiFactory.Button(lockPanel, "WatchAds", "WATCH ADS", garage.WatchAdToUnlockCar, GameUi.At(30f, 212f, 230f, 70f), ButtonStyle.Secondary, 22f);

        // The unlock-by-ad button marks the next reward as an unlock step and asks for the ad itself.
        ads.AddListener(static () => AdManagerScript.instance?.WatchAd());
        ads.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(230f, 70f);
        // Splits the 70-high button into two lines: its caption keeps 4 to 40, and the ad count
        // below takes 38 to 66.
        ads.SceneObject.Find("Label")!.GetComponent<RectTransform>()!.Stretch(6f, 4f, 6f, 30f);
        garage.TotalAdsToWatch = UiFactory.Label(ads.SceneObject, "TotalAdsToWatch", "0/0", UiLayout.Fill(6f, 38f, 6f, 4f), 18f, TextAnchor.MiddleCenter, UiPalette.Text);
        garage.LockPanel = lockPanel;
        garage.UnlockUsingCashButton = buy.SceneObject;
        garage.UnlockUsingAdButton = ads.SceneObject;
        // The panel is built at its full height of 300; this component shortens it whenever the ad
        // button is switched off.
        lockPanel.AddComponent<LockPanelFit>().AdButton = ads.SceneObject;
    }

    private static void BuildNotEnoughCash(SceneObject panel, CarLockManager garage)
    {
        var popup = GameUi.FullScreen(panel, "NotEnoughCash");
        var card = GameUi.Dialog(popup, "NOT ENOUGH CASH", 500f, 250f);
        UiFactory.Label(card, "Message", "Collect coins around the city, claim your daily chest, or watch an ad.", GameUi.At(30f, 72f, 440f, 60f), 20f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        // The button is a child of the popup, not of the card, so its offset is measured from the
        // popup's centre. Closing only hides the popup, which lets the garage show the same object
        // again.
        UiFactory.Button(popup, "Close", "OK", GameUi.WithClick(() => popup.SetActive(false)), UiLayout.At(Anchors.Center, new Vector2(0f, 70f), new Vector2(180f, 58f)));
        GameUi.Menu(popup, "Close", "Close");
        popup.SetActive(false);
        garage.NotEnoughCash = popup;
    }
}

/// <summary>Shows the selected car's and wing set's names in the garage; the text changes only with the selection.</summary>
public sealed class GarageReadout : Behaviour
{
    /// <summary>
    /// No valid car index is -1, so the first update with both managers present always writes the
    /// names.
    /// </summary>
    private int _shownCar = -1;
    private int _shownWings = -1;

    /// <summary>
    /// Must be assigned before the first late update; Build does so right after adding the
    /// component.
    /// </summary>
    public ContentData Content = null!;

    public Text? CarName;

    public Text? WingName;

    protected override void OnLateUpdate()
    {
        // Leaves the remembered selection untouched, so the names are still written on the first
        // frame that finds both managers.
        if (CarLockManager.Instance is not { } garage || GameManagerScript.Instance is not { } gm)
        {
            return;
        }

        var car = garage.SelectedCar;
        var wings = gm.SelectedWings;
        if (car == _shownCar && wings == _shownWings)
        {
            return;
        }

        _shownCar = car;
        _shownWings = wings;
        // The selected car has to be a valid index into the content's cars, as it is not clamped
        // here.
        var definition = Content.Cars[car];
        if (CarName is not null)
        {
            CarName.Value = definition.DisplayName;
        }

        if (WingName is not null)
        {
            // The manager's wing value only signals a change; the index shown comes from the store
            // and the number of wing sets this car has. The store must therefore hold the new
            // choice by the time that value changes.
            WingName.Value = definition.WingSets[StoredIndex.SelectedWings(World.Store, definition.WingSets.Count)].Name;
        }
    }
}

/// <summary>
/// Ends the lock panel below its last button: under the ad button for a car that ads can unlock, under the buy
/// button for one they cannot, so the panel has no empty half.
/// </summary>
public sealed class LockPanelFit : Behaviour
{
    /// <summary>
    /// The ad button starts at 212 and is 70 high, so it ends at 282 and leaves a margin of 18.
    /// </summary>
    public const float WithAdButton = 300f;
    /// <summary>
    /// The buy button starts at 138 and is 60 high, so it ends at 198 and leaves a margin of 24.
    /// Moving either button in BuildLockPanel means changing these heights too.
    /// </summary>
    public const float WithoutAdButton = 222f;

    public SceneObject AdButton = null!;

    protected override void OnLateUpdate()
    {
        var rect = GetComponent<RectTransform>()!;
        // Reads the button's own flag, which stays meaningful even while a parent is hidden.
        var height = AdButton.ActiveSelf ? WithAdButton : WithoutAdButton;
        // Exact comparison works because the height written is one of the two constants, so the
        // size is set only when the button's state flips.
        if (rect.SizeDelta.Y != height)
        {
            rect.SizeDelta = rect.SizeDelta with { Y = height };
        }
    }
}
