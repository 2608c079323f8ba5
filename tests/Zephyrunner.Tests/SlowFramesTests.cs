using System.Text.Json;
using Zephyrunner.Bench;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Tests;

/// <summary>
/// The bench report's slow frames: the slowest steady ones, each with what happened in it. Alone, since a
/// collection another test sets off would show in frames this one expects clean.
/// </summary>
[Collection(nameof(SlowFramesTests))]
public class SlowFramesTests
{
    [Fact]
    public void The_slowest_steady_frames_come_first_with_the_events_that_fell_in_them()
    {
        var world = new World();
        var frames = new SlowFrames(8);
        frames.Start(world);
        double[] frameMs = [40, 5, 30, 99, 20, 10, 50, 1];
        for (var i = 0; i < frameMs.Length; i++)
        {
            switch (i)
            {
                case 0:
                    GC.Collect(0);
                    break;
                case 2:
                    world.MainThread.NoteDownloadDone();
                    world.MainThread.NoteEvent();
                    break;
                case 4:
                    world.MainThread.NoteEvent();
                    break;
            }

            // Frame 3 is the slowest but falls in a warm-up, which the list leaves out.
            frames.Note(i, world, steady: i != 3);
        }

        var zeros = new double[frameMs.Length];
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            frames.Write(json, frameMs.Length, frameMs, zeros, zeros, [0, 0, 0, 0, 0, 0, 3, 0], new int[frameMs.Length]);
            json.WriteEndObject();
        }

        using var doc = JsonDocument.Parse(stream.ToArray());
        var slow = doc.RootElement.GetProperty("slowFrames").EnumerateArray().ToList();
        Assert.Equal([50.0, 40, 30, 20, 10], slow.Select(f => f.GetProperty("frameMs").GetDouble()));
        Assert.Equal(["present", "collection", "downloadDone", "networkEvent", "present"], slow.Select(f => f.GetProperty("cause").GetString()));
        Assert.True(slow[1].GetProperty("collection").GetBoolean());
        Assert.True(slow[2].GetProperty("downloadDone").GetBoolean());
        // A delivered download is a network event too; it is named as the download, not twice.
        Assert.False(slow[2].GetProperty("networkEvent").GetBoolean());
        Assert.True(slow[3].GetProperty("networkEvent").GetBoolean());
        // No world frame ran here: all of the frame is outside the world's own work.
        Assert.Equal(50, slow[0].GetProperty("presentMs").GetDouble());
        Assert.All(slow, f => Assert.False(f.GetProperty("sceneLoad").GetBoolean() || f.GetProperty("imageUpload").GetBoolean()));
    }
}

[CollectionDefinition(nameof(SlowFramesTests), DisableParallelization = true)]
public class SlowFramesAlone;
