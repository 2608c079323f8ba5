using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Game.crosspromo;

/// <summary>
/// Builds banner slots that look like the rest of the game's UI: a rounded, shadowed frame in the panels'
/// colour with the picture inset and rounded to match, and a small "More games" tag on its corner. The whole
/// slot is clear until its picture arrives. The slot's object is the frame; its child named after it with
/// "Picture" at the end ("Slot1Picture", so that a click's log line says which slot) holds the
/// <see cref="Kestro_Handler"/> and the button.
/// </summary>
public static class KestroSlots
{
    public const string TagText = "More games";

    public const string PictureSuffix = "Picture";

    /// <summary>The banners' shape: the maker's catalogue art is drawn 2:1 (600×300), and a slot must not squash it.</summary>
    public const float AspectRatio = 2f;

    private const float FrameRadius = 14f;
    private const float FrameWidth = 4f;

    public static Kestro_Handler Slot(SceneObject parent, string name, UiLayout layout, int bannerID, bool backscreen)
    {
        var frame = UiFactory.Image(parent, name, layout, UiPalette.PanelRaised, cornerRadius: FrameRadius);
        frame.Shadow = UiFactory.ButtonShadow;
        var group = frame.SceneObject.AddComponent<CanvasGroup>();
        Kestro_Handler.Reveal(group, false, clickable: false);

        var picture = UiFactory.RawImage(frame.SceneObject, name + PictureSuffix, UiLayout.Inset(FrameWidth));
        picture.CornerRadius = FrameRadius - FrameWidth;
        var button = picture.SceneObject.AddComponent<Button>();
        button.TargetGraphic = picture;
        var handler = picture.SceneObject.AddComponent<Kestro_Handler>();
        handler.bannerID = bannerID;
        handler.backscreen_ad = backscreen;
        handler.Frame = group;
        button.AddListener(handler.FncBtnPress);

        var tag = UiFactory.Pill(frame.SceneObject, "Tag", TagText, UiLayout.At(Anchors.TopLeft, new Vector2(8f, 8f), new Vector2(84f, 20f), Anchors.TopLeft), UiPalette.Primary, UiPalette.TextDark, 12f);
        tag.SceneObject.Parent!.GetComponent<Image>()!.Shadow = null;
        return handler;
    }

    /// <summary>
    /// A row of slots of <paramref name="height"/> units, centred on <paramref name="centre"/> (from the
    /// parent's anchor <paramref name="anchor"/>), one per banner number, with a gap between.
    /// </summary>
    public static void Row(SceneObject parent, string name, Vector2 anchor, Vector2 centre, float height, IReadOnlyList<int> bannerIDs, bool backscreen) =>
        Strip(parent, name, anchor, centre, height, bannerIDs, backscreen, vertical: false);

    /// <summary>As <see cref="Row"/>, the slots stacked top to bottom: a side bar beside a panel's card.</summary>
    public static void Column(SceneObject parent, string name, Vector2 anchor, Vector2 centre, float height, IReadOnlyList<int> bannerIDs, bool backscreen) =>
        Strip(parent, name, anchor, centre, height, bannerIDs, backscreen, vertical: true);

    private static void Strip(SceneObject parent, string name, Vector2 anchor, Vector2 centre, float height, IReadOnlyList<int> bannerIDs, bool backscreen, bool vertical)
    {
        const float gap = 16f;
        var slot = new Vector2(height * AspectRatio, height);
        var step = vertical ? new Vector2(0f, height + gap) : new Vector2(slot.X + gap, 0f);
        var size = slot + (step * (bannerIDs.Count - 1));
        var strip = UiFactory.Group(parent, name, UiLayout.At(anchor, centre, size)).SceneObject;
        for (var i = 0; i < bannerIDs.Count; i++)
        {
            Slot(strip, "Slot" + (i + 1), UiLayout.At(Anchors.TopLeft, step * i, slot, Anchors.TopLeft), bannerIDs[i], backscreen);
        }
    }
}
