using System.Numerics;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>
/// A closed lane a traffic car follows: the corner points of a loop, with its corners rounded, and the
/// distance along it of every point. Immutable, so many cars can share one.
/// </summary>
public sealed class TrafficPath
{
    private readonly Vector3[] _points;
    private readonly float[] _distances;

    /// <summary>Rounds each corner of <paramref name="corners"/> with an arc of <paramref name="cornerRadius"/>.</summary>
    public TrafficPath(IReadOnlyList<Vector3> corners, float cornerRadius, int arcSteps = 5)
    {
        if (corners.Count < 3)
        {
            throw new ArgumentException("a lane loop needs at least three corners", nameof(corners));
        }

        var points = new List<Vector3>(corners.Count * (arcSteps + 1));
        for (var i = 0; i < corners.Count; i++)
        {
            var prev = corners[(i + corners.Count - 1) % corners.Count];
            var corner = corners[i];
            var next = corners[(i + 1) % corners.Count];
            var inDir = Vector3.Normalize(corner - prev);
            var outDir = Vector3.Normalize(next - corner);
            var r = MathF.Min(cornerRadius, MathF.Min(Vector3.Distance(prev, corner), Vector3.Distance(corner, next)) * 0.45f);
            var start = corner - (inDir * r);
            var end = corner + (outDir * r);
            // A quadratic curve through the corner is close enough to an arc at these radii and has no trigonometry.
            for (var s = 0; s <= arcSteps; s++)
            {
                var t = s / (float)arcSteps;
                var a = Vector3.Lerp(start, corner, t);
                var b = Vector3.Lerp(corner, end, t);
                points.Add(Vector3.Lerp(a, b, t));
            }
        }

        _points = [.. points];
        _distances = new float[_points.Length + 1];
        for (var i = 0; i < _points.Length; i++)
        {
            _distances[i + 1] = _distances[i] + Vector3.Distance(_points[i], _points[(i + 1) % _points.Length]);
        }
    }

    public float Length => _distances[^1];

    public int PointCount => _points.Length;

    /// <summary>
    /// Position and heading at <paramref name="distance"/> along the loop. <paramref name="segment"/> is a
    /// hint carried between calls (the segment found last time), so a car moving forward finds its place in
    /// a step or two.
    /// </summary>
    public void Sample(float distance, ref int segment, out Vector3 position, out Vector3 direction)
    {
        var length = Length;
        distance %= length;
        if (distance < 0f)
        {
            distance += length;
        }

        if (segment < 0 || segment >= _points.Length || distance < _distances[segment])
        {
            segment = 0;
        }

        while (distance > _distances[segment + 1])
        {
            segment++;
        }

        var a = _points[segment];
        var b = _points[(segment + 1) % _points.Length];
        var span = _distances[segment + 1] - _distances[segment];
        var t = span > 1e-5f ? (distance - _distances[segment]) / span : 0f;
        position = Vector3.Lerp(a, b, t);
        var d = b - a;
        direction = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : -Vector3.UnitZ;
    }
}

/// <summary>
/// A car of the city's traffic: it drives round its lane loop at a steady speed, moving its transform
/// directly (its body, if any, is kinematic), so it never skids, stalls or leaves its lane. It counts game
/// time, so it stands still while the game is paused. Traffic carries the tag "Traffic", never "Player",
/// so it collects no coins and sets off no water reset.
/// </summary>
public sealed class TrafficCar : Behaviour
{
    public const string TrafficTag = "Traffic";

    private int _segment;

    /// <summary>The lane loop followed.</summary>
    public TrafficPath? Path { get; set; }

    /// <summary>Metres per second.</summary>
    public float Speed { get; set; } = 10f;

    /// <summary>Metres along <see cref="Path"/> the car has reached.</summary>
    public float Distance { get; set; }

    /// <summary>Height of the car's origin above the lane (the road surface).</summary>
    public float RideHeight { get; set; }

    protected override void OnCreate()
    {
        SceneObject.Tag = TrafficTag;
        Place();
    }

    protected override void OnUpdate()
    {
        if (Path is null)
        {
            return;
        }

        Distance += Speed * Time.DeltaTime;
        if (Distance >= Path.Length)
        {
            Distance -= Path.Length;
            _segment = 0;
        }

        Place();
    }

    private void Place()
    {
        if (Path is null)
        {
            return;
        }

        Path.Sample(Distance, ref _segment, out var position, out var direction);
        Transform.SetPositionAndRotation(position + new Vector3(0f, RideHeight, 0f), MathUtil.LookRotation(direction, Vector3.UnitY));
    }
}
