using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests.Window;

/// <summary>A test that opens the real program in a window on a virtual X server; skipped, saying why, without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!ProgramRunner.HasVirtualDisplay)
        {
            Skip = "xvfb-run is not installed, so no window can be opened (./test.sh installs it)";
        }
    }
}
