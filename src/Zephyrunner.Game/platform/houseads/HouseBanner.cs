using Zephyrunner.Engine.Core;
using Wire = Zephyrunner.Protocol;

namespace Zephyrunner.Game.platform.houseads;

/// <summary>
/// A house banner view: made on the main thread, loaded over HTTP off it, drawn at its anchor and size once
/// it is loaded and shown. Its first time on screen counts the impression (and the paid event); a click opens
/// the creative's address. After <see cref="Destroy"/> it is gone for good: show and hide do nothing.
/// </summary>
internal sealed class HouseBanner(HouseAdNetwork network, string unit, AdSize size, AdPosition position, (int X, int Y)? point) : IBannerView
{
    private HouseAdAnswer? _answer;
    private HouseAdAnswer? _arrived;
    private SceneObject? _view;
    private bool _visible = true;
    private bool _destroyed;
    private bool _impressionCounted;
    private int _loads;

    public event Action? OnBannerAdLoaded;

    public event Action<AdError>? OnBannerAdLoadFailed;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdValue>? OnAdPaid;

    public AdSize Size => size;

    public AdPosition Position => position;

    public (int X, int Y)? Point => point;

    /// <summary>Whether the banner is on screen now (loaded, shown, not released).</summary>
    public bool IsOnScreen => _view is { ActiveSelf: true };

    public void LoadAd(AdRequest request)
    {
        if (_destroyed)
        {
            return;
        }

        var load = ++_loads;
        network.StartLoad(unit, Wire.AdFormat.Banner, request, BannerPixels(), (answer, error) =>
        {
            if (error is not null || answer is null)
            {
                HouseAdNetwork.RaiseOffThread(OnBannerAdLoadFailed, error ?? new AdError(AdError.NoFill, HouseAdNetwork.ErrorDomain, "No fill."));
                return;
            }

            // The picture reaches the view on the main thread, where the UI lives.
            network.RunOnMainThread(() =>
            {
                if (!_destroyed && load == _loads)
                {
                    _arrived = answer;
                }
            });
            HouseAdNetwork.RaiseOffThread(OnBannerAdLoaded);
        });
    }

    // A full-width banner asks for the standard creative of its height, which the band centres; no creative
    // is drawn as wide as a window.
    private (int Width, int Height) BannerPixels() => size.FullWidth ? (size.Height >= 90 ? 728 : 320, size.Height) : (size.Width, size.Height);

    public void Show() => _visible = true;

    public void Hide() => _visible = false;

    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }

        _destroyed = true;
        if (_view is { IsAlive: true } view)
        {
            network.World.Destroy(view);
        }

        _view = null;
        network.RemoveBanner(this);
    }

    public void Click()
    {
        if (_answer is not { } answer)
        {
            return;
        }

        // The creative's page opens over the game, as a network's landing page does, and the player comes back.
        HouseAdNetwork.RaiseOffThread(OnAdClicked);
        HouseAdNetwork.RaiseOffThread(OnAdFullScreenContentOpened);
        network.Report(answer, Wire.AdEventKind.Click);
        if (answer.ClickUrl is { } url)
        {
            network.World.App.OpenUrl(url);
        }

        HouseAdNetwork.RaiseOffThread(OnAdFullScreenContentClosed);
    }

    internal void Tick(World world)
    {
        if (_arrived is { } arrived)
        {
            _arrived = null;
            _answer = arrived;
            _impressionCounted = false;
            if (_view is { IsAlive: true } old)
            {
                world.Destroy(old);
            }

            _view = network.Canvas.BuildBanner(this, arrived);
        }

        if (_view is not { } view)
        {
            return;
        }

        // A full-screen ad covers the banner; it comes back when the ad closes.
        var wanted = _visible && !network.HoldsWorld;
        if (view.ActiveSelf != wanted)
        {
            view.SetActive(wanted);
        }

        if (wanted && !_impressionCounted && _answer is { } shown)
        {
            _impressionCounted = true;
            HouseAdNetwork.RaiseOffThread(OnAdImpressionRecorded);
            HouseAdNetwork.RaiseOffThread(OnAdPaid, shown.Value);
            network.Report(shown, Wire.AdEventKind.Impression);
            network.Report(shown, Wire.AdEventKind.Paid);
        }
    }
}
