using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Web;

namespace Zephyrunner.Engine.Platform;

/// <summary>Opens web addresses for the player (store pages, the maker's other games).</summary>
public interface IUrlOpener
{
    /// <summary>Opens the address if it is an absolute http or https URL; returns false and logs otherwise.</summary>
    bool Open(string url);
}

/// <summary>Shared check: only absolute http and https addresses ever leave the game.</summary>
public static class UrlPolicy
{
    public static bool TryValidate(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>As <see cref="TryValidate"/>, logging why an address is refused: what every opener calls first.</summary>
    public static bool TryAccept(string? url, out Uri uri)
    {
        if (TryValidate(url, out uri))
        {
            return true;
        }

        Log.Warning($"Refused to open '{url}': only http and https addresses are opened");
        return false;
    }
}

/// <summary>Headless stand-in: checks the address like the real one, then only logs it and remembers it.</summary>
public sealed class LoggingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string url)
    {
        if (!UrlPolicy.TryAccept(url, out var uri))
        {
            return false;
        }

        _opened.Add(uri.AbsoluteUri);
        Log.Info($"Open URL {uri.AbsoluteUri}");
        return true;
    }
}

/// <summary>
/// What the game asks of the application around it: opening URLs, quitting, the screen's sleep setting,
/// whether it is in the background, where its data lives, the screen's density, and the network: where the
/// maker's services are and whether they can be reached.
/// </summary>
public sealed class ApplicationServices(IUrlOpener urlOpener)
{
    /// <summary>Sleep time-out the game asked for; -1 means never sleep.</summary>
    public const int NeverSleep = -1;

    public IUrlOpener UrlOpener { get; } = urlOpener;

    /// <summary>The screen's sleep time-out in seconds (-1: never).</summary>
    public int SleepTimeout { get; set; } = -2;

    public bool QuitRequested { get; private set; }

    /// <summary>Every network request fails at once, as with no network (--offline).</summary>
    public bool Offline { get; set; }

    public bool IsInBackground { get; internal set; }

    /// <summary>The application went to the background (true) or came back (false); raised on the main thread.</summary>
    public event Action<bool>? BackgroundChanged;

    internal void RaiseBackgroundChanged(bool background) => BackgroundChanged?.Invoke(background);

    /// <summary>The directory that holds the player's files (the store, the log, caches); "" when there is none.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>The window's dots per inch (96 with no window, and on an unscaled desktop).</summary>
    public float ScreenDpi { get; set; } = 96f;

    /// <summary>How long a web download may take from its start to its last byte.</summary>
    public TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Base address of the maker's services, such as "http://127.0.0.1:PORT"; "" when there are none.</summary>
    public string ServicesAddress => Services.Address;

    /// <summary>
    /// Whether the network can be used: false under --offline, otherwise whether the services' health endpoint
    /// answered lately. Cheap to read every frame: the probe runs on a timer off the main thread.
    /// </summary>
    public bool IsInternetReachable => !Offline && Services.AnsweredLately;

    internal ServicesLink Services { get; } = new();

    /// <summary>
    /// Points the game at the maker's services (or at none, with ""). <paramref name="starting"/>, when given,
    /// completes once services started by this program answer: downloads addressed to them wait for it
    /// instead of failing, and a faulted task ends them with its reason. The health endpoint at
    /// <paramref name="healthPath"/> is probed from then on, unless the game is offline.
    /// </summary>
    public void UseServices(string address, string healthPath, Task? starting = null) =>
        Services.Use(address, healthPath, starting, probe: !Offline);

    /// <summary>The player's settings for this machine (sound, graphics, flight feel, the window's place).</summary>
    public PlayerSettings Settings { get; set; } = new();

    /// <summary>Which physical keys press each game key; the host's devices read through them.</summary>
    public KeyBindings KeyBindings { get; set; } = KeyBindings.Defaults();

    /// <summary>True while another copy of the game owns <see cref="DataDirectory"/>: this one writes nothing there.</summary>
    public bool DataIsReadOnly { get; set; }

    /// <summary>Writes <see cref="KeyBindings"/> to its file in the data directory (after a change in the game).</summary>
    public bool SaveKeyBindings() =>
        DataDirectory.Length > 0 && !DataIsReadOnly && KeyBindings.TrySave(Path.Combine(DataDirectory, KeyBindings.FileName));

    /// <summary>The game's application identifier, used for store links.</summary>
    public string ApplicationIdentifier { get; set; } = "";

    /// <summary>How the game names itself to web servers ("Name/1.0"); "" sends no User-Agent.</summary>
    public string UserAgent { get; set; } = "";

    /// <summary>Raised with the address when a link did not open, so the game can say so where the player looks.</summary>
    public event Action<string>? UrlOpenFailed;

    public bool OpenUrl(string url)
    {
        if (UrlOpener.Open(url))
        {
            return true;
        }

        UrlOpenFailed?.Invoke(url);
        return false;
    }

    public void Quit()
    {
        Log.Info("Quit requested");
        QuitRequested = true;
    }
}
