using System.Diagnostics;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Platform;

namespace Zephyrunner.Platform;

/// <summary>Hands http and https addresses to the desktop's browser launcher as one argument, never through a shell.</summary>
internal sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        if (!UrlPolicy.TryAccept(url, out var uri))
        {
            return false;
        }

        try
        {
            var launcher = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var info = new ProcessStartInfo(launcher) { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(info);
            Log.Info($"Opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }
}
