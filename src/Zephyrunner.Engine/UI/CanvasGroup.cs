using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.UI;

/// <summary>Fades and gates a whole subtree: its alpha multiplies every widget below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>When false, clicks pass through the subtree to what is behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
