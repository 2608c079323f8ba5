using System.Text;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Game.platform.xdg;

/// <summary>
/// The desktop's package listing: the installed applications are the desktop entries ("*.desktop") in the
/// <c>applications</c> folders of the XDG data directories, the player's own first, then the system's and the
/// Flatpak exports. An entry's identifier is its file name without ".desktop", with the folders below
/// <c>applications</c> joined by "-", as desktop-entry identifiers are formed. Only names are read, never the
/// files, on a thread of its own started by <see cref="Attach"/>; a folder that cannot be read is skipped, and a
/// folder reached twice through links is walked once. The folders it scans are given, so tests can hand it a
/// tree of their own.
/// </summary>
public sealed class XdgPackageLister : IPackageLister
{
    /// <summary>Folders below an <c>applications</c> folder worth walking; deeper ones are not how entries are laid out.</summary>
    private const int MaxDepth = 6;

    private readonly IReadOnlyList<string> _applicationDirectories;
    private readonly object _gate = new();
    private Task<string[]>? _scan;

    // The platform's call to end a toast names no activity: it ends the one this lister showed.
    private World? _toastWorld;

    /// <param name="applicationDirectories">The <c>applications</c> folders to scan, the ones that win a name first.</param>
    public XdgPackageLister(IReadOnlyList<string> applicationDirectories)
    {
        _applicationDirectories = [.. applicationDirectories];
    }

    public bool IsListReady => _scan is { IsCompleted: true };

    /// <summary>
    /// The <c>applications</c> folders of this user's desktop: $XDG_DATA_HOME (else ~/.local/share), each of
    /// $XDG_DATA_DIRS (else /usr/local/share and /usr/share), and the user's and the system's Flatpak exports.
    /// </summary>
    public static IReadOnlyList<string> DesktopDirectories(Func<string, string?> environment, string home)
    {
        var dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            dataHome = Path.Combine(home, ".local", "share");
        }

        var roots = new List<string> { dataHome };
        var dataDirs = environment("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dataDirs))
        {
            dataDirs = "/usr/local/share:/usr/share";
        }

        foreach (var dir in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Relative entries are invalid in the variable and would depend on the working folder.
            if (Path.IsPathRooted(dir))
            {
                roots.Add(dir);
            }
        }

        roots.Add(Path.Combine(dataHome, "flatpak", "exports", "share"));
        roots.Add("/var/lib/flatpak/exports/share");
        var result = new List<string>(roots.Count);
        foreach (var root in roots)
        {
            var applications = Path.Combine(root, "applications");
            if (!result.Contains(applications))
            {
                result.Add(applications);
            }
        }

        return result;
    }

    /// <summary>The lister for the player's desktop, from this process's environment.</summary>
    public static XdgPackageLister ForThisDesktop() =>
        new(DesktopDirectories(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));

    /// <summary>Starts the scan; fails (-1) when none of the folders exists, as on a machine without a desktop.</summary>
    public int Attach()
    {
        lock (_gate)
        {
            if (_scan is not null)
            {
                return 0;
            }

            var any = false;
            foreach (var dir in _applicationDirectories)
            {
                any |= Directory.Exists(dir);
            }

            if (!any)
            {
                return -1;
            }

            var directories = _applicationDirectories;
            _scan = Task.Run(() => Scan(directories));
            return 0;
        }
    }

    public string GetPackageList(World activity, string searchString)
    {
        if (_scan is not { IsCompleted: true } scan || scan.IsFaulted)
        {
            return string.Empty;
        }

        var answer = new StringBuilder();
        foreach (var id in scan.Result)
        {
            if (id.StartsWith(searchString, StringComparison.OrdinalIgnoreCase))
            {
                answer.Append(id).Append(',');
            }
        }

        return answer.ToString();
    }

    public int GetDensity(World activity) => (int)Math.Round(activity.App.ScreenDpi, MidpointRounding.ToEven);

    public void DisplayToast(World activity, string message, int length)
    {
        _toastWorld = activity;
        InGameToast.Show(activity, message, length);
    }

    public void ForceEndToast()
    {
        if (_toastWorld is { } world)
        {
            InGameToast.End(world);
        }
    }

    /// <summary>Every identifier found, first sighting wins, in the order of the folders.</summary>
    internal static string[] Scan(IReadOnlyList<string> directories)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var ids = new List<string>();
        foreach (var dir in directories)
        {
            var walked = new HashSet<string>(StringComparer.Ordinal);
            Walk(dir, string.Empty, 0, walked, seen, ids);
        }

        return [.. ids];
    }

    private static void Walk(string dir, string prefix, int depth, HashSet<string> walked, HashSet<string> seen, List<string> ids)
    {
        if (depth > MaxDepth || !walked.Add(RealPath(dir)))
        {
            return;
        }

        string[] files;
        string[] subdirs;
        try
        {
            files = Directory.GetFiles(dir, "*.desktop", SearchOption.TopDirectoryOnly);
            subdirs = Directory.GetDirectories(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // Missing and unreadable folders are common (no Flatpak, a locked-down system folder).
            if (ex is not DirectoryNotFoundException)
            {
                Log.Debug($"Package list: skipped {dir}: {ex.Message}");
            }

            return;
        }

        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            var id = prefix + name[..^".desktop".Length];

            // The answer is a comma-separated list, so a name that could break it is not an identifier.
            if (id.Length > 0 && id.AsSpan().IndexOfAny(", \t\r\n") < 0 && seen.Add(id))
            {
                ids.Add(id);
            }
        }

        Array.Sort(subdirs, StringComparer.Ordinal);
        foreach (var sub in subdirs)
        {
            Walk(sub, prefix + Path.GetFileName(sub) + "-", depth + 1, walked, seen, ids);
        }
    }

    /// <summary>The folder with every link on the way resolved, so a loop of links is recognised.</summary>
    private static string RealPath(string dir)
    {
        try
        {
            var info = new DirectoryInfo(dir);
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            var resolved = target?.FullName ?? info.FullName;
            var parent = Path.GetDirectoryName(resolved);
            if (parent is null || target is null && info.Parent is null)
            {
                return resolved;
            }

            // A link higher up the path changes where this folder really is as well.
            return Path.Combine(RealPath(parent), Path.GetFileName(resolved));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Path.GetFullPath(dir);
        }
    }
}
