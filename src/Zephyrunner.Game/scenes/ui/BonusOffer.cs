using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.gameplay;

namespace Zephyrunner.Game.scenes.ui;

/// <summary>
/// The garage's bonus offer, a rewarded interstitial the player asks for: the first press has the ad manager
/// load one ("LOADING…"); once it can be shown the button reads "WATCH BONUS" and a press asks for a rewarded
/// ad for cash (the manager shows a ready rewarded ad first, the bonus when none is). A load that has not
/// arrived within the downloads' time-out sets the offer back, so the player can ask again.
/// </summary>
public sealed class BonusOffer : Behaviour
{
    public const string AskText = "BONUS AD";
    public const string LoadingText = "LOADING…";
    public const string ReadyText = "WATCH BONUS  ▶";

    // The downloads give up after 10 s; a little more, so a slow answer that still arrives is seen.
    private const float GiveUpSeconds = 12f;

    public Button? Button;

    public Text? Label;

    private double _askedAt = double.NegativeInfinity;
    private string? _shown;

    private static bool Ready => AdManagerScript.instance?.rewardedInterstitialAd0 is { } ad && ad.CanShowAd();

    private bool Loading => World.Time.RealTimeAsDouble - _askedAt < GiveUpSeconds;

    public void Press()
    {
        if (Ready)
        {
            _askedAt = double.NegativeInfinity;
            GameManagerScript.Instance?.ShowRewardedAd();
            return;
        }

        if (!Loading && AdManagerScript.instance is { } ads)
        {
            _askedAt = World.Time.RealTimeAsDouble;
            ads.RequestRewardedInterstitialVideo();
        }
    }

    protected override void OnUpdate()
    {
        var text = Ready ? ReadyText : Loading ? LoadingText : AskText;
        if (ReferenceEquals(text, _shown))
        {
            return;
        }

        _shown = text;
        if (Label is not null)
        {
            Label.Value = text;
        }

        if (Button is not null)
        {
            Button.Interactable = !ReferenceEquals(text, LoadingText);
        }
    }
}
