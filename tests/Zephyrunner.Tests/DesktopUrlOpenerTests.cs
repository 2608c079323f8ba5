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
            File.WriteAllText(gio, $"#!/bin/sh\nprintf '%s|' \"$@\" > '{opened}.part' && mv '{opened}.part' '{opened}'\n");
            File.SetUnixFileMode(gio, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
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
}
