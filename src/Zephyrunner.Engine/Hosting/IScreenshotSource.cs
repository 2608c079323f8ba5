namespace Zephyrunner.Engine.Hosting;

/// <summary>A renderer that can save what it last drew (the script step "screenshot").</summary>
public interface IScreenshotSource
{
    /// <summary>
    /// Writes the window as a PNG: the frame just drawn, or, when called before a frame is drawn (a script's
    /// step), that frame once it is complete. Returns false, with the reason logged, when it cannot.
    /// </summary>
    bool SaveScreenshot(string path);
}
