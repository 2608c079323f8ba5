/*
 * Exercises a key-value store on a real file in a temporary directory, and checks what is on disk
 * after commits, flushes, damaged content and blocked writes. Tests open the store through a
 * helper that uses the same directory, file name and clock each time. Opening a second store reads
 * the file again, so a value seen there has really been written. Damage is done by writing over
 * the file between two opens, and a failing disk is imitated by a directory that occupies the
 * temporary file's path. xUnit creates a new instance of the class for each test case, so
 * directory, log and clock are not carried over.
 */
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.Tests.Support;
using Zephyrunner.Engine.Timing;

namespace Zephyrunner.Engine.Tests.Storage;

/// <summary>The store file: what reaches disk and when, and what happens to a broken file or a blocked disk.</summary>
public sealed class FileKeyValueStoreTests : IDisposable
{
    private const string StoreFile = "progress.store";

    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// This time becomes the stamp in the names of files kept aside, which is why the tests can
    /// spell those names out.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2026, 3, 4, 5, 6, 7));

    public void Dispose()
    {
        // Takes the sink off the process-wide log, which would otherwise go on collecting lines
        // from later tests.
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Every_kind_survives_a_reopen_including_awkward_keys_and_values()
    {
        var store = Open();
        store.SetInt("Cash", int.MinValue);
        store.SetInt("Car10", 1);
        store.SetFloat("MusicVolume", 0.1f);
        // JSON has no number form for NaN or the infinities, so these two check that the file can
        // hold them all the same.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        // Only digits, yet it must come back as text and not as a number.
        store.SetString("LastChestOpen", "638000000000000000");
        store.SetString("key with \"quotes\", tabs\t and ünïcödé ✈", "line one\nline two");
        store.SetString("empty", string.Empty);
        store.CommitFrame();

        var again = Open();
        Assert.Equal(int.MinValue, again.GetInt("Cash"));
        Assert.Equal(1, again.GetInt("Car10"));
        Assert.Equal(0.1f, again.GetFloat("MusicVolume"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("638000000000000000", again.GetString("LastChestOpen"));
        Assert.Equal("line one\nline two", again.GetString("key with \"quotes\", tabs\t and ünïcödé ✈"));
        Assert.True(again.HasKey("empty"));

        // Kinds are kept apart on disk too.
        Assert.Equal(-5, again.GetInt("MusicVolume", -5));
        Assert.Equal("fb", again.GetString("Cash", "fb"));
    }

    [Fact]
    public void Writes_of_a_frame_reach_the_disk_at_its_commit_and_not_before()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        // Setting values changes memory only; the file first appears at the commit.
        Assert.False(File.Exists(store.FilePath));

        store.CommitFrame();
        Assert.False(store.HasPendingWrites);
        var written = File.GetLastWriteTimeUtc(store.FilePath);
        var text = File.ReadAllText(store.FilePath);
        Assert.Contains("\"a\": 1", text);
        Assert.Contains("\"b\": 2", text);

        // A frame without changes leaves the file alone.
        File.SetLastWriteTimeUtc(store.FilePath, written.AddDays(-1));
        // The file's time was set back a day, so even a rewrite within the same clock tick would
        // show.
        store.CommitFrame();
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(store.FilePath));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    /// <summary>
    /// The cases break the file at different levels: no JSON, an empty file, a list as the root, an
    /// unknown format number, text and a fraction where an int belongs, and a list in place of a
    /// section. In each of them Cash has to come back as 250 from the backup.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"format\": 99, \"int\": {}}")]
    [InlineData("{\"format\": 1, \"int\": {\"Cash\": \"lots\"}}")]
    [InlineData("{\"format\": 1, \"int\": {\"Cash\": 1.5}}")]
    [InlineData("{\"format\": 1, \"text\": [\"name\", 3]}")]
    public void A_broken_file_is_kept_aside_and_the_last_good_copy_is_used(string broken)
    {
        var store = Open();
        store.SetInt("Cash", 250);
        store.Flush();
        Open(); // a clean open keeps the last good copy

        File.WriteAllText(store.FilePath, broken);
        var recovered = Open();

        Assert.Equal(250, recovered.GetInt("Cash"));
        var keptAside = Path.Combine(_dir.Path, StoreFile + ".broken-20260304-050607");
        Assert.Equal(broken, File.ReadAllText(keptAside));
        Assert.Contains(_log.About(store.FilePath), l => l.Level == LogLevel.Warning);

        // The good file is back in place at once, so the next start is clean.
        Assert.Equal(250, Open().GetInt("Cash"));
    }

    /// <summary>
    /// Recovery works value by value. The backup holds Cash 250 and SelectedCar 1, the edited file
    /// an unreadable Cash and SelectedCar 3, so the result is 250 and 3. Without the backup Cash
    /// falls to the default of 0, while SelectedCar is still 3.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_value_of_the_wrong_kind_keeps_every_value_that_reads_and_takes_the_last_good_copy_for_it(bool goodCopy)
    {
        var store = Open();
        store.SetInt("Cash", 250);
        store.SetInt("SelectedCar", 1);
        store.Flush();
        Open();
        if (!goodCopy)
        {
            File.Delete(store.BackupPath);
        }

        // Progress made since that clean start, with the cash written as a float by hand.
        const string edited = """
            {"format": 1, "int": {"Cash": 100.0, "SelectedCar": 3, "Car3": 1}, "float": {"MusicVolume": 0.3, "SFXVolume": "loud"}, "text": {"LastChestOpen": "638000000000000000"}}
            """;
        File.WriteAllText(store.FilePath, edited);
        var recovered = Open();

        Assert.Equal(goodCopy ? 250 : 0, recovered.GetInt("Cash"));
        Assert.Equal(3, recovered.GetInt("SelectedCar"));
        Assert.Equal(1, recovered.GetInt("Car3"));
        Assert.Equal(0.3f, recovered.GetFloat("MusicVolume"));
        // Unreadable in the file and absent from the backup, so the key does not exist at all.
        Assert.False(recovered.HasKey("SFXVolume"));
        Assert.Equal("638000000000000000", recovered.GetString("LastChestOpen"));
        Assert.Equal(edited, File.ReadAllText(Path.Combine(_dir.Path, StoreFile + ".broken-20260304-050607")));
        // 100.0 is a whole number, but its decimal point is enough for it to be refused as an int.
        Assert.Contains(_log.About("\"Cash\" in \"int\" is not a int value (100.0)"), l => l.Level == LogLevel.Warning);
        Assert.Contains(_log.About("\"SFXVolume\" in \"float\""), l => l.Level == LogLevel.Warning);

        // A clean file is back in place at once.
        var again = Open();
        Assert.Equal(3, again.GetInt("SelectedCar"));
        Assert.Equal(goodCopy ? 250 : 0, again.GetInt("Cash"));
        // Still one copy: opening the repaired file must not set another aside.
        Assert.Single(Directory.GetFiles(_dir.Path, StoreFile + ".broken-*"));
    }

    [Fact]
    public void A_broken_file_without_a_good_copy_starts_empty_and_a_second_break_gets_its_own_name()
    {
        // Written before the first open, so there is no backup to recover from.
        File.WriteAllText(_dir.File(StoreFile), "garbage");
        var store = Open();
        Assert.Equal(0, store.Count);
        Assert.Contains(_log.About("starting with empty player data"), l => l.Level == LogLevel.Warning);

        File.WriteAllText(store.FilePath, "more garbage");
        // Makes sure that the second break has no backup to fall back on either.
        File.Delete(store.BackupPath);
        Open();
        Assert.Equal("garbage", File.ReadAllText(_dir.File(StoreFile + ".broken-20260304-050607")));
        // The clock has not moved, so both copies get the same stamp; the added -1 keeps the
        // second from replacing the first.
        Assert.Equal("more garbage", File.ReadAllText(_dir.File(StoreFile + ".broken-20260304-050607-1")));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_is_ignored()
    {
        var store = Open();
        store.SetInt("Cash", 5);
        store.Flush();
        var leftover = store.FilePath + ".4242.tmp";
        File.WriteAllText(leftover, "{ half a wri");

        var again = Open();
        Assert.Equal(5, again.GetInt("Cash"));
        // Open does more than pass over the leftover: it deletes it, and takes the value from the
        // store file.
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void A_blocked_disk_is_retried_with_growing_pauses_then_saves_everything()
    {
        var store = Open();
        var blocker = TempFileOf(store);
        Directory.CreateDirectory(blocker); // the temporary file cannot be created while this is here
        store.SetInt("Cash", 99);

        for (var frame = 0; frame < 200; frame++)
        {
            store.CommitFrame();
        }

        Assert.True(store.HasPendingWrites);
        // Pauses are counted in commits. An attempt at each of the 200 commits would give 200
        // failures, so at most 10 shows that the pauses grow.
        Assert.InRange(store.FailedAttempts, 2, 10);
        var errors = _log.About(store.FilePath).Count(l => l.Level == LogLevel.Error);
        // The log is held to fewer lines than there may be attempts, so a blocked disk does not
        // flood it.
        Assert.InRange(errors, 1, 4);

        Directory.Delete(blocker);
        store.SetInt("Cash", 100);
        // The longest pause plus one commit is enough for the next attempt to fall due, whatever
        // pause the store was in when the disk was freed.
        for (var frame = 0; frame < FileKeyValueStore.MaxRetryPause + 1 && store.HasPendingWrites; frame++)
        {
            store.CommitFrame();
        }

        Assert.False(store.HasPendingWrites);
        Assert.Contains(_log.About("saved again"), l => l.Level == LogLevel.Info);
        // The value is 100 and not 99: what is set during a pause goes out with the next
        // successful save.
        Assert.Equal(100, Open().GetInt("Cash"));
    }

    [Fact]
    public void A_failed_save_leaves_the_last_commit_on_disk_and_a_data_directory_removed_in_play_is_made_again()
    {
        var store = Open();
        store.SetInt("Cash", 1);
        store.CommitFrame();

        var blocker = TempFileOf(store);
        Directory.CreateDirectory(blocker);
        store.SetInt("Cash", 2);
        store.CommitFrame();
        Assert.Equal(1, store.FailedAttempts);
        // A save goes to the temporary file first, so a failed one leaves the store file with the
        // earlier value.
        Assert.Equal(1, Open().GetInt("Cash"));

        // Removes the blocker along with the store file, so Flush has to create the directory
        // again before it can write.
        Directory.Delete(_dir.Path, recursive: true);
        store.SetInt("Cash", 3);
        store.Flush();
        Assert.False(store.HasPendingWrites);
        Assert.Contains("\"format\": 1", File.ReadAllText(store.FilePath));
        Assert.Equal(3, Open().GetInt("Cash"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [Fact]
    public void Flush_does_not_wait_out_a_retry_pause()
    {
        var store = Open();
        var blocker = TempFileOf(store);
        Directory.CreateDirectory(blocker);
        store.SetInt("npa", 1);
        // Failing this often puts the store into a retry pause, in which a CommitFrame may pass
        // without an attempt. Flush has to try at once.
        for (var i = 0; i < 20; i++)
        {
            store.CommitFrame();
        }

        Directory.Delete(blocker);
        store.Flush();
        Assert.False(store.HasPendingWrites);
        Assert.Equal(1, Open().GetInt("npa"));
    }

    [Fact]
    public void A_data_directory_that_cannot_be_made_keeps_values_in_memory_and_the_game_going()
    {
        // A file at this path makes creating a directory there fail.
        var notADirectory = _dir.File("occupied");
        File.WriteAllText(notADirectory, "a file where the data directory should be");
        var store = FileKeyValueStore.Open(notADirectory, StoreFile, _clock);

        store.SetInt("Cash", 3);
        store.CommitFrame();
        // Served from memory, as nothing could be written; the value stays pending.
        Assert.Equal(3, store.GetInt("Cash"));
        Assert.True(store.HasPendingWrites);
        Assert.Contains(_log.About(notADirectory), l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The path a save writes to first. A directory placed here makes saves fail without touching
    /// the store file.
    /// </summary>
    private static string TempFileOf(FileKeyValueStore store) => store.TempPath;

    /// <summary>
    /// Gives a new store on the same file at each call; stores opened earlier in the test stay
    /// usable beside it.
    /// </summary>
    private FileKeyValueStore Open() => FileKeyValueStore.Open(_dir.Path, StoreFile, _clock);
}
