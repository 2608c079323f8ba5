using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.UI;

/// <summary>
/// A clickable widget. A click reaches the listeners only while the button is interactable and on an active
/// object; pointer down and up are raised for hold buttons.
/// </summary>
public sealed class Button : Behaviour
{
    private readonly List<Action> _onClick = [];

    public bool Interactable { get; set; } = true;

    /// <summary>False: only the pointer reaches it, never the keyboard and gamepad focus (an ad's creative, which a mashed press key must not open).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The pointer is held down on this button.</summary>
    public bool IsPressed { get; internal set; }

    public bool IsHovered { get; internal set; }

    /// <summary>The keyboard and gamepad focus is on this button (see <see cref="MenuScope"/>).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>The graphic tinted by the state; null means the graphic on the button's own object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Shows a fixed state whatever the pointer does (widget galleries, screenshots); null follows the pointer.</summary>
    public SelectionState? PreviewState { get; set; }

    public event Action? PointerDown;

    public event Action? PointerUp;

    /// <summary>Number of clicks delivered to listeners (for tests and scripts).</summary>
    public int ClickCount { get; private set; }

    /// <summary>The state the button shows now.</summary>
    public SelectionState State
    {
        get
        {
            if (PreviewState is { } preview)
            {
                return preview;
            }

            if (!Interactable || !IsGroupInteractable())
            {
                return SelectionState.Disabled;
            }

            return IsPressed ? SelectionState.Pressed : IsHovered || IsFocused ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public void AddListener(Action onClick) => _onClick.Add(onClick);

    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Clicks the button as the pointer would; returns false when it is not clickable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled || !IsGroupInteractable())
        {
            return false;
        }

        ClickCount++;
        for (var i = 0; i < _onClick.Count; i++)
        {
            var listener = _onClick[i];
            World.SafelyCall(this, "onClick", listener);
        }

        return true;
    }

    internal Graphic? ResolveTargetGraphic() => TargetGraphic ?? SceneObject.GetComponent<Graphic>();

    internal void RaisePointerDown()
    {
        IsPressed = true;
        if (PointerDown is { } h)
        {
            World.SafelyCall(this, "pointerDown", h);
        }
    }

    internal void RaisePointerUp()
    {
        IsPressed = false;
        if (PointerUp is { } h)
        {
            World.SafelyCall(this, "pointerUp", h);
        }
    }

    internal bool IsGroupInteractable() => UiSystem.IsGroupInteractable(SceneObject);

    protected override void OnDisable()
    {
        // A hold button switched off under the finger must not stay held down.
        IsHovered = false;
        if (IsPressed)
        {
            RaisePointerUp();
        }
    }
}
