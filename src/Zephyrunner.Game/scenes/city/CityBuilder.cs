using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.scenes.geometry;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.scenes.city;

/// <summary>
/// The pieces a city is built in, in order: the roads in <see cref="CityBuilder.RoadBands"/> bands, the blocks
/// in <see cref="CityBuilder.BlockPiecesPerRow"/> parts of each row, the parked cars in
/// <see cref="CityBuilder.ParkedBands"/> parts, the moving traffic in <see cref="CityBuilder.TrafficBands"/>.
/// </summary>
public enum CityPiece
{
    Ground,
    Streets,
    River,
    Blocks,
    ParkedCars,
    Surroundings,
    Traffic,
}

/// <summary>
/// Builds the city of the game scene from <see cref="CityContent"/>: a square grid of roads with lane
/// markings and raised pavements, blocks of shops, mid-rise blocks and glass towers around a downtown of
/// landmark skyscrapers, parks, street lights, a river crossed by bridges, parked and moving traffic, the
/// sky, the sun and the fog. Everything static is merged into a few meshes per district and has static
/// colliders; the same content and seed always build the same city. The world axes: north is -Z, east +X,
/// the ground at y = 0 and the city centred on the origin.
/// </summary>
public sealed partial class CityBuilder
{
    /// <summary>Blocks per side of one district: the unit static meshes are merged by.</summary>
    private const int DistrictBlocks = 4;

    private readonly World _world;
    private readonly ContentData _content;
    private readonly CityContent _city;
    private readonly Random _rng;
    private readonly ContentMaterials _materials = ContentMaterials.Create();
    private readonly StaticBatch _batch = new();
    private readonly Material _asphalt;
    private readonly Material _pavement;
    private readonly Material _grass;
    private readonly Material[] _facades;
    private readonly Material _water;
    private readonly int _blocks;
    private readonly float _pitch;
    private readonly float _half;
    private readonly float _groundHalf;
    private readonly GroundRect _channel;
    private readonly List<RoadSegment> _roads = [];
    private readonly List<BuildingFootprint> _buildings = [];
    private readonly List<CoinSpot> _coins = [];
    private readonly List<GroundRect> _bridges = [];
    private readonly List<SceneObject> _beacons = [];
    private readonly List<TrafficPath> _lanes = [];
    private readonly List<TrafficCar> _traffic = [];
    private readonly HashSet<(int, int)> _parks = [];
    private readonly SceneObject _env;
    private readonly SceneObject _colliders;
    private readonly ThinProps _thinProps;
    private Occluder? _occluder;
    private readonly int _districtsPerSide;
    private SceneObject? _police;
    private CityLayout? _layout;

    private CityBuilder(World world, ContentData content)
    {
        _world = world;
        _content = content;
        _city = content.City;
        _rng = new Random(_city.Seed);
        _blocks = _city.BlocksPerSide;
        _pitch = _city.BlockSize + _city.RoadWidth;
        _half = ((_blocks * _pitch) + _city.RoadWidth) / 2f;
        _groundHalf = _half + 450f;
        _districtsPerSide = (_blocks + DistrictBlocks - 1) / DistrictBlocks;
        var riverRow = _city.River.BlockRow;
        var bank = BlockRect(0, riverRow);
        _channel = new GroundRect(-_groundHalf, bank.MinZ + _city.PavementWidth, _groundHalf, bank.MaxZ - _city.PavementWidth);

        _asphalt = new Material("Asphalt") { Texture = ContentTextures.Asphalt(_city.Seed) };
        _pavement = new Material("Pavement") { Texture = ContentTextures.Pavement(_city.Seed + 1) };
        _grass = new Material("Grass") { Texture = ContentTextures.Grass(_city.Seed + 2) };
        _facades =
        [
            new Material("FacadeConcrete") { Texture = ContentTextures.Facade(FacadeStyle.Concrete, _city.Seed + 3) },
            new Material("FacadeBrick") { Texture = ContentTextures.Facade(FacadeStyle.Brick, _city.Seed + 4) },
            new Material("FacadeGlass") { Texture = ContentTextures.Facade(FacadeStyle.Glass, _city.Seed + 5) },
        ];
        _water = new Material("WaterSurface") { Texture = ContentTextures.Water(), Color = new Color(0.75f, 0.9f, 1f, 0.92f) };

        _env = world.CreateObject(RootName);
        _colliders = _env.CreateChild("Colliders");
        _thinProps = _env.AddComponent<ThinProps>();
    }

    // The pieces are cut small so that no frame of the load stalls the window, even on a loaded machine.

    /// <summary>Parts of the parked cars built as one piece each (each car is a few dozen shapes).</summary>
    public const int ParkedBands = 4;

    /// <summary>Bands of grid lines the roads are built in, one piece each (their markings are many small strips).</summary>
    public const int RoadBands = 4;

    /// <summary>Parts of a row of blocks built as one piece each.</summary>
    public const int BlockPiecesPerRow = 2;

    /// <summary>Parts of the moving traffic built as one piece each.</summary>
    public const int TrafficBands = 2;

    /// <summary>The city's root object.</summary>
    public const string RootName = "Env";

    /// <summary>Builds the city under a new root object "Env" and says what it made.</summary>
    public static CityLayout Build(World world, ContentData content)
    {
        var builder = Begin(world, content);
        foreach (var _ in builder.BuildPieces())
        {
        }

        return builder.Layout;
    }

    /// <summary>A builder for a city built piece by piece (<see cref="BuildPieces"/>); it has made only "Env" so far.</summary>
    public static CityBuilder Begin(World world, ContentData content) => new(world, content);

    /// <summary>The city once <see cref="BuildPieces"/> has run to its end.</summary>
    public CityLayout Layout => _layout ?? throw new InvalidOperationException("the city is not built yet");

    /// <summary>
    /// The build, paused after each piece, so that no frame of a load holds a large part of it: the ground,
    /// the roads with their bridges, the river, each half row of blocks, the parked cars, the hills beyond the edge
    /// with the merge of the static meshes, then the traffic with the spawn point and the coin spots. The pieces
    /// run in the same order as an uninterrupted build, so the same seed still makes the same city.
    /// </summary>
    public IEnumerable<CityPiece> BuildPieces()
    {
        ChooseParks();
        BuildSkyAndSun();
        BuildGround();
        yield return CityPiece.Ground;

        for (var band = 0; band < RoadBands; band++)
        {
            BuildRoads(band * (_blocks + 1) / RoadBands, (band + 1) * (_blocks + 1) / RoadBands);
            yield return CityPiece.Streets;
        }

        BuildRiver();
        yield return CityPiece.River;

        var landmarks = ChooseLandmarkBlocks();
        for (var row = 0; row < _blocks; row++)
        {
            for (var part = 0; part < BlockPiecesPerRow; part++)
            {
                BuildBlocks(landmarks, row, part * _blocks / BlockPiecesPerRow, (part + 1) * _blocks / BlockPiecesPerRow);
                yield return CityPiece.Blocks;
            }
        }

        foreach (var piece in ParkedCars())
        {
            yield return piece;
        }

        BuildSurroundings();
        _batch.Emit(_env.CreateChild("Static"), "District");
        yield return CityPiece.Surroundings;

        foreach (var piece in BuildTraffic())
        {
            yield return piece;
        }

        var spawn = BuildSpawn();
        PlaceStreetAndBridgeCoins();
        PlaceRooftopCoins();

        var (renderers, triangles) = CountRendering(_env);
        _layout = new CityLayout(
            _env,
            new GroundRect(-_half, -_half, _half, _half),
            _roads,
            _lanes,
            _buildings,
            _coins,
            [_channel],
            _bridges,
            spawn,
            _env.Find("Water")!,
            _water,
            _env.Find(ReflectionProbeName)!.GetComponent<Camera>()!,
            _police,
            _beacons,
            _traffic,
            BenchRoute(),
            renderers,
            triangles);
        _env.AddComponent(new CityMap { Layout = _layout, BuiltFrom = _content });
        yield return CityPiece.Traffic;
    }

    // ---- grid ----

    /// <summary>Centre line of grid road <paramref name="index"/> (0..blocks), the same along x and z.</summary>
    private float RoadCentre(int index) => -_half + (_city.RoadWidth / 2f) + (index * _pitch);

    /// <summary>Block (i along x, j along z), pavements included.</summary>
    private GroundRect BlockRect(int i, int j)
    {
        var r = _city.RoadWidth / 2f;
        return new GroundRect(RoadCentre(i) + r, RoadCentre(j) + r, RoadCentre(i + 1) - r, RoadCentre(j + 1) - r);
    }

    private bool IsRiverRow(int j) => j == _city.River.BlockRow;

    private bool IsBridgeRoad(int i) => i % _city.River.BridgeEvery == 0;

    private int District(float x, float z)
    {
        var dx = Math.Clamp((int)((x + _half) / (_pitch * DistrictBlocks)), 0, _districtsPerSide - 1);
        var dz = Math.Clamp((int)((z + _half) / (_pitch * DistrictBlocks)), 0, _districtsPerSide - 1);
        return dx + (dz * _districtsPerSide);
    }

    private float Next(float low, float high) => low + ((float)_rng.NextDouble() * (high - low));

    private void ChooseParks()
    {
        var tries = 0;
        while (_parks.Count < _city.ParkCount && tries++ < 1000)
        {
            var i = _rng.Next(_blocks);
            var j = _rng.Next(_blocks);
            var centre = BlockRect(i, j).Center(0f);
            // Parks keep out of downtown, where the towers stand.
            if (!IsRiverRow(j) && new Vector2(centre.X, centre.Z).Length() > _city.Buildings.DowntownRadius * 0.8f)
            {
                _parks.Add((i, j));
            }
        }
    }

    // ---- sky ----

    private void BuildSkyAndSun()
    {
        var sky = _city.Sky;
        var skybox = new Material("Skybox") { Texture = ContentTextures.Sky(_city.Seed), Unlit = true };
        skybox.SetFloat("_Rotation", 0f);
        var settings = _world.RenderSettings;
        settings.Skybox = skybox;
        settings.AmbientLight = sky.Ambient;
        settings.FogColor = sky.FogColor;
        settings.FogStart = sky.FogStart;
        settings.FogEnd = sky.FogEnd;
        settings.FogEnabled = true;

        var sun = _env.CreateChild("Sun");
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = sky.SunColor;
        light.Intensity = sky.SunIntensity;
        var el = sky.SunElevation * MathUtil.Deg2Rad;
        var az = sky.SunAzimuth * MathUtil.Deg2Rad;
        var towardsSun = new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), -MathF.Cos(el) * MathF.Cos(az));
        sun.Transform.Position = towardsSun * 1000f;
        sun.Transform.Rotation = MathUtil.LookRotation(-towardsSun, Vector3.UnitY);
    }

    // ---- ground, roads ----

    private void BuildGround()
    {
        var thickness = -_city.River.WaterLevel + _city.River.Depth + 4f;
        // Two slabs, north and south of the river channel; the channel's walls are their faces.
        AddStaticCollider("GroundNorth", new Vector3(0f, -thickness / 2f, (-_groundHalf + _channel.MinZ) / 2f), new Vector3(_groundHalf * 2f, thickness, _channel.MinZ + _groundHalf));
        AddStaticCollider("GroundSouth", new Vector3(0f, -thickness / 2f, (_channel.MaxZ + _groundHalf) / 2f), new Vector3(_groundHalf * 2f, thickness, _groundHalf - _channel.MaxZ));
        var bed = _city.River.WaterLevel - _city.River.Depth;
        AddStaticCollider("RiverBed", new Vector3(0f, bed - 1f, _channel.Center(0f).Z), new Vector3(_groundHalf * 2f, 2f, _channel.Depth));

        // The world's edge: walls far beyond the city, hidden by the hills and the fog.
        var wallH = 600f;
        AddStaticCollider("EdgeNorth", new Vector3(0f, wallH / 2f, -_groundHalf), new Vector3(_groundHalf * 2f, wallH, 4f));
        AddStaticCollider("EdgeSouth", new Vector3(0f, wallH / 2f, _groundHalf), new Vector3(_groundHalf * 2f, wallH, 4f));
        AddStaticCollider("EdgeWest", new Vector3(-_groundHalf, wallH / 2f, 0f), new Vector3(4f, wallH, _groundHalf * 2f));
        AddStaticCollider("EdgeEast", new Vector3(_groundHalf, wallH / 2f, 0f), new Vector3(4f, wallH, _groundHalf * 2f));

        // Asphalt over the whole grid (blocks stand on it), fields around it, each cut by the channel.
        var fields = new Color(0.55f, 0.62f, 0.45f);
        foreach (var (minZ, maxZ) in (ReadOnlySpan<(float, float)>)[(-_half, _channel.MinZ), (_channel.MaxZ, _half)])
        {
            var k = _batch.For(District(0f, minZ), _asphalt);
            k.UvScale = 1f / 8f;
            FlatQuad(k, new GroundRect(-_half, minZ, _half, maxZ), 0f, Color.White);
            k.UvScale = 0f;
        }

        var outer = _batch.For(-1, _grass);
        outer.UvScale = 1f / 12f;
        FlatQuad(outer, new GroundRect(-_groundHalf, -_groundHalf, _groundHalf, -_half), 0f, fields);
        FlatQuad(outer, new GroundRect(-_groundHalf, _half, _groundHalf, _groundHalf), 0f, fields);
        foreach (var (minZ, maxZ) in (ReadOnlySpan<(float, float)>)[(-_half, _channel.MinZ), (_channel.MaxZ, _half)])
        {
            FlatQuad(outer, new GroundRect(-_groundHalf, minZ, -_half, maxZ), 0f, fields);
            FlatQuad(outer, new GroundRect(_half, minZ, _groundHalf, maxZ), 0f, fields);
        }

        outer.UvScale = 0f;
        PerimeterPavement();
    }

    /// <summary>A pavement round the outside of the edge roads, so the city ends in a kerb rather than at the grass.</summary>
    private void PerimeterPavement()
    {
        var outer = _half + _city.PavementWidth;
        Span<GroundRect> strips =
        [
            new(-outer, -outer, outer, -_half),
            new(-outer, _half, outer, outer),
            new(-outer, -_half, -_half, _channel.MinZ),
            new(-outer, _channel.MaxZ, -_half, _half),
            new(_half, -_half, outer, _channel.MinZ),
            new(_half, _channel.MaxZ, outer, _half),
        ];
        foreach (var r in strips)
        {
            PavementSlab(r, BoxFaces.NoBottom);
        }
    }

    /// <summary>A raised paved slab, kerb high, with its collider; returns the district it went into.</summary>
    private int PavementSlab(GroundRect r, BoxFaces faces)
    {
        var kerb = _city.KerbHeight;
        var district = District(r.Center(0f).X, r.Center(0f).Z);
        var k = _batch.For(district, _pavement);
        k.UvScale = 1f / 8f;
        k.Box(r.Center(kerb / 2f), new Vector3(r.Width, kerb, r.Depth), Color.White, faces);
        k.UvScale = 0f;
        AddDistrictCollider(district, r.Center(kerb / 2f), new Vector3(r.Width, kerb, r.Depth));
        return district;
    }

    /// <summary>The road segments along grid lines <paramref name="fromLine"/> up to, not including, <paramref name="toLine"/>.</summary>
    private void BuildRoads(int fromLine, int toLine)
    {
        var r = _city.RoadWidth / 2f;
        for (var line = fromLine; line < toLine; line++)
        {
            var c = RoadCentre(line);
            for (var seg = 0; seg < _blocks; seg++)
            {
                var a = RoadCentre(seg) + r;
                var b = RoadCentre(seg + 1) - r;

                // East-west: along x at z = c.
                AddRoad(new Vector3(a, 0f, c), new Vector3(b, 0f, c), onBridge: false);

                // North-south: along z at x = c; across the river only where a bridge carries it.
                if (IsRiverRow(seg))
                {
                    if (IsBridgeRoad(line))
                    {
                        AddRoad(new Vector3(c, 0f, a), new Vector3(c, 0f, b), onBridge: true);
                        BuildBridge(c, a, b, line == _blocks / 2 || line == _blocks / 2 + 1 || line == _blocks / 2 - 1);
                    }

                    continue;
                }

                AddRoad(new Vector3(c, 0f, a), new Vector3(c, 0f, b), onBridge: false);
            }
        }
    }

    private void AddRoad(Vector3 from, Vector3 to, bool onBridge)
    {
        var w = _city.RoadWidth;
        var alongX = MathF.Abs(to.X - from.X) > MathF.Abs(to.Z - from.Z);
        var rect = alongX
            ? new GroundRect(MathF.Min(from.X, to.X), from.Z - (w / 2f), MathF.Max(from.X, to.X), from.Z + (w / 2f))
            : new GroundRect(from.X - (w / 2f), MathF.Min(from.Z, to.Z), from.X + (w / 2f), MathF.Max(from.Z, to.Z));
        _roads.Add(new RoadSegment(from, to, w, rect, onBridge));
        var k = _batch.For(District(rect.Center(0f).X, rect.Center(0f).Z), _materials.VertexColour);
        LaneMarkings(k, from, to, alongX);
    }

    /// <summary>A double yellow centre line, dashed white lane lines, and zebra crossings at both ends.</summary>
    private void LaneMarkings(ShapeKit k, Vector3 from, Vector3 to, bool alongX)
    {
        const float y = 0.025f;
        var yellow = new Color(0.95f, 0.78f, 0.2f);
        var white = new Color(0.92f, 0.92f, 0.9f);
        var length = Vector3.Distance(from, to);
        var dir = Vector3.Normalize(to - from);
        var side = alongX ? Vector3.UnitZ : Vector3.UnitX;
        var lane = _city.RoadWidth / 4f;
        foreach (var off in (ReadOnlySpan<float>)[-0.12f, 0.12f])
        {
            Strip(k, from + (side * off), to + (side * off), 0.12f, y, yellow);
        }

        const float crossing = 4f;
        const float dash = 3f;
        const float gap = 6f;
        for (var d = crossing + 1f; d + dash < length - crossing - 1f; d += dash + gap)
        {
            foreach (var off in (ReadOnlySpan<float>)[-lane, lane])
            {
                Strip(k, from + (dir * d) + (side * off), from + (dir * (d + dash)) + (side * off), 0.14f, y, white);
            }
        }

        // Zebra stripes run along the road, side by side across it.
        for (var s = -_city.RoadWidth / 2f + 1f; s < (_city.RoadWidth / 2f) - 0.5f; s += 1.2f)
        {
            foreach (var end in (ReadOnlySpan<float>)[0.4f, length - crossing + 0.4f])
            {
                Strip(k, from + (dir * end) + (side * s), from + (dir * (end + crossing - 0.8f)) + (side * s), 0.55f, y, white);
            }
        }
    }

    /// <summary>A flat marking strip of the given width along a line on the ground.</summary>
    private static void Strip(ShapeKit k, Vector3 a, Vector3 b, float width, float y, Color colour)
    {
        var dir = Vector3.Normalize(b - a);
        var n = Vector3.Cross(Vector3.UnitY, dir) * (width / 2f);
        var up = new Vector3(0f, y, 0f);
        // Counter-clockwise seen from above.
        var p0 = a + n + up;
        var p1 = a - n + up;
        var p2 = b - n + up;
        var p3 = b + n + up;
        if (Vector3.Cross(p1 - p0, p3 - p0).Y < 0f)
        {
            k.Quad(p1, p0, p3, p2, colour);
        }
        else
        {
            k.Quad(p0, p1, p2, p3, colour);
        }
    }

    /// <summary>An upward-facing rectangle at height <paramref name="y"/>.</summary>
    private static void FlatQuad(ShapeKit k, GroundRect r, float y, Color colour) =>
        k.Quad(new Vector3(r.MinX, y, r.MaxZ), new Vector3(r.MaxX, y, r.MaxZ), new Vector3(r.MaxX, y, r.MinZ), new Vector3(r.MinX, y, r.MinZ), colour);

    private void AddStaticCollider(string name, Vector3 centre, Vector3 size)
    {
        var obj = _colliders.CreateChild(name);
        obj.Transform.LocalPosition = centre;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A static box collider for scenery; grouped per district so the tree stays shallow.</summary>
    private void AddDistrictCollider(int district, Vector3 centre, Vector3 size)
    {
        var name = $"District{district}";
        var holder = _colliders.Find(name) ?? _colliders.CreateChild(name);
        var box = holder.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }

    /// <summary>
    /// A building tier as a box that hides what stands behind it, drawn a little inside its walls so that
    /// nothing on their face (windows, signs) is hidden by the building it is on. A tier standing on the
    /// street reaches down into the ground: what lies behind the part below the kerb is under the ground
    /// the eye already looks at, and the box's lower edge then covers the feet of what is behind it.
    /// </summary>
    private void AddOccluder(GroundRect foot, float y, float height)
    {
        const float inset = 0.4f;
        if (foot.Width <= 4f * inset || foot.Depth <= 4f * inset || height <= 4f * inset)
        {
            return;
        }

        var bottom = y <= _city.KerbHeight + 0.01f ? -2f : y + inset;
        _occluder ??= _env.AddComponent<Occluder>();
        _occluder.Boxes.Add((new Vector3(foot.MinX + inset, bottom, foot.MinZ + inset), new Vector3(foot.MaxX - inset, y + height - inset, foot.MaxZ - inset)));
    }

    private static (int Renderers, int Triangles) CountRendering(SceneObject root)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var triangles = 0;
        foreach (var r in renderers)
        {
            triangles += (r.Mesh?.Indices.Count ?? 0) / 3;
        }

        return (renderers.Count, triangles);
    }

    /// <summary>
    /// The benchmark's drive: first along the spawn street to the next bridge road ahead, then a loop over
    /// two bridges, so the car never heads across a block towards a corner it cannot reach.
    /// </summary>
    private List<Vector3> BenchRoute()
    {
        var bridgeRoads = new List<int>();
        for (var i = 0; i <= _blocks; i++)
        {
            if (IsBridgeRoad(i))
            {
                bridgeRoads.Add(i);
            }
        }

        var west = RoadCentre(bridgeRoads[0]);
        var east = RoadCentre(bridgeRoads[^1]);
        var north = RoadCentre(Math.Max(0, _city.River.BlockRow - 3));
        var south = RoadCentre(Math.Min(_blocks, _city.River.BlockRow + 3));
        // The car starts facing +x: it joins the east road unless that lies behind it.
        var spawn = SpawnPoint();
        var joinEast = east > spawn.X + 20f;
        var entry = new Vector3(joinEast ? east : west, 0f, spawn.Z);
        List<Vector3> loop = joinEast
            ? [new(east, 0f, north), new(west, 0f, north), new(west, 0f, south), new(east, 0f, south)]
            : [new(west, 0f, north), new(east, 0f, north), new(east, 0f, south), new(west, 0f, south)];
        return [entry, .. loop];
    }
}
