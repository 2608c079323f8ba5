/*
 * Checks the daily chest rewards by running a Daily_Reward_Manager inside an EconomyScene, whose
 * manual clock and key-value store stand in for the local time and the saved game. A test calls
 * AddChests, seeds the store, and only then calls Begin, because the saved values are read when
 * the components start. After that it advances the clock, steps a Frame so the countdown is worked
 * out again, and inspects the cards, labels, cash and store. Restart tests dispose the scene and
 * build another on the same store and clock, so anything taken from the old scene must be fetched
 * again.
 */
using System.Globalization;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.Tests.progress;

/// <summary>The chest cards, the wait against the local clock, claims and the weekly cycle.</summary>
public sealed class DailyRewardTests : IDisposable
{
    /// <summary>
    /// This is 24 × 3600 × 1000. Floats of this size are 8 apart and the value is a multiple of 8,
    /// so it is held exactly.
    /// </summary>
    private const float OneDayMs = 86_400_000f;
    private static readonly int[] Rewards = [200, 300, 500, 750, 1000, 1500, 3000];
    private static readonly AudioClip Click = new("click", new float[8]);
    private static readonly AudioClip Chime = new("chime", new float[8]);

    /// <summary>
    /// Not readonly, because the restart tests replace it; Dispose then releases whichever scene is
    /// current. xUnit creates a new instance of the class for each test case, so no store or clock
    /// is shared between cases.
    /// </summary>
    private EconomyScene _scene = new();

    public void Dispose() => _scene.Dispose();

    // A card as the scene builds it: a frame and a glow the logic never touches, then the named parts.
    private static readonly Template Card = new("ChestCard", world =>
    {
        // The child names come from the manager's own constants, so the parts it looks up and the
        // parts built here stay in step when a name changes.
        var root = world.CreateObject("ChestCard");
        root.AddComponent<Button>();
        root.CreateChild("Frame").AddComponent<Image>();
        root.CreateChild("Glow").AddComponent<Image>();
        EconomyScene.Label(root, Daily_Reward_Manager.CardDayText);
        EconomyScene.Label(root, Daily_Reward_Manager.CardAmountText);
        EconomyScene.Label(root, Daily_Reward_Manager.CardStatusText);
        root.CreateChild(Daily_Reward_Manager.CardRewardImage).AddComponent<Image>();
        root.CreateChild(Daily_Reward_Manager.CardCollectedMark);
        root.CreateChild(Daily_Reward_Manager.CardLockedMark);
        return root;
    });

    /// <summary>
    /// Builds the chest scene but does not start it, which leaves the caller free to seed the store
    /// before Begin.
    /// </summary>
    private Daily_Reward_Manager AddChests(int chests = 7, float waitMs = OneDayMs)
    {
        // Must come first: AddGarage creates the "Canvas" object that the next line finds, as well
        // as the garage that receives the cash.
        _scene.AddGarage(new TestCar());
        var canvas = _scene.World.Find("Canvas")!;
        var panel = canvas.CreateChild("DailyRewardPanel");
        panel.SetActive(false);
        var rewards = new DailyRewardInfo[chests];
        for (var i = 0; i < chests; i++)
        {
            // The amounts wrap round after seven, so a longer list would still get valid rewards.
            rewards[i] = new DailyRewardInfo { DayInfo = $"Day {i + 1}", RewardAmount = Rewards[i % Rewards.Length], RewardCollectAudioClip = Chime };
        }

        return _scene.World.CreateObject("DailyRewards").AddComponent(new Daily_Reward_Manager
        {
            TotalReward = rewards,
            DailyRewardPanel = panel,
            DailyRewardContainer = panel.CreateChild("Cards"),
            DailyRewardTemplate = Card,
            mainTimer = EconomyScene.Label(canvas, "ChestTimer"),
            msToWait = waitMs,
            buttonClickSound = Click,
            OpenDailyRewardButton = canvas.CreateChild("OpenChests"),
        });
    }

    /// <summary>
    /// Saves the last claim as the manager does, as a culture-independent decimal string of clock
    /// ticks. It must run before Begin to count as a claim from an earlier session.
    /// </summary>
    private void LastClaimAgo(TimeSpan ago) =>
        _scene.Store.SetString(SavedKeys.LastChestOpen, (_scene.Clock.Now - ago).Ticks.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Relies on the cards being children of the container in chest order, so a chest's index is
    /// also its child index. The tests use it after Begin, when the cards exist.
    /// </summary>
    private static Text Status(Daily_Reward_Manager chests, int card) =>
        chests.DailyRewardContainer!.GetChild(card).Find(Daily_Reward_Manager.CardStatusText)!.GetComponent<Text>()!;

    /// <summary>
    /// The 0.02 s step does not move the manual clock, so the countdown changes only through
    /// Clock.Advance. That is what lets a test land exactly on the end of a wait.
    /// </summary>
    private void Frame() => _scene.Host.Step(1, 0.02f);

    // The cards sit in the panel, and a button on a hidden panel cannot be clicked.
    private Daily_Reward_Manager Opened(Daily_Reward_Manager chests)
    {
        chests.OpenDailyReward();
        // Opening the panel plays the click, so it is dropped here and a test that inspects the
        // sounds after a claim finds only those of the claim.
        chests.audioSource!.PendingOneShots.Clear();
        return chests;
    }

    /// <summary>
    /// Checks that the current chest's button, the main timer and the card's status agree. Any
    /// timer text other than "CLAIM" counts as not claimable, so tests that care about the
    /// countdown check its text themselves.
    /// </summary>
    private void AssertClaimable(Daily_Reward_Manager chests, bool claimable)
    {
        var current = chests.CheckCollected;
        Assert.Equal(claimable, chests.chestButton[current].Interactable);
        Assert.Equal(claimable, chests.mainTimer!.Value == "CLAIM");
        Assert.Equal(chests.mainTimer.Value, Status(chests, current).Value);
    }

    [Fact]
    public void Cards_are_built_in_order_with_caption_amount_and_status()
    {
        var chests = AddChests();
        _scene.Begin();

        Assert.Equal(7, chests.DailyRewardContainer!.ChildCount);
        Assert.Equal(7, chests.chestButton.Length);
        for (var i = 0; i < 7; i++)
        {
            var card = chests.DailyRewardContainer.GetChild(i);
            Assert.Equal($"Day {i + 1}", card.Find(Daily_Reward_Manager.CardDayText)!.GetComponent<Text>()!.Value);
            Assert.Equal($"{Rewards[i]}", card.Find(Daily_Reward_Manager.CardAmountText)!.GetComponent<Text>()!.Value);
            // Only the first card starts without the locked mark, since its chest is the current
            // one.
            Assert.Equal(i > 0, card.Find(Daily_Reward_Manager.CardLockedMark)!.ActiveSelf);
            Assert.False(card.Find(Daily_Reward_Manager.CardCollectedMark)!.ActiveSelf);
        }

        Assert.All(Enumerable.Range(1, 6), i => Assert.Equal("COMING SOON", Status(chests, i).Value));
    }

    /// <summary>
    /// With no saved claim, the first start saves the present moment and counts from it, so a new
    /// player cannot claim at once.
    /// </summary>
    [Fact]
    public void The_first_chest_waits_a_full_interval_from_the_first_start()
    {
        var chests = AddChests();
        _scene.Begin();

        var startTicks = _scene.Clock.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(startTicks, _scene.Store.GetString(SavedKeys.LastChestOpen));
        Assert.Contains("1: " + startTicks, _scene.LogLines.Messages);
        Assert.Equal(" 24h 00m 00s", chests.mainTimer!.Value);
        AssertClaimable(chests, false);

        // Exactly the wait later the remaining time is 0, which is not over yet.
        _scene.Clock.Advance(TimeSpan.FromDays(1));
        Frame();
        Assert.Equal(" 0h 00m 00s", chests.mainTimer.Value);
        AssertClaimable(chests, false);

        // The wait is worked in 32-bit floating point, which resolves a one-day wait to 8 ms.
        _scene.Clock.Advance(TimeSpan.FromMilliseconds(16));
        Frame();
        AssertClaimable(chests, true);
    }

    /// <summary>
    /// Hours and minutes are cut down but seconds are rounded, with no carry. After 300 ms, 23 h 59
    /// m 59.7 s remain and show as " 23h 59m 60s"; 500 ms into a 5 s wait, 4.5 s show as 05. Hours
    /// do not roll over into days, hence 48h. The leading space is part of the text.
    /// </summary>
    [Theory]
    [InlineData(OneDayMs, 3_600_000, " 23h 00m 00s")]
    [InlineData(OneDayMs, 82_676_600, " 1h 02m 03s")]
    [InlineData(OneDayMs, 300, " 23h 59m 60s")]
    [InlineData(5000f, 500, " 0h 00m 05s")]
    [InlineData(2 * OneDayMs, 0, " 48h 00m 00s")]
    public void Countdown_shows_hours_then_two_digit_minutes_and_rounded_seconds(float waitMs, int elapsedMs, string expected)
    {
        var chests = AddChests(waitMs: waitMs);
        LastClaimAgo(TimeSpan.FromMilliseconds(elapsedMs));
        _scene.Begin();

        Assert.Equal(expected, chests.mainTimer!.Value);
        Assert.Equal(expected, Status(chests, 0).Value);
    }

    /// <summary>
    /// The claim lies one hour back. Moving the clock on by 5 hours leaves 24 - 6 = 18 hours;
    /// moving it back by 2 puts the claim one hour in the future, which opens the chest instead of
    /// lengthening the wait.
    /// </summary>
    [Theory]
    [InlineData(5, " 18h 00m 00s")]
    [InlineData(22, " 1h 00m 00s")]
    [InlineData(-2, "CLAIM")]
    [InlineData(-24 * 365, "CLAIM")]
    public void A_clock_moved_forward_shortens_the_wait_and_one_set_back_opens_the_chest(int shiftHours, string expected)
    {
        var chests = AddChests();
        LastClaimAgo(TimeSpan.FromHours(1));
        _scene.Begin();
        Assert.Equal(" 23h 00m 00s", chests.mainTimer!.Value);

        _scene.Clock.Advance(TimeSpan.FromHours(shiftHours));
        Frame();

        Assert.Equal(expected, chests.mainTimer.Value);
    }

    public static TheoryData<string, bool> ClockMoves()
    {
        var moves = new TheoryData<string, bool>();
        // The strings are time spans in days.hours:minutes:seconds form, so "-1.00:00:00" is one
        // day back. Six shifts, each within a run and between runs, make twelve cases.
        foreach (var shift in (string[])["-00:01:00", "00:01:00", "-1.00:00:00", "1.00:00:00", "-3650.00:00:00", "3650.00:00:00"])
        {
            moves.Add(shift, false);
            moves.Add(shift, true);
        }

        return moves;
    }

    [Theory]
    [MemberData(nameof(ClockMoves))]
    public void A_clock_moved_by_minutes_days_or_years_in_a_run_or_between_runs_shows_a_sane_countdown_or_a_claim(string shift, bool betweenRuns)
    {
        var by = TimeSpan.Parse(shift, CultureInfo.InvariantCulture);
        var chests = AddChests();
        LastClaimAgo(TimeSpan.FromHours(1));
        _scene.Begin();
        _scene.Clock.Advance(by);
        // Within a run the manager meets the jump in its next frame; between runs it meets it at
        // start, from the saved claim alone. The old scene is disposed before the new one is built
        // so that its log sink is removed first.
        if (betweenRuns)
        {
            var store = _scene.Store;
            var clock = _scene.Clock;
            _scene.Dispose();
            _scene = new EconomyScene(store, clock);
            chests = AddChests();
            _scene.Begin();
        }

        // Several frames are stepped so that a state that appears once and then flips back would
        // be caught.
        for (var i = 0; i < 3; i++)
        {
            Frame();
        }

        // Any move back past the claim opens the chest; forward, only past the day's wait.
        var elapsed = TimeSpan.FromHours(1) + by;
        // The manager needs strictly more than a day, but no shift gives exactly one: the elapsed
        // times nearest to it are 25 hours and minus 23 hours, so >= gives the same answer here.
        var claimable = elapsed < TimeSpan.Zero || elapsed >= TimeSpan.FromDays(1);
        AssertClaimable(chests, claimable);
        if (!claimable)
        {
            var left = TimeSpan.FromDays(1) - elapsed;
            Assert.Equal(string.Create(CultureInfo.InvariantCulture, $" {(int)left.TotalHours}h {left.Minutes:00}m {left.Seconds:00}s"), chests.mainTimer!.Value);
        }

        // The chest a set-back clock opened pays, and its wait starts from the clock as it now reads.
        Assert.True(Opened(chests).chestButton[0].Click() == claimable);
        // A refused click changes nothing, so the new wait is checked only after a successful
        // claim.
        if (claimable)
        {
            Frame();
            Assert.Equal(" 24h 00m 00s", chests.mainTimer!.Value);
        }
    }

    [Fact]
    public void A_claim_pays_the_current_chest_and_starts_the_next_wait()
    {
        var chests = AddChests();
        // Starting with 10 shows that the reward is added to the balance, 10 + 200 = 210, and does
        // not replace it.
        _scene.Store.SetInt(SavedKeys.Cash, 10);
        LastClaimAgo(TimeSpan.FromHours(25));
        _scene.Begin();
        var source = Opened(chests).audioSource!;

        Assert.True(chests.chestButton[0].Click());

        Assert.Equal(210, _scene.Garage.Cash);
        Assert.All(_scene.CashLabels, label => Assert.Equal("210", label.Value));
        Assert.Equal(1, _scene.Store.GetInt(SavedKeys.ChestsOpened));
        Assert.Equal(_scene.Clock.Now.Ticks.ToString(CultureInfo.InvariantCulture), chests.LastChestOpenString);
        Assert.Equal((ulong)_scene.Clock.Now.Ticks, chests.LastChestOpen);
        Assert.Equal([Chime], source.PendingOneShots.Select(s => s.Clip));
        // The countdown moves on to the next card as part of the claim, so the claimed card can
        // keep its "COLLECTED" status.
        Assert.Same(Status(chests, 1), chests.chestTimer);
        Assert.Equal("COLLECTED", Status(chests, 0).Value);
        Assert.True(chests.DailyRewardContainer!.GetChild(0).Find(Daily_Reward_Manager.CardCollectedMark)!.ActiveSelf);

        // The countdown texts are refreshed by the frame update, so they are checked only after
        // one has run.
        Frame();

        Assert.Equal(" 24h 00m 00s", Status(chests, 1).Value);
        Assert.Equal(" 24h 00m 00s", chests.mainTimer!.Value);
        Assert.All(Enumerable.Range(2, 5), i => Assert.Equal("COMING SOON", Status(chests, i).Value));
        Assert.All(chests.chestButton, button => Assert.False(button.Interactable));

        // Nothing can be claimed while the wait runs, not even by calling the claim directly.
        chests.ChestClick();
        Assert.Equal(210, _scene.Garage.Cash);
        Assert.Equal(1, _scene.Store.GetInt(SavedKeys.ChestsOpened));
    }

    /// <summary>
    /// The first start saves its own moment, so even the first claim has to wait. The extra second
    /// on each day is needed because a chest opens only once more than the full wait has passed.
    /// </summary>
    [Fact]
    public void Seven_claims_a_day_apart_cycle_back_to_the_first_chest()
    {
        var chests = AddChests();
        _scene.Begin();
        Opened(chests);
        var claimed = new List<int>();

        for (var day = 0; day < 8; day++)
        {
            _scene.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromSeconds(1));
            Frame();
            var current = chests.CheckCollected;
            claimed.Add(current);
            Assert.True(chests.chestButton[current].Click());
        }

        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 0], claimed);
        // One full round pays 7250, and the eighth claim pays the first chest's 200 again, 7450 in
        // all.
        Assert.Equal(Rewards.Sum() + Rewards[0], _scene.Garage.Cash);
        Assert.Equal(1, chests.CheckCollected);
        Assert.Equal(_scene.Clock.Now.Ticks.ToString(CultureInfo.InvariantCulture), chests.LastChestOpenString);
    }

    /// <summary>
    /// Claiming index 6 of 7 saves 0, not 7, so the saved index stays within the list. The card
    /// just claimed goes back to "COMING SOON" with the others instead of showing "COLLECTED".
    /// </summary>
    [Fact]
    public void After_the_last_chest_the_round_starts_again_with_the_later_cards_coming_soon()
    {
        var chests = AddChests();
        _scene.Store.SetInt(SavedKeys.ChestsOpened, 6);
        LastClaimAgo(TimeSpan.FromDays(2));
        _scene.Begin();

        Assert.True(Opened(chests).chestButton[6].Click());

        Assert.Equal(0, _scene.Store.GetInt(SavedKeys.ChestsOpened));
        Assert.Equal(3000, _scene.Garage.Cash);
        Assert.Same(Status(chests, 0), chests.chestTimer);
        Assert.All(Enumerable.Range(1, 6), i => Assert.Equal("COMING SOON", Status(chests, i).Value));
    }

    [Fact]
    public void The_wait_keeps_running_while_the_game_is_closed_across_midnight()
    {
        var chests = AddChests();
        LastClaimAgo(TimeSpan.FromDays(2));
        _scene.Begin();
        Assert.True(Opened(chests).chestButton[0].Click());
        var store = _scene.Store;
        var clock = _scene.Clock;
        _scene.Dispose();

        // Claimed at 21:30, started again at 00:30 the next day: only the three hours count.
        clock.Advance(TimeSpan.FromHours(3));
        _scene = new EconomyScene(store, clock);
        var relaunched = AddChests();
        _scene.Begin();

        // Both the chest index and the moment of the claim must survive the restart: the second
        // chest is current, with 24 - 3 = 21 hours left.
        Assert.Equal(1, relaunched.CheckCollected);
        Assert.Equal(" 21h 00m 00s", relaunched.mainTimer!.Value);
    }

    /// <summary>
    /// The value 7 is the first index past the end, 99 lies far beyond it and -1 below the start.
    /// Each gives a warning and reads as 0; the claim then pays 200 on top of 5 and saves 1, which
    /// replaces the bad value.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_stored_chest_index_outside_the_list_reads_as_the_first(int stored)
    {
        var chests = AddChests();
        _scene.Store.SetInt(SavedKeys.ChestsOpened, stored);
        _scene.Store.SetInt(SavedKeys.Cash, 5);
        LastClaimAgo(TimeSpan.FromDays(2));
        _scene.Begin();

        Assert.True(_scene.Warned("\"ChestsOpened\""));
        Assert.Equal(0, chests.CheckCollected);
        AssertClaimable(chests, true);

        Assert.True(Opened(chests).chestButton[0].Click());

        Assert.Equal(205, _scene.Garage.Cash);
        Assert.Equal(1, _scene.Store.GetInt(SavedKeys.ChestsOpened));
    }

    /// <summary>
    /// The saved moment must be a plain unsigned 64-bit number: a sign, a fraction, a leading space
    /// or a value beyond that range is refused. Only the moment is then replaced; the chest index 3
    /// and the cash 77 must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("-5")]
    [InlineData("12.5")]
    [InlineData(" 42")]
    [InlineData("99999999999999999999999")]
    public void A_stored_moment_that_does_not_parse_restarts_the_wait_from_now(string stored)
    {
        var chests = AddChests();
        _scene.Store.SetString(SavedKeys.LastChestOpen, stored);
        _scene.Store.SetInt(SavedKeys.ChestsOpened, 3);
        _scene.Store.SetInt(SavedKeys.Cash, 77);
        _scene.Begin();

        Assert.True(_scene.Warned("\"LastChestOpen\""));
        Assert.Equal(_scene.Clock.Now.Ticks.ToString(CultureInfo.InvariantCulture), chests.LastChestOpenString);
        Assert.Equal(" 24h 00m 00s", chests.mainTimer!.Value);
        Assert.Equal(3, chests.CheckCollected);
        Assert.Equal("77", _scene.CashLabels[0].Value);
    }

    [Fact]
    public void An_empty_chest_list_hides_the_chest_button_and_the_game_runs_on()
    {
        var chests = AddChests(chests: 0);
        _scene.Begin();
        // Runs ten frames and then calls the claim and the opening directly, since with no chests
        // there is no current card for any of them to use.
        _scene.Host.Step(10, 0.1f);
        chests.ChestClick();
        chests.OpenDailyReward();

        Assert.True(_scene.Warned("chest list is empty"));
        Assert.False(chests.OpenDailyRewardButton!.ActiveSelf);
        Assert.DoesNotContain(_scene.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Opening_and_closing_the_panel_plays_the_click_each_time()
    {
        var chests = AddChests();
        _scene.Begin();

        // Calls the manager directly instead of through Opened, which would clear the click being
        // counted here.
        chests.OpenDailyReward();
        Assert.True(chests.DailyRewardPanel!.ActiveSelf);
        chests.CloseDailyReward();
        Assert.False(chests.DailyRewardPanel.ActiveSelf);

        Assert.Equal([Click, Click], chests.audioSource!.PendingOneShots.Select(s => s.Clip));
    }

    /// <summary>
    /// Text may be rebuilt only when the shown second changes. With 22 h 59 m 59.4 s left it shows
    /// 59; after 300 ms more, 59.1 still rounds to 59, and Assert.Same demands the very same string
    /// object, not just an equal one. One second later 58.1 gives a new text.
    /// </summary>
    [Fact]
    public void A_steady_countdown_frame_builds_no_new_text()
    {
        var chests = AddChests();
        LastClaimAgo(TimeSpan.FromHours(1) + TimeSpan.FromMilliseconds(600));
        _scene.Begin();
        var shown = chests.mainTimer!.Value;
        Assert.Equal(" 22h 59m 59s", shown);

        _scene.Clock.Advance(TimeSpan.FromMilliseconds(300));
        Frame();
        Assert.Same(shown, chests.mainTimer.Value);

        _scene.Clock.Advance(TimeSpan.FromSeconds(1));
        Frame();
        Assert.Equal(" 22h 59m 58s", chests.mainTimer.Value);
    }
}
