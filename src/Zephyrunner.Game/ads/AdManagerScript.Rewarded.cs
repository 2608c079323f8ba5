using System.Globalization;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.ads;

// The three rewarded slots, the rewarded interstitial slot, the one show operation that picks between them,
// the reward's hand-over to the game, and the watch-an-ad offer panel.
public sealed partial class AdManagerScript
{
    /// <summary>The caption key of the cash offer.</summary>
    public const string EarnCoinsText = "EarnCoinsText";

    /// <summary>A rewarded ad can show now: the next <see cref="ShowRewardBasedVideo"/> plays one instead of telling the player none is there.</summary>
    public bool IsRewardedReady => Rewarded(0)?.CanShowAd() == true || Rewarded(1)?.CanShowAd() == true || Rewarded(2)?.CanShowAd() == true || rewardedInterstitialAd0?.CanShowAd() == true;

    /// <summary>The game's entry point for a rewarded ad.</summary>
    public void WatchAd() => ShowRewardBasedVideo();

    /// <summary>Loads the rewarded slot that <see cref="rewardBasedVideoNo"/> names.</summary>
    public void RequestRewardedVideo()
    {
        Log.Info("Request Reward");
        var slot = Selectors.rewardBasedVideoNo;
        if (slot is < 0 or > 2)
        {
            return;
        }

        Log.Info("<color=red>Rewarded Video Request: </color> " + SlotDigit(slot));
        adUnitId = testAds ? TestRewardedId : slot switch { 0 => ANDROID_RewardedIdMy0, 1 => ANDROID_RewardedIdMy1, _ => ANDROID_RewardedIdMy2 };
        if (Rewarded(slot) is { } old)
        {
            old.Destroy();
            SetRewarded(slot, null);
        }

        Network.LoadRewarded(adUnitId, CreateAdRequest(), (ad, error) =>
        {
            if (error is not null)
            {
                Log.Info("Rewarded ad failed to load with error: " + error.GetMessage());
                return;
            }

            if (ad is null)
            {
                Log.Info("Rewarded ad failed to load.");
                return;
            }

            Log.Info("Rewarded ad loaded.");
            OnMain(() =>
            {
                SetRewarded(slot, ad);
                AttachFullScreenHandlers(ad, "Rewarded ad", OnAdOpeningEvent.Invoke, () =>
                {
                    OnAdClosedEvent.Invoke();
                    RequestRewardedVideo();
                }, status: false);
            });
        });
    }

    /// <summary>Loads the rewarded interstitial slot that <see cref="rewardInterBasedVideoNo"/> names (always slot 0).</summary>
    public void RequestRewardedInterstitialVideo()
    {
        if (Selectors.rewardInterBasedVideoNo != 0)
        {
            return;
        }

        adUnitId = ANDROID_RewardedInterstitialId0;
        if (rewardedInterstitialAd0 is { } old)
        {
            old.Destroy();
            rewardedInterstitialAd0 = null;
        }

        Log.Info("Loading the rewarded ad.");
        Network.LoadRewardedInterstitial(adUnitId, CreateAdRequest(), (ad, error) =>
        {
            if (error is not null)
            {
                Log.Info("Rewarded intersitial ad failed to load with error: " + error.GetMessage());
                return;
            }

            if (ad is null)
            {
                Log.Info("Rewarded intersitial ad failed to load.");
                return;
            }

            Log.Info("Rewarded interstitial ad loaded.");
            OnMain(() =>
            {
                rewardedInterstitialAd0 = ad;
                AttachFullScreenHandlers(ad, "Rewarded intersitial ad", OnAdOpeningEvent.Invoke, OnAdClosedEvent.Invoke, status: false);
            });
        });
    }

    /// <summary>
    /// Shows the first ready rewarded ad (slots 0, 1, 2, then the rewarded interstitial). When the internet is
    /// not reachable, or no ad is ready, the player is told so by the game's popup; with a connection but no
    /// ad, a load is started for the slot last shown.
    /// </summary>
    public void ShowRewardBasedVideo()
    {
        if (!World.App.IsInternetReachable)
        {
            TellPlayerNoAd();
            return;
        }

        for (var slot = 0; slot < 3; slot++)
        {
            if (Rewarded(slot) is { } ad && ad.CanShowAd())
            {
                Selectors.rewardBasedVideoNo = slot;
                ad.Show(OnUserEarnedReward);

                // The ad on screen finishes on its own: releasing it here only frees the slot for the next one.
                RequestRewardedVideo();
                Log.Info("<color=red>Rewarded Video Show: </color> " + SlotDigit(slot));
                return;
            }
        }

        if (rewardedInterstitialAd0 is { } bonus && bonus.CanShowAd())
        {
            bonus.Show(OnUserEarnedReward);
            return;
        }

        TellPlayerNoAd();
        RequestRewardedVideo();
    }

    /// <summary>Opens the watch-an-ad offer panel; <paramref name="textContenet"/> picks its caption.</summary>
    public void WatchAdPanelFunc(string textContenet)
    {
        if (textContenet == EarnCoinsText && watchAdPanelText is not null)
        {
            watchAdPanelText.Value = EarnCoinsCaption(RewardedAdCash);
        }

        watchAdPanel?.SetActive(true);
    }

    /// <summary>The cash offer's caption for a payout of <paramref name="cash"/>.</summary>
    public static string EarnCoinsCaption(int cash) => "Watch ad to earn " + cash.ToString(CultureInfo.InvariantCulture) + " coins";

    private void OnUserEarnedReward(Reward reward)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount));
        OnMain(AllRewardsOnWatchingRewardedAds);
    }

    private void AllRewardsOnWatchingRewardedAds() => GiveReward();

    private void GiveReward()
    {
        if (GameManagerScript.Instance is not { IsAlive: true } game)
        {
            Log.Warning("A rewarded ad finished while no game scene is running: its reward cannot be paid");
            return;
        }

        game.EnableGiveRewardedVideoReward();
        game.EnableGiveRewardedVideoRewardfuel();
    }

    private static void TellPlayerNoAd()
    {
        if (GameManagerScript.Instance is { IsAlive: true } game)
        {
            game.ShowAdNotAvailablePopup();
        }
    }

    private IRewardedAd? Rewarded(int slot) => slot switch { 0 => rewardedAd0, 1 => rewardedAd1, _ => rewardedAd2 };

    private void SetRewarded(int slot, IRewardedAd? ad)
    {
        switch (slot)
        {
            case 0: rewardedAd0 = ad; break;
            case 1: rewardedAd1 = ad; break;
            default: rewardedAd2 = ad; break;
        }
    }
}
