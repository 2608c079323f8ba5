using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.ads;

// The manager's own UI. The game's canvas is rebuilt on every scene load, so the loading panel, the banner's
// backdrop, the offer panel and the status line live on a canvas of their own that survives loads with the
// manager and draws above the game's.
public sealed partial class AdManagerScript
{
    /// <summary>Name of the manager's canvas root; scripts address its widgets as "AdCanvas/WatchAdPanel/Watch".</summary>
    public const string AdCanvasName = "AdCanvas";

    /// <summary>Draws above the game's canvas (0) and its pop-ups.</summary>
    public const int AdCanvasSortOrder = 100;

    /// <summary>The manager's canvas root; empty until the kept manager is created.</summary>
    public SceneObject? AdCanvas { get; private set; }

    private void BuildAdCanvas()
    {
        var canvas = UiFactory.Canvas(World, AdCanvasName, AdCanvasSortOrder);
        canvas.Scaling = CanvasScaling.Expand;
        var root = canvas.SceneObject;
        root.SurvivesSceneLoads = true;
        AdCanvas = root;

        var back = UiFactory.Image(root, "BannerBack", UiLayout.Fill(), UiPalette.Night with { A = 0.85f });
        back.RaycastTarget = false;
        bannerBack = back.SceneObject;
        bannerBack.SetActive(false);

        var loading = UiFactory.Group(root, "LoadingAdvertPanel", UiLayout.Fill()).SceneObject;
        UiFactory.Overlay(loading, "Dim", 0.8f);
        UiFactory.Label(loading, "Text", "Loading ad…", UiLayout.At(Anchors.Center, Vector2.Zero, new Vector2(600f, 60f)), 34f, TextAnchor.MiddleCenter, UiPalette.Text, bold: true);
        loading.SetActive(false);
        loadingAdvertPanel = loading;

        var offer = UiFactory.Group(root, "WatchAdPanel", UiLayout.Fill()).SceneObject;
        UiFactory.Overlay(offer, "Dim");
        var card = UiFactory.Panel(offer, "Card", UiLayout.At(Anchors.Center, Vector2.Zero, new Vector2(520f, 300f)), UiPalette.Panel with { A = 1f }).SceneObject;
        UiFactory.Label(card, "Title", "FREE CASH", UiLayout.At(Anchors.Top, new Vector2(0f, 22f), new Vector2(460f, 44f), new Vector2(0.5f, 0f)), 32f, TextAnchor.MiddleCenter, UiPalette.Warning, bold: true);
        watchAdPanelText = UiFactory.Label(card, "Text", EarnCoinsCaption(RewardedAdCash), UiLayout.At(Anchors.Top, new Vector2(0f, 84f), new Vector2(460f, 70f), new Vector2(0.5f, 0f)), 24f, TextAnchor.MiddleCenter, UiPalette.Text);
        UiFactory.Button(offer, "Watch", "▶ WATCH AD", () =>
        {
            offer.SetActive(false);
            GameManagerScript.Instance?.ShowRewardedAd();
        }, UiLayout.At(Anchors.Center, new Vector2(105f, 80f), new Vector2(210f, 62f)), ButtonStyle.Success, 24f);
        UiFactory.Button(offer, "Close", "NO THANKS", () => offer.SetActive(false), UiLayout.At(Anchors.Center, new Vector2(-115f, 80f), new Vector2(190f, 62f)), ButtonStyle.Ghost, 22f);
        offer.SetActive(false);
        watchAdPanel = offer;

        // A developer's read-out of the ad system; players never see it unless it is switched on.
        statusText = UiFactory.Label(root, "StatusText", "", UiLayout.At(Anchors.TopLeft, new Vector2(12f, 8f), new Vector2(640f, 24f)), 14f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        statusText.SceneObject.SetActive(false);
        BuildReviewPanel(root);
    }

    // Behind the basic banner: its anchor and size, a little larger so the creative sits on a calm band. The
    // scene sets the banner's size and anchor after the manager is made, so the backdrop is placed at start.
    private void PlaceBannerBack()
    {
        if (bannerBack?.GetComponent<RectTransform>() is { } rect)
        {
            BannerBackLayout().ApplyTo(rect);
        }
    }

    private UiLayout BannerBackLayout()
    {
        var size = SdkSize(bannerAdsize) ?? AdSize.Banner;
        var anchor = bannerAdPosition.Anchor();
        if (size.FullWidth)
        {
            var top = anchor.Y < 0.5f;
            return new UiLayout(new Vector2(0f, anchor.Y), new Vector2(1f, anchor.Y), anchor, Vector2.Zero, new Vector2(0f, size.Height + 8f)) with
            {
                Pivot = new Vector2(0.5f, top ? 0f : 1f),
            };
        }

        return UiLayout.At(anchor, Vector2.Zero, new Vector2(size.Width + 8f, size.Height + 8f));
    }
}
