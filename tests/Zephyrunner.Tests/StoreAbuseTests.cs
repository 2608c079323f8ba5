/*
 * Puts a damaged store, or links leading elsewhere, into a fresh data directory, runs the headless
 * store-stress scene on it and inspects the files afterwards. The theory takes its cases from a
 * table that pairs each kind of damage with the expected outcome; a second test plants links at
 * the log, backup and temporary names. The scene's frame counter goes on from the stored value, so
 * the saved number tells which file was read. A file outside the data directory acts as a tripwire
 * and must keep its text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests;

/// <summary>
/// A damaged or hostile store file met by the real program at start: it starts, keeps every value that reads,
/// sets the bad file aside beside itself, saves again, and never writes through a link out of its directory.
/// </summary>
public class StoreAbuseTests
{
    private const string Store = "player.store";

    // The last good copy holds frame 20; a file that still reads holds frame 30 and a value of its own.
    private const int BackupFrame = 20;
    /// <summary>
    /// Differs from BackupFrame so that the result names its source: after 5 frames the counter is
    /// 35 if the file was read and 25 if the backup was.
    /// </summary>
    private const int FileFrame = 30;
    private const int Frames = 5;

    /// <summary>
    /// Only the names go to the theory, which looks the rest up itself. Being computed on access,
    /// this does not depend on the table below being initialised first.
    /// </summary>
    public static TheoryData<string> Cases => [.. Arrangements.Keys];

    /// <summary>
    /// For each case: how to plant the damage, the frame the run must resume from, whether the bad
    /// file is set aside, and whether kept.value survives. Text that is not JSON, such as a cut
    /// file or a bare NaN, falls back to the backup. Well-formed JSON with unusable values, such as
    /// 1e999, keeps its readable values but is still set aside. The duplicate key puts 3 ahead of
    /// 30; the later one counts, so the run ends at 35 and nothing is set aside.
    /// </summary>
    private static readonly Dictionary<string, (Action<string> Arrange, int Frame, bool SetAside, bool KeepsOwnValue)> Arrangements = new()
    {
        ["empty"] = (d => File.WriteAllBytes(Path.Combine(d, Store), []), BackupFrame, true, false),
        ["truncated early"] = (d => Truncate(d, 7), BackupFrame, true, false),
        ["truncated midway"] = (d => Truncate(d, StoreJson(FileFrame).Length / 2), BackupFrame, true, false),
        ["truncated by one byte"] = (d => Truncate(d, StoreJson(FileFrame).Length - 1), BackupFrame, true, false),
        ["binary garbage"] = (d => File.WriteAllBytes(Path.Combine(d, Store), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 151 + 7))]), BackupFrame, true, false),
        ["50 MB"] = (d => File.WriteAllBytes(Path.Combine(d, Store), new byte[50 << 20]), BackupFrame, true, false),
        ["values of the wrong kind"] = (d => WriteStore(d, StoreJson(FileFrame, doubleValue: "\"forty\"", halfValue: "{\"a\": 1}", textValue: "17")), FileFrame, true, true),
        ["NaN and infinities as bare words"] = (d => WriteStore(d, StoreJson(FileFrame, halfValue: "NaN", doubleValue: "-Infinity")), BackupFrame, true, false),
        ["out-of-range numbers"] = (d => WriteStore(d, StoreJson(FileFrame, doubleValue: "99999999999", halfValue: "1e999")), FileFrame, true, true),
        ["duplicate keys: the last one holds"] = (d => WriteStore(d, StoreJson(FileFrame).Replace("\"int\": {", $"\"int\": {{\"stress.frame\": 3,", StringComparison.Ordinal)), FileFrame, false, true),
        ["a directory in its place"] = (d => Directory.CreateDirectory(Path.Combine(d, Store, "inside")), BackupFrame, true, false),
        ["a link out of the data directory"] = (d => File.CreateSymbolicLink(Path.Combine(d, Store), Outside(d)), BackupFrame, true, false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_program_starts_keeps_what_reads_and_saves_again(string name)
    {
        var (arrange, frame, setAside, keepsOwnValue) = Arrangements[name];
        var data = ProgramRunner.NewDataDirectory("store-abuse");
        var outside = Outside(data);
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        // Written for every case, and before arrange, since the link case points here. It is a
        // readable store on purpose: a program that followed the link would end at 505 instead of
        // 25.
        File.WriteAllText(outside, StoreJson(500));
        // The backup lacks kept.value, so finding that key later proves the damaged file itself
        // was read. The removed text must match StoreJson's template exactly, or Replace silently
        // changes nothing.
        File.WriteAllText(Path.Combine(data, Store + ".bak"), StoreJson(BackupFrame).Replace(", \"kept.value\": 777", "", StringComparison.Ordinal));
        arrange(data);

        var result = ProgramRunner.Run(["--headless", "--scene", "store-stress", "--data-dir", data, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--dt", "0.016"]);

        Assert.True(result.ExitCode == 0, $"{name}: {result.AllOutput}");
        Assert.DoesNotContain("Could not save", result.AllOutput);
        var store = Path.Combine(data, Store);
        Assert.False(new FileInfo(store).LinkTarget is not null, $"{name}: the store is still a link");
        // Parsing the saved file also proves that the program replaced the damage with valid JSON.
        using (var document = JsonDocument.Parse(File.ReadAllBytes(store)))
        {
            var ints = document.RootElement.GetProperty("int");
            Assert.Equal(frame + Frames, ints.GetProperty("stress.frame").GetInt32());
            Assert.Equal(keepsOwnValue, ints.TryGetProperty("kept.value", out _));
        }

        // Counts files, directories and links alike, because what is set aside may be any of them.
        Assert.Equal(setAside ? 1 : 0, Directory.GetFileSystemEntries(data, Store + ".broken-*").Length);
        Assert.Equal(StoreJson(500), File.ReadAllText(outside));
    }

    [Fact]
    public void Links_planted_at_the_log_and_at_temporary_names_are_never_written_through()
    {
        var data = ProgramRunner.NewDataDirectory("store-links");
        var outside = Outside(data);
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        const string Untouched = "not the game's";
        File.WriteAllText(outside, Untouched);
        File.CreateSymbolicLink(Path.Combine(data, "zephyrunner.log"), outside);
        // All the links lead to the same outside file, so one comparison at the end covers every
        // name.
        foreach (var name in new[] { Store + ".tmp", Store + ".bak", Store + $".{Environment.ProcessId}.tmp" })
        {
            File.CreateSymbolicLink(Path.Combine(data, name), outside);
        }

        var result = ProgramRunner.Run(["--headless", "--scene", "store-stress", "--data-dir", data, "--frames", "30", "--dt", "0.016"]);
        // A second launch on what the first one left. It shows in the counter below: 30 frames and
        // then 3 more make 33, so the first run's save was read back.
        ProgramRunner.Run(["--headless", "--scene", "store-stress", "--data-dir", data, "--frames", "3", "--dt", "0.016"]);

        Assert.True(result.ExitCode == 0, result.AllOutput);
        Assert.Equal(Untouched, File.ReadAllText(outside));
        var log = new FileInfo(Path.Combine(data, "zephyrunner.log"));
        // A null target means that a regular file now stands where the link was planted.
        Assert.Null(log.LinkTarget);
        Assert.True(log.Length > 0, "nothing was logged into the game's own log file");
        Assert.Contains("\"stress.frame\": 33", File.ReadAllText(Path.Combine(data, Store)));
    }

    /// <summary>
    /// A sibling of the data directory, not a child, so a write there has left the directory. It
    /// only builds the path; the caller creates the folder.
    /// </summary>
    private static string Outside(string data) => Path.Combine(data + "-outside", "elsewhere.txt");

    /// <summary>
    /// The length counts characters, which equal bytes here because the JSON is plain ASCII and
    /// WriteStore adds no byte order mark. Cutting one therefore removes just the closing brace.
    /// </summary>
    private static void Truncate(string data, int length) =>
        WriteStore(data, StoreJson(FileFrame)[..length]);

    private static void WriteStore(string data, string json) =>
        File.WriteAllText(Path.Combine(data, Store), json, new UTF8Encoding(false));

    /// <summary>A store file of the stress scene's frame <paramref name="frame"/>, with values replaceable by raw JSON.</summary>
    private static string StoreJson(int frame, string? doubleValue = null, string? halfValue = null, string? textValue = null)
    {
        var f = frame.ToString(CultureInfo.InvariantCulture);
        var half = (frame * 0.5f).ToString(CultureInfo.InvariantCulture);
        // Replacement values go in as they are, so a caller supplies its own quotes: "\"forty\""
        // becomes a JSON string, while NaN stays a bare word. With no replacements, frame 30 gives
        // 30, 60, 15 and "v30".
        return $$"""
            {
              "format": 1,
              "int": { "stress.frame": {{f}}, "stress.double": {{doubleValue ?? (2 * frame).ToString(CultureInfo.InvariantCulture)}}, "kept.value": 777 },
              "float": { "stress.half": {{halfValue ?? half}} },
              "text": { "stress.text": {{textValue ?? $"\"v{f}\""}} }
            }
            """;
    }
}
