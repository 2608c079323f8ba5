namespace Zephyrunner.Engine.Hosting;

/// <summary>What the renderer measured of the frame it last drew (for the benchmark report).</summary>
public interface IRenderStats
{
    int LastDrawCalls { get; }

    double LastDrawMilliseconds { get; }

    /// <summary>The share of the window's width and height the last frame's 3D view was drawn at.</summary>
    float LastRenderScale => 1f;
}
