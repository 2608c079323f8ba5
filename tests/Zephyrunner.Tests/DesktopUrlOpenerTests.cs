using System.Diagnostics;
using System.Runtime.Versioning;
using Zephyrunner.Platform;

namespace Zephyrunner.Tests;

/// <summary>The desktop's link opener finds a browser launcher on the search path, and says so when there is none.</summary>
[UnsupportedOSPlatform("windows")]
public class DesktopUrlOpenerTests
{
    [Fact]
    public void A_desktop_without_xdg_open_still_opens_links_through_the_next_launcher_and_one_without_any_refuses()
    {
        var bin = Directory.CreateTempSubdirectory("zr-launchers-").FullName;
        var opened = Path.Combine(bin, "opened.txt");
        try
        {
            Assert.False(new DesktopUrlOpener(bin).Open("https://example.com/store?id=a b"));

            // GLib's launcher takes a verb before the address; the address arrives as one argument.
            var gio = Path.Combine(bin, "gio");
            InstallLauncher(gio, $"#!/bin/sh\nprintf '%s|' \"$@\" > '{opened}.part' && mv '{opened}.part' '{opened}'\n");
            Assert.True(new DesktopUrlOpener(bin).Open("https://example.com/store?id=a b"));
            Assert.True(SpinWait.SpinUntil(() => File.Exists(opened), TimeSpan.FromSeconds(20)), "the launcher never ran");
            Assert.Equal("open|https://example.com/store?id=a%20b|", File.ReadAllText(opened));

            // An address that is not the web's never reaches a launcher.
            File.Delete(opened);
            Assert.False(new DesktopUrlOpener(bin).Open("file:///etc/passwd"));
            Thread.Sleep(200);
            Assert.False(File.Exists(opened));
        }
        finally
        {
            Directory.Delete(bin, recursive: true);
        }
    }

    /// <summary>
    /// Puts an executable script in place from a child process. Written from this process, the file would stay
    /// open for writing in any child another test forks at that moment, until that child execs, and running
    /// the script then fails with "Text file busy".
    /// </summary>
    private static void InstallLauncher(string path, string script)
    {
        var source = path + ".txt";
        File.WriteAllText(source, script);
        using var install = Process.Start(new ProcessStartInfo("install", ["-m", "700", source, path]) { UseShellExecute = false })!;
        install.WaitForExit();
        Assert.Equal(0, install.ExitCode);
    }
}
