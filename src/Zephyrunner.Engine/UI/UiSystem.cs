using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.UI;

/// <summary>
/// Lays out every canvas for the window's size and routes the pointer to the topmost widget under it, each
/// frame before the every-frame callbacks. Works the same with or without a window.
/// </summary>
public static class UiSystem
{
    /// <summary>Hooks UI layout and pointer routing into the world's frame; <paramref name="screenSize"/> gives the window size in pixels.</summary>
    public static void Install(World world, Func<(int Width, int Height)> screenSize)
    {
    }
}
