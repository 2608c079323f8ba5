using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests;

/// <summary>A second copy of the game on a data directory another holds: it plays, says so, and writes nothing.</summary>
public class SecondInstanceTests
{
    [Fact]
    public void A_second_copy_plays_without_writing_and_the_lock_goes_with_its_holder()
    {
        var data = ProgramRunner.NewDataDirectory("second-instance");
        string[] run = ["--headless", "--scene", "store-stress", "--data-dir", data, "--frames", "5", "--dt", "0.016"];
        Assert.Equal(0, ProgramRunner.Run(run).ExitCode);
        var store = Path.Combine(data, "player.store");
        var before = File.ReadAllBytes(store);

        // Files the first copy would mend or make: the second must leave them as they are.
        File.Delete(Path.Combine(data, "keybindings.json"));
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ broken");
        var filesBefore = Directory.GetFileSystemEntries(data).Order().ToArray();

        // The first copy's lock, held as the game holds it: an open file nobody may share.
        using (new FileStream(Path.Combine(data, "player.store.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var second = ProgramRunner.Run(run);

            Assert.True(second.ExitCode == 0, second.AllOutput);
            Assert.Contains("progress is not saved in this window", second.AllOutput);
            Assert.Equal(before, File.ReadAllBytes(store));
            Assert.Equal(filesBefore, Directory.GetFileSystemEntries(data).Order().ToArray());
        }

        var after = ProgramRunner.Run(run);
        Assert.DoesNotContain("not saved", after.AllOutput);
        Assert.Contains("\"stress.frame\": 10", File.ReadAllText(store));
    }
}
