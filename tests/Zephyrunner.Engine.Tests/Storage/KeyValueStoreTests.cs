/*
 * Checks the typed reads and writes of a KeyValueStore on the in-memory variant, with no files
 * involved. A key holds one value of one kind, and a read of another kind gives the fallback
 * instead of a conversion. The write tests also follow HasPendingWrites, which a Flush clears and
 * a real change sets again.
 */
using Zephyrunner.Engine.Storage;

namespace Zephyrunner.Engine.Tests.Storage;

/// <summary>Kinds and fallbacks, the same for every store.</summary>
public class KeyValueStoreTests
{
    public static TheoryData<string> Kinds => ["int", "float", "text"];

    [Fact]
    public void Absent_keys_read_as_the_fallback_or_the_kind_default()
    {
        var store = KeyValueStore.InMemory();
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(1f, store.GetFloat("missing", 1f));
        Assert.Equal("x", store.GetString("missing", "x"));
        Assert.Equal(string.Empty, store.GetString("missing"));
        Assert.False(store.HasKey("missing"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_key_holding_another_kind_reads_as_the_fallback(string kind)
    {
        var store = KeyValueStore.InMemory();
        Write(store, "k", kind);
        // The expectations mirror the constants in Write. For "float" the key holds 0.25, so
        // GetInt gives -1, GetFloat 0.25 and GetString "fb".
        Assert.Equal(kind == "int" ? 42 : -1, store.GetInt("k", -1));
        Assert.Equal(kind == "float" ? 0.25f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(kind == "text" ? "hello" : "fb", store.GetString("k", "fb"));
    }

    [Fact]
    public void Writing_another_kind_replaces_the_value_and_same_value_writes_stay_clean()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("k", 1);
        store.Flush();
        store.SetInt("k", 1);
        // Writing 1 over a stored 1 is no change, so nothing becomes pending after the flush.
        Assert.False(store.HasPendingWrites);

        store.SetString("k", "1");
        Assert.True(store.HasPendingWrites);
        // The text "1" is not parsed as a number: the integer is gone and the fallback comes back.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("1", store.GetString("k"));
    }

    /// <summary>
    /// Names other than "int" and "float" store text, so a new kind needs its own case here as well
    /// as new expectations in the theory.
    /// </summary>
    internal static void Write(KeyValueStore store, string key, string kind)
    {
        switch (kind)
        {
            case "int":
                store.SetInt(key, 42);
                break;
            case "float":
                store.SetFloat(key, 0.25f);
                break;
            default:
                store.SetString(key, "hello");
                break;
        }
    }
}
