using System.Collections;
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.ads;

// The rating prompt and the store links. The prompt lives on the manager's own canvas, so it is the same
// panel in the garage and in play, and it stays over a scene load: the game asks for it as the player goes
// back to the garage.
public sealed partial class AdManagerScript
{
    /// <summary>Name of the prompt's panel on the manager's canvas ("AdCanvas/ReviewPanel").</summary>
    public const string ReviewPanelName = "ReviewPanel";

    /// <summary>How long the prompt stays up after a choice, in real seconds, so the lit stars are seen.</summary>
    public const float ReviewCloseSeconds = 1f;

    public SceneObject? reviewPanel;

    /// <summary>The thank-you line, shown once a star is chosen.</summary>
    public SceneObject? reviewPaneltext;

    /// <summary>The lit stars 1 to 5, in order.</summary>
    public SceneObject[] starImage = [];

    /// <summary>Where the store pages live (the content's settings); without them no page opens.</summary>
    public StoreLinks? Store;

    /// <summary>The most stars the prompt offers.</summary>
    public const int MaxStars = 5;

    private WaitForSecondsRealtime? _reviewWait;

    /// <summary>Takes the content's store settings and more-games link, as the scene's editor values.</summary>
    public void UseStoreLinks(StoreLinks store, string moreGamesLink)
    {
        Store = store;
        isQuillory = store.IsQuillory;
        isNimbletree = store.IsNimbletree;
        MoreGamesLink = moreGamesLink;
    }

    /// <summary>Opens the prompt on every second call while the player has not given four or five stars.</summary>
    public void ShowTheReview()
    {
        reviewCounter++;
        if (reviewCounter < 2)
        {
            return;
        }

        if (World.Store.GetInt(SavedKeys.ReviewStars, 0) > 3)
        {
            return;
        }

        reviewCounter = 0;
        if (World.App.IsInternetReachable)
        {
            reviewPanel?.SetActive(true);
            foreach (var star in starImage)
            {
                star.SetActive(false);
            }
        }
        else
        {
            reviewPanel?.SetActive(false);
        }
    }

    /// <summary>The player chose <paramref name="star"/> stars on the prompt.</summary>
    public void Stars(int star)
    {
        reviewPaneltext?.SetActive(true);
        if (star <= 0)
        {
            return;
        }

        // No control offers more than five stars: such a call is a wiring fault, and storing it would silence
        // the prompt for good on a rating nobody gave.
        if (star > MaxStars)
        {
            Log.Warning($"Stars({star}): the prompt has {MaxStars} stars; nothing is stored");
            reviewPanel?.SetActive(false);
            return;
        }

        for (var i = 0; i < star && i < starImage.Length; i++)
        {
            starImage[i].SetActive(true);
        }

        if (star >= 4)
        {
            World.Store.SetInt(SavedKeys.ReviewStars, star);
            StartRoutine(OkThanks());
        }
        else
        {
            StartRoutine(CancelRate());
        }
    }

    public void RateUs() => StoreLinks.OpenGamePage(Store, World.App, nameof(RateUs));

    public void MoreGames()
    {
        if (isQuillory || isNimbletree)
        {
            if (Store is null)
            {
                Log.Warning("MoreGames: no store pages are configured");
                return;
            }

            World.App.OpenUrl(isQuillory ? Store.QuilloryPage : Store.NimbletreePage);
            return;
        }

        World.App.OpenUrl(MoreGamesLink);
    }

    private IEnumerator CancelRate()
    {
        yield return ReviewWait();
        reviewPanel?.SetActive(false);
    }

    private IEnumerator OkThanks()
    {
        yield return ReviewWait();
        reviewPanel?.SetActive(false);
        RateUs();
    }

    private WaitForSecondsRealtime ReviewWait() => _reviewWait ??= new WaitForSecondsRealtime(ReviewCloseSeconds);

    // A card of five stars over a dimmed screen: each star is a button with an outline glyph and, above it, the
    // lit star the choice switches on. The dimmer takes every click, so the game waits for the choice.
    private void BuildReviewPanel(SceneObject canvasRoot)
    {
        var panel = UiFactory.Group(canvasRoot, ReviewPanelName, UiLayout.Fill()).SceneObject;
        UiFactory.Overlay(panel, "Dim", 0.6f);
        var card = UiFactory.Panel(panel, "Card", UiLayout.At(Anchors.Center, Vector2.Zero, new Vector2(600f, 330f)), UiPalette.Panel with { A = 1f }).SceneObject;
        UiFactory.Label(card, "Title", "ENJOYING ZEPHYRUNNER?", UiLayout.At(Anchors.Top, new Vector2(0f, 24f), new Vector2(540f, 44f), new Vector2(0.5f, 0f)), 32f, TextAnchor.MiddleCenter, UiPalette.Text, bold: true);
        UiFactory.Label(card, "Message", "Tap a star to tell us how you like the ride.", UiLayout.At(Anchors.Top, new Vector2(0f, 76f), new Vector2(540f, 32f), new Vector2(0.5f, 0f)), 21f, TextAnchor.MiddleCenter, UiPalette.TextMuted);

        var stars = new SceneObject[MaxStars];
        for (var i = 0; i < stars.Length; i++)
        {
            var count = i + 1;
            var place = UiLayout.At(Anchors.Center, new Vector2((i - 2) * 96f, 16f), new Vector2(84f, 84f));
            var button = UiFactory.RoundButton(card, $"Star{count}", "☆", () => Stars(count), place, ButtonStyle.Ghost, 52f);
            var lit = UiFactory.Label(button.SceneObject, "Lit", "★", UiLayout.Fill(), 52f, TextAnchor.MiddleCenter, UiPalette.Warning, bold: true);
            lit.SceneObject.SetActive(false);
            stars[i] = lit.SceneObject;
        }

        starImage = stars;

        // The keys move along the stars too; no back key, as the prompt closes only after a choice.
        card.AddComponent<MenuScope>();
        var thanks = UiFactory.Label(card, "ThankYou", "Thank you for rating Zephyrunner!", UiLayout.At(Anchors.Bottom, new Vector2(0f, -28f), new Vector2(540f, 36f), new Vector2(0.5f, 1f)), 24f, TextAnchor.MiddleCenter, UiPalette.Success, bold: true);
        thanks.SceneObject.SetActive(false);
        reviewPaneltext = thanks.SceneObject;
        panel.SetActive(false);
        reviewPanel = panel;
    }
}
