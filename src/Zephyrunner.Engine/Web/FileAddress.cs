namespace Zephyrunner.Engine.Web;

/// <summary>
/// Turns a "file:///" address into a path, and only when the path stays inside the directory its caller
/// named: "..", escaped separators and symbolic links cannot lead a download anywhere else on the disk.
/// </summary>
internal static class FileAddress
{
    public static bool TryResolve(string url, string root, out string path, out string problem)
    {
        path = "";
        const string scheme = "file://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            problem = "not a file:/// address";
            return false;
        }

        var rest = Uri.UnescapeDataString(url[scheme.Length..]);
        if (rest.IndexOfAny(['?', '#', '\0']) >= 0)
        {
            problem = "a file address may not carry '?', '#' or NUL";
            return false;
        }

        // "file:///" + "/home/..." gives four slashes; a path is a path however many lead it.
        if (OperatingSystem.IsWindows())
        {
            rest = rest.TrimStart('/');
        }
        else
        {
            rest = "/" + rest.TrimStart('/');
        }

        string full, fullRoot;
        try
        {
            full = Path.GetFullPath(rest);
            fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"not a usable path: {ex.Message}";
            return false;
        }

        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(fullRoot, comparison))
        {
            problem = $"{full} is outside {fullRoot}, the only directory this download may read";
            return false;
        }

        // Every step below the root that is a symbolic link must land inside the root too.
        for (var step = full; step.Length > fullRoot.Length; step = Path.GetDirectoryName(step) ?? fullRoot)
        {
            FileSystemInfo entry = Directory.Exists(step) ? new DirectoryInfo(step) : new FileInfo(step);
            if (entry.LinkTarget is null)
            {
                continue;
            }

            var target = entry.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !Path.GetFullPath(target.FullName).StartsWith(fullRoot, comparison))
            {
                problem = $"{step} is a link that leads outside {fullRoot}";
                return false;
            }
        }

        path = full;
        problem = "";
        return true;
    }
}
