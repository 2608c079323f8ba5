using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Game.platform.xdg;

/// <summary>
/// A short message in a pill near the bottom of the window, over everything else, that fades out by itself:
/// the desktop's toast. One per world, made on first use and kept across scene loads; showing a new message
/// replaces the one on screen. It counts real time, so it also goes away while the game is paused.
/// </summary>
public sealed class InGameToast : Behaviour
{
    public const string ObjectName = "Toast";

    /// <summary>Above the game's canvases and the ad manager's.</summary>
    public const int SortOrder = 300;

    private const float FadeSeconds = 0.35f;

    private Text? _label;
    private CanvasGroup? _group;
    private float _shownFor;
    private float _length;

    /// <summary>The message on screen, or null when none is.</summary>
    public string? Message => _group is { Alpha: > 0f } && _label is not null ? _label.Value : null;

    /// <summary>
    /// Shows <paramref name="message"/> for <paramref name="length"/> seconds (1 to 10; anything else shows it
    /// for the usual 3).
    /// </summary>
    public static void Show(World world, string message, int length)
    {
        var toast = world.FindComponent<InGameToast>(includeInactive: true) ?? Create(world);
        toast._label!.Value = message;
        toast._length = length is >= 1 and <= 10 ? length : 3f;
        toast._shownFor = 0f;
        toast._group!.Alpha = 1f;
        toast.SceneObject.SetActive(true);
    }

    /// <summary>Ends the world's toast, if one is on screen.</summary>
    public static void End(World world) => world.FindComponent<InGameToast>(includeInactive: true)?.Hide();

    protected override void OnUpdate()
    {
        _shownFor += Time.UnscaledDeltaTime;
        var left = _length - _shownFor;
        if (left <= 0f)
        {
            Hide();
            return;
        }

        _group!.Alpha = Math.Clamp(Math.Min(_shownFor, left) / FadeSeconds, 0f, 1f);
    }

    private void Hide()
    {
        if (_group is not null)
        {
            _group.Alpha = 0f;
        }

        SceneObject.SetActive(false);
    }

    private static InGameToast Create(World world)
    {
        var canvas = UiFactory.Canvas(world, ObjectName, SortOrder);
        canvas.Scaling = CanvasScaling.Expand;
        var root = canvas.SceneObject;
        root.SurvivesSceneLoads = true;
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var label = UiFactory.Pill(root, "Message", string.Empty, UiLayout.At(Anchors.Bottom, new Vector2(0f, -120f), new Vector2(560f, 56f)), UiPalette.PanelRaised, UiPalette.Text, 22f);
        var toast = root.AddComponent<InGameToast>();
        toast._label = label;
        toast._group = group;
        return toast;
    }
}
