using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Core;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// On each car: shows the flight parts and unfolds or folds the selected wing set as the car switches
/// between driving and flying. The handler of the car created last is <see cref="Instance"/>.
/// </summary>
public sealed class CarAirplaneHandler : Behaviour
{
    /// <summary>Flight parts of the car; only the last entry is switched.</summary>
    public SceneObject[] AirplaneComponents = [];

    /// <summary>The car's own animator; receives "opening" and "closing".</summary>
    public Animator? anim;

    /// <summary>True while the car is in flight mode.</summary>
    public bool IsFlying;

    /// <summary>The car's wing sets, indexed by the selected wing index; each carries an animator with "OpenWings".</summary>
    public SceneObject[] Wings = [];

    public static CarAirplaneHandler? Instance { get; private set; }

    public void OpenSelectedWings() => SelectedWingAnimator().SetBool("OpenWings", true);

    public void CloseSelectedWings() => SelectedWingAnimator().SetBool("OpenWings", false);

    public void SwitchController()
    {
        if (IsFlying)
        {
            AirplaneComponents[^1].SetActive(true);
            OpenSelectedWings();
            Anim.SetTrigger("opening");
        }
        else
        {
            CloseSelectedWings();
            Anim.SetTrigger("closing");
            Invoke(nameof(WingsOff), 1f);
        }
    }

    public void WingsOff() => AirplaneComponents[^1].SetActive(false);

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnStart() => Wings[SelectedWingIndex].SetActive(true);

    /// <summary>The wing set the garage has chosen, or null for a car without wings.</summary>
    public SceneObject? SelectedWings() => Wings.Length == 0 ? null : Wings[SelectedWingIndex];

    private Animator Anim => anim ?? throw new InvalidOperationException($"{SceneObject.Name} has no car animator");

    /// <summary>Read afresh on every call: the garage may have changed it.</summary>
    private int SelectedWingIndex => StoredIndex.SelectedWings(World.Store, Wings.Length);

    private Animator SelectedWingAnimator() =>
        Wings[SelectedWingIndex].GetComponent<Animator>() ?? throw new InvalidOperationException($"wing set {SelectedWingIndex} of {SceneObject.Name} has no animator");
}
