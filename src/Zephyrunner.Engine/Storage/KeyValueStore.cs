using System.Globalization;

namespace Zephyrunner.Engine.Storage;

/// <summary>
/// The persistent key-value store: integers, floats and text under text keys. Reads give the fallback while
/// a key is absent or holds another kind. Writes made during a frame are committed together at the end of
/// that frame (<see cref="CommitFrame"/>); <see cref="Flush"/> commits at once. Main thread only.
/// </summary>
public class KeyValueStore
{
    // Room for every key the game keeps from the start: a key first written in play (the first coin's cash)
    // must not grow the table on that frame.
    private const int ExpectedKeys = 128;

    private readonly Dictionary<string, StoredValue> _values = new(ExpectedKeys, StringComparer.Ordinal);

    protected KeyValueStore()
    {
    }

    /// <summary>A store that keeps nothing after the process ends (tests, benchmarks).</summary>
    public static KeyValueStore InMemory() => new();

    /// <summary>The stored values for a subclass to write out; a struct enumerator, so a commit allocates nothing.</summary>
    protected Dictionary<string, StoredValue>.Enumerator EnumerateValues() => _values.GetEnumerator();

    /// <summary>Some write has not reached storage yet.</summary>
    public bool HasPendingWrites => Dirty;

    protected bool Dirty { get; set; }

    public int Count => _values.Count;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? v.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Text ? v.Text! : fallback;

    public void SetInt(string key, int value) => Put(key, StoredValue.OfInt(value));

    public void SetFloat(string key, float value) => Put(key, StoredValue.OfFloat(value));

    public void SetString(string key, string value) => Put(key, StoredValue.OfText(value ?? string.Empty));

    /// <summary>Pushes pending writes to storage now.</summary>
    public virtual void Flush() => Dirty = false;

    /// <summary>Called by the frame loop once the frame's work is done.</summary>
    public virtual void CommitFrame()
    {
        if (Dirty)
        {
            Flush();
        }
    }

    protected void Load(IEnumerable<KeyValuePair<string, StoredValue>> values)
    {
        _values.Clear();
        foreach (var (k, v) in values)
        {
            _values[k] = v;
        }
    }

    private void Put(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);

        // Rewriting the same value (volumes applied again at every start) must not cost a disk write.
        if (_values.TryGetValue(key, out var old) && old.SameAs(value))
        {
            return;
        }

        _values[key] = value;
        Dirty = true;
    }

    protected enum StoredKind
    {
        Int,
        Float,
        Text,
    }

    protected readonly record struct StoredValue(StoredKind Kind, int Int, float Float, string? Text)
    {
        public static StoredValue OfInt(int value) => new(StoredKind.Int, value, 0f, null);

        public static StoredValue OfFloat(float value) => new(StoredKind.Float, 0, value, null);

        public static StoredValue OfText(string value) => new(StoredKind.Text, 0, 0f, value);

        /// <summary>
        /// The record's equality written out: the generated one asks .NET for an equality comparer of the
        /// kind, made (and allocated) the first time a value is written again, which is a coin in play.
        /// </summary>
        public bool SameAs(StoredValue other) =>
            Kind == other.Kind && Int == other.Int && Float.Equals(other.Float) && string.Equals(Text, other.Text, StringComparison.Ordinal);

        public override string ToString() => Kind switch
        {
            StoredKind.Int => Int.ToString(CultureInfo.InvariantCulture),
            StoredKind.Float => Float.ToString("R", CultureInfo.InvariantCulture),
            _ => Text ?? string.Empty,
        };
    }
}
