using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Game.crosspromo;

/// <summary>
/// A banner slot: a raw image with a button that shows one banner of the cross-promotion manager, from the
/// main list (one per catalogue screen, rotating) or the backscreen list, and opens the promoted game's store
/// page when clicked. It stays clear until its first picture arrives, then shows the newest picture of its
/// list after every rebuild; while its list is rebuilding it keeps the old picture and a click only logs. A
/// slot whose banner number has no banner in the list shows nothing and opens nothing; one whose banner has
/// no picture (the clear placeholder) shows nothing but still opens its game. A picture whose pixels went
/// while no slot showed it is decoded again first: the slot keeps what it showed (or, shown anew, stays
/// clear) until then, and holds the picture's pixels for as long as it shows it.
/// </summary>
public sealed class Kestro_Handler : Behaviour
{
    /// <summary>1-based: the catalogue screen of a main slot, or 1 to the backscreen limit.</summary>
    public int bannerID;

    /// <summary>The slot shows the backscreen list instead of the main list.</summary>
    public bool backscreen_ad;

    /// <summary>The slot shows the current picture of its list.</summary>
    public bool textureSet;

    /// <summary>Engine time (real seconds since start) at which the slot last noticed a rebuild.</summary>
    public float LastUpdated;

    /// <summary>The widget on this object that shows the banner.</summary>
    public RawImage? TextureKestro;

    /// <summary>Shown with the first picture (the slot's frame and its tag); hidden until then.</summary>
    public CanvasGroup? Frame;

    private string? _clickedLine;
    private bool _missingReported;

    // The picture this slot shows and keeps the pixels of, while it is active.
    private Texture2D? _held;

    /// <summary>The picture arrived at least once: the slot is visible.</summary>
    public bool IsShowing => TextureKestro is { Color.A: > 0f };

    /// <summary>The slot shows the picture its list holds now (a turned one arrives once decoded).</summary>
    public bool ShowsItsPicture => IsShowing && Kestro_Manager.Instance(World) is { } manager && IsListReady(manager)
        && ReferenceEquals(TextureKestro!.Texture, manager.GetAdTexture(bannerID, backscreen_ad));

    public void LoadTexture()
    {
        if (Kestro_Manager.Instance(World) is not { } manager || !IsListReady(manager))
        {
            return;
        }

        if (manager.GetAdTexture(bannerID, backscreen_ad) is null)
        {
            if (!_missingReported)
            {
                _missingReported = true;
                Log.Info($"{Name}: the {(backscreen_ad ? "backscreen" : "main")} list has no banner {bannerID}, so this slot stays empty");
            }

            return;
        }

        var texture = manager.GetAdTexture(bannerID, backscreen_ad)!;
        if (!manager.PixelsReady(texture))
        {
            // Decoding: asked again next frame, and the picture shown until now stays meanwhile.
            return;
        }

        if (!ReferenceEquals(texture, _held))
        {
            manager.HoldPicture(texture);
            if (_held is not null)
            {
                manager.LetGoPicture(_held);
            }

            _held = texture;
        }

        if (TextureKestro is not null)
        {
            TextureKestro.Texture = texture;
            TextureKestro.Color = Color.White;
        }

        // The clear placeholder (an image not fetched, or not to be had) leaves the frame hidden: an empty
        // frame would look broken. It still takes a click, as a slot with a banner behind it does.
        Reveal(Frame, !ReferenceEquals(texture, Kestro_Manager.Placeholder), clickable: true);
        textureSet = true;
    }

    /// <summary>The slot's button: opens the promoted game's store page.</summary>
    public void FncBtnPress()
    {
        Log.Info(_clickedLine ??= Name + ": I am clicked.");
        if (Kestro_Manager.Instance(World) is not { } manager || !IsListReady(manager))
        {
            return;
        }

        var link = manager.GetAdURL(bannerID, backscreen_ad);
        if (link.Length > 0)
        {
            World.App.OpenUrl(link);
        }
    }

    protected override void OnCreate()
    {
        TextureKestro = GetComponent<RawImage>();
        if (!textureSet)
        {
            if (TextureKestro is not null)
            {
                TextureKestro.Color = Color.White with { A = 0f };
            }

            Reveal(Frame, false, clickable: false);
        }
    }

    protected override void OnDisable()
    {
        if (_held is null)
        {
            return;
        }

        // Hidden, the slot keeps no pixels; shown again, it stays clear until its picture is decoded anew.
        if (Kestro_Manager.Instance(World) is { } manager)
        {
            manager.LetGoPicture(_held);
            if (manager.IsKeptAsFile(_held))
            {
                if (TextureKestro is not null)
                {
                    TextureKestro.Color = Color.White with { A = 0f };
                }

                Reveal(Frame, false, clickable: false);
            }
        }

        _held = null;
        textureSet = false;
    }

    protected override void OnStart()
    {
        if (!textureSet)
        {
            LoadTexture();
        }
    }

    protected override void OnUpdate()
    {
        if (!textureSet)
        {
            LoadTexture();
        }

        if (Kestro_Manager.Instance(World) is not { } manager)
        {
            return;
        }

        var rebuilt = backscreen_ad ? manager.BackscreenLastUpdated : manager.MainLastUpdated;
        if (LastUpdated <= rebuilt)
        {
            LastUpdated = Time.RealTimeSinceStartup;
            textureSet = false;
        }
    }

    /// <summary>
    /// Shows or hides the whole slot. Until its list is read it takes no click and no menu focus either: a
    /// player cannot mean to press what is not there, and a keyboard's focus must not land on empty screen.
    /// </summary>
    internal static void Reveal(CanvasGroup? frame, bool shown, bool clickable)
    {
        if (frame is not null)
        {
            frame.Alpha = shown ? 1f : 0f;
            frame.BlocksRaycasts = clickable;
            frame.Interactable = clickable;
        }
    }

    private bool IsListReady(Kestro_Manager manager) => backscreen_ad ? manager.Backscreen_KestroReady : manager.Main_KestroReady;
}
