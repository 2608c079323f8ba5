using System.Collections;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.ads;

// The three interstitial slots with their real-time show routines, and the app-open slot with its expiry.
public sealed partial class AdManagerScript
{
    private static readonly WaitForSecondsRealtime TwoSeconds = new(2f);
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    /// <summary>
    /// Whether the held app-open ad may be shown now: held, showable, and not past its expiry; a clock set back
    /// before its load leaves its age unknown, and it counts as expired.
    /// </summary>
    public bool IsAppOpenAdAvailable => appOpenAd is { } ad && ad.CanShowAd() && World.Clock.Now is var now
                                        && now < appOpenExpireTime && now >= appOpenExpireTime - APPOPEN_TIMEOUT;

    /// <summary>An interstitial slot holds an ad that can show: the next <see cref="ShowInterstitial"/> shows it.</summary>
    public bool IsInterstitialReady => Interstitial(0)?.CanShowAd() == true || Interstitial(1)?.CanShowAd() == true || Interstitial(2)?.CanShowAd() == true;

    /// <summary>Interstitials that arrived in this run, in every slot: the count tells a watcher that a request went out and was answered.</summary>
    public int InterstitialsLoaded { get; private set; }

    /// <summary>Loads the interstitial slot that <see cref="intersNo"/> names; <paramref name="showInstantly"/> is not used.</summary>
    public void RequestInterstitial(bool showInstantly)
    {
        var slot = Selectors.intersNo;
        if (slot is < 0 or > 2)
        {
            return;
        }

        Log.Info("<color=red>Request: </color> " + SlotDigit(slot));
        var unit = slot switch { 0 => ANDROID_InterstitialId0, 1 => ANDROID_InterstitialId1, _ => ANDROID_InterstitialId2 };

        // The slot keeps the released ad until a new one arrives; the network reports it as not showable.
        Interstitial(slot)?.Destroy();
        Network.LoadInterstitial(unit, CreateAdRequest(), (ad, error) =>
        {
            if (error is not null)
            {
                PrintStatus("Interstitial ad failed to load with error: " + error.GetMessage());
                return;
            }

            if (ad is null)
            {
                PrintStatus("Interstitial ad failed to load.");
                return;
            }

            PrintStatus("Interstitial ad loaded.");
            OnMain(() =>
            {
                InterstitialsLoaded++;
                SetInterstitial(slot, ad);
                AttachFullScreenHandlers(ad, "Interstitial ad", OnAdOpeningEvent.Invoke, OnAdClosedEvent.Invoke, status: true);
            });
        });
    }

    /// <summary>Shows the first ready interstitial behind the loading panel, or asks for one when none is ready.</summary>
    public void ShowInterstitial()
    {
        for (var slot = 0; slot < 3; slot++)
        {
            if (Interstitial(slot) is { } ad && ad.CanShowAd())
            {
                World.MainThread.NoteEvent();
                StartRoutine(slot switch { 0 => Wait_advert0(), 1 => Wait_advert1(), _ => Wait_advert2() });
                Log.Info("<color=red>Show: </color> " + SlotDigit(slot));
                return;
            }
        }

        RequestInterstitial(false);
    }

    private IEnumerator Wait_advert0() => WaitAdvert(0);

    private IEnumerator Wait_advert1() => WaitAdvert(1);

    private IEnumerator Wait_advert2() => WaitAdvert(2);

    // Real-time waits: the pause panel stops game time, and the ad still shows behind it.
    private IEnumerator WaitAdvert(int slot)
    {
        loadingAdvertPanel?.SetActive(true);
        yield return TwoSeconds;
        Interstitial(slot)?.Show();
        yield return OneSecond;
        World.MainThread.NoteEvent();
        loadingAdvertPanel?.SetActive(false);
        yield return TwoSeconds;
        Selectors.intersNo = slot;
        RequestInterstitial(false);
    }

    /// <summary>Loads the app-open slot, releasing the ad it holds.</summary>
    public void RequestAndLoadAppOpenAd()
    {
        PrintStatus("Requesting App Open ad.");
        if (appOpenAd is not null)
        {
            DestroyAppOpenAd();
        }

        Network.LoadAppOpen(ANDROID_AppOpenId, ScreenOrientation.LandscapeLeft, CreateAdRequest(), (ad, error) =>
        {
            if (error is not null)
            {
                PrintStatus("App open ad failed to load with error: " + error.GetMessage());
                return;
            }

            if (ad is null)
            {
                PrintStatus("App open ad failed to load.");
                return;
            }

            PrintStatus("AppOpenadloadedPleasebackgroundtheappandreturn");
            OnMain(() =>
            {
                appOpenAd = ad;
                appOpenExpireTime = World.Clock.Now + APPOPEN_TIMEOUT;
                AttachFullScreenHandlers(ad, "App open ad", OnAdOpeningEvent.Invoke, () =>
                {
                    OnAdClosedEvent.Invoke();
                    RequestAndLoadAppOpenAd();
                }, status: true, openedText: "App open ad opened.");
            });
        });
    }

    /// <summary>Releases and empties the app-open slot.</summary>
    public void DestroyAppOpenAd()
    {
        if (appOpenAd is { } ad)
        {
            ad.Destroy();
            appOpenAd = null;
        }
    }

    // The handlers every full-screen format attaches: the texts differ only in their subject, and the
    // formats that use the status line send them through it, the others to the log only.
    private void AttachFullScreenHandlers(IAdEvents ad, string subject, Action opened, Action closed, bool status, string? openedText = null)
    {
        void Write(string line)
        {
            if (status)
            {
                PrintStatus(line);
            }
            else
            {
                Log.Info(line);
            }
        }

        ad.OnAdFullScreenContentOpened += () =>
        {
            Write(openedText ?? subject + " opening.");
            OnMain(opened);
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            Write(subject + " closed.");
            OnMain(closed);
        };
        ad.OnAdImpressionRecorded += () => Write(subject + " recorded an impression.");
        ad.OnAdClicked += () => Write(subject + " recorded a click.");
        ad.OnAdFullScreenContentFailed += error => Write(subject + " failed to show with error: " + error.GetMessage());
        ad.OnAdPaid += value => Write(PaidLine(subject + " received a paid event.", value));
    }

    private IFullScreenAd? Interstitial(int slot) => slot switch { 0 => interstitial0, 1 => interstitial1, _ => interstitial2 };

    private void SetInterstitial(int slot, IFullScreenAd ad)
    {
        switch (slot)
        {
            case 0: interstitial0 = ad; break;
            case 1: interstitial1 = ad; break;
            default: interstitial2 = ad; break;
        }
    }

    private static string SlotDigit(int slot) => slot switch { 0 => "0", 1 => "1", _ => "2" };
}
