using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Zephyrunner.Game.Tests.fuzzing;

/// <summary>
/// Seeded random testing on CsCheck's generators. The test command draws the same cases every run (a fixed
/// seed, one stream per fuzz); <c>tools/fuzz.sh</c> multiplies the counts and draws a fresh seed. A failing
/// case is handed to CsCheck from its own seed to shrink, and the failure names the smallest case found and
/// the seed that replays it (<see cref="SeedVariable"/>).
/// </summary>
internal static class Fuzz
{
    /// <summary>Multiplies every fuzz's number of cases (1 in the test command).</summary>
    public const string ScaleVariable = "ZEPHYRUNNER_FUZZ_SCALE";

    /// <summary>The seed every fuzz starts from: a number, or "random" for a new one each run.</summary>
    public const string SeedVariable = "ZEPHYRUNNER_FUZZ_SEED";

    private const ulong FixedSeed = 29;

    public static int Scale => int.TryParse(Environment.GetEnvironmentVariable(ScaleVariable), out var scale) && scale > 0 ? scale : 1;

    /// <summary>Runs <paramref name="check"/> on <paramref name="cases"/> (times the scale) cases of <paramref name="gen"/>.</summary>
    public static void Run<T>(string name, Gen<T> gen, int cases, Action<T> check, Func<T, string> print)
    {
        var seed = StartSeed();
        var pcg = new PCG(Stream(name), seed);
        var count = (long)cases * Scale;
        for (long i = 0; i < count; i++)
        {
            var state = pcg.State;
            var value = gen.Generate(pcg, null, out _);
            try
            {
                check(value);
            }
            catch (Exception first)
            {
                var replay = pcg.ToString(state);
                string shrunk;
                try
                {
                    gen.Sample(check, seed: replay, iter: 2000, threads: 1, print: print);
                    shrunk = "it passed when replayed (a fault that depends on earlier cases)";
                }
                catch (Exception smallest)
                {
                    shrunk = smallest.Message;
                }

                throw new Xunit.Sdk.XunitException(
                    $"{name}: case {i} (seed {seed}, replay with CsCheck seed {replay}) failed: {first.GetType().Name}: {first.Message}\n" +
                    $"the case: {print(value)}\nshrunk: {shrunk}\n{first.StackTrace}");
            }
        }
    }

    private static ulong StartSeed()
    {
        var text = Environment.GetEnvironmentVariable(SeedVariable);
        if (string.Equals(text, "random", StringComparison.OrdinalIgnoreCase))
        {
            var seed = (ulong)Random.Shared.NextInt64();
            Console.WriteLine($"{SeedVariable}={seed}");
            return seed;
        }

        return ulong.TryParse(text, out var given) ? given : FixedSeed;
    }

    // A stream of its own for each fuzz, the same on every machine (string hashes differ between runs).
    private static uint Stream(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash;
    }

    /// <summary>Text shortened for a failure message, with control characters shown as escapes.</summary>
    public static string Show(string text, int limit = 600)
    {
        var shown = new StringBuilder();
        foreach (var c in text.Length > limit ? text[..limit] : text)
        {
            shown.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
        }

        return text.Length > limit ? shown.Append($"… ({text.Length} chars)").ToString() : shown.ToString();
    }
}

/// <summary>One change to a text: replace, insert, delete, duplicate or cut, at a share of its length.</summary>
internal sealed record TextEdit(int Kind, double Where, int Length, string Piece)
{
    private static readonly string[] Pieces =
    [
        "{", "}", "[", "]", "\"", ",", ":", "\\", "\\u", "\\uD800", "\\u0000", "0", "-1", "1e999", "9", "=", "?",
        "/", "..", "%2F", "\u0000", "\uFFFF", "\uD83D", "é", "𝄞", " ", "null", "true", "\n", "\"\":", "\"slots\"",
    ];

    public static Gen<TextEdit> Gen { get; } =
        CsCheck.Gen.Select(CsCheck.Gen.Int[0, 4], CsCheck.Gen.Double[0, 1], CsCheck.Gen.Int[1, 40], CsCheck.Gen.Int[0, Pieces.Length - 1],
            (kind, where, length, piece) => new TextEdit(kind, where, length, Pieces[piece]));

    public string Apply(string text)
    {
        var at = Math.Clamp((int)(Where * text.Length), 0, text.Length);
        var span = Math.Min(Length, text.Length - at);
        return Kind switch
        {
            0 => string.Concat(text.AsSpan(0, at), Piece, text.AsSpan(at + span)),
            1 => text.Insert(at, Piece),
            2 => text.Remove(at, span),
            3 => text.Insert(at, text.Substring(at, span)),
            _ => text[..at],
        };
    }
}

/// <summary>
/// One change to a JSON document's shape: the node at a share of a walk through it is replaced by a value of
/// another kind, removed, doubled (in an array) or wrapped in an array, or an object gains a member.
/// </summary>
internal sealed record JsonEdit(int Kind, double Where, int Value)
{
    private static readonly string[] Values =
    [
        "null", "true", "false", "0", "-1", "1", "9", "10", "2147483648", "-2147483649", "9223372036854775808", "1e308",
        "-1e308", "1.5", "\"\"", "\"=\"", "\"==\"", "\"a\"", "\"ad\"", "\"ad0\"", "\"ad99\"", "\"adx1\"", "\"ad1\"",
        "\"..\"", "\"../../player.store\"", "\"..%2F..%2Fplayer.store\"", "\"http://127.0.0.1:9/art/x.png?1\"",
        "\"file:///etc/passwd\"", "\"https://store.example/details?id=\"", "\"\\u0000\"", "\"" + LoneSurrogate + "\"",
        "\"http://127.0.0.1:9/art/CON.png?1\"", "\"http://127.0.0.1:9/art/?7\"", "\"x?-5\"", "\"x?99999999999\"",
        "\"9999-12-31T23:59:59Z\"", "\"0001-01-01T00:00:00Z\"", "\"2027-01-03T00:00:00+14:00\"", "\"not a date\"",
        "\"banner\"", "\"rewarded_interstitial\"", "\"BANNER\"", "[]", "{}", "[1,2]", "{\"slotid\":\"ad11\"}",
        "\"" + new string('a', 5000) + "\"",
    ];

    /// <summary>Stands for an escaped lone surrogate, which the document model cannot hold; put in after it is written.</summary>
    public const string LoneSurrogate = "@lone-surrogate@";

    public static Gen<JsonEdit> Gen { get; } =
        CsCheck.Gen.Select(CsCheck.Gen.Int[0, 4], CsCheck.Gen.Double[0, 1], CsCheck.Gen.Int[0, Values.Length - 1],
            (kind, where, value) => new JsonEdit(kind, where, value));

    public override string ToString() => $"JsonEdit {{ Kind = {Kind}, Where = {Where:0.###}, Value = {Fuzz.Show(Values[Value], 40)} }}";

    /// <summary>Applies the change to a parsed document in place; returns the document (a new root when the root was replaced).</summary>
    public JsonNode? Apply(JsonNode? root)
    {
        var nodes = new List<JsonNode?>();
        Walk(root, nodes);
        var node = nodes[Math.Clamp((int)(Where * nodes.Count), 0, nodes.Count - 1)];
        var value = JsonNode.Parse(Values[Value]);
        var parent = node?.Parent;
        switch (Kind)
        {
            case 0 when parent is null:
                return value;
            case 0:
                node!.ReplaceWith(value);
                return root;
            case 1 when parent is JsonObject o:
                o.Remove(node!.GetPropertyName());
                return root;
            case 1 when parent is JsonArray a:
                a.Remove(node);
                return root;
            case 2 when parent is JsonArray a:
                a.Insert(a.IndexOf(node), node?.DeepClone());
                return root;
            case 3 when parent is not null:
                node!.ReplaceWith(new JsonArray(node.DeepClone()));
                return root;
            case 4 when node is JsonObject target:
                target["x" + Value] = value;
                return root;
            default:
                return root;
        }
    }

    private static void Walk(JsonNode? node, List<JsonNode?> into)
    {
        into.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o)
                {
                    Walk(child, into);
                }

                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    Walk(child, into);
                }

                break;
        }
    }
}

/// <summary>A mutated JSON body: a seed document, some changes to its shape, then some to its text.</summary>
internal sealed record JsonMutation(int Seed, JsonEdit[] Shape, TextEdit[] Text)
{
    public static Gen<JsonMutation> For(int seeds) =>
        Gen.Select(Gen.Int[0, seeds - 1], JsonEdit.Gen.Array[0, 4], Gen.Frequency((3, TextEdit.Gen.Array[0, 0]), (2, TextEdit.Gen.Array[1, 3])),
            (seed, shape, text) => new JsonMutation(seed, shape, text));

    public string Apply(IReadOnlyList<string> seeds)
    {
        var json = seeds[Seed];
        if (Shape.Length > 0)
        {
            var root = JsonNode.Parse(json);
            foreach (var edit in Shape)
            {
                root = edit.Apply(root);
            }

            json = root?.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? "null";
            json = json.Replace(JsonEdit.LoneSurrogate, "\\uD800", StringComparison.Ordinal);
        }

        foreach (var edit in Text)
        {
            json = edit.Apply(json);
        }

        // As the body arrives: bytes on the wire, read as UTF-8 (a broken character becomes U+FFFD).
        return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(json));
    }

    public override string ToString() => $"seed {Seed}, shape [{string.Join(", ", Shape.AsEnumerable())}], text [{string.Join(", ", Text.AsEnumerable())}]";
}
