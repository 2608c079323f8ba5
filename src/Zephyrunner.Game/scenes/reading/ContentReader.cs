/*
 * Reads a parsed JSON object field by field and turns a wrong value into a ContentException naming
 * the file and the field's path. Root wraps the top object, and Section and Objects hand out child
 * readers that carry a longer path. The typed readers go through Required, which records the field
 * name and refuses a missing or null value, then check kind and range before returning. Call Done
 * after the fields have been read: it compares the object's names with those recorded, so a field
 * not yet read or allowed counts as unknown. Each reader keeps its own record, so Done on a parent
 * does not check its children.
 */
using System.Globalization;
using System.Text.Json;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.scenes.reading;

/// <summary>
/// The content file is wrong: the message names the file and the field ("content/content.json:
/// cars[2].mass: ..."), and the game refuses to start with it.
/// </summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads one JSON object of the content file, field by field, knowing its path from the file's root so that
/// every complaint names the exact field. Fields a section does not read are reported by <see cref="Done"/>,
/// which catches misspelt names that would otherwise be silently ignored.
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// A view into the parsed JsonDocument, not a copy, so the reader works only while that
    /// document is undisposed.
    /// </summary>
    private readonly JsonElement _element;
    /// <summary>
    /// Names asked for so far, whether present or not. Ordinal comparison makes "Mass" and "mass"
    /// different fields, as they are in the JSON lookup.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    private ContentReader(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        _element = element;
    }

    public string File { get; }

    public string Path { get; }

    public static ContentReader Root(string file, JsonElement element)
    {
        // Built before the kind check so that Fail can word the complaint; the empty path keeps
        // top-level names free of a leading dot.
        var reader = new ContentReader(file, "", element);
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw reader.Fail("(root)", "must be a JSON object");
        }

        return reader;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    public ContentException Fail(string field, string problem) => new($"{File}: {FieldPath(field)}: {problem}");

    /// <summary>
    /// With Path "cars[2]" and field "mass" this gives "cars[2].mass"; at the root it gives just
    /// "mass".
    /// </summary>
    public string FieldPath(string field) => Path.Length == 0 ? field : $"{Path}.{field}";

    public ContentReader Section(string field)
    {
        var value = Required(field);
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Fail(field, $"must be an object, found {Describe(value)}");
        }

        return new ContentReader(File, FieldPath(field), value);
    }

    /// <summary>
    /// Gives one reader per list item, in file order. An empty list passes when minCount is 0, but
    /// the field itself must be present.
    /// </summary>
    public List<ContentReader> Objects(string field, int minCount)
    {
        var value = Required(field);
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(field, $"must be a list, found {Describe(value)}");
        }

        var list = new List<ContentReader>();
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            var path = $"{FieldPath(field)}[{i}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                // Thrown directly because path is already complete; Fail would put this reader's
                // own path in front a second time.
                throw new ContentException($"{File}: {path}: must be an object, found {Describe(item)}");
            }

            list.Add(new ContentReader(File, path, item));
            i++;
        }

        if (list.Count < minCount)
        {
            throw Fail(field, $"needs at least {minCount} entries, found {list.Count}");
        }

        return list;
    }

    public float Float(string field, float min, float max)
    {
        var value = Required(field);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            throw Fail(field, $"must be a number, found {Describe(value)}");
        }

        // Both bounds are inclusive, and the comparison is made in double before the value is
        // narrowed to float.
        if (d < min || d > max)
        {
            throw Fail(field, $"must be from {Text(min)} to {Text(max)}, found {Text(d)}");
        }

        return (float)d;
    }

    public int Int(string field, int min, int max)
    {
        var value = Required(field);
        // TryGetInt32 fails on a fraction such as 2.5 and on numbers beyond the int range, so
        // neither is rounded or wrapped.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n))
        {
            throw Fail(field, $"must be a whole number, found {Describe(value)}");
        }

        if (n < min || n > max)
        {
            throw Fail(field, $"must be from {min} to {max}, found {n}");
        }

        return n;
    }

    /// <summary>A pair [low, high] of numbers within min..max with low ≤ high.</summary>
    public (float Low, float High) Range(string field, float min, float max)
    {
        var value = Required(field);
        // The order matters: GetArrayLength throws on anything but an array, and the two items may
        // be indexed only once the length is known to be 2.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2
            || value[0].ValueKind != JsonValueKind.Number || value[1].ValueKind != JsonValueKind.Number)
        {
            throw Fail(field, $"must be a pair of numbers [low, high], found {Describe(value)}");
        }

        var low = value[0].GetDouble();
        var high = value[1].GetDouble();
        if (low > high || low < min || high > max)
        {
            throw Fail(field, $"must be a pair within {Text(min)}..{Text(max)} with low <= high, found [{Text(low)}, {Text(high)}]");
        }

        return ((float)low, (float)high);
    }

    public bool Bool(string field)
    {
        var value = Required(field);
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw Fail(field, $"must be true or false, found {Describe(value)}");
        }

        return value.GetBoolean();
    }

    public string String(string field)
    {
        var value = Required(field);
        // Text of spaces alone is refused too, but accepted text is returned untrimmed, unlike in
        // Text.
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            throw Fail(field, $"must be a non-empty text, found {Describe(value)}");
        }

        return value.GetString()!;
    }

    /// <summary>A text that may be empty.</summary>
    public string Text(string field)
    {
        var value = Required(field);
        if (value.ValueKind != JsonValueKind.String)
        {
            throw Fail(field, $"must be a text, found {Describe(value)}");
        }

        return value.GetString()!.Trim();
    }

    public Color Color(string field)
    {
        var value = Required(field);
        // The type name is qualified because this method is itself called Color and hides it.
        if (value.ValueKind != JsonValueKind.String || !Engine.Rendering.Color.TryParseHex(value.GetString(), out var color))
        {
            throw Fail(field, $"must be a colour written \"#RRGGBB\", found {Describe(value)}");
        }

        return color;
    }

    public T Enum<T>(string field) where T : struct, System.Enum
    {
        var text = String(field);
        // TryParse also accepts numerals, so "1" could pass as a defined value; the digit check
        // insists on a name. Indexing text[0] cannot fail because String has refused empty text.
        if (!System.Enum.TryParse<T>(text, ignoreCase: false, out var result) || !System.Enum.IsDefined(result) || char.IsDigit(text[0]))
        {
            throw Fail(field, $"must be one of {string.Join(", ", System.Enum.GetNames<T>())}, found \"{text}\"");
        }

        return result;
    }

    /// <summary>An object kept as it stands, for a section another part of the game interprets.</summary>
    public JsonElement FreeObject(string field)
    {
        var value = Required(field);
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Fail(field, $"must be an object, found {Describe(value)}");
        }

        // The clone stays usable after the JsonDocument is disposed. Fields inside it are not
        // covered by this reader's Done.
        return value.Clone();
    }

    /// <summary>
    /// Does not mark the field as read, so Done still rejects it unless it is read or allowed. A
    /// field set to null counts as present here, yet Required calls it missing.
    /// </summary>
    public bool Has(string field) => _element.TryGetProperty(field, out _);

    /// <summary>The names of this object's fields, in file order (for maps whose keys are content).</summary>
    public IEnumerable<string> FieldNames()
    {
        // Listing a name does not mark it as read either; the caller has to read or Allow each one
        // before Done.
        foreach (var property in _element.EnumerateObject())
        {
            yield return property.Name;
        }
    }

    /// <summary>Marks a field as known without reading it (sections merged in from elsewhere).</summary>
    public void Allow(string field) => _read.Add(field);

    /// <summary>Rejects fields this section does not know, naming the first one.</summary>
    public void Done()
    {
        foreach (var property in _element.EnumerateObject())
        {
            if (!_read.Contains(property.Name))
            {
                throw Fail(property.Name, "is not a known field (misspelt?)");
            }
        }
    }

    private JsonElement Required(string field)
    {
        // Recorded before the lookup, so every typed reader marks its field without further steps.
        _read.Add(field);
        if (!_element.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            throw Fail(field, "is missing");
        }

        return value;
    }

    /// <summary>
    /// Lists and objects are named only by kind, which keeps messages short; a null list item comes
    /// out as "null".
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"\"{value.GetString()}\"",
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => value.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every machine, as in JSON. At most
    /// three decimals are shown, so 0.12345 reads "0.123".
    /// </summary>
    private static string Text(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
