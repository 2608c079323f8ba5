using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Storage;

namespace Zephyrunner.Engine.Platform;

/// <summary>How the window fills the screen.</summary>
public enum WindowMode
{
    Windowed,

    /// <summary>The display switched to the window's size, the window alone on it.</summary>
    Fullscreen,

    /// <summary>A window without borders over the whole display, at the display's own size.</summary>
    Borderless,
}

/// <summary>
/// The player's settings for this machine (sound, graphics, flight feel, the window's place), kept in
/// "settings.json" in the data directory apart from the saved progress. Every change counts up
/// <see cref="Version"/>, which the host and the screens watch to apply it at once; <see cref="Save"/> writes the
/// file as safely as the store writes its own. A missing file gives the defaults; a broken one is logged, kept
/// aside as "settings.json.broken" and the defaults are used; a value out of its range is brought into it.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    /// <summary>The choices of the frame cap; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];

    public const float MinRenderScale = 0.25f;

    public const float MinSensitivity = 0.25f;

    public const float MaxSensitivity = 3f;

    private bool _muteWhenUnfocused = true;
    private WindowMode _windowMode;
    private float? _renderScale;
    private int _frameCap;
    private bool _vsync = true;
    private bool _showFps;
    private float _stickSensitivity = 1f;
    private bool _invertPitch;
    private WindowPlacement? _window;

    /// <summary>Counts every change; the one who applies settings compares it with the version it applied.</summary>
    public int Version { get; private set; }

    /// <summary>Where the settings are written; null keeps them in memory (tests, a run without a data directory).</summary>
    public string? FilePath { get; private set; }

    public bool MuteWhenUnfocused { get => _muteWhenUnfocused; set => Set(ref _muteWhenUnfocused, value); }

    public WindowMode WindowMode { get => _windowMode; set => Set(ref _windowMode, value); }

    /// <summary>The 3D view's share of the window, 0.25 to 1, fixed; null lets it follow the frame time.</summary>
    public float? RenderScale
    {
        get => _renderScale;
        set => Set(ref _renderScale, value is { } v ? Math.Clamp(v, MinRenderScale, 1f) : null);
    }

    /// <summary>Most frames a second (one of <see cref="FrameCaps"/>); 0 is no cap.</summary>
    public int FrameCap { get => _frameCap; set => Set(ref _frameCap, NearestCap(value)); }

    public bool Vsync { get => _vsync; set => Set(ref _vsync, value); }

    public bool ShowFps { get => _showFps; set => Set(ref _showFps, value); }

    /// <summary>How far the flight stick moves for a given drag of the mouse, 0.25 to 3 (1 as built).</summary>
    public float StickSensitivity
    {
        get => _stickSensitivity;
        set => Set(ref _stickSensitivity, float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f);
    }

    /// <summary>Pulling the stick back pushes the nose down, as some pilots prefer.</summary>
    public bool InvertPitch { get => _invertPitch; set => Set(ref _invertPitch, value); }

    /// <summary>The window's last size and place on the desktop, as it closed; null before the first run.</summary>
    public WindowPlacement? Window { get => _window; set => Set(ref _window, value); }

    /// <summary>
    /// Reads the settings in <paramref name="dataDirectory"/> as described above; never throws. With
    /// <paramref name="readOnly"/> (another copy of the game owns the directory) nothing is moved and <see cref="Save"/> writes nothing.
    /// </summary>
    public static PlayerSettings Load(string dataDirectory, bool readOnly = false)
    {
        var path = Path.Combine(dataDirectory, FileName);
        PlayerSettings settings;
        if (!File.Exists(path))
        {
            settings = new PlayerSettings();
        }
        else
        {
            try
            {
                settings = Parse(File.ReadAllText(path));
                Log.Info($"Settings read from {path}");
            }
            catch (Exception ex) when (readOnly && ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Warning($"Settings in {path} are unreadable ({ex.Message}); using the defaults");
                settings = new PlayerSettings();
            }
            catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                SafeFiles.SetAside(path, "Settings", ex.Message);
                settings = new PlayerSettings();
            }
        }

        settings.FilePath = readOnly ? null : path;
        return settings;
    }

    /// <summary>Reads settings from JSON text; throws <see cref="FormatException"/> or <see cref="JsonException"/> when it is not an object.</summary>
    public static PlayerSettings Parse(string json)
    {
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                   ?? throw new FormatException("the file does not hold a JSON object");
        var s = new PlayerSettings
        {
            MuteWhenUnfocused = Read(root, "muteWhenUnfocused", true),
            WindowMode = Enum.TryParse<WindowMode>(Read(root, "windowMode", nameof(WindowMode.Windowed)), ignoreCase: true, out var mode) && Enum.IsDefined(mode) ? mode : Warn(root, "windowMode", WindowMode.Windowed),
            RenderScale = root["renderScale"] is JsonValue scale && scale.TryGetValue<double>(out var fixedScale) ? (float)fixedScale : null,
            FrameCap = Read(root, "frameCap", 0),
            Vsync = Read(root, "vsync", true),
            ShowFps = Read(root, "showFps", false),
            StickSensitivity = (float)Read(root, "stickSensitivity", 1.0),
            InvertPitch = Read(root, "invertPitch", false),
        };
        if (root["window"] is JsonObject w)
        {
            var width = Read(w, "width", 0);
            var height = Read(w, "height", 0);
            if (width >= 320 && height >= 200)
            {
                s.Window = new WindowPlacement(Read(w, "x", 0), Read(w, "y", 0), width, height);
            }
        }

        s.Version = 0;
        return s;
    }

    public string ToJson()
    {
        var root = new JsonObject
        {
            ["about"] = "Zephyrunner's settings for this machine; the game writes this file when a setting changes.",
            ["muteWhenUnfocused"] = MuteWhenUnfocused,
            ["windowMode"] = WindowMode.ToString(),
            ["renderScale"] = RenderScale is { } scale ? JsonValue.Create(Math.Round(scale, 2)) : null,
            ["frameCap"] = FrameCap,
            ["vsync"] = Vsync,
            ["showFps"] = ShowFps,
            ["stickSensitivity"] = Math.Round(StickSensitivity, 2),
            ["invertPitch"] = InvertPitch,
        };
        if (Window is { } w)
        {
            root["window"] = new JsonObject { ["x"] = w.X, ["y"] = w.Y, ["width"] = w.Width, ["height"] = w.Height };
        }

        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes the file, when there is one; a failure is logged and the settings still hold in this run.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            return false;
        }

        try
        {
            DurableText.Write(FilePath, ToJson());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the settings to {FilePath}: {ex.Message}; they hold until the game closes");
            return false;
        }
    }

    /// <summary>The frame cap after <paramref name="cap"/> in <see cref="FrameCaps"/>, round to the first.</summary>
    public static int NextCap(int cap) => FrameCaps[(Array.IndexOf(FrameCaps, NearestCap(cap)) + 1) % FrameCaps.Length];

    public static string DescribeCap(int cap) => cap == 0 ? "Unlimited" : cap.ToString(CultureInfo.InvariantCulture);

    private static int NearestCap(int value) => value <= 0 ? 0 : FrameCaps.Where(c => c > 0).MinBy(c => Math.Abs(c - value));

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }

    private static T Read<T>(JsonObject root, string name, T fallback)
    {
        if (root[name] is null)
        {
            return fallback;
        }

        if (root[name] is JsonValue value && value.TryGetValue<T>(out var read))
        {
            return read;
        }

        return Warn(root, name, fallback);
    }

    private static T Warn<T>(JsonObject root, string name, T fallback)
    {
        Log.Warning($"Setting \"{name}\" is {root[name]?.ToJsonString() ?? "missing"}, which it cannot be; using {fallback}");
        return fallback;
    }
}

/// <summary>A window's place on the desktop and its size, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);
