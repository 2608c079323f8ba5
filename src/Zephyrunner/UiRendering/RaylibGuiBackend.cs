using Zephyrunner.Engine.UI;
using EngineColor = Zephyrunner.Engine.Rendering.Color;

namespace Zephyrunner.UiRendering;

/// <summary>
/// Draws the immediate-mode pass with raylib. Labels are laid out like canvas text. A string drawn again
/// in the next frame reuses its layout; layouts of strings that were not drawn are recycled for new ones,
/// so a readout whose text changes twice a second allocates nothing here.
/// </summary>
internal sealed class RaylibGuiBackend(UiPainter painter) : IGuiBackend
{
    private readonly Dictionary<string, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Entry> _free = new();
    private readonly List<string> _stale = [];
    private int _frame;
    private int _clipDepth;

    public void DrawBox(UiRect rect, EngineColor color, float cornerRadius) => painter.Rect(rect, cornerRadius, color);

    public void DrawText(UiRect rect, string text, GuiStyle style, EngineColor color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        if (!_entries.TryGetValue(text, out var entry))
        {
            entry = _free.Count > 0 ? _free.Pop() : new Entry();
            entry.Runs[0] = new TextRun(text);
            entry.Layout.Invalidate();
            _entries[text] = entry;
        }

        entry.LastFrame = _frame;
        entry.Layout.Update(entry.Runs, painter.Fonts, style.FontSize, style.Bold, style.Wrap, rect.Width);
        painter.Text(entry.Layout, rect, style.Alignment, 1f, color, EngineColor.White, null);
    }

    public void PushClip(UiRect rect)
    {
        // raylib's scissor does not nest; windows, the only clip users, do not nest either.
        if (_clipDepth++ == 0)
        {
            painter.BeginClip(rect);
        }
    }

    public void PopClip()
    {
        if (_clipDepth > 0 && --_clipDepth == 0)
        {
            painter.EndClip();
        }
    }

    /// <summary>Recycles the layouts of strings this frame did not draw.</summary>
    public void EndFrame()
    {
        foreach (var (text, entry) in _entries)
        {
            if (entry.LastFrame != _frame)
            {
                _stale.Add(text);
            }
        }

        for (var i = 0; i < _stale.Count; i++)
        {
            _free.Push(_entries[_stale[i]]);
            _entries.Remove(_stale[i]);
        }

        _stale.Clear();
        _frame++;
    }

    private sealed class Entry
    {
        public List<TextRun> Runs { get; } = [default];

        public TextLayout Layout { get; } = new();

        public int LastFrame { get; set; }
    }
}
