using System.Numerics;
using Zephyrunner.Engine.Core;
using Wire = Zephyrunner.Protocol;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Game.platform.houseads;

/// <summary>
/// One full-screen house ad on screen, from open to close, on the real clock of the frames. An interstitial
/// can be closed once its close button shows; a rewarded ad counts down, then earns its reward and can be
/// closed. Closing earlier asks first, and a rewarded ad closed early gives nothing. Escape, Backspace and the
/// gamepad's East are the back keys: they close once closing is free and otherwise ask; in the question they go
/// back. Enter and South press the close button once it shows, and in the question they close.
/// </summary>
public sealed class HouseAdShow
{
    // Countdown texts made once: the label changes once a second, and a steady frame allocates nothing.
    private static readonly string[] RewardIn = MakeTexts("Reward in {0} s");
    private static readonly string[] CloseIn = MakeTexts("Close in {0} s");

    private readonly HouseFullScreenBase _ad;
    private readonly Action<Reward>? _earned;
    private readonly float _closeAfter;
    private float _elapsed;
    private bool _earnedGiven;
    private bool _closeRequested;
    private int _shownSecond = -1;
    private SceneObject? _root;
    private SceneObject? _closeButton;
    private SceneObject? _confirm;
    private Text? _countdown;

    internal HouseAdShow(HouseFullScreenBase ad, Action<Reward>? earned)
    {
        _ad = ad;
        _earned = earned;
        _closeAfter = earned is null ? ad.Network.InterstitialCloseSeconds : ad.Network.RewardedSeconds;
    }

    /// <summary>Name of the show's root under the house-ad canvas: scripts press "HouseAds/FullScreenAd/Close".</summary>
    public const string RootName = "FullScreenAd";

    public bool IsRewarded => _earned is not null;

    /// <summary>Real seconds the ad has run (the countdown stands while the close question shows).</summary>
    public float Elapsed => _elapsed;

    public bool CanClose => _elapsed >= _closeAfter;

    public bool RewardEarned => _earnedGiven;

    public bool IsAsking => _confirm is { ActiveSelf: true };

    public string Title => _ad.Answer.Title;

    /// <summary>Closes the ad as the close button does: at once when free, else by asking first.</summary>
    public void PressClose()
    {
        if (CanClose)
        {
            _closeRequested = true;
        }
        else
        {
            _confirm?.SetActive(true);
        }
    }

    /// <summary>The question's "close" answer: the ad closes now, a reward not yet earned is lost.</summary>
    public void ConfirmClose() => _closeRequested = true;

    /// <summary>The question's "keep watching" answer.</summary>
    public void KeepWatching() => _confirm?.SetActive(false);

    public void Click()
    {
        var answer = _ad.Answer;
        _ad.RaiseClicked();
        _ad.Network.Report(answer, Wire.AdEventKind.Click);
        if (answer.ClickUrl is { } url)
        {
            _ad.Network.World.App.OpenUrl(url);
        }
    }

    internal void Begin(World world)
    {
        _root = _ad.Network.Canvas.BuildFullScreen(this, _ad.Answer);
        _closeButton = _root.Find("Close");
        _confirm = _root.Find("Confirm");
        _countdown = _root.Find("Countdown/Label")?.GetComponent<Text>();
        _closeButton?.SetActive(false);
        _confirm?.SetActive(false);
        Log.Info($"House ad on screen: {_ad.Answer}");
        _ad.RaiseOpened();
        _ad.RaiseImpression();
        _ad.Network.Report(_ad.Answer, Wire.AdEventKind.Impression);
        _ad.RaisePaid(_ad.Answer.Value);
        _ad.Network.Report(_ad.Answer, Wire.AdEventKind.Paid);
    }

    /// <summary>One frame of the show; true once it has closed.</summary>
    internal bool Tick(World world)
    {
        // Enter and the gamepad's South press the focused answer through the ad's menus; the back keys are read
        // here, since before the close button shows they ask instead of closing.
        var input = world.Input.ForMenus;
        var back = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || input.GetGamepadButtonDown(GamepadButton.East);
        if (IsAsking)
        {
            if (back)
            {
                KeepWatching();
            }
        }
        else
        {
            _elapsed += world.Time.UnscaledDeltaTime;
            if (back)
            {
                PressClose();
            }
        }

        if (CanClose)
        {
            if (_earned is not null && !_earnedGiven)
            {
                _earnedGiven = true;
                HouseAdNetwork.RaiseOffThread(_earned, _ad.Answer.Reward);
            }

            if (_closeButton is { ActiveSelf: false } close)
            {
                close.SetActive(true);
                _confirm?.SetActive(false);
            }
        }

        UpdateCountdown();
        if (!_closeRequested)
        {
            return false;
        }

        if (_root is { IsAlive: true } root)
        {
            world.Destroy(root);
        }

        Log.Info($"House ad closed: {_ad.Answer}{(_earned is not null && !_earnedGiven ? " (closed early: no reward)" : "")}");
        _ad.RaiseClosed();
        return true;
    }

    private void UpdateCountdown()
    {
        if (_countdown is null)
        {
            return;
        }

        var left = (int)MathF.Ceiling(_closeAfter - _elapsed);
        if (left == _shownSecond)
        {
            return;
        }

        _shownSecond = left;
        _countdown.Value = left > 0 ? (_earned is not null ? RewardIn : CloseIn)[Math.Min(left, RewardIn.Length - 1)]
            : _earned is not null ? "Reward earned!" : "You can close the ad";
    }

    private static string[] MakeTexts(string format)
    {
        var texts = new string[61];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, i);
        }

        return texts;
    }

    internal static Vector2 Fit(Vector2 picture, Vector2 box)
    {
        if (picture.X <= 0f || picture.Y <= 0f)
        {
            return box;
        }

        var scale = MathF.Min(box.X / picture.X, box.Y / picture.Y);
        return picture * scale;
    }
}
