/*
 * Turns the argument list into one object that the rest of the program can read but not change,
 * since the setters are private and only the parser fills them. Parsing walks the list once from
 * left to right, checks each value as it is met, and stops at the first bad one by throwing, so a
 * caller gets either a fully checked object or none. Options left out keep their defaults, with
 * null meaning "not given" where the type allows it. The data directory is the exception: its raw
 * text is kept, and a separate method turns it into a path when asked.
 */
using System.Globalization;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner;

/// <summary>The program's options, as parsed from its arguments.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Plain text, not built from the parser's switch, so an option added or a limit changed there
    /// has to be changed here by hand too. The column of the closing quotes sets how much leading
    /// space is cut from every line.
    /// </summary>
    public const string Usage = """
        usage: zephyrunner [--data-dir DIR] [--headless] [--frames N] [--dt SECONDS] [--script FILE]
                           [--scene NAME] [--offline] [--services URL] [--render-scale S] [--audio-out FILE.wav]
                           [--size WxH] [--fullscreen] [--log-level LEVEL] [--bench REPORT.json]
                           [--content FILE] [--version] [--write-icon FILE.png]

          --data-dir DIR       where saved progress, logs and caches live
                               (default $XDG_DATA_HOME/zephyrunner or ~/.local/share/zephyrunner)
          --headless           run without a window or sound
          --frames N           stop after N frames
          --dt SECONDS         fixed frame step instead of the measured one
          --script FILE        play timed steps from FILE (see README)
          --scene NAME         open a named scene instead of the normal start (gallery, boxes,
                               city, bare-city, ...)
          --offline            every network request fails at once (and no services are started)
          --services URL       the maker's services (promotion catalogue, house ads) at URL, such as
                               http://promo.example:8080; by default the game starts its own on 127.0.0.1
          --render-scale S     draw the 3D view at this share of the window (0.25-1), fixed
          --audio-out FILE.wav write what the speakers would play to a WAV file instead
          --size WxH           window size (default 1280x720)
          --fullscreen         start in fullscreen (F11 toggles)
          --log-level LEVEL    debug, info, warning or error (default info)
          --bench REPORT.json  measure the run and write a report
          --content FILE       play with this content file instead of the shipped content/content.json
          --version            print the version and stop
          --write-icon FILE    write the game's icon as a 256×256 PNG and stop
        """;

    /// <summary>
    /// The text as typed, null when the option is absent; ResolveDataDirectory applies the
    /// fallbacks and makes it a full path.
    /// </summary>
    public string? DataDirectory { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Null means no limit was given, which differs from 0: the parser accepts 0 and keeps it.
    /// </summary>
    public long? Frames { get; private set; }

    /// <summary>
    /// Seconds, above zero and finite whenever set; null when the option is absent.
    /// </summary>
    public float? Step { get; private set; }

    public string? ScriptFile { get; private set; }

    /// <summary>A content file to play with instead of the shipped one (--content); null: the shipped one.</summary>
    public string? ContentFile { get; private set; }

    public string? Scene { get; private set; }

    public bool Offline { get; private set; }

    /// <summary>Where the maker's services are (--services); null: the content's setting, else embedded ones.</summary>
    public string? ServicesAddress { get; private set; }

    /// <summary>The 3D view's share of the window, pinned (the dynamic scaler is off); null lets it follow the frame time.</summary>
    public float? RenderScale { get; private set; }

    /// <summary>A WAV file the sound goes to instead of the sound device (--audio-out).</summary>
    public string? AudioOut { get; private set; }

    /// <summary>
    /// From 320 to 16384 when given; SizeGiven tells a typed 1280 from this default.
    /// </summary>
    public int Width { get; private set; } = 1280;

    /// <summary>
    /// From 240 to 16384 when given, and set only together with Width.
    /// </summary>
    public int Height { get; private set; } = 720;

    public bool Fullscreen { get; private set; }

    public LogLevel LogLevel { get; private set; } = LogLevel.Info;

    public string? BenchReport { get; private set; }

    public bool Help { get; private set; }

    /// <summary>--version: print the game's version and stop.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>--write-icon FILE.png: write the game's icon there and stop (the desktop entry's installer uses it).</summary>
    public string? IconFile { get; private set; }

    /// <summary>--size was given, so it wins over the window size remembered from the last run.</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the player.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        // Value() also moves the index, so an option and its value are passed in one turn: with
        // "--frames 10 --headless", i goes from 0 to 1 inside Value() and the loop then steps to
        // 2. A repeated option overwrites the earlier one.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Call it once per option, since each call uses up an argument. The next argument is
            // taken as it stands, even if it begins with dashes: "--scene --offline" gives a scene
            // named "--offline".
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{arg} needs a value");
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--data-dir":
                    o.DataDirectory = Value();
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    var frames = Value();
                    // A number too large for a long fails to parse and ends in the same message as
                    // text or a negative one.
                    o.Frames = long.TryParse(frames, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
                        ? n
                        : throw new ArgumentException($"--frames takes a whole number, not '{frames}'");
                    break;
                case "--dt":
                    var dt = Value();
                    // The invariant culture keeps "0.016" readable where the decimal sign is a
                    // comma. NaN fails the comparison with zero, and a huge value such as "1e50"
                    // parses to infinity, which only the finite check stops.
                    o.Step = float.TryParse(dt, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0f && float.IsFinite(s)
                        ? s
                        : throw new ArgumentException($"--dt takes a positive number of seconds, not '{dt}'");
                    break;
                case "--script":
                    o.ScriptFile = Value();
                    break;
                case "--scene":
                    o.Scene = Value();
                    break;
                case "--content":
                    o.ContentFile = Value();
                    break;
                case "--services":
                    var services = Value();
                    // Being absolute is not enough: a rooted path such as "/srv" can parse as a
                    // file address, so the scheme is checked as well.
                    if (!Uri.TryCreate(services, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        throw new ArgumentException($"--services needs an absolute http or https address, not '{services}'");
                    }

                    // Keeps the typed text rather than the parsed address, without any slashes at
                    // its end.
                    o.ServicesAddress = services.TrimEnd('/');
                    break;
                case "--offline":
                    o.Offline = true;
                    break;
                case "--render-scale":
                    var scale = Value();
                    o.RenderScale = float.TryParse(scale, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r >= 0.25f && r <= 1f
                        ? r
                        : throw new ArgumentException($"--render-scale takes a share of the window from 0.25 to 1, not '{scale}'");
                    break;
                case "--audio-out":
                    o.AudioOut = Value();
                    break;
                case "--size":
                    var size = Value();
                    var parts = size.Split('x', 'X');
                    // The checks run left to right, so the part count is known to be 2 before
                    // either part is read: "1920X1080" passes, "1920" and "1x2x3" stop at the
                    // count.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
                        || w < 320 || h < 240 || w > 16384 || h > 16384)
                    {
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT of at least 320x240, not '{size}'");
                    }

                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--log-level":
                    var level = Value();
                    // Lowered without regard to culture, so "INFO" still matches under Turkish
                    // casing rules; the message quotes the text as typed.
                    o.LogLevel = level.ToLowerInvariant() switch
                    {
                        "debug" => LogLevel.Debug,
                        "info" => LogLevel.Info,
                        "warning" or "warn" => LogLevel.Warning,
                        "error" => LogLevel.Error,
                        _ => throw new ArgumentException($"--log-level takes debug, info, warning or error, not '{level}'"),
                    };
                    break;
                case "--bench":
                    o.BenchReport = Value();
                    break;
                case "--help" or "-h":
                    // Only sets a flag, and parsing goes on, so a bad argument after it still
                    // throws.
                    o.Help = true;
                    break;
                case "--version":
                    o.ShowVersion = true;
                    break;
                case "--write-icon":
                    o.IconFile = Value();
                    break;
                // Names must match exactly, case included: "--Headless", "--frames=10" and a bare
                // word all end here.
                default:
                    throw new ArgumentException($"unknown option '{arg}'");
            }
        }

        return o;
    }

    /// <summary>The data directory: the option, else $XDG_DATA_HOME/zephyrunner, else ~/.local/share/zephyrunner.</summary>
    public string ResolveDataDirectory()
    {
        if (!string.IsNullOrWhiteSpace(DataDirectory))
        {
            // A relative directory is resolved against the current directory at the time of this
            // call, not at parsing.
            return Path.GetFullPath(DataDirectory);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is passed over, as if the variable were unset, so the data's place
        // never depends on where the game was started from by way of this variable.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "zephyrunner");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "zephyrunner");
    }
}
