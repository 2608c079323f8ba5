using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.UiRendering;

/// <summary>
/// Draws every active canvas over the 3D scene, in sort order, then runs the components' UI pass. The UI is
/// laid out again before the frame is drawn (<see cref="Layout"/>), so what was switched on or changed during
/// this frame's updates shows in this frame, and the renderer can tell whether the UI hides the whole 3D view
/// (<see cref="CoversWindow"/>). Needs an open window; nothing here allocates on a steady frame. If the host
/// has not installed the UI system, the first layout installs it with the window's size.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly UiFonts _fonts = new();
    private readonly UiBatch _batch = new();
    private readonly UiPainter _painter;
    private readonly RaylibGuiBackend _gui;

    public UiRenderer()
    {
        _painter = new UiPainter(_fonts, _batch);
        _gui = new RaylibGuiBackend(_painter);
    }

    /// <summary>The GL draws the last <see cref="Draw"/> issued.</summary>
    public int LastDrawCalls => _batch.DrawCalls;

    /// <summary>Lays the UI out for the frame about to be drawn; comes before <see cref="CoversWindow"/> and <see cref="Draw"/>.</summary>
    public void Layout(World world)
    {
        _fonts.Load();
        if (!UiSystem.IsInstalled(world))
        {
            // A window whose host did not hook the UI in still gets clicks, laid out for the real window size.
            UiSystem.Install(world, WindowSize);
        }

        UiSystem.Layout(world);
    }

    /// <summary>
    /// Whether a plain, opaque, square-cornered image covers the whole window (a loading screen's backdrop):
    /// nothing of the 3D view behind it would show. Sizes are the UI's, as laid out.
    /// </summary>
    public static bool CoversWindow(World world, float width, float height)
    {
        var items = UiSystem.DrawList(world);
        for (var i = 0; i < items.Length; i++)
        {
            var r = items[i].ScreenRect;
            if (items[i].Graphic is Image { Texture: null, Filled: false, CornerRadius: <= 0f } && items[i].Color.A >= 0.999f &&
                r.X <= 0.5f && r.Y <= 0.5f && r.X + r.Width >= width - 0.5f && r.Y + r.Height >= height - 0.5f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Draws the UI of the frame, laid out by <see cref="Layout"/>, over the 3D picture the window shows.</summary>
    public void Draw(World world)
    {
        _batch.Begin();
        var items = UiSystem.DrawList(world);
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].IsFocusRing)
            {
                DrawFocusRing(items[i]);
                continue;
            }

            switch (items[i].Graphic)
            {
                case Image image:
                    DrawImage(image, items[i]);
                    break;
                case RawImage { CornerRadius: > 0f } rounded when rounded.Texture is { } texture:
                    _painter.RoundedTexture(texture, items[i].ScreenRect, rounded.CornerRadius * items[i].Scale, items[i].Color);
                    break;
                case RawImage raw when raw.Texture is { } texture:
                    _painter.Texture(texture, items[i].ScreenRect, new UiRect(0f, 0f, 1f, 1f), items[i].Color);
                    break;
                case Text text:
                    DrawText(text, items[i]);
                    break;
            }
        }

        UiSystem.RunGuiPass(world, _gui);
        _batch.End();
        _gui.EndFrame();
        GpuTextures.Sweep();
    }

    public void Dispose() => _batch.Dispose();

    /// <summary>The window's size in the UI's units (screen pixels).</summary>
    public static (int Width, int Height) WindowSize() => (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    private void DrawFocusRing(in UiDrawItem item)
    {
        var rect = item.ScreenRect;
        // A square-cornered widget (a slider's hit area) still gets a softened ring.
        var corner = MathF.Max(item.Graphic is Image image ? image.CornerRadius : 0f, 8f) * item.Scale;
        var radius = Math.Min(corner, Math.Min(rect.Width, rect.Height) / 2f);
        _painter.Ring(rect, radius, 3f * item.Scale, 4f * item.Scale, item.Color);
    }

    private void DrawImage(Image image, in UiDrawItem item)
    {
        var rect = item.ScreenRect;
        var radius = Math.Min(image.CornerRadius * item.Scale, Math.Min(rect.Width, rect.Height) / 2f);
        if (image.Shadow is { } shadow && (!image.Filled || image.FillAmount > 0f))
        {
            _painter.Shadow(image.VisibleRect(rect), radius, shadow, item.Scale, item.Tint.A);
        }

        if (image.Filled && image.FillMethod == FillMethod.Radial360)
        {
            _painter.Radial(rect, image.FillAmount, radius, image.Texture, item.Color);
            return;
        }

        var visible = image.VisibleRect(rect);
        if (image.Texture is { } texture)
        {
            var source = new UiRect(
                (visible.X - rect.X) / rect.Width,
                (visible.Y - rect.Y) / rect.Height,
                visible.Width / rect.Width,
                visible.Height / rect.Height);
            _painter.Texture(texture, visible, source, item.Color);
        }
        else if (image.Filled)
        {
            // Clipping the whole rounded shape keeps the far end of a partial gauge square, as a cut would.
            _painter.ClippedRect(rect, visible, radius, item.Color);
        }
        else
        {
            _painter.Rect(rect, radius, item.Color);
        }
    }

    private void DrawText(Text text, in UiDrawItem item)
    {
        // The runs, not the value: a label set by pieces would join them into a string every frame.
        if (text.Runs.Count == 0 || item.Color.A <= 0f)
        {
            return;
        }

        var layout = text.Layout(_fonts, item.ScreenRect.Width / item.Scale, item.ScreenRect.Height / item.Scale);
        _painter.Text(layout, item.ScreenRect, text.Alignment, item.Scale, item.Color, item.Tint, text.Shadow);
    }
}
