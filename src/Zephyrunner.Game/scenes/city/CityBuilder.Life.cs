using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.scenes.cars;
using Zephyrunner.Game.scenes.geometry;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.scenes.city;

public sealed partial class CityBuilder
{
    /// <summary>Name of the spawn point object the game manager spawns the car at.</summary>
    public const string SpawnPositionName = "SpawnPosition";

    /// <summary>Names of the police car's light-bar lamps, for the siren's light animation.</summary>
    public const string SirenRedName = "SirenRed";
    public const string SirenBlueName = "SirenBlue";

    /// <summary>Distance of the traffic lane's centre from the road's centre line (the inner lane of each side).</summary>
    private float TrafficLaneOffset => _city.RoadWidth / 8f;

    /// <summary>On the central east-west boulevard, eastbound in the kerb lane, halfway along a block.</summary>
    private Vector3 SpawnPoint()
    {
        var line = _blocks / 2;
        var x = (RoadCentre(line - 1) + RoadCentre(line)) / 2f;
        return new Vector3(x, 0.3f, RoadCentre(line) + (_city.RoadWidth / 2f) - 2.5f);
    }

    private SceneObject BuildSpawn()
    {
        var spawn = _env.CreateChild(SpawnPositionName);
        spawn.Transform.LocalPosition = SpawnPoint();
        spawn.Transform.LocalRotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        return spawn;
    }

    private void BuildSurroundings()
    {
        // A ring of hills past the world's edge gives the fogged horizon a skyline of its own.
        var k = _batch.For(-1, _materials.VertexColour);
        const int hills = 28;
        for (var n = 0; n < hills; n++)
        {
            var a = (MathF.Tau * n / hills) + Next(-0.05f, 0.05f);
            var r = _groundHalf + Next(120f, 320f);
            var h = Next(60f, 180f);
            var w = Next(260f, 420f);
            var colour = Color.Lerp(new Color(0.36f, 0.45f, 0.38f), new Color(0.45f, 0.52f, 0.58f), (float)_rng.NextDouble());
            k.Frustum(new Vector3(MathF.Cos(a) * r, (h / 2f) - 8f, MathF.Sin(a) * r), Vector3.UnitY, w / 2f, w / 7f, h, 9, colour);
        }

        var fields = new Color(0.5f, 0.58f, 0.42f);
        var far = _groundHalf + 700f;
        FlatQuad(k, new GroundRect(-far, -far, far, -_groundHalf), -0.05f, fields);
        FlatQuad(k, new GroundRect(-far, _groundHalf, far, far), -0.05f, fields);
        FlatQuad(k, new GroundRect(-far, -_groundHalf, -_groundHalf, _groundHalf), -0.05f, fields);
        FlatQuad(k, new GroundRect(_groundHalf, -_groundHalf, far, _groundHalf), -0.05f, fields);
    }

    /// <summary>The moving cars and the police car, paused after each <see cref="TrafficBands"/>th of them.</summary>
    private IEnumerable<CityPiece> BuildTraffic()
    {
        var traffic = _env.CreateChild("Traffic");
        var cars = _content.Cars;
        var loops = new List<(int I, int J)>();
        for (var j = 0; j < _blocks; j++)
        {
            for (var i = 0; i < _blocks; i++)
            {
                if (!IsRiverRow(j))
                {
                    loops.Add((i, j));
                }
            }
        }

        // Shuffle deterministically. The police car has a loop of its own; every other loop gets two cars
        // half a lap apart at one shared speed, so cars on a loop never catch each other up.
        for (var n = loops.Count - 1; n > 0; n--)
        {
            var m = _rng.Next(n + 1);
            (loops[n], loops[m]) = (loops[m], loops[n]);
        }

        var meshCache = new Dictionary<(int Car, Color Paint), CarKits>();
        var wanted = _city.Traffic.MovingCount;
        TrafficPath? path = null;
        var loopSpeed = 0f;
        var band = 1;
        for (var n = 0; n < wanted; n++)
        {
            if (band < TrafficBands && n == band * wanted / TrafficBands)
            {
                band++;
                yield return CityPiece.Traffic;
            }

            var firstOnLoop = n == 0 || n % 2 == 1;
            if (firstOnLoop)
            {
                var (i, j) = loops[((n + 1) / 2) % loops.Count];
                path = LaneLoop(i, j);
                _lanes.Add(path);
                loopSpeed = n == 0 ? _city.Traffic.PoliceSpeed : _city.Traffic.Speed * Next(0.85f, 1.15f);
            }

            var police = n == 0;
            var carIndex = police ? PoliceCarIndex() : _rng.Next(cars.Count);
            var car = police
                ? cars[carIndex] with { Paint = new Color(0.95f, 0.95f, 0.97f), Accent = new Color(0.08f, 0.1f, 0.2f) }
                : cars[carIndex] with { Paint = TrafficPaint() };
            var obj = traffic.CreateChild(police ? "PoliceCar" : $"TrafficCar{n}");
            AddTrafficBody(obj, carIndex, car, meshCache);
            var body = obj.AddComponent<PhysicsBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Mass = car.Mass;
            var box = obj.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, car.Height / 2f, 0f);
            box.Size = new Vector3(car.Width, car.Height, car.Length);
            var driver = obj.AddComponent<TrafficCar>();
            driver.Path = path;
            driver.Speed = loopSpeed;
            driver.Distance = (firstOnLoop ? 0f : 0.5f) * path!.Length;
            _traffic.Add(driver);
            if (police)
            {
                LightBar(obj, car);
                _police = obj;
            }
        }

        // As many pauses however few cars there are, so the loading bar's pieces stay in step.
        for (; band < TrafficBands; band++)
        {
            yield return CityPiece.Traffic;
        }
    }

    private int PoliceCarIndex()
    {
        var cars = _content.Cars;
        for (var i = 0; i < cars.Count; i++)
        {
            if (cars[i].BodyStyle == BodyStyle.Muscle)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>
    /// The lane loop round block (i, j) with the block on the driver's right: right-hand traffic in the inner
    /// lane, turning right at every junction, so loops round neighbouring blocks never cross.
    /// </summary>
    private TrafficPath LaneLoop(int i, int j)
    {
        var b = BlockRect(i, j);
        var o = (_city.RoadWidth / 2f) - TrafficLaneOffset;
        const float y = 0.02f;
        return new TrafficPath(
            [
                new Vector3(b.MinX - o, y, b.MinZ - o),
                new Vector3(b.MaxX + o, y, b.MinZ - o),
                new Vector3(b.MaxX + o, y, b.MaxZ + o),
                new Vector3(b.MinX - o, y, b.MaxZ + o),
            ],
            cornerRadius: o + 1f);
    }

    private void AddTrafficBody(SceneObject obj, int carIndex, CarDefinition car, Dictionary<(int Car, Color Paint), CarKits> cache)
    {
        if (!cache.TryGetValue((carIndex, car.Paint), out var kits))
        {
            // Windows go in with the paint: a moving car costs three draw calls, not four.
            var body = new ShapeKit(new Mesh($"traffic-{car.Id}-body"));
            kits = new CarKits(
                body,
                body,
                new ShapeKit(new Mesh($"traffic-{car.Id}-head")),
                new ShapeKit(new Mesh($"traffic-{car.Id}-tail")),
                new ShapeKit(new Mesh($"traffic-{car.Id}-glow")));
            CarModels.AppendParkedCar(kits, car, Matrix4x4.Identity);
            cache[(carIndex, car.Paint)] = kits;
        }

        kits.Paint.AddRenderer(obj, "Body", _materials.VertexColour);
        kits.HeadLights.AddRenderer(obj, "HeadLights", _materials.HeadLight);
        kits.TailLights.AddRenderer(obj, "TailLights", _materials.TailLight);
        kits.Glow.AddRenderer(obj, "Glow", _materials.Glow);
    }

    /// <summary>The roof light bar: a dark base with a red lamp on the left and a blue one on the right, each with its light.</summary>
    private void LightBar(SceneObject police, CarDefinition car)
    {
        var bar = police.CreateChild("LightBar");
        bar.Transform.LocalPosition = new Vector3(0f, car.Height + 0.12f, 0.2f);
        var baseKit = new ShapeKit(new Mesh("lightbar"));
        baseKit.Box(Vector3.Zero, new Vector3(car.Width * 0.7f, 0.08f, 0.3f), new Color(0.1f, 0.1f, 0.12f));
        baseKit.AddRenderer(bar, "Base", _materials.VertexColour);
        foreach (var (name, side, material, colour) in (ReadOnlySpan<(string, float, Material, Color)>)
                 [(SirenRedName, -1f, _materials.SirenRed, new Color(1f, 0.1f, 0.1f)), (SirenBlueName, 1f, _materials.SirenBlue, new Color(0.15f, 0.3f, 1f))])
        {
            var lamp = bar.CreateChild(name);
            lamp.Transform.LocalPosition = new Vector3(side * car.Width * 0.18f, 0.1f, 0f);
            var k = new ShapeKit(new Mesh(name));
            k.Box(Vector3.Zero, new Vector3(car.Width * 0.3f, 0.14f, 0.26f), Color.White);
            k.Mesh.Apply();
            var r = lamp.AddComponent<MeshRenderer>();
            r.Mesh = k.Mesh;
            r.Material = material;
            var light = lamp.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Color = colour;
            light.Intensity = 2f;
            light.Range = 12f;
        }
    }

    private void PlaceStreetAndBridgeCoins()
    {
        var spacing = _city.Coins.StreetSpacing;
        var y = _city.Coins.HeightAboveSurface;
        for (var line = 0; line <= _blocks; line++)
        {
            var c = RoadCentre(line);
            // Alternate lines start half a spacing later, so coins do not line up across the grid.
            var start = -_half + (spacing * (line % 2 == 0 ? 0.5f : 1f));
            for (var d = start; d < _half; d += spacing)
            {
                TryStreetCoin(new Vector3(d, y, c));
                TryStreetCoin(new Vector3(c, y, d));
            }
        }

        foreach (var bridge in _bridges)
        {
            foreach (var t in (ReadOnlySpan<float>)[0.3f, 0.5f, 0.7f])
            {
                _coins.Add(new CoinSpot(new Vector3(bridge.Center(0f).X, y, bridge.MinZ + (bridge.Depth * t)), CoinSpotKind.Bridge));
            }
        }
    }

    private void TryStreetCoin(Vector3 p)
    {
        foreach (var road in _roads)
        {
            if (!road.OnBridge && road.Surface.Contains(p.X, p.Z) && Vector3.Distance(p, SpawnPoint()) > 20f)
            {
                _coins.Add(new CoinSpot(p, CoinSpotKind.Street));
                return;
            }
        }
    }

    /// <summary>Coins above the roofs of tall buildings, spread over the city, only reachable by air.</summary>
    private void PlaceRooftopCoins()
    {
        var candidates = new List<BuildingFootprint>();
        foreach (var b in _buildings)
        {
            // Masts stand on the centres of the tallest towers; their roofs are left to the beacons.
            if (b.Height >= _city.Coins.RooftopMinHeight && b.Kind != BuildingKind.Landmark && !(b.Kind == BuildingKind.Tower && b.Height > 100f))
            {
                candidates.Add(b);
            }
        }

        for (var n = candidates.Count - 1; n > 0; n--)
        {
            var m = _rng.Next(n + 1);
            (candidates[n], candidates[m]) = (candidates[m], candidates[n]);
        }

        var placed = new List<Vector3>();
        foreach (var minSpacing in (ReadOnlySpan<float>)[80f, 30f, 0f])
        {
            foreach (var b in candidates)
            {
                if (placed.Count >= _city.Coins.RooftopCount)
                {
                    break;
                }

                var above = b.Kind == BuildingKind.Tower ? 3.6f : 0f; // the tower's crown
                var p = b.Footprint.Center(b.Height + above + _city.Coins.HeightAboveSurface + 0.3f);
                if (FarFromAll(placed, p, minSpacing))
                {
                    placed.Add(p);
                }
            }
        }

        foreach (var p in placed)
        {
            _coins.Add(new CoinSpot(p, CoinSpotKind.Rooftop));
        }
    }

    private static bool FarFromAll(List<Vector3> points, Vector3 p, float distance)
    {
        foreach (var q in points)
        {
            if (Vector3.Distance(p, q) < MathF.Max(distance, 0.5f))
            {
                return false;
            }
        }

        return true;
    }
}
