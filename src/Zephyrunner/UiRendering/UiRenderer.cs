using Zephyrunner.Engine.Core;

namespace Zephyrunner.UiRendering;

/// <summary>Draws every active canvas over the 3D scene and runs the components' UI pass.</summary>
internal sealed class UiRenderer
{
    /// <summary>Draws the UI of the frame; the 3D pass has already been drawn.</summary>
    public void Draw(World world)
    {
        world.RunGuiPass();
    }
}
