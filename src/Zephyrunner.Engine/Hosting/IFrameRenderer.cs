using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Hosting;

/// <summary>Draws a frame: the 3D scene, then the UI (which runs the components' UI pass).</summary>
public interface IFrameRenderer
{
    void Render(World world);
}
