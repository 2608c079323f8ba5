/*
 * Drives the rating prompt through a real game scene and checks what it shows, stores and opens.
 * Each test builds its own PromptFixture, calls the ad manager, then steps frames or seconds
 * before looking, because a star choice takes effect in two stages: lights and storage at once,
 * closing and the store page about a second later. Opened addresses are read back from a logging
 * opener. Tests that need the prompt on screen go through Open, which makes the two calls an
 * opening takes.
 */
using Zephyrunner.Engine.Platform;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.progress;
using Zephyrunner.Game.Tests.gameplay;

namespace Zephyrunner.Game.Tests.ads;

/// <summary>
/// The rating prompt on the ad manager's canvas, in the game scene with the services answering: when it opens,
/// what each star choice lights, stores and opens, and the closing second that runs on real time.
/// </summary>
public sealed class ReviewPromptTests
{
    /// <summary>
    /// The expected rating page. Its host has to match the store address PromptFixture passes to
    /// StoreLinks.
    /// </summary>
    private const string GamePage = "https://store.example/store/apps/details?id=com.Wheelorn.Zephyrunner";

    [Fact]
    public void The_prompt_opens_at_every_second_call_while_no_high_rating_is_stored()
    {
        using var f = Fixture();
        var ads = f.Ads;
        var opened = new List<int>();
        for (var call = 1; call <= 6; call++)
        {
            ads.ShowTheReview();
            if (ads.reviewPanel!.ActiveSelf)
            {
                opened.Add(call);
                Assert.All(ads.starImage, star => Assert.False(star.ActiveSelf));

                // Three stars store nothing, so the prompt keeps coming back.
                ads.Stars(3);
                // Waiting past the closing second matters for the count as well: a panel still up
                // at the next call would be recorded as an opening on an odd call.
                f.Seconds(1.25f);
                Assert.False(ads.reviewPanel.ActiveSelf);
            }
        }

        Assert.Equal([2, 4, 6], opened);
        Assert.False(f.World.Store.HasKey(SavedKeys.ReviewStars));
        Assert.Empty(f.Opened);

        // The thank-you line a choice showed is still up at the next opening.
        ads.ShowTheReview();
        ads.ShowTheReview();
        Assert.True(ads.reviewPaneltext!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 1, 0, false)]
    [InlineData(2, 2, 0, false)]
    [InlineData(3, 3, 0, false)]
    [InlineData(4, 4, 4, true)]
    [InlineData(5, 5, 5, true)]
    public void A_star_choice_lights_that_many_stars_and_closes_a_second_later_even_with_the_game_paused(int star, int lit, int stored, bool opensPage)
    {
        using var f = Fixture();
        var ads = Open(f);
        // With the time scale at 0, scaled time stands still, so a close that counted scaled
        // seconds would never come.
        f.World.Time.TimeScale = 0f;

        ads.Stars(star);

        Assert.Equal(lit, ads.starImage.Count(s => s.ActiveSelf));
        // The count alone would accept any stars; this pins the lit ones to the front of the row.
        Assert.True(ads.starImage.Take(lit).All(s => s.ActiveSelf));
        Assert.True(ads.reviewPaneltext!.ActiveSelf);
        Assert.Equal(stored, f.World.Store.GetInt(SavedKeys.ReviewStars, 0));
        // Still short of the second: the panel is up and even a four or five has opened nothing,
        // so the page comes with the close and not with the tap.
        f.Seconds(0.75f);
        Assert.True(ads.reviewPanel!.ActiveSelf);
        Assert.Empty(f.Opened);

        // 0.75 + 0.5 = 1.25 s since the choice, past the closing second.
        f.Seconds(0.5f);
        Assert.False(ads.reviewPanel.ActiveSelf);
        Assert.Equal(opensPage ? [GamePage] : [], f.Opened);
    }

    [Fact]
    public void Five_then_two_within_the_second_keeps_five_lights_every_star_and_opens_the_page_once()
    {
        using var f = Fixture();
        var ads = Open(f);

        ads.Stars(5);
        f.Seconds(0.25f);
        ads.Stars(2);
        Assert.All(ads.starImage, s => Assert.True(s.ActiveSelf));
        // 1.75 s after the five and 1.5 s after the two, so a second close started by the later
        // choice would have run as well and shown up as a second opened page.
        f.Seconds(1.5f);

        Assert.Equal(5, f.World.Store.GetInt(SavedKeys.ReviewStars, 0));
        Assert.Equal([GamePage], f.Opened);
        Assert.False(ads.reviewPanel!.ActiveSelf);

        // A high rating is the last word: the prompt never opens again.
        for (var call = 0; call < 4; call++)
        {
            // Four calls would normally hold two openings, so the stored five is what keeps the
            // panel down.
            ads.ShowTheReview();
            Assert.False(ads.reviewPanel.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-3, true)]
    [InlineData(6, false)]
    [InlineData(42, false)]
    public void A_star_count_no_control_offers_lights_and_stores_nothing(int star, bool staysOpen)
    {
        using var f = Fixture();
        var ads = Open(f);

        ads.Stars(star);
        // Two seconds is well past the closing second, so a panel still up (0 and -3) was never
        // set to close, while 6 and 42 close it without lighting or storing anything.
        f.Seconds(2f);

        Assert.All(ads.starImage, s => Assert.False(s.ActiveSelf));
        Assert.False(f.World.Store.HasKey(SavedKeys.ReviewStars));
        Assert.Equal(staysOpen, ads.reviewPanel!.ActiveSelf);
        Assert.Empty(f.Opened);
    }

    [Fact]
    public void Offline_the_opening_call_is_counted_and_the_prompt_stays_hidden()
    {
        using var f = Fixture();
        var ads = f.Ads;
        f.World.App.Offline = true;

        // Two calls would open the prompt online. The counter is expected at 0 afterwards, so the
        // missed opening is not held over for the next call.
        ads.ShowTheReview();
        ads.ShowTheReview();

        Assert.False(ads.reviewPanel!.ActiveSelf);
        Assert.Equal(0, ads.reviewCounter);
        Assert.Empty(f.Opened);
    }

    /// <summary>
    /// With both flags set the first publisher wins; with neither, the link given as the second
    /// argument of UseStoreLinks is opened as it stands. Spaces in publisher names arrive escaped
    /// as %20.
    /// </summary>
    [Theory]
    [InlineData(true, false, "https://store.example/store/apps/developer?id=Quillory%20Games")]
    [InlineData(true, true, "https://store.example/store/apps/developer?id=Quillory%20Games")]
    [InlineData(false, true, "https://store.example/store/apps/developer?id=Nimbletree%20Studio")]
    [InlineData(false, false, "https://more.example/games?id=Wheelorn")]
    public void More_games_opens_the_chosen_publishers_page_or_the_content_link(bool quillory, bool nimbletree, string page)
    {
        using var f = Fixture();
        f.Ads.isQuillory = quillory;
        f.Ads.isNimbletree = nimbletree;

        f.Ads.MoreGames();
        f.Ads.RateUs();

        Assert.Equal([page, GamePage], f.Opened);
    }

    [Fact]
    public void A_player_who_plays_twice_in_a_run_is_asked_once_on_the_way_back_to_the_garage()
    {
        using var f = Fixture();
        var asked = 0;
        for (var round = 0; round < 4; round++)
        {
            f.Manager.PlayGame();
            f.Frames(4);
            Assert.False(f.Ads.reviewPanel!.ActiveSelf);
            f.Manager.GarageSelection();
            f.Frames(4);
            if (f.Ads.reviewPanel.ActiveSelf)
            {
                asked++;
                // Rounds count from 0, so the prompt may come only in rounds 1 and 3, the second
                // return of each pair.
                Assert.Equal(1, round % 2);
                // One star stores nothing, which lets the prompt come back in round 3; the wait
                // then closes it before the next round checks that it is hidden.
                f.Ads.Stars(1);
                f.Seconds(1.25f);
            }
        }

        Assert.Equal(2, asked);
    }

    private static PromptFixture Fixture() => new();

    /// <summary>
    /// Expects a fixture on which ShowTheReview has been called an even number of times, such as a
    /// new one; after an odd number the second call would not be the opening one.
    /// </summary>
    private static AdManagerScript Open(PromptFixture f)
    {
        f.Ads.ShowTheReview();
        f.Ads.ShowTheReview();
        Assert.True(f.Ads.reviewPanel!.ActiveSelf);
        return f.Ads;
    }

    /// <summary>The game scene fixture with the ad manager on made-up store settings.</summary>
    private sealed class PromptFixture : IDisposable
    {
        private readonly GameSceneFixture _scene = new();

        public PromptFixture()
        {
            _scene.Frames();
            Ads.UseStoreLinks(new StoreLinks(new Uri("https://store.example"), "Quillory Games", "Nimbletree Studio", false, false), "https://more.example/games?id=Wheelorn");
        }

        public Engine.Core.World World => _scene.World;

        /// <summary>
        /// Looked up again at each use, and it throws while no manager exists, so the constructor
        /// steps the scene before setting the links.
        /// </summary>
        public AdManagerScript Ads => AdManagerScript.instance ?? throw new InvalidOperationException("no ad manager");

        public GameManagerScript Manager => _scene.Manager;

        public IReadOnlyList<string> Opened => ((LoggingUrlOpener)World.App.UrlOpener).Opened;

        public void Frames(int count) => _scene.Frames(count);

        public void Seconds(float seconds) => _scene.Seconds(seconds);

        public void Dispose() => _scene.Dispose();
    }
}
