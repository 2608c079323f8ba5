using System.Text.Json;
using System.Text.Json.Nodes;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Storage;

namespace Zephyrunner.Engine.Input;

/// <summary>
/// The player's key bindings, kept in "keybindings.json" in the data directory: which physical keys stand
/// for each game key (a key not listed stands for itself), which gamepad buttons stand for each button the game
/// reads (likewise) and which keys and stick drive each axis. The menus read the pad's buttons as they are, so
/// A and B always choose and go back, whatever the game's actions are bound to. A missing
/// file is written with the defaults; a broken one is logged, kept aside as "keybindings.json.broken" for the
/// player, and replaced by the defaults, so a typo never leaves the game without controls.
/// </summary>
public sealed class KeyBindings
{
    public const string FileName = "keybindings.json";

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    /// <summary>For each game key, the physical keys that press it.</summary>
    private readonly Key[][] _physical = new Key[KeyCount][];

    /// <summary>For each gamepad button the game reads, the pad's buttons that press it.</summary>
    private readonly GamepadButton[][] _buttons = new GamepadButton[ButtonCount][];

    private KeyBindings(AxisBinding[] axes)
    {
        Axes = axes;
        SetIdentity();
    }

    public AxisBinding[] Axes { get; private set; }

    public static KeyBindings Defaults() => new(AxisBinding.Defaults());

    /// <summary>The physical keys that press <paramref name="gameKey"/>.</summary>
    public IReadOnlyList<Key> PhysicalKeysFor(Key gameKey) => _physical[(int)gameKey];

    /// <summary>The pad's buttons that press the game's <paramref name="gameButton"/>.</summary>
    public IReadOnlyList<GamepadButton> PhysicalButtonsFor(GamepadButton gameButton) => _buttons[(int)gameButton];

    /// <summary>Whether a pad button bound to the game's <paramref name="gameButton"/> is held this frame.</summary>
    public bool ButtonHeld(InputState input, GamepadButton gameButton)
    {
        var list = _buttons[(int)gameButton];
        for (var i = 0; i < list.Length; i++)
        {
            if (input.GetGamepadButton(list[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a pad button bound to the game's <paramref name="gameButton"/> went down this frame.</summary>
    public bool ButtonDown(InputState input, GamepadButton gameButton)
    {
        var list = _buttons[(int)gameButton];
        for (var i = 0; i < list.Length; i++)
        {
            if (input.GetGamepadButtonDown(list[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Reads the file in <paramref name="dataDirectory"/>, creating or replacing it as described above.</summary>
    /// <remarks>With <paramref name="readOnly"/> (another copy of the game owns the directory) the file is only read.</remarks>
    public static KeyBindings Load(string dataDirectory, bool readOnly = false)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            var defaults = Defaults();
            if (!readOnly)
            {
                defaults.TrySave(path);
            }

            return defaults;
        }

        try
        {
            var parsed = Parse(File.ReadAllText(path));
            Log.Info($"Key bindings read from {path}");
            return parsed;
        }
        catch (Exception ex) when (readOnly && ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Key bindings in {path} are unreadable ({ex.Message}); using the defaults");
            return Defaults();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Without a safe copy, the player's file stays where it is rather than being overwritten.
            if (!SafeFiles.SetAside(path, "Key bindings", ex.Message))
            {
                return Defaults();
            }

            var defaults = Defaults();
            defaults.TrySave(path);
            return defaults;
        }
    }

    /// <summary>Reads bindings from JSON text; throws <see cref="FormatException"/> or <see cref="JsonException"/> when it is not valid.</summary>
    public static KeyBindings Parse(string json)
    {
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                   ?? throw new FormatException("the file does not hold a JSON object");
        var bindings = Defaults();
        if (root["keys"] is JsonObject keys)
        {
            foreach (var (name, value) in keys)
            {
                bindings._physical[(int)ParseKey(name)] = ParseKeyList(value, $"keys.{name}");
            }
        }
        else if (root["keys"] is not null)
        {
            throw new FormatException("\"keys\" must be an object");
        }

        if (root["buttons"] is JsonObject buttons)
        {
            foreach (var (name, value) in buttons)
            {
                bindings._buttons[(int)ParseButton(name)] = ParseButtonList(value, $"buttons.{name}");
            }
        }
        else if (root["buttons"] is not null)
        {
            throw new FormatException("\"buttons\" must be an object");
        }

        if (root["axes"] is JsonObject axes)
        {
            var list = new List<AxisBinding>(bindings.Axes);
            foreach (var (name, value) in axes)
            {
                if (value is not JsonObject axis)
                {
                    throw new FormatException($"axis \"{name}\" must be an object");
                }

                GamepadAxis? stick = null;
                if (axis["gamepad"] is JsonValue g && g.TryGetValue<string>(out var stickName))
                {
                    stick = Enum.TryParse<GamepadAxis>(stickName, ignoreCase: true, out var parsedStick)
                        ? parsedStick
                        : throw new FormatException($"axis \"{name}\": \"{stickName}\" is not a gamepad axis");
                }

                var binding = new AxisBinding(name, ParseKeyList(axis["negative"], $"axes.{name}.negative"), ParseKeyList(axis["positive"], $"axes.{name}.positive"), stick);
                var at = list.FindIndex(a => a.Axis == name);
                if (at >= 0)
                {
                    list[at] = binding;
                }
                else
                {
                    list.Add(binding);
                }
            }

            bindings.Axes = [.. list];
        }
        else if (root["axes"] is not null)
        {
            throw new FormatException("\"axes\" must be an object");
        }

        return bindings;
    }

    public string ToJson()
    {
        var keys = new JsonObject();
        for (var k = 1; k < KeyCount; k++)
        {
            var list = _physical[k];
            if (list.Length != 1 || list[0] != (Key)k)
            {
                keys[((Key)k).ToString()] = KeyArray(list);
            }
        }

        var buttons = new JsonObject();
        for (var b = 0; b < ButtonCount; b++)
        {
            var list = _buttons[b];
            if (list.Length != 1 || list[0] != (GamepadButton)b)
            {
                var array = new JsonArray();
                foreach (var physical in list)
                {
                    array.Add(physical.ToString());
                }

                buttons[((GamepadButton)b).ToString()] = array;
            }
        }

        var axes = new JsonObject();
        foreach (var a in Axes)
        {
            var axis = new JsonObject { ["negative"] = KeyArray(a.Negative), ["positive"] = KeyArray(a.Positive) };
            if (a.Gamepad is { } g)
            {
                axis["gamepad"] = g.ToString();
            }

            axes[a.Axis] = axis;
        }

        var root = new JsonObject
        {
            ["about"] = "Game keys (left) and the keys that press them; keys not listed press themselves. Buttons: the same for the gamepad's. Axes take keys and a gamepad stick.",
            ["keys"] = keys,
            ["buttons"] = buttons,
            ["axes"] = axes,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes the bindings through a temporary file, so a crash never leaves half a file.</summary>
    public bool TrySave(string path)
    {
        try
        {
            DurableText.Write(path, ToJson());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write key bindings to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Goes up with every change, so what shows the keys rebuilds its text only when they moved.</summary>
    public int Version { get; private set; }

    /// <summary>Sets a game key's physical keys (a player remapping in a settings screen).</summary>
    public void Bind(Key gameKey, params Key[] physicalKeys)
    {
        _physical[(int)gameKey] = physicalKeys;
        Version++;
    }

    /// <summary>
    /// Makes <paramref name="physical"/> the one key that presses <paramref name="gameKey"/>. If it pressed another
    /// of <paramref name="actionKeys"/> (the game keys the player's actions read), that one takes the keys
    /// <paramref name="gameKey"/> had instead, so no key does two things and none is lost; returns the game key
    /// swapped that way, or <see cref="Key.None"/>.
    /// </summary>
    public Key Rebind(Key gameKey, Key physical, IReadOnlyList<Key> actionKeys)
    {
        var swapped = Swap(_physical, gameKey, physical, actionKeys, static k => (int)k);
        Version++;
        return swapped ?? Key.None;
    }

    /// <summary>
    /// Makes the pad's <paramref name="physical"/> the one button that presses the game's <paramref name="gameButton"/>,
    /// swapping as <see cref="Rebind"/> does among <paramref name="actionButtons"/>; returns the game button that gave
    /// it up, or null.
    /// </summary>
    public GamepadButton? RebindButton(GamepadButton gameButton, GamepadButton physical, IReadOnlyList<GamepadButton> actionButtons)
    {
        var swapped = Swap(_buttons, gameButton, physical, actionButtons, static b => (int)b);
        Version++;
        return swapped;
    }

    // The other action that had the input takes the target's old ones instead, so nothing is doubled or lost.
    private static T? Swap<T>(T[][] table, T target, T physical, IReadOnlyList<T> actions, Func<T, int> index)
        where T : struct, Enum
    {
        var previous = table[index(target)];
        T? swapped = null;
        foreach (var other in actions)
        {
            var bound = table[index(other)];
            if (EqualityComparer<T>.Default.Equals(other, target) || Array.IndexOf(bound, physical) < 0)
            {
                continue;
            }

            var without = bound.Where(k => !EqualityComparer<T>.Default.Equals(k, physical)).ToList();
            without.AddRange(previous.Where(k => !EqualityComparer<T>.Default.Equals(k, physical) && !without.Contains(k)));
            table[index(other)] = [.. without];
            swapped = other;
        }

        table[index(target)] = [physical];
        return swapped;
    }

    /// <summary>The game keys a press of <paramref name="physical"/> presses.</summary>
    public IEnumerable<Key> GameKeysPressedBy(Key physical)
    {
        for (var k = 1; k < KeyCount; k++)
        {
            if (Array.IndexOf(_physical[k], physical) >= 0)
            {
                yield return (Key)k;
            }
        }
    }

    /// <summary>Every key and button presses itself again and the axes take their default keys.</summary>
    public void ResetToDefaults()
    {
        SetIdentity();
        Axes = AxisBinding.Defaults();
        Version++;
    }

    private void SetIdentity()
    {
        for (var k = 0; k < KeyCount; k++)
        {
            _physical[k] = [(Key)k];
        }

        for (var b = 0; b < ButtonCount; b++)
        {
            _buttons[b] = [(GamepadButton)b];
        }
    }

    private static JsonArray KeyArray(Key[] keys)
    {
        var array = new JsonArray();
        foreach (var k in keys)
        {
            array.Add(k.ToString());
        }

        return array;
    }

    private static Key ParseKey(string name) =>
        Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(name, out _)
            ? key
            : throw new FormatException($"\"{name}\" is not a key name");

    private static GamepadButton ParseButton(string name) =>
        Enum.TryParse<GamepadButton>(name, ignoreCase: true, out var button) && Enum.IsDefined(button) && !int.TryParse(name, out _)
            ? button
            : throw new FormatException($"\"{name}\" is not a gamepad button name");

    private static Key[] ParseKeyList(JsonNode? node, string where) => ParseList(node, where, ParseKey, "key names");

    private static GamepadButton[] ParseButtonList(JsonNode? node, string where) => ParseList(node, where, ParseButton, "gamepad button names");

    private static T[] ParseList<T>(JsonNode? node, string where, Func<string, T> parse, string what)
    {
        if (node is null)
        {
            return [];
        }

        if (node is not JsonArray array)
        {
            throw new FormatException($"{where} must be a list of {what}");
        }

        var items = new T[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            items[i] = array[i] is JsonValue v && v.TryGetValue<string>(out var s)
                ? parse(s)
                : throw new FormatException($"{where} must be a list of {what}");
        }

        return items;
    }
}
