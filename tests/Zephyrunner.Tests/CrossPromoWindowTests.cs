using StbImageSharp;
using Zephyrunner.Services;
using Zephyrunner.Tests.Support;
using Zephyrunner.Tests.Window;
using static Zephyrunner.Tests.Support.Screenshots;

namespace Zephyrunner.Tests;

/// <summary>
/// The maker's other games in the real window, served by the maker's services on loopback: banners on the
/// garage, the pause and the exit panels, a garage banner that turns to the screen's next game after 10 s, and
/// a second run that takes every picture from the disk cache. Screenshots are kept for a person to look at.
/// </summary>
public sealed class CrossPromoWindowTests
{
    // Where the slots sit in a 1280×720 window: the garage's under the title, the pause panel's beside its
    // card, the exit panel's under it.
    private static readonly Strip Garage = new(Left: 360, Top: 110, Height: 88, Vertical: false);
    private static readonly Strip Pause = new(Left: 946, Top: 188, Height: 104, Vertical: true);
    private static readonly Strip Exit = new(Left: 384, Top: 532, Height: 80, Vertical: false);

    // The catalogue's pictures; the house ads' creatives come from beside them.
    private const string Banners = Zephyrunner.Protocol.ServicePaths.Art + "banners/";

    [WindowFact]
    public async Task Banners_show_on_the_garage_pause_and_exit_panels_rotate_and_come_from_disk_the_next_run()
    {
        var services = PromoServices.Create(new ServicesSettings { ContentRoot = ServicesSettings.FindContentRoot()!, Log = (_, _) => { } });
        await services.StartAsync();
        try
        {
            var data = ProgramRunner.NewDataDirectory("crosspromo");
            ConsentAnswers.Seed(data);
            var shots = new Shots(data, "crosspromo");
            var first = Play(data, services.Address, "first",
            [
                ScriptSteps.UntilGarage,
                .. UntilShown("Canvas/GaragePanel"),
                shots.Take("garage"),

                // The list turns every 10 s; the turned one shows once its catalogue is in and its picture decoded.
                "wait 10.5",
                "until KestroManager Kestro_Manager.Main_KestroReady=True",
                "until Canvas/GaragePanel/MoreGamesBanners/Slot1/Slot1Picture Kestro_Handler.ShowsItsPicture=True",
                "wait 0.2",
                shots.Take("garage-rotated"),
                "press Canvas/GaragePanel/Play",
                .. ScriptSteps.UntilDriving,
                "press Canvas/GameplayPanel/Pause",
                "wait 1",
                "expect Canvas/PausePanel active",
                .. UntilShown("Canvas/PausePanel"),
                shots.Take("pause"),
                "press Canvas/PausePanel/Resume",
                "key Escape",
                "wait 1.5",
                "expect Canvas/ExitPanel active",
                .. UntilShown("Canvas/ExitPanel"),
                shots.Take("exit"),
                "quit",
            ]);
            Assert.True(first.ExitCode == 0, first.AllOutput);

            var garage = shots.Load("garage");
            foreach (var (name, strip) in new[] { ("garage", Garage), ("garage-rotated", Garage), ("pause", Pause), ("exit", Exit) })
            {
                var shot = shots.Load(name);
                Assert.True(DistinctColours(shot) > 300, $"{name}.png is nearly blank");
                for (var slot = 0; slot < 3; slot++)
                {
                    var tag = TagPixels(shot, strip, slot);
                    Assert.True(tag > 600, $"{name}.png: slot {slot + 1} shows no \"More games\" tag ({tag} tag-coloured pixels)");
                }
            }

            var turned = MeanDifference(garage, shots.Load("garage-rotated"), Garage.Picture(0));
            Assert.True(turned > 12, $"the first garage banner looks the same after 10 s (mean difference {turned:F1})");
            var fetched = services.Requests.Count(Banners);
            Assert.True(fetched > 0, "the first run fetched no banner");

            var catalogues = services.Requests.Count("/ad/1.json");
            var second = Play(data, services.Address, "second", [ScriptSteps.UntilGarage, .. UntilShown("Canvas/GaragePanel"), shots.Take("garage-second-run"), "quit"]);
            Assert.True(second.ExitCode == 0, second.AllOutput);
            Assert.True(TagPixels(shots.Load("garage-second-run"), Garage, 0) > 600, "the second run shows no garage banner");
            Assert.Equal(fetched, services.Requests.Count(Banners));

            // The pictures come from disk, but the catalogue is asked for again, once a list, as in the first run.
            Assert.Equal(2 * catalogues, services.Requests.Count("/ad/1.json"));
        }
        finally
        {
            await services.DisposeAsync();
        }
    }

    /// <summary>Waits for the three slots of a panel's banner strip to have their pictures.</summary>
    private static string[] UntilShown(string panel) => [.. Enumerable.Range(1, 3).Select(slot => $"until {panel}/MoreGamesBanners/Slot{slot} shown")];

    private static ProgramResult Play(string data, string services, string name, string[] steps)
    {
        var script = Path.Combine(data, name + ".script");
        File.WriteAllLines(script, steps);
        return ProgramRunner.RunInWindow(["--data-dir", data, "--dt", "0.0166", "--services", services, "--script", script], timeout: TimeSpan.FromMinutes(3));
    }

    /// <summary>Pixels of the tags' orange in the corner of slot <paramref name="slot"/> where its tag sits.</summary>
    private static int TagPixels(ImageResult image, Strip strip, int slot)
    {
        var (x0, y0, w, h) = strip.Tag(slot);
        var count = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var i = ((y * image.Width) + x) * 3;
                if (Math.Abs(image.Data[i] - 0xFF) < 14 && Math.Abs(image.Data[i + 1] - 0x9F) < 14 && Math.Abs(image.Data[i + 2] - 0x1C) < 14)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static double MeanDifference(ImageResult a, ImageResult b, (int X, int Y, int W, int H) region)
    {
        long sum = 0;
        for (var y = region.Y; y < region.Y + region.H; y++)
        {
            for (var x = region.X; x < region.X + region.W; x++)
            {
                var i = ((y * a.Width) + x) * 3;
                sum += Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
            }
        }

        return sum / (3.0 * region.W * region.H);
    }

    /// <summary>Three 2:1 slots 16 apart, side by side or stacked, the first with its top left corner at the given point.</summary>
    private sealed record Strip(int Left, int Top, int Height, bool Vertical)
    {
        private int Width => Height * 2;

        private (int X, int Y) Corner(int slot) => Vertical ? (Left, Top + (slot * (Height + 16))) : (Left + (slot * (Width + 16)), Top);

        /// <summary>The tag's pill, 84×20 at 8, 8 from the slot's corner (a little inside it, for its round ends).</summary>
        public (int X, int Y, int W, int H) Tag(int slot) => (Corner(slot).X + 10, Corner(slot).Y + 10, 80, 16);

        /// <summary>The picture below the tag.</summary>
        public (int X, int Y, int W, int H) Picture(int slot) => (Corner(slot).X + 12, Corner(slot).Y + 34, Width - 24, Height - 44);
    }
}
