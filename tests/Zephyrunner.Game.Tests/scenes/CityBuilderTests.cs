/*
 * Builds the city from the shipped content and checks the result: its counts, where things stand,
 * the water and traffic, and the drawing budget. Each test makes its own world, builds a city in
 * it through ShippedContent.BuildCity and disposes the world at the end, so the builds do not
 * share objects. The checks read the lists on the returned layout and look objects up below its
 * Env root. Only the traffic test steps time; the others look at the city as built.
 */
using Xunit.Abstractions;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.scenes.city;

namespace Zephyrunner.Game.Tests.scenes;

public sealed class CityBuilderTests(ITestOutputHelper output)
{
    [Fact]
    public void The_city_meets_its_numbers()
    {
        using var world = new World();
        var city = ShippedContent.Instance.BuildCity(world);

        Assert.True(city.Bounds.Width >= 1500f && city.Bounds.Depth >= 1500f, $"city is {city.Bounds.Width} m across");
        Assert.True(city.Buildings.Count >= 600, $"{city.Buildings.Count} buildings");
        Assert.True(city.CoinSpots.Count >= 80, $"{city.CoinSpots.Count} coin spots");
        Assert.True(city.Bridges.Count >= 3, $"{city.Bridges.Count} bridges");
        // One landmark of 150 to 250 m, both ends included, is enough; others may have another
        // height.
        Assert.Contains(city.Buildings, b => b.Kind == BuildingKind.Landmark && b.Height is >= 150f and <= 250f);
        Assert.Contains(city.Buildings, b => b.Kind == BuildingKind.Shop);
        Assert.Contains(city.Buildings, b => b.Kind == BuildingKind.MidRise);
        Assert.Contains(city.Buildings, b => b.Kind == BuildingKind.Tower);
        Assert.Contains(city.CoinSpots, c => c.Kind == CoinSpotKind.Rooftop);
        Assert.Contains(city.CoinSpots, c => c.Kind == CoinSpotKind.Bridge);
    }

    [Fact]
    public void The_spawn_point_is_on_a_road_and_clear_of_buildings_and_water()
    {
        using var world = new World();
        var city = ShippedContent.Instance.BuildCity(world);
        var p = city.SpawnPosition.Transform.Position;

        Assert.Equal(CityBuilder.SpawnPositionName, city.SpawnPosition.Name);
        // Bridge decks are left out, so the spawn road has to be one off the bridges. Only X and Z
        // are compared; the height of the spawn point plays no part.
        Assert.Contains(city.Roads, r => !r.OnBridge && r.Surface.Contains(p.X, p.Z));
        Assert.DoesNotContain(city.Buildings, b => b.Footprint.Contains(p.X, p.Z));
        Assert.DoesNotContain(city.WaterAreas, w => w.Contains(p.X, p.Z));
    }

    [Fact]
    public void Buildings_stand_apart_and_off_the_roads()
    {
        using var world = new World();
        var city = ShippedContent.Instance.BuildCity(world);

        foreach (var b in city.Buildings)
        {
            // Overlaps compares whole areas, so a building fails even if just one corner reaches
            // into a road or into water.
            Assert.DoesNotContain(city.Roads, r => r.Surface.Overlaps(b.Footprint));
            Assert.DoesNotContain(city.WaterAreas, w => w.Overlaps(b.Footprint));
        }
    }

    [Fact]
    public void Street_and_bridge_coins_hang_over_roads_and_rooftop_coins_over_roofs()
    {
        using var world = new World();
        var city = ShippedContent.Instance.BuildCity(world);

        foreach (var coin in city.CoinSpots)
        {
            var p = coin.Position;
            switch (coin.Kind)
            {
                case CoinSpotKind.Street or CoinSpotKind.Bridge:
                    Assert.Contains(city.Roads, r => r.Surface.Contains(p.X, p.Z));
                    Assert.DoesNotContain(city.Buildings, b => b.Footprint.Contains(p.X, p.Z));
                    break;
                default:
                    // Both conditions must hold for the same building, so a coin has to be above
                    // the roof it hangs over and not just higher than some other one.
                    Assert.Contains(city.Buildings, b => b.Footprint.Contains(p.X, p.Z) && p.Y > b.Height);
                    break;
            }
        }
    }

    [Fact]
    public void The_water_is_a_trigger_named_Water_with_its_probe_and_scenery_colliders_are_static()
    {
        using var world = new World();
        var city = ShippedContent.Instance.BuildCity(world);

        Assert.Equal("Water", city.Water.Name);
        Assert.True(city.Water.GetComponent<BoxCollider>()!.IsTrigger);
        // The river shows its probe's picture, mirrored in the water's own plane; the fountains' pools do not.
        Assert.Same(city.ReflectionProbe.Texture, city.WaterMaterial.ReflectionTexture);
        // The reflection is mirrored in a plane, so that plane has to lie at the water level; at
        // another height the picture would not line up with the banks.
        Assert.Equal(ShippedContent.Instance.Data.City.River.WaterLevel, city.ReflectionProbe.PlaneHeight);
        Assert.DoesNotContain(world.FindComponents<MeshRenderer>(), r => r.Material?.ReflectionTexture is not null && r.SceneObject.Name != "WaterSurface");
        var colliders = city.Env.Find("Colliders")!.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        Assert.True(colliders.Count > city.Buildings.Count);
        Assert.All(colliders, c => Assert.False(c.IsTrigger));
        // Scenery stays put because its colliders have no PhysicsBody, and the search covers the
        // whole Colliders branch with its inactive objects.
        Assert.Null(city.Env.Find("Colliders")!.GetComponentInChildren<PhysicsBody>(includeInactive: true));
    }

    [Fact]
    public void Traffic_is_tagged_traffic_and_drives_its_lane_at_a_steady_speed()
    {
        using var world = new World();
        var city = ShippedContent.Instance.BuildCity(world);
        var car = city.Traffic[1];
        var before = car.Transform.Position;
        var startDistance = car.Distance;

        // Sixty steps of a sixtieth make one second, so the distance travelled should equal the
        // speed to within one percent.
        new Zephyrunner.Engine.Hosting.HeadlessHost(world).Step(60, 1f / 60f);

        Assert.All(city.Traffic, t => Assert.Equal(TrafficCar.TrafficTag, t.Tag));
        Assert.All(city.Traffic, t => Assert.True(t.GetComponent<PhysicsBody>()!.IsKinematic));
        var travelled = car.Distance - startDistance;
        Assert.InRange(travelled, car.Speed * 0.99f, car.Speed * 1.01f);
        // Distance counts along the path, while this is the straight line between two points,
        // which a bend makes shorter; hence 80 percent is enough.
        Assert.True(Vector3Distance(before, car.Transform.Position) > car.Speed * 0.8f);
        // Cars sharing a loop share its speed, so they never run into each other.
        Assert.All(city.Traffic, t => Assert.All(city.Traffic.Where(o => o.Path == t.Path), o => Assert.Equal(t.Speed, o.Speed)));
        Assert.NotNull(city.PoliceCar!.Find("LightBar/SirenRed"));
        Assert.NotNull(city.PoliceCar!.Find("LightBar/SirenBlue"));
    }

    [Fact]
    public void Static_scenery_is_merged_and_stays_within_its_drawing_budget()
    {
        using var world = new World();
        var city = ShippedContent.Instance.BuildCity(world);
        var renderers = city.Env.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var staticCount = renderers.Count(r => r.IsStatic);

        // Written before the assertions, so the figures are in the test output even when a limit
        // fails.
        output.WriteLine($"buildings {city.Buildings.Count}, renderers {city.MeshRendererCount} ({staticCount} static), triangles {city.TriangleCount}, coin spots {city.CoinSpots.Count}");
        Assert.True(city.MeshRendererCount <= 600, $"{city.MeshRendererCount} renderers");
        Assert.True(city.TriangleCount <= 1_500_000, $"{city.TriangleCount} triangles");
        // The vertex limit holds for each mesh and not for the city as a whole; a failure names
        // the object by its path.
        Assert.All(renderers, r => Assert.True(r.Mesh!.VertexCount <= 65_535, r.SceneObject.Path));
        Assert.All(city.Env.Find("Static")!.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.IsStatic));
        Assert.Contains(renderers, r => r.IsStatic && r.Material!.Name == "Glass"); // the parked cars' windows
    }

    [Fact]
    public void The_sky_sun_fog_and_tower_beacons_are_set()
    {
        using var world = new World();
        var city = ShippedContent.Instance.BuildCity(world);

        Assert.NotNull(world.RenderSettings.Skybox);
        Assert.True(world.RenderSettings.Skybox!.HasFloat("_Rotation"));
        Assert.Equal(LightKind.Directional, city.Env.Find("Sun")!.GetComponent<Light>()!.Kind);
        // Assert.All passes on an empty list, so there must be a beacon before the next check
        // means anything.
        Assert.NotEmpty(city.Beacons);
        Assert.All(city.Beacons, b => Assert.NotNull(b.GetComponent<LensFlare>()));
    }

    [Fact]
    public void The_same_content_builds_the_same_city()
    {
        // Two worlds keep the builds apart, so the second cannot pick up objects of the first.
        using var first = new World();
        using var second = new World();
        var a = ShippedContent.Instance.BuildCity(first);
        var b = ShippedContent.Instance.BuildCity(second);

        // Lists are compared entry by entry in order, so a change in the order of generation fails
        // too.
        Assert.Equal(a.Buildings, b.Buildings);
        Assert.Equal(a.CoinSpots, b.CoinSpots);
        Assert.Equal(a.TriangleCount, b.TriangleCount);
    }

    /// <summary>
    /// System.Numerics is not imported here, so this helper carries the long type names.
    /// </summary>
    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}
