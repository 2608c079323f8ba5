using Zephyrunner.Engine.UI;
using EngineColor = Zephyrunner.Engine.Rendering.Color;

namespace Zephyrunner.UiRendering;

/// <summary>
/// Draws the immediate-mode pass with raylib. Labels are laid out like canvas text; the layouts of recent
/// strings are kept, so a label that shows the same string frame after frame is laid out once.
/// </summary>
internal sealed class RaylibGuiBackend(UiPainter painter) : IGuiBackend
{
    private const int MaxCachedStrings = 64;

    private readonly Dictionary<string, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, IReadOnlyList<TextRun>> _runs = new(ReferenceEqualityComparer.Instance);
    private int _clipDepth;

    public void DrawBox(UiRect rect, EngineColor color, float cornerRadius) => painter.Rect(rect, cornerRadius, color);

    public void DrawText(UiRect rect, string text, GuiStyle style, EngineColor color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        if (!_layouts.TryGetValue(text, out var layout))
        {
            if (_layouts.Count >= MaxCachedStrings)
            {
                _layouts.Clear();
                _runs.Clear();
            }

            layout = new TextLayout();
            _layouts[text] = layout;
            _runs[text] = RichText.Plain(text);
        }

        layout.Update(_runs[text], painter.Fonts, style.FontSize, style.Bold, style.Wrap, rect.Width);
        painter.Text(layout, rect, style.Alignment, 1f, color, EngineColor.White, null);
    }

    public void PushClip(UiRect rect)
    {
        // raylib's scissor does not nest; windows, the only clip users, do not nest either.
        if (_clipDepth++ == 0)
        {
            UiPainter.BeginClip(rect);
        }
    }

    public void PopClip()
    {
        if (_clipDepth > 0 && --_clipDepth == 0)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
    }
}
