using System.Numerics;
using Zephyrunner.Engine.Physics;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// The city's driving lanes as straight centre lines, each with its direction of travel: where a car that
/// has got itself stuck is put back. <see cref="FindSpot"/> answers the nearest point of a lane that is clear
/// road, facing along the lane, searched without allocating.
/// </summary>
public sealed class StreetLanes
{
    /// <summary>How far along a lane the search moves on when the nearest point is taken (a parked car, a crash).</summary>
    public const float SearchStep = 7f;

    /// <summary>Height of a car's origin above the road when it is put down: about where it rests on its wheels.</summary>
    public const float RideHeight = 0.05f;

    private const int SearchSteps = 12;

    private const float CarHalfLength = 2.6f;

    // A spot is clear road when the ground found under it is no higher than a kerb.
    private const float HighestRoad = 0.5f;

    private readonly Vector3[] _from;
    private readonly Vector3[] _to;

    /// <param name="lanes">Each lane's start and end on the road surface, in its direction of travel.</param>
    public StreetLanes(IReadOnlyList<(Vector3 From, Vector3 To)> lanes)
    {
        _from = new Vector3[lanes.Count];
        _to = new Vector3[lanes.Count];
        for (var i = 0; i < lanes.Count; i++)
        {
            _from[i] = lanes[i].From;
            _to[i] = lanes[i].To;
        }
    }

    public int Count => _from.Length;

    /// <summary>
    /// Both right-hand lanes of a straight road given by its centre line and width, <paramref name="offset"/>
    /// metres either side of the centre.
    /// </summary>
    public static void AddRoad(List<(Vector3 From, Vector3 To)> lanes, Vector3 from, Vector3 to, float offset)
    {
        var along = to - from;
        if (along.LengthSquared() < 1e-4f)
        {
            return;
        }

        // Right of the direction of travel, with y up and the nose along -z as everywhere in the game.
        var right = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY)) * offset;
        lanes.Add((from + right, to + right));
        lanes.Add((to - right, from - right));
    }

    /// <summary>
    /// The point of the lane nearest <paramref name="position"/> (lanes running the way <paramref name="heading"/>
    /// points win a tie) and the lane's direction; false when there are no lanes.
    /// </summary>
    public bool Nearest(Vector3 position, Vector3 heading, out int lane, out Vector3 point, out Vector3 direction)
    {
        lane = -1;
        point = default;
        direction = -Vector3.UnitZ;
        var best = float.MaxValue;
        var flatHeading = new Vector2(heading.X, heading.Z);
        for (var i = 0; i < _from.Length; i++)
        {
            var a = _from[i];
            var ab = _to[i] - a;
            var t = Math.Clamp(Vector3.Dot(position - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            var p = a + (ab * t);
            var d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(position.X, position.Z));

            // Half a metre squared of preference for the lane the car was already facing along.
            if (Vector2.Dot(flatHeading, new Vector2(ab.X, ab.Z)) < 0f)
            {
                d += 0.5f;
            }

            if (d < best)
            {
                best = d;
                lane = i;
                point = p;
                direction = Vector3.Normalize(ab);
            }
        }

        return lane >= 0;
    }

    /// <summary>
    /// The nearest clear stretch of lane: from the nearest point, on along the lane (and then back) in steps of
    /// <see cref="SearchStep"/> until the ground under the point is road and nothing stands on it. Ray casts
    /// pass through <paramref name="ignored"/> (the car being placed). <paramref name="point"/> is on the road
    /// surface. False when there are no lanes or no clear spot on the nearest lane.
    /// </summary>
    public bool FindSpot(PhysicsWorld physics, Vector3 position, Vector3 heading, PhysicsBody? ignored, out Vector3 point, out Vector3 direction)
    {
        if (!Nearest(position, heading, out var lane, out var start, out direction))
        {
            point = default;
            return false;
        }

        var a = _from[lane];
        var length = Vector3.Distance(a, _to[lane]);
        var at = Vector3.Dot(start - a, direction);
        for (var n = 0; n <= 2 * SearchSteps; n++)
        {
            // 0, +1, -1, +2, -2 ... steps from the nearest point, kept on the lane.
            var step = (n + 1) / 2 * (n % 2 == 1 ? 1 : -1);
            var s = at + (step * SearchStep);
            if (s < 0f || s > length)
            {
                continue;
            }

            var candidate = a + (direction * s);
            if (IsClearRoad(physics, candidate, direction, ignored, out var surface))
            {
                point = surface;
                return true;
            }
        }

        point = start;
        return false;
    }

    // Road under the car's middle, nose and tail, and nothing above it (a parked car, an awning, a crashed car).
    private static bool IsClearRoad(PhysicsWorld physics, Vector3 at, Vector3 direction, PhysicsBody? ignored, out Vector3 surface)
    {
        surface = at;
        for (var end = -1; end <= 1; end++)
        {
            var p = at + (direction * (end * CarHalfLength));
            var top = new Vector3(p.X, p.Y + 40f, p.Z);
            if (!physics.Raycast(top, -Vector3.UnitY, 60f, out var hit, ~0, ignored) || hit.Point.Y > at.Y + HighestRoad)
            {
                return false;
            }

            if (end == 0)
            {
                surface = hit.Point;
            }
        }

        return true;
    }
}
