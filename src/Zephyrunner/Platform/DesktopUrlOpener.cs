using System.Diagnostics;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Platform;

namespace Zephyrunner.Platform;

/// <summary>
/// Hands http and https addresses to the desktop's browser launcher as one argument, never through a shell.
/// On Linux the first launcher found on the search path is used: a desktop without xdg-utils usually still
/// has GLib's or Debian's.
/// </summary>
internal sealed class DesktopUrlOpener : IUrlOpener
{
    // Each launcher with the arguments that come before the address.
    private static readonly (string Program, string[] Before)[] LinuxLaunchers =
    [
        ("xdg-open", []),
        ("gio", ["open"]),
        ("sensible-browser", []),
        ("x-www-browser", []),
    ];

    private readonly string? _searchPath;

    /// <param name="searchPath">Directories to look for a launcher in, as PATH gives them; null reads PATH.</param>
    public DesktopUrlOpener(string? searchPath = null)
    {
        _searchPath = searchPath;
    }

    public bool Open(string url)
    {
        if (!UrlPolicy.TryAccept(url, out var uri))
        {
            return false;
        }

        var (program, before) = OperatingSystem.IsWindows() ? ("explorer.exe", []) : OperatingSystem.IsMacOS() ? ("open", []) : FindLinuxLauncher();
        if (program is null)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: no browser launcher found ({string.Join(", ", LinuxLaunchers.Select(l => l.Program))})");
            return false;
        }

        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false };
            foreach (var argument in before)
            {
                info.ArgumentList.Add(argument);
            }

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

    private (string? Program, string[] Before) FindLinuxLauncher()
    {
        if (OperatingSystem.IsWindows())
        {
            return (null, []);
        }

        var directories = (_searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var (program, before) in LinuxLaunchers)
        {
            foreach (var directory in directories)
            {
                var candidate = Path.Combine(directory, program);
                if (File.Exists(candidate) && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                {
                    return (candidate, before);
                }
            }
        }

        return (null, []);
    }
}
