using System.Collections;
using System.Numerics;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.ads;

/// <summary>Banner sizes the scene can choose for the basic banner request (stored as their numbers).</summary>
public enum BannerAdSizes
{
    StandardBanner_320x50 = 0,
    LargeBanner_320x100 = 1,
    IABMediumRectangle_300x250 = 2,
    IABBanner_468x60 = 3,
    Leaderboard_728x90 = 4,
    SmartBanner = 5,
}

// The three banner slots: the basic request with its slot cycling and backdrop, the custom-size and SDK-size
// forms, and show, hide and release.
public sealed partial class AdManagerScript
{
    private const float FirstBannerRetrySeconds = 1f;
    private const float LongestBannerRetrySeconds = 60f;

    private readonly BannerSlot[] _bannerSlots = new BannerSlot[3];
    private float _bannerRetrySeconds = FirstBannerRetrySeconds;
    private bool _bannerRetryPending;

    private enum BannerSlot
    {
        Empty,
        Loading,
        Loaded,
        Failed,
        Released,
    }

    /// <summary>Seconds the next retry of a failed basic banner waits (real time).</summary>
    public float BannerRetrySeconds => _bannerRetrySeconds;

    /// <summary>A failed basic banner's retry is waiting; basic requests meanwhile start nothing.</summary>
    public bool IsBannerRetryPending => _bannerRetryPending;

    /// <summary>A banner slot holds a loaded banner: show puts it on screen at once.</summary>
    public bool IsBannerLoaded => Array.IndexOf(_bannerSlots, BannerSlot.Loaded) >= 0;

    /// <summary>The network size of a basic banner size; null for the sizes that have none.</summary>
    public static AdSize? SdkSize(BannerAdSizes size) => size switch
    {
        BannerAdSizes.StandardBanner_320x50 => AdSize.Banner,
        BannerAdSizes.IABMediumRectangle_300x250 => AdSize.MediumRectangle,
        BannerAdSizes.IABBanner_468x60 => AdSize.IABBanner,
        BannerAdSizes.Leaderboard_728x90 => AdSize.Leaderboard,
        BannerAdSizes.SmartBanner => AdSize.SmartBanner,
        _ => null,
    };

    /// <summary>The basic request: a banner of <see cref="bannerAdsize"/> at <see cref="bannerAdPosition"/> for slot <see cref="bannerNo"/>.</summary>
    public void RequestBanner()
    {
        var slot = Selectors.bannerNo;
        if (slot is < 0 or > 2)
        {
            return;
        }

        // The failed banner's retry is on its way; a second request now would start a second chain of them.
        if (_bannerRetryPending)
        {
            Log.Debug("Banner request skipped: a retry is waiting");
            return;
        }

        if (SdkSize(bannerAdsize) is not { } size)
        {
            Log.Warning($"Banner size {bannerAdsize} has no banner view; no banner is requested");
            return;
        }

        ReleaseBannerSlot(slot);
        var unit = testAds ? TestBannerId : BannerUnit(slot);
        var view = Network.CreateBannerView(unit, size, bannerAdPosition);
        PutBanner(slot, view);
        AttachBannerHandlers(slot, view, basic: true);
        view.LoadAd(CreateAdRequest());
    }

    /// <summary>A banner of a custom size (width, height) at a custom point (x, y) in the UI's reference pixels.</summary>
    public void RequestBanner(Vector2 custom_BannerSize, Vector2 custom_BannerPos)
    {
        var slot = Selectors.bannerNo;
        if (slot is < 0 or > 2)
        {
            return;
        }

        ReleaseBannerSlot(slot);
        var size = new AdSize((int)custom_BannerSize.X, (int)custom_BannerSize.Y);
        var view = Network.CreateBannerView(BannerUnit(slot), size, (int)custom_BannerPos.X, (int)custom_BannerPos.Y);
        PutBanner(slot, view);
        AttachBannerHandlers(slot, view, basic: false);
        view.LoadAd(CreateAdRequest());
    }

    /// <summary>A banner of a network size at a network anchor; <paramref name="Hide"/> is not used.</summary>
    public void RequestBanner(AdSize BannerSize, AdPosition BannerPos, bool Hide)
    {
        var slot = Selectors.bannerNo;
        if (slot is < 0 or > 2)
        {
            return;
        }

        ReleaseBannerSlot(slot);
        var unit = testAds ? TestBannerId : BannerUnit(slot);
        var view = Network.CreateBannerView(unit, BannerSize, BannerPos);
        PutBanner(slot, view);
        AttachBannerHandlers(slot, view, basic: false);
        view.LoadAd(CreateAdRequest());
    }

    /// <summary>Shows the banner; called once a frame while a play panel shows, so repeating it is harmless.</summary>
    public void ShowBannerAd()
    {
        Log.Debug("Banner Hidden");
        if (ShownBanner() is { } view)
        {
            view.Show();
        }

        bannerBack?.SetActive(false);
    }

    /// <summary>Hides the banner; called once a frame while no play panel shows, so repeating it is harmless.</summary>
    public void HideBannerAd()
    {
        bannerBack?.SetActive(false);
        Log.Debug("Banner Hidden");
        if (ShownBanner() is { } view)
        {
            view.Hide();
        }
    }

    /// <summary>Releases the banner of the first slot that holds one; the slot keeps the released view.</summary>
    public void DestroyBannerAd()
    {
        bannerBack?.SetActive(false);
        for (var slot = 0; slot < 3; slot++)
        {
            if (BannerView(slot) is { } view)
            {
                if (_bannerSlots[slot] != BannerSlot.Released)
                {
                    view.Destroy();
                    _bannerSlots[slot] = BannerSlot.Released;
                }

                return;
            }
        }
    }

    /// <summary>The one-shot basic request.</summary>
    public void BannerRequest_AppOpenShow()
    {
        var sel = Selectors;
        if (sel.openAdCounter != 0)
        {
            return;
        }

        sel.openAdCounter = 1;
        RequestBanner();
    }

    // The view show and hide act on: the first that loaded; else the first still loading (it shows once it
    // arrives); a failed or released view is never the one, so a later slot's banner can show.
    private IBannerView? ShownBanner()
    {
        for (var slot = 0; slot < 3; slot++)
        {
            if (_bannerSlots[slot] == BannerSlot.Loaded)
            {
                return BannerView(slot);
            }
        }

        for (var slot = 0; slot < 3; slot++)
        {
            if (_bannerSlots[slot] == BannerSlot.Loading)
            {
                return BannerView(slot);
            }
        }

        return null;
    }

    private void AttachBannerHandlers(int slot, IBannerView view, bool basic)
    {
        view.OnBannerAdLoaded += () =>
        {
            PrintStatus("Banner ad loaded.");
            OnMain(() =>
            {
                MarkBanner(slot, view, BannerSlot.Loaded);
                OnAdLoadedEvent.Invoke();
                if (basic)
                {
                    _bannerRetrySeconds = FirstBannerRetrySeconds;
                    bannerBack?.SetActive(true);
                }
            });
        };
        view.OnBannerAdLoadFailed += error =>
        {
            PrintStatus("Banner ad failed to load with error: " + error.GetMessage());
            OnMain(() =>
            {
                MarkBanner(slot, view, BannerSlot.Failed);
                OnAdFailedToLoadEvent.Invoke();
                if (basic)
                {
                    bannerBack?.SetActive(false);
                    var sel = Selectors;
                    sel.bannerNo = sel.bannerNo switch { 0 => 1, 1 => 2, 2 => 0, _ => sel.bannerNo };
                    RetryBannerLater();
                }
            });
        };
        view.OnAdImpressionRecorded += () => PrintStatus("Banner ad recorded an impression.");
        view.OnAdClicked += () => PrintStatus("Banner ad recorded a click.");
        view.OnAdFullScreenContentOpened += () =>
        {
            PrintStatus("Banner ad opening.");
            OnMain(OnAdOpeningEvent.Invoke);
        };
        view.OnAdFullScreenContentClosed += () =>
        {
            PrintStatus("Banner ad closed.");
            OnMain(() =>
            {
                OnAdClosedEvent.Invoke();
                if (basic)
                {
                    bannerBack?.SetActive(false);
                }
            });
        };
        view.OnAdPaid += value => PrintStatus(PaidLine("Banner ad received a paid event.", value));
    }

    // Without network every load fails at once: retrying at once would flood the network and the log, so
    // the retries wait on real time, 1 s doubling to a minute, and there is only ever one waiting.
    private void RetryBannerLater()
    {
        if (_bannerRetryPending)
        {
            return;
        }

        _bannerRetryPending = true;
        var wait = _bannerRetrySeconds;
        _bannerRetrySeconds = Math.Min(_bannerRetrySeconds * 2f, LongestBannerRetrySeconds);
        StartRoutine(RetryBanner(wait));
    }

    private IEnumerator RetryBanner(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _bannerRetryPending = false;
        RequestBanner();
    }

    private void MarkBanner(int slot, IBannerView view, BannerSlot state)
    {
        // A late report of a view the slot has since replaced or released says nothing about the slot.
        if (ReferenceEquals(BannerView(slot), view) && _bannerSlots[slot] != BannerSlot.Released)
        {
            _bannerSlots[slot] = state;
        }
    }

    private void ReleaseBannerSlot(int slot)
    {
        if (BannerView(slot) is { } old && _bannerSlots[slot] != BannerSlot.Released)
        {
            old.Destroy();
        }

        _bannerSlots[slot] = BannerSlot.Empty;
    }

    private void PutBanner(int slot, IBannerView view)
    {
        switch (slot)
        {
            case 0: bannerView0 = view; break;
            case 1: bannerView1 = view; break;
            default: bannerView2 = view; break;
        }

        _bannerSlots[slot] = BannerSlot.Loading;
    }

    private IBannerView? BannerView(int slot) => slot switch { 0 => bannerView0, 1 => bannerView1, _ => bannerView2 };

    private string BannerUnit(int slot) => slot switch { 0 => ANDROID_BannerId0, 1 => ANDROID_BannerId1, _ => ANDROID_BannerId2 };
}
