using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Game.platform.houseads;

/// <summary>
/// Where house ads are drawn: a canvas above every other (the game's and the ad manager's), surviving scene
/// loads. Banners sit at their anchor and size in the UI's reference pixels, so they scale with the UI; a
/// full-screen ad covers everything and takes every click. Every creative carries the "Ad" mark, and one whose
/// picture failed shows a plain house card instead of a blank.
/// </summary>
internal sealed class HouseAdCanvas
{
    public const string CanvasName = "HouseAds";

    public const int SortOrder = 1000;

    private readonly SceneObject _root;

    public HouseAdCanvas(World world)
    {
        var canvas = UiFactory.Canvas(world, CanvasName, SortOrder);
        canvas.Scaling = CanvasScaling.Expand;
        _root = canvas.SceneObject;
        _root.SurvivesSceneLoads = true;
    }

    public SceneObject BuildFullScreen(HouseAdShow show, HouseAdAnswer answer)
    {
        var root = UiFactory.Group(_root, HouseAdShow.RootName, UiLayout.Fill()).SceneObject;
        UiFactory.Image(root, "Backdrop", UiLayout.Fill(), UiPalette.Night);
        var box = new Vector2(1120f, 600f);
        var creative = answer.PictureFile is not null ? HouseAdShow.Fit(new Vector2(answer.PictureSize.Width, answer.PictureSize.Height), box) : new Vector2(760f, 420f);
        Creative(root, answer, UiLayout.At(Anchors.Center, new Vector2(0f, 10f), creative), 52f, show.Click, focusable: false);

        AdMark(root, UiLayout.At(Anchors.TopLeft, new Vector2(24f, 20f), new Vector2(58f, 34f)));
        UiFactory.Pill(root, "Countdown", "", UiLayout.At(Anchors.TopRight, new Vector2(-96f, 20f), new Vector2(240f, 44f), new Vector2(1f, 0f)), UiPalette.PanelRaised, UiPalette.Text, 20f);
        var close = UiFactory.RoundButton(root, "Close", "×", show.PressClose, UiLayout.At(Anchors.TopRight, new Vector2(-24f, 16f), new Vector2(56f, 56f), new Vector2(1f, 0f)), ButtonStyle.Ghost, 34f);

        // A keyboard or gamepad player closes it as the button does: the focus and the press keys go to the
        // close button once it shows, the only stop (the creative is the pointer's; the back keys are the
        // show's own, so they can ask before the button shows).
        var menu = root.AddComponent<MenuScope>();
        menu.Default = close;
        menu.Primary = close;

        var confirm = UiFactory.Group(root, "Confirm", UiLayout.Fill()).SceneObject;
        UiFactory.Overlay(confirm, "Dim", 0.7f);
        var card = UiFactory.Panel(confirm, "Card", UiLayout.At(Anchors.Center, Vector2.Zero, new Vector2(560f, 250f)), UiPalette.Panel with { A = 1f }).SceneObject;
        UiFactory.Label(card, "Question", show.IsRewarded ? "Close ad? You will lose your reward" : "Close ad?", UiLayout.At(Anchors.Top, new Vector2(0f, 36f), new Vector2(500f, 80f), new Vector2(0.5f, 0f)), 28f, TextAnchor.MiddleCenter, UiPalette.Text, bold: true);
        var closeAd = UiFactory.Button(confirm, "CloseAd", "CLOSE AD", show.ConfirmClose, UiLayout.At(Anchors.Center, new Vector2(-120f, 60f), new Vector2(210f, 60f)), ButtonStyle.Danger, 22f);
        var question = confirm.AddComponent<MenuScope>();
        question.Default = closeAd;
        question.Primary = closeAd;
        UiFactory.Button(confirm, "KeepWatching", "KEEP WATCHING", show.KeepWatching, UiLayout.At(Anchors.Center, new Vector2(120f, 60f), new Vector2(210f, 60f)), ButtonStyle.Primary, 22f);
        return root;
    }

    public SceneObject BuildBanner(HouseBanner banner, HouseAdAnswer answer)
    {
        var size = new Vector2(banner.Size.Width, banner.Size.Height);
        SceneObject view;
        if (banner.Size.FullWidth)
        {
            // A band across the window with the creative centred on it, at the creative's own shape.
            var y = banner.Position.Anchor().Y;
            var band = UiFactory.Image(_root, "Banner", new UiLayout(new Vector2(0f, y), new Vector2(1f, y), new Vector2(0.5f, y), Vector2.Zero, new Vector2(0f, size.Y)), UiPalette.Night);
            view = band.SceneObject;
            var inner = answer.PictureFile is not null ? HouseAdShow.Fit(new Vector2(answer.PictureSize.Width, answer.PictureSize.Height), new Vector2(728f, size.Y)) : new Vector2(320f, size.Y);
            Creative(view, answer, UiLayout.At(Anchors.Center, Vector2.Zero, inner), BannerTitleSize(size.Y), banner.Click);
        }
        else
        {
            var layout = banner.Point is { } point
                ? UiLayout.At(Anchors.TopLeft, new Vector2(point.X, point.Y), size, Anchors.TopLeft)
                : UiLayout.At(banner.Position.Anchor(), Vector2.Zero, size);
            view = Creative(_root, answer, layout, BannerTitleSize(size.Y), banner.Click, "Banner");
        }

        AdMark(view, UiLayout.At(Anchors.TopLeft, new Vector2(2f, 2f), new Vector2(30f, 18f)), 12f);
        view.SetActive(false);
        return view;
    }

    // The picture, clickable (a full-screen one by the pointer alone: a player pressing through the ad must not
    // open the advertiser's page); a house card when there is no picture or it does not decode. The loaded ad kept only
    // the picture's file: it is decoded now, for this show, on a worker — a full-window creative takes longer
    // than a frame to decode — and the picture appears a few frames after the ad, its place clear until then.
    private static SceneObject Creative(SceneObject parent, HouseAdAnswer answer, UiLayout layout, float titleSize, Action click, string name = "Creative", bool focusable = true)
    {
        if (answer.PictureFile is null)
        {
            return HouseCard(parent, answer, layout, titleSize, click, name);
        }

        var image = UiFactory.RawImage(parent, name, layout);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Focusable = focusable;
        button.AddListener(click);
        var card = HouseCard(image.SceneObject, answer, UiLayout.Fill(), titleSize, click, "HouseCard");
        card.SetActive(false);
        ShowWhenDecoded(answer, image, card);
        return image.SceneObject;
    }

    // Through the main-thread queue, which runs in the frames an ad holds the game as in any other; an ad
    // closed before its picture came drops the picture unseen.
    private static void ShowWhenDecoded(HouseAdAnswer answer, RawImage image, SceneObject houseCard)
    {
        var world = image.World;
        _ = answer.DecodePictureAsync().ContinueWith(
            decode => world.MainThread.Post(() =>
            {
                if (!image.IsAlive)
                {
                    return;
                }

                if (decode.Status == TaskStatus.RanToCompletion && decode.Result is { } picture)
                {
                    image.Texture = picture;
                }
                else
                {
                    houseCard.SetActive(true);
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    private static float BannerTitleSize(float height) => Math.Clamp(height * 0.4f, 14f, 40f);

    // The creative without its picture: the ad's title on the house colours, never an empty rectangle.
    private static SceneObject HouseCard(SceneObject parent, HouseAdAnswer answer, UiLayout layout, float titleSize, Action click, string name = "Creative")
    {
        var card = UiFactory.Image(parent, name, layout, UiPalette.PanelRaised, cornerRadius: 10f);
        var button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.Focusable = false;
        button.AddListener(click);
        var text = answer.Title;
        var label = UiFactory.Label(card.SceneObject, "Title", text, UiLayout.Inset(8f), titleSize, TextAnchor.MiddleCenter, UiPalette.Primary, bold: true);
        label.BestFit = true;
        return card.SceneObject;
    }

    private static void AdMark(SceneObject parent, UiLayout layout, float fontSize = 18f) =>
        UiFactory.Pill(parent, "AdMark", "Ad", layout, UiPalette.Warning, UiPalette.TextDark, fontSize);
}
