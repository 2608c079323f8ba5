using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.gameplay.world;

namespace Zephyrunner.Game.scenes.city;

/// <summary>A rectangle on the ground (x and z), min corner to max corner.</summary>
public readonly record struct GroundRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    public bool Overlaps(GroundRect o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;

    public Vector3 Center(float y) => new((MinX + MaxX) / 2f, y, (MinZ + MaxZ) / 2f);

    public float Width => MaxX - MinX;

    public float Depth => MaxZ - MinZ;
}

/// <summary>A straight piece of road between two junctions (or onto a bridge), with its surface rectangle.</summary>
public sealed record RoadSegment(Vector3 From, Vector3 To, float Width, GroundRect Surface, bool OnBridge);

/// <summary>One building as placed: its footprint, its roof height and its kind.</summary>
public sealed record BuildingFootprint(GroundRect Footprint, float Height, BuildingKind Kind);

/// <summary>The kinds of building the city is made of.</summary>
public enum BuildingKind
{
    Shop,
    MidRise,
    Tower,
    Landmark,
}

/// <summary>Where a coin may go, and what reaches it: a car on the street or a bridge, or only a flying car.</summary>
public enum CoinSpotKind
{
    Street,
    Bridge,
    Rooftop,
}

public readonly record struct CoinSpot(Vector3 Position, CoinSpotKind Kind);

/// <summary>
/// What <see cref="CityBuilder"/> made, for the code that fills the city: the "Env" root, the roads and lane
/// loops (traffic, the benchmark route), the spawn point, coin spots, the water (trigger object, surface
/// material and the reflection probe whose texture the surface shows), bridges, the police car and the tower beacons, and how much it costs to draw.
/// </summary>
public sealed record CityLayout(
    SceneObject Env,
    GroundRect Bounds,
    IReadOnlyList<RoadSegment> Roads,
    IReadOnlyList<TrafficPath> Lanes,
    IReadOnlyList<BuildingFootprint> Buildings,
    IReadOnlyList<CoinSpot> CoinSpots,
    IReadOnlyList<GroundRect> WaterAreas,
    IReadOnlyList<GroundRect> Bridges,
    SceneObject SpawnPosition,
    SceneObject Water,
    Material WaterMaterial,
    ReflectionProbe ReflectionProbe,
    SceneObject? PoliceCar,
    IReadOnlyList<SceneObject> Beacons,
    IReadOnlyList<TrafficCar> Traffic,
    IReadOnlyList<Vector3> BenchRoute,
    int MeshRendererCount,
    int TriangleCount);
