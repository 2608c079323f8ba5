using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.scenes.city;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Tests.Support;

/// <summary>
/// Places on the spawn street of the city the game builds, made here the same way: the street face of a tower
/// a lamp post on the pavement and the river's banks. Headings: degrees, 0 along -Z, 90 along +X (the spawn street runs along X).
/// </summary>
public static class CitySpots
{
    private static readonly Lazy<(Vector3 Spawn, float FaceZ, bool South, float MidX, Vector3 Lamp, (float, float, float) River)> Found = new(Find);

    /// <summary>A point <paramref name="metres"/> out from a tower's street face, and the heading that looks away from it.</summary>
    public static (Vector3 Point, float AwayFromWall) BesideTower(float metres)
    {
        var (spawn, face, south, midX, _, _) = Found.Value;
        return (new Vector3(midX, spawn.Y, face + (south ? -metres : metres)), south ? 0f : 180f);
    }

    /// <summary>The foot of the first lamp post along the spawn street ahead of the spawn.</summary>
    public static Vector3 LampPost => Found.Value.Lamp;

    public static Vector3 Spawn => Found.Value.Spawn;

    /// <summary>The river's banks (its water between them) and an x well inside the city's west half.</summary>
    public static (float NorthBank, float SouthBank, float West) River => Found.Value.River;

    private static (Vector3, float, bool, float, Vector3, (float, float, float)) Find()
    {
        var world = new World();
        PhysicsWorld.Install(world);
        var content = ContentData.Load(ContentData.FindDefaultFile() ?? throw new InvalidOperationException("no content/content.json"));
        var city = CityBuilder.Build(world, content);
        var spawn = city.SpawnPosition.Transform.Position;

        // A tall building whose street face (nearest the spawn line) is close to the street, ahead of the spawn.
        var tower = city.Buildings
            .Where(b => b.Height > 25f && b.Footprint.MinX > spawn.X + 10f && b.Footprint.MaxX < spawn.X + 200f)
            .OrderBy(b => MathF.Min(MathF.Abs(b.Footprint.MinZ - spawn.Z), MathF.Abs(b.Footprint.MaxZ - spawn.Z)))
            .First();
        var f = tower.Footprint;
        var south = MathF.Abs(f.MinZ - spawn.Z) < MathF.Abs(f.MaxZ - spawn.Z);

        var poles = world.FindComponent<ThinProps>() ?? throw new InvalidOperationException("the city has no lamp posts");
        var lamp = Enumerable.Range(0, poles.Count).Select(poles.Foot)
            .Where(p => MathF.Abs(p.Z - spawn.Z) < 16f && p.X > spawn.X + 20f)
            .OrderBy(p => p.X)
            .First();
        var water = city.WaterAreas[0];
        var river = (water.MinZ, water.MaxZ, city.Bounds.MinX + (city.Bounds.Width * 0.3f));
        return (spawn, south ? f.MinZ : f.MaxZ, south, (f.MinX + f.MaxX) / 2f, lamp, river);
    }
}
