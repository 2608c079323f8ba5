using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.UI;

/// <summary>
/// Marks a panel as a menu the keyboard and the gamepad can move through (see <see cref="MenuNavigation"/>).
/// The buttons and sliders under it that the pointer could reach are the stops; of several menus on screen
/// the one drawn on top takes the keys, so a popup over a panel is navigated on its own. Panels without a
/// scope (a driving HUD) leave the arrow keys to the game.
/// </summary>
public sealed class MenuScope : Component
{
    /// <summary>Where the focus starts when the menu comes up (a <see cref="Button"/> or <see cref="Slider"/>); null starts at the top left.</summary>
    public Behaviour? Default { get; set; }

    /// <summary>
    /// The menu's main action (the garage's PLAY): Enter, Space or the gamepad's South button press it even while
    /// the focus is hidden, where they would otherwise only show the focus. Null: the first press only shows it.
    /// </summary>
    public Button? Primary { get; set; }

    /// <summary>Clicked by the back keys (Backspace, the gamepad's East button): the menu's close or back button.</summary>
    public Button? Back { get; set; }
}
