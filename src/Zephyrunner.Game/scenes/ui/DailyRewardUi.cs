using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.scenes.ui;

/// <summary>
/// The daily chest panel of the garage: a row of chest cards (one per chest of the content, built by the
/// chest manager from the card template), the countdown to the next chest and a close button. A card shows
/// its day, its cash, a chest picture and its status; a tick marks chests already claimed in this round and a
/// padlock the ones still to come.
/// </summary>
public static class DailyRewardUi
{
    public const float CardWidth = 136f;
    public const float CardHeight = 200f;

    private const float BadgeSize = 26f;

    // From the card's edge to the day's box: the badge and a gap.
    private const float BadgeSpace = BadgeSize + 8f;

    private static UiLayout BadgeRect => GameUi.At(CardWidth - BadgeSize - 6f, 6f, BadgeSize, BadgeSize);

    public static void Build(SceneObject garagePanel, Daily_Reward_Manager chests, EconomyContent economy)
    {
        var panel = GameUi.FullScreen(garagePanel, "DailyRewardPanel");
        var width = Math.Max(560f, (economy.Chests.Count * (CardWidth + 14f)) + 60f);

        // Raised from the centre so that its lower edge stays above the garage's car card.
        const float lift = -50f;
        GameUi.Dialog(panel, "DAILY CHESTS", width, 380f, new Vector2(0f, lift));
        var cards = UiFactory.Group(panel, "Cards", UiLayout.At(Anchors.Center, new Vector2(0f, lift - 12f), new Vector2(width - 40f, CardHeight)));
        cards.SceneObject.AddComponent<CardRow>().Spacing = 14f;
        const float footer = lift + 128f;
        UiFactory.Label(panel, "NextCaption", "Next chest", UiLayout.At(Anchors.Center, new Vector2(-180f, footer), new Vector2(160f, 30f)), 18f, TextAnchor.MiddleRight, UiPalette.TextMuted);
        var timer = UiFactory.Pill(panel, "MainTimer", "", UiLayout.At(Anchors.Center, new Vector2(0f, footer), new Vector2(170f, 40f)), UiPalette.PanelRaised, UiPalette.Warning, 20f);
        UiFactory.Button(panel, "Close", "CLOSE", chests.CloseDailyReward, UiLayout.At(Anchors.Center, new Vector2(180f, footer), new Vector2(150f, 48f)), ButtonStyle.Ghost, 20f);
        GameUi.Menu(panel, null, "Close");
        panel.SetActive(false);

        var chestPicture = ChestTexture();
        var sounds = GameAudio.Sounds;
        var rewards = new DailyRewardInfo[economy.Chests.Count];
        for (var i = 0; i < rewards.Length; i++)
        {
            rewards[i] = economy.Chests[i].ToRewardInfo(chestPicture, sounds.ChestOpen);
        }

        chests.TotalReward = rewards;
        chests.DailyRewardPanel = panel;
        chests.DailyRewardContainer = cards.SceneObject;
        chests.DailyRewardTemplate = CardTemplate();
        chests.mainTimer = timer;
        chests.msToWait = economy.ChestWaitMs;
        chests.buttonClickSound = sounds.ChestClose;
    }

    /// <summary>One chest card: the button on its root and the children the chest manager fills in.</summary>
    public static Template CardTemplate() => new("ChestCard", world =>
    {
        var card = world.CreateObject("ChestCard");
        var rt = card.AddComponent<RectTransform>();
        UiLayout.At(Anchors.Left, Vector2.Zero, new Vector2(CardWidth, CardHeight), Anchors.Left).ApplyTo(rt);
        var image = card.AddComponent<Image>();
        image.Color = UiPalette.PanelRaised;
        image.CornerRadius = UiFactory.ButtonRadius;
        image.Shadow = UiFactory.ButtonShadow;
        var button = card.AddComponent<Button>();
        button.TargetGraphic = image;

        // The day keeps clear of the corner badge (tick or padlock) on either side, so it stays centred.
        var day = UiFactory.Label(card, Daily_Reward_Manager.CardDayText, "", GameUi.At(BadgeSpace, 8f, CardWidth - (2f * BadgeSpace), 28f), 20f, TextAnchor.MiddleCenter, UiPalette.Text, bold: true);
        day.Wrap = false;
        day.BestFit = true;
        var picture = UiFactory.Image(card, Daily_Reward_Manager.CardRewardImage, GameUi.At(28f, 40f, 80f, 70f), Color.White);
        picture.RaycastTarget = false;
        var amount = UiFactory.Label(card, Daily_Reward_Manager.CardAmountText, "", GameUi.At(8f, 114f, CardWidth - 16f, 32f), 26f, TextAnchor.MiddleCenter, UiPalette.Warning, bold: true);
        amount.Wrap = false;
        amount.BestFit = true;
        var status = UiFactory.Pill(card, Daily_Reward_Manager.CardStatusText, "", GameUi.At(10f, 154f, CardWidth - 20f, 34f), UiPalette.Night, UiPalette.Text, 15f);

        // The chest manager finds the status label by the child's name; the pill's label is that child's child.
        var pill = status.SceneObject.Parent!;
        status.SceneObject.Transform.SetParent(card.Transform, keepWorldPosition: false);
        status.SceneObject.Name = Daily_Reward_Manager.CardStatusText;
        pill.Name = "StatusBackground";
        status.GetComponent<RectTransform>()!.Place(Anchors.TopLeft, new Vector2(14f, 154f), new Vector2(CardWidth - 28f, 34f));

        var collected = UiFactory.Image(card, Daily_Reward_Manager.CardCollectedMark, BadgeRect, UiPalette.Success, cornerRadius: BadgeSize / 2f);
        collected.RaycastTarget = false;
        UiFactory.Label(collected.SceneObject, "Tick", "✓", UiLayout.Fill(), 18f, TextAnchor.MiddleCenter, UiPalette.Text, bold: true);
        var locked = UiFactory.Image(card, Daily_Reward_Manager.CardLockedMark, BadgeRect, UiPalette.Night with { A = 0.8f }, cornerRadius: BadgeSize / 2f);
        locked.RaycastTarget = false;
        UiFactory.Label(locked.SceneObject, "Padlock", "•••", UiLayout.Fill(), 14f, TextAnchor.MiddleCenter, UiPalette.TextMuted, bold: true);
        collected.SceneObject.SetActive(false);
        locked.SceneObject.SetActive(false);
        return card;
    });

    /// <summary>A treasure chest: a wooden box with a darker lid band, gold trim and a lock plate.</summary>
    private static Texture2D ChestTexture()
    {
        const int w = 80;
        const int h = 70;
        var tex = new Texture2D(w, h, name: "chest") { Repeat = false };
        var wood = Color.FromBytes(0xA0, 0x5A, 0x2C);
        var woodDark = Color.FromBytes(0x6E, 0x3A, 0x1A);
        var gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = Color.Clear;
                var inBox = x >= 6 && x < w - 6 && y >= 10 && y < h - 4;
                if (inBox)
                {
                    c = y < 30 ? woodDark : wood;
                    if ((x - 6) % 14 == 0)
                    {
                        c = Color.Lerp(c, Color.Black, 0.2f);
                    }

                    var trim = x < 10 || x >= w - 10 || y < 14 || y >= h - 8 || (y >= 28 && y < 32);
                    if (trim)
                    {
                        c = gold;
                    }

                    if (x >= 34 && x < 46 && y >= 26 && y < 42)
                    {
                        c = (x >= 38 && x < 42 && y >= 32 && y < 38) ? Color.Black : gold;
                    }
                }

                tex.SetPixel(x, y, c);
            }
        }

        tex.Apply();
        return tex;
    }
}

/// <summary>Lines its children up left to right, centred, whenever their number changes (the chest cards).</summary>
public sealed class CardRow : Behaviour
{
    private int _laidOut = -1;

    public float Spacing = 12f;

    protected override void OnLateUpdate()
    {
        var count = SceneObject.ChildCount;
        if (count == _laidOut)
        {
            return;
        }

        _laidOut = count;
        var total = 0f;
        for (var i = 0; i < count; i++)
        {
            total += Width(i) + (i > 0 ? Spacing : 0f);
        }

        var x = -total / 2f;
        for (var i = 0; i < count; i++)
        {
            if (SceneObject.GetChild(i).GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchorMin = Anchors.Center;
                rt.AnchorMax = Anchors.Center;
                rt.Pivot = Anchors.Left;
                rt.AnchoredPosition = new Vector2(x, 0f);
                x += rt.SizeDelta.X + Spacing;
            }
        }
    }

    private float Width(int i) => SceneObject.GetChild(i).GetComponent<RectTransform>()?.SizeDelta.X ?? 0f;
}
