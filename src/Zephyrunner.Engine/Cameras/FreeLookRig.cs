using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Cameras;

/// <summary>
/// A camera rig that orbits <see cref="Follow"/> and looks at <see cref="LookAt"/>. Of the rigs on active
/// objects, the one activated most recently is live.
/// </summary>
public sealed class FreeLookRig : Behaviour
{
    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }
}
