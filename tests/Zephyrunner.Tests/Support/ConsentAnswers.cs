using Zephyrunner.Engine.Storage;
using Zephyrunner.Game;
using Zephyrunner.Game.platform.consent;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Tests.Support;

/// <summary>
/// Seeds the answers a first launch asks for, so a test that is not about consent starts straight in the
/// garage: the game's consent popup ("Bool" and "npa") and the consent platform's form (its IAB framework
/// keys, as a player's "Consent" leaves them). Use it on a fresh data directory before the first
/// run, or on a headless world's store before the first scene loads.
/// </summary>
public static class ConsentAnswers
{
    /// <summary>Writes the answers into the store file of <paramref name="dataDirectory"/>, keeping what it holds.</summary>
    public static void Seed(string dataDirectory, bool personalisedAds = true)
    {
        var store = FileKeyValueStore.Open(dataDirectory, ZephyrunnerGame.StoreFileName);
        Seed(store, personalisedAds);
        store.Flush();
    }

    /// <summary>Writes the answers into a store, as the player's clicks would have.</summary>
    public static void Seed(KeyValueStore store, bool personalisedAds = true)
    {
        store.SetInt(SavedKeys.ConsentAnswered, 1);
        store.SetInt(SavedKeys.Npa, personalisedAds ? 1 : 0);
        var purposes = new bool[HouseConsentPlatform.Purposes.Length];
        Array.Fill(purposes, personalisedAds);
        HouseConsentPlatform.StoreAnswer(store, new ConsentPlatformSettings(), purposes, ConsentFormView.MainScreen, DateTime.UtcNow);
    }
}
