using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>Switches its object off <see cref="timeDelay"/> game seconds after each time it is switched on.</summary>
public sealed class DisableAfter : Behaviour
{
    public float timeDelay = 1f;

    public void DisableObject() => SceneObject.SetActive(false);

    protected override void OnEnable() => Invoke(nameof(DisableObject), timeDelay);
}
