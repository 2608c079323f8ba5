using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>Blinks a lens flare: it flips once a game second from the first second on, a two-second period.</summary>
public sealed class EnableDisableFlayer : Behaviour
{
    public LensFlare flayer = null!;

    public void EnableDisableFlayerFunction() => flayer.Enabled = !flayer.IsActiveAndEnabled;

    protected override void OnStart() => InvokeRepeating(nameof(EnableDisableFlayerFunction), 1f, 1f);
}
