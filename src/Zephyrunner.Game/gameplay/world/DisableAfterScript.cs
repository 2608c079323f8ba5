using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>Switches its object off once, <see cref="timeDelay"/> game seconds after it is switched on, then removes itself.</summary>
public sealed class DisableAfterScript : Behaviour
{
    public float timeDelay = 1f;

    public void DisableObject()
    {
        SceneObject.SetActive(false);
        Destroy(this);
    }

    protected override void OnEnable() => Invoke(nameof(DisableObject), timeDelay);
}
