using System.Numerics;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.platform;

/// <summary>
/// Thin upright things of the scenery that have no collider, so that nothing can be impaled on them or wedged
/// against them from the air (lamp posts): the chase camera looks here for what stands between it and the car,
/// to fade it. Looking allocates nothing.
/// </summary>
public sealed class ThinProps : Component
{
    private readonly List<Pole> _poles = [];

    public int Count => _poles.Count;

    /// <summary>Where pole <paramref name="index"/> stands.</summary>
    public Vector3 Foot(int index) => _poles[index].Foot;

    /// <summary>A pole standing on <paramref name="foot"/>, <paramref name="height"/> tall, <paramref name="radius"/> thick.</summary>
    public void AddPole(Vector3 foot, float height, float radius) => _poles.Add(new Pole(foot, foot.Y + height, radius));

    /// <summary>
    /// The distance from <paramref name="from"/> along the line to <paramref name="to"/> of the nearest pole that
    /// comes within <paramref name="margin"/> of that line short of <paramref name="reach"/>; false when none does.
    /// </summary>
    public bool FirstOnSight(Vector3 from, Vector3 to, float reach, float margin, out float distance)
    {
        distance = float.MaxValue;
        var flat = new Vector2(to.X - from.X, to.Z - from.Z);
        var flatLength2 = flat.LengthSquared();
        var length = Vector3.Distance(from, to);
        if (flatLength2 < 1e-6f || length < 1e-4f)
        {
            return false;
        }

        var span = reach / length;
        var reach2 = (reach + margin) * (reach + margin);
        for (var i = 0; i < _poles.Count; i++)
        {
            var p = _poles[i];
            var offset = new Vector2(p.Foot.X - from.X, p.Foot.Z - from.Z);
            if (offset.LengthSquared() > reach2)
            {
                continue;
            }

            var t = Math.Clamp(Vector2.Dot(offset, flat) / flatLength2, 0f, span);
            var closest = (flat * t) - offset;
            var height = from.Y + ((to.Y - from.Y) * t);
            var near = p.Radius + margin;
            if (closest.LengthSquared() > near * near || height < p.Foot.Y || height > p.Top)
            {
                continue;
            }

            distance = MathF.Min(distance, t * length);
        }

        return distance < float.MaxValue;
    }

    private readonly record struct Pole(Vector3 Foot, float Top, float Radius);
}
