/*
 * Turns the text of a play script into a list of checked steps. ScriptParser.Parse walks the lines
 * in order, splits each into a verb and its arguments, checks the argument count against a table,
 * then hands the step to Validate, which checks what the arguments say. The first bad line ends
 * the parse with a ScriptException naming file and line, so a caller gets the whole script or
 * nothing. Keys, gamepad buttons and axes are looked up through public helpers that report failure
 * by returning false, and Validate turns that into the exception. Numbers are read with the
 * invariant culture, so a script means the same on any machine.
 */
using System.Globalization;
using Zephyrunner.Engine.Input;

namespace Zephyrunner.Engine.Scripting;

/// <summary>One line of a play script, parsed.</summary>
public sealed record ScriptStep(int Line, string Verb, string[] Args, string Raw)
{
    /// <summary>
    /// Replaces the text a record generates, which would show Args only as the name of its array
    /// type.
    /// </summary>
    public override string ToString() => $"line {Line}: {Raw}";
}

/// <summary>A script line that cannot be understood; carries the file and line.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Reads play scripts: one step a line, blank lines and lines starting with '#' ignored. Every step is
/// checked up front, so a typo fails before the game has run a single frame.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Fewest and most arguments for each verb, counted after Parse has split the tail in that
    /// verb's own way. The lookup is ordinal, so "Wait" is an unknown step. A new verb needs an
    /// entry here, and a case in Validate if its arguments have rules of their own.
    /// </summary>
    private static readonly Dictionary<string, (int Min, int Max)> Arity = new(StringComparer.Ordinal)
    {
        ["wait"] = (1, 1),
        ["press"] = (1, 1),
        ["hold"] = (2, 2),
        ["pad"] = (2, 2),
        ["padaxis"] = (3, 3),
        ["key"] = (1, 1),
        ["drag"] = (3, 3),
        ["screenshot"] = (1, 1),
        ["expect"] = (2, 2),
        ["until"] = (2, 2),
        ["call"] = (1, 2),
        ["place"] = (5, 5),
        ["state"] = (1, 1),
        ["quit"] = (0, 0),
        ["focus"] = (1, 1),
    };

    public static IReadOnlyList<ScriptStep> Parse(string text, string fileName)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trimming also drops the '\r' left by Windows line endings and lets a comment be
            // indented.
            var raw = lines[i].Trim();
            if (raw.Length == 0 || raw.StartsWith('#'))
            {
                // Skipped lines still advance i, so the numbers in steps and errors match what an
                // editor shows.
                continue;
            }

            // For "wait 0.5" the space is at 4, giving the verb "wait" and the rest "0.5". A lone
            // "quit" has no space and an empty rest.
            var space = raw.IndexOf(' ');
            var verb = space < 0 ? raw : raw[..space];
            var rest = space < 0 ? string.Empty : raw[(space + 1)..].Trim();
            if (!Arity.TryGetValue(verb, out var arity))
            {
                throw new ScriptException($"{fileName}:{i + 1}: unknown step '{verb}'");
            }

            // expect and call keep the tail whole: a text to compare may hold spaces.
            var args = verb switch
            {
                "expect" or "until" => SplitFirst(rest),
                "call" => SplitFirst(rest),
                "screenshot" or "state" or "press" => rest.Length == 0 ? [] : [rest],
                _ => rest.Length == 0 ? [] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries),
            };

            // Must come before Validate, which indexes Args without looking at its length. "drag
            // 10 20" yields two arguments where three are needed and stops here.
            if (args.Length < arity.Min || args.Length > arity.Max)
            {
                throw new ScriptException($"{fileName}:{i + 1}: '{verb}' takes {Describe(arity)} but got {args.Length}");
            }

            var step = new ScriptStep(i + 1, verb, args, raw);
            Validate(step, fileName);
            steps.Add(step);
        }

        return steps;
    }

    public static bool TryParseKey(string name, out Key key)
    {
        // Digits go first because Enum.TryParse would read "7" as the underlying value 7, not as
        // the key for that digit. The sum below relies on the digit keys being numbered
        // consecutively from Digit0.
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }

        // None parses as a name but is refused, since it stands for no key.
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None;
    }

    /// <summary>A gamepad button by its position's name ("South", "DpadUp"), any case; numbers are not names.</summary>
    public static bool TryParseGamepadButton(string name, out GamepadButton button) =>
        Enum.TryParse(name, ignoreCase: true, out button) && !char.IsAsciiDigit(name[0]) && Enum.IsDefined(button);

    /// <summary>A gamepad stick axis or trigger by name ("LeftY", "RightTrigger"), any case.</summary>
    public static bool TryParseGamepadAxis(string name, out GamepadAxis axis) =>
        Enum.TryParse(name, ignoreCase: true, out axis) && !char.IsAsciiDigit(name[0]) && Enum.IsDefined(axis);

    /// <summary>What an axis reads: sticks −1..1, triggers 0..1.</summary>
    public static (float Low, float High) AxisRange(GamepadAxis axis) =>
        axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? (0f, 1f) : (-1f, 1f);

    /// <summary>
    /// Zero is accepted; negative numbers, NaN and infinities are refused. Validate calls this only
    /// for the exception and drops the result.
    /// </summary>
    internal static float Seconds(string text, ScriptStep step, string fileName)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0f)
        {
            throw new ScriptException($"{fileName}:{step.Line}: '{text}' is not a number of seconds");
        }

        return v;
    }

    /// <summary>
    /// Verbs without a case here, such as press, screenshot and quit, have only their argument
    /// count checked.
    /// </summary>
    private static void Validate(ScriptStep step, string fileName)
    {
        switch (step.Verb)
        {
            case "wait":
                Seconds(step.Args[0], step, fileName);
                break;
            case "hold":
                RequireKey(step.Args[0], step, fileName);
                Seconds(step.Args[1], step, fileName);
                break;
            case "key":
                RequireKey(step.Args[0], step, fileName);
                break;
            case "pad":
                if (!TryParseGamepadButton(step.Args[0], out _))
                {
                    throw new ScriptException($"{fileName}:{step.Line}: unknown gamepad button '{step.Args[0]}' (one of {string.Join(", ", Enum.GetNames<GamepadButton>())})");
                }

                Seconds(step.Args[1], step, fileName);
                break;
            case "padaxis":
                if (!TryParseGamepadAxis(step.Args[0], out var axis))
                {
                    throw new ScriptException($"{fileName}:{step.Line}: unknown gamepad axis '{step.Args[0]}' (one of {string.Join(", ", Enum.GetNames<GamepadAxis>())})");
                }

                var (low, high) = AxisRange(axis);
                // Written as a negated range test so that NaN, which fails every comparison, is
                // refused too. A trigger given -0.5 fails because its low end is 0.
                if (!float.TryParse(step.Args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value >= low && value <= high))
                {
                    throw new ScriptException($"{fileName}:{step.Line}: {axis} reads {low} to {high}, not '{step.Args[1]}'");
                }

                Seconds(step.Args[2], step, fileName);
                break;
            case "place":
                // Arguments 1 to 4 must be finite numbers, negative ones included; argument 0 is
                // taken as it stands.
                for (var n = 1; n < 5; n++)
                {
                    Number(step.Args[n], step, fileName);
                }

                break;
            case "focus":
                if (step.Args[0] is not ("lost" or "gained"))
                {
                    throw new ScriptException($"{fileName}:{step.Line}: focus takes lost or gained, not '{step.Args[0]}'");
                }

                break;
            case "drag":
                Number(step.Args[0], step, fileName);
                Number(step.Args[1], step, fileName);
                Seconds(step.Args[2], step, fileName);
                break;
            case "expect":
            case "until":
                var what = step.Args[1];
                if (what is not ("active" or "inactive" or "interactable" or "notinteractable" or "focused" or "shown" or "ready" or "inside")
                    && !what.StartsWith("text=", StringComparison.Ordinal) && !IsMemberCondition(what))
                {
                    throw new ScriptException($"{fileName}:{step.Line}: {step.Verb} takes active, inactive, interactable, focused, shown, ready, inside, text=… or TYPE.MEMBER=VALUE, not '{what}'");
                }

                break;
            case "call":
                var dot = step.Args[0].LastIndexOf('.');
                // Both sides of the last dot must be non-empty: "Start", ".Start" and "Game." are
                // all refused.
                if (dot <= 0 || dot == step.Args[0].Length - 1)
                {
                    throw new ScriptException($"{fileName}:{step.Line}: call takes TYPE.OPERATION");
                }

                break;
        }
    }

    /// <summary>"Kestro_Manager.Main_KestroReady=True": a component type, one of its public members and the value it must show.</summary>
    internal static bool IsMemberCondition(string what)
    {
        var equals = what.IndexOf('=');
        // Searches backwards from the first '=', so dots in the value don't count: in "A.B=1.5"
        // equals is 3 and dot is 1, which passes. "A.=1" fails because no member name stands
        // between them.
        var dot = equals < 0 ? -1 : what.LastIndexOf('.', equals);
        return dot > 0 && dot < equals - 1;
    }

    private static void RequireKey(string name, ScriptStep step, string fileName)
    {
        if (!TryParseKey(name, out _))
        {
            throw new ScriptException($"{fileName}:{step.Line}: unknown key '{name}'");
        }
    }

    private static void Number(string text, ScriptStep step, string fileName)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            throw new ScriptException($"{fileName}:{step.Line}: '{text}' is not a number");
        }
    }

    /// <summary>
    /// Cuts at the first space only: "Title text=Hello world" becomes "Title" and "text=Hello
    /// world".
    /// </summary>
    private static string[] SplitFirst(string rest)
    {
        if (rest.Length == 0)
        {
            return [];
        }

        var space = rest.IndexOf(' ');
        return space < 0 ? [rest] : [rest[..space], rest[(space + 1)..]];
    }

    private static string Describe((int Min, int Max) a) => a.Min == a.Max ? $"{a.Min} argument(s)" : $"{a.Min} to {a.Max} arguments";
}
