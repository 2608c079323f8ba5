using System.Numerics;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.scenes.geometry;

namespace Zephyrunner.Game.scenes.city;

public sealed partial class CityBuilder
{
    private static readonly Color Concrete = new(0.7f, 0.69f, 0.66f);
    private static readonly Color Stone = new(0.55f, 0.53f, 0.5f);
    private static readonly Color Steel = new(0.32f, 0.35f, 0.4f);

    /// <summary>Name of the camera that renders the water's reflection into a texture.</summary>
    public const string ReflectionProbeName = "ReflectionProbe";

    private void BuildRiver()
    {
        var river = _city.River;
        var bed = river.WaterLevel - river.Depth;

        // The trigger reaches half a metre above the surface so a car is caught as it touches the water.
        var top = river.WaterLevel + 0.5f;
        var water = _env.CreateChild("Water");
        water.Transform.LocalPosition = new Vector3(0f, (bed + top) / 2f, _channel.Center(0f).Z);
        var trigger = water.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(_channel.Width, top - bed, _channel.Depth);

        var surface = _env.CreateChild("WaterSurface");
        var kit = new ShapeKit(new Mesh("water")) { UvScale = 1f / 10f };
        // In lengths, so the renderer can cull the surface piece by piece: the reflection is drawn only for the
        // part of the river a frame shows, and not at all while buildings hide it. Each length is a draw call.
        const float length = 80f;
        for (var x = _channel.MinX; x < _channel.MaxX; x += length)
        {
            FlatQuad(kit, new GroundRect(x, _channel.MinZ, MathF.Min(x + length, _channel.MaxX), _channel.MaxZ), river.WaterLevel, Color.White);
        }

        kit.Mesh.Apply();
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = kit.Mesh;
        renderer.Material = _water;
        renderer.IsStatic = true;
        renderer.CastShadows = false;

        // The probe draws into a texture of its own, never to the window; the reflection behaviour moves it.
        var probe = _env.CreateChild(ReflectionProbeName).AddComponent<ReflectionProbe>();
        probe.PlaneHeight = river.WaterLevel;
        _water.ReflectionTexture = probe.Texture;

        // Stone embankment walls, seen from the water.
        var walls = _batch.For(-1, _materials.VertexColour);
        var wallDepth = -bed;
        walls.Box(new Vector3(0f, bed / 2f, _channel.MinZ - 0.25f), new Vector3(_channel.Width, wallDepth, 0.5f), Stone, BoxFaces.Sides);
        walls.Box(new Vector3(0f, bed / 2f, _channel.MaxZ + 0.25f), new Vector3(_channel.Width, wallDepth, 0.5f), Stone, BoxFaces.Sides);

        // Promenades along both banks, broken where bridges meet the bank roads; railings on the water side.
        foreach (var north in (ReadOnlySpan<bool>)[true, false])
        {
            var minZ = north ? _channel.MinZ - _city.PavementWidth : _channel.MaxZ;
            var maxZ = north ? _channel.MinZ : _channel.MaxZ + _city.PavementWidth;
            var railZ = north ? _channel.MinZ - 0.2f : _channel.MaxZ + 0.2f;
            var start = -_half;
            for (var line = 0; line <= _blocks; line++)
            {
                if (IsBridgeRoad(line))
                {
                    PromenadeIfLong(new GroundRect(start, minZ, RoadCentre(line) - (_city.RoadWidth / 2f), maxZ), railZ);
                    start = RoadCentre(line) + (_city.RoadWidth / 2f);
                }
            }

            PromenadeIfLong(new GroundRect(start, minZ, _half, maxZ), railZ);
        }
    }

    private void PromenadeIfLong(GroundRect r, float railZ)
    {
        if (r.Width > 0.5f)
        {
            Promenade(r, railZ);
        }
    }

    private void Promenade(GroundRect r, float railZ)
    {
        var district = PavementSlab(r, BoxFaces.NoBottom);
        Railing(district, new Vector3(r.MinX, _city.KerbHeight, railZ), new Vector3(r.MaxX, _city.KerbHeight, railZ));
    }

    /// <summary>A waist-high railing with posts every two metres, and its collider.</summary>
    private void Railing(int district, Vector3 from, Vector3 to)
    {
        const float height = 1.05f;
        var k = _batch.For(district, _materials.VertexColour);
        var length = Vector3.Distance(from, to);
        var dir = Vector3.Normalize(to - from);
        k.Beam(from + new Vector3(0f, height, 0f), to + new Vector3(0f, height, 0f), 0.08f, Steel);
        k.Beam(from + new Vector3(0f, height * 0.5f, 0f), to + new Vector3(0f, height * 0.5f, 0f), 0.05f, Steel);
        for (var d = 0f; d <= length; d += 2f)
        {
            var p = from + (dir * d);
            k.Box(p + new Vector3(0f, height / 2f, 0f), new Vector3(0.07f, height, 0.07f), Steel, BoxFaces.Sides);
        }

        var centre = ((from + to) / 2f) + new Vector3(0f, height / 2f, 0f);
        var size = MathF.Abs(dir.X) > 0.5f ? new Vector3(length, height, 0.15f) : new Vector3(0.15f, height, length);
        AddDistrictCollider(district, centre, size);
    }

    /// <summary>
    /// A road bridge over the channel along x = <paramref name="x"/>: a deck flush with the roads, raised
    /// walkways and railings, two piers, lamps, and on the grand bridges near the centre, towers and cables.
    /// </summary>
    private void BuildBridge(float x, float fromZ, float toZ, bool grand)
    {
        var river = _city.River;
        var bed = river.WaterLevel - river.Depth;
        var road = _city.RoadWidth;
        var walk = 2f;
        var width = road + (2f * walk);
        var z0 = _channel.MinZ;
        var z1 = _channel.MaxZ;
        var span = z1 - z0;
        var midZ = (z0 + z1) / 2f;
        var district = District(x, midZ);
        _bridges.Add(new GroundRect(x - (width / 2f), fromZ, x + (width / 2f), toZ));

        const float deckThickness = 1.4f;
        var asphalt = _batch.For(district, _asphalt);
        asphalt.UvScale = 1f / 8f;
        FlatQuad(asphalt, new GroundRect(x - (road / 2f), z0, x + (road / 2f), z1), 0f, Color.White);
        asphalt.UvScale = 0f;
        var k = _batch.For(district, _materials.VertexColour);
        k.Box(new Vector3(x, -deckThickness / 2f, midZ), new Vector3(width, deckThickness, span), Concrete, BoxFaces.Sides | BoxFaces.Bottom);
        AddDistrictCollider(district, new Vector3(x, -deckThickness / 2f, midZ), new Vector3(width, deckThickness, span));

        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var wx = x + (side * ((road / 2f) + (walk / 2f)));
            k.Box(new Vector3(wx, 0.1f, midZ), new Vector3(walk, 0.2f, span), Concrete, BoxFaces.NoBottom);
            AddDistrictCollider(district, new Vector3(wx, 0.1f, midZ), new Vector3(walk, 0.2f, span));
            var railX = x + (side * ((width / 2f) - 0.1f));
            Railing(district, new Vector3(railX, 0.2f, z0), new Vector3(railX, 0.2f, z1));
            for (var z = z0 + 8f; z < z1 - 4f; z += 24f)
            {
                StreetLamp(district, new Vector3(railX - (side * 0.3f), 0.2f, z), new Vector3(-side, 0f, 0f));
            }
        }

        // Piers stand in the water at the thirds of the span.
        foreach (var t in (ReadOnlySpan<float>)[1f / 3f, 2f / 3f])
        {
            var pz = z0 + (span * t);
            var h = -deckThickness - bed;
            k.Box(new Vector3(x, bed + (h / 2f), pz), new Vector3(width * 0.8f, h, 3f), Stone, BoxFaces.Sides);
            AddDistrictCollider(district, new Vector3(x, bed + (h / 2f), pz), new Vector3(width * 0.8f, h, 3f));
        }

        if (grand)
        {
            BridgeTowers(district, k, x, width, z0, z1);
        }
    }

    private void BridgeTowers(int district, ShapeKit k, float x, float width, float z0, float z1)
    {
        const float towerHeight = 34f;
        var span = z1 - z0;
        var towerZs = (ReadOnlySpan<float>)[z0 + (span * 0.22f), z1 - (span * 0.22f)];
        var red = new Color(0.72f, 0.2f, 0.16f);
        foreach (var tz in towerZs)
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var tx = x + (side * ((width / 2f) + 0.8f));
                k.Box(new Vector3(tx, towerHeight / 2f, tz), new Vector3(1.4f, towerHeight, 2f), red, BoxFaces.NoBottom);
                AddDistrictCollider(district, new Vector3(tx, towerHeight / 2f, tz), new Vector3(1.4f, towerHeight, 2f));
            }

            k.Box(new Vector3(x, towerHeight - 2f, tz), new Vector3(width + 3f, 1.6f, 1.6f), red);
            k.Box(new Vector3(x, towerHeight * 0.55f, tz), new Vector3(width + 3f, 1.2f, 1.2f), red);
        }

        // Main cables sag between the towers and run down to the banks; hangers drop to the deck.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var cx = x + (side * ((width / 2f) + 0.8f));
            var prev = new Vector3(cx, 1f, z0 - 6f);
            const int steps = 12;
            for (var s = 0; s <= steps; s++)
            {
                var z = towerZs[0] + ((towerZs[1] - towerZs[0]) * s / steps);
                var t = (s / (float)steps * 2f) - 1f;
                var p = new Vector3(cx, towerHeight - 1f - (22f * (1f - (t * t))), z);
                k.Beam(prev, p, 0.35f, Steel);
                if (s > 0 && s < steps)
                {
                    k.Beam(p, new Vector3(cx, 1f, z), 0.1f, Steel);
                }

                prev = p;
            }

            k.Beam(prev, new Vector3(cx, 1f, z1 + 6f), 0.35f, Steel);
        }
    }
}
