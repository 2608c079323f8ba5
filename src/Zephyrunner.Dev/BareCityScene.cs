using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.gameplay.world;

namespace Zephyrunner.Dev;

/// <summary>
/// The yardstick the game route is measured against ("--scene bare-city"): what a bare window spends drawing
/// a city of the game's size with nothing of the game around it. 900 lit, vertex-coloured boxes merged into
/// four meshes, a ground slab each side of a river whose water mirrors the scene through the renderer's reflection pass,
/// the game's fog and far clip, and a handful of UI rectangles, seen from a camera flying a loop over the
/// roofs. No sky, no textures, no moving objects, no lights but the sun: every frame is the renderer's own
/// minimum for a scene like the game's.
/// </summary>
public static class BareCityScene
{
    public const string Name = "bare-city";

    /// <summary>Boxes along each side of the grid; one row of the grid is the river instead.</summary>
    public const int GridSide = 30;

    public const int BoxCount = GridSide * GridSide;

    /// <summary>The boxes are merged into this many meshes, one per quarter of the city.</summary>
    public const int BoxMeshes = 4;

    public const int UiRectangles = 6;

    /// <summary>The game city's size, fog and far clip (content.json), so both pictures hold as much.</summary>
    private const float CitySize = 1600f;
    private const float FogStart = 300f;
    private const float FogEnd = 1400f;
    private const float FarClip = FogEnd + 200f;

    private const float RiverWidth = 44f;

    /// <summary>The water lies between embankments, low enough that it never fights the ground for depth.</summary>
    private const float WaterLevel = -1.5f;

    private const float Margin = 200f;

    /// <summary>Spacing of the grid, both ways: the river's row makes one more along z.</summary>
    private const float Pitch = CitySize / (GridSide + 1);

    private static readonly Color Fog = new(0.725f, 0.8f, 0.878f);

    public static void Build(World world)
    {
        var settings = world.RenderSettings;
        settings.Skybox = null;
        settings.AmbientLight = new Color(0.43f, 0.48f, 0.55f);
        settings.FogColor = Fog;
        settings.FogStart = FogStart;
        settings.FogEnd = FogEnd;
        settings.FogEnabled = true;

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-38f, 235f, 0f));
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Color(1f, 0.945f, 0.847f);
        light.Intensity = 1.15f;

        var lit = new Material("bare-city");
        Boxes(world, lit);
        Ground(world, lit);
        River(world);
        Flyer(world);
        Rectangles(world);
    }

    /// <summary>The grid row the river takes, a little off the middle as in the game's city.</summary>
    public static int RiverRow => (GridSide / 2) + 2;

    private static void Boxes(World world, Material material)
    {
        var quarters = new Mesh[BoxMeshes];
        for (var q = 0; q < quarters.Length; q++)
        {
            quarters[q] = new Mesh($"bare-city quarter {q}");
        }

        var random = new Random(900);
        var unit = MeshBuilder.Box(Vector3.One);
        var half = GridSide / 2;
        for (var row = 0; row <= GridSide; row++)
        {
            if (row == RiverRow)
            {
                continue;
            }

            for (var col = 0; col < GridSide; col++)
            {
                var centre = new Vector2(((col + 1f) * Pitch) - (CitySize / 2f), RowCentre(row));
                // Towers downtown, low blocks at the edges, as the game's city.
                var fromMiddle = Math.Clamp(centre.Length() / (CitySize / 2f), 0f, 1f);
                var r = (float)random.NextDouble();
                var height = 6f + (r * r * (130f * (1f - fromMiddle) + 20f));
                var footprint = new Vector2(Pitch * (0.45f + ((float)random.NextDouble() * 0.3f)), Pitch * (0.45f + ((float)random.NextDouble() * 0.3f)));
                var transform = Matrix4x4.CreateScale(footprint.X, height, footprint.Y) *
                    Matrix4x4.CreateTranslation(centre.X, height / 2f, centre.Y);
                var quarter = (col < half ? 0 : 1) + (row < half ? 0 : 2);
                MeshBuilder.Append(quarters[quarter], unit, transform, Tint(random));
            }
        }

        for (var q = 0; q < quarters.Length; q++)
        {
            BoxesSceneKit.Static(world, $"Boxes {q}", quarters[q], material, Vector3.Zero);
        }
    }

    private static Color Tint(Random random)
    {
        var v = 0.62f + ((float)random.NextDouble() * 0.33f);
        return random.Next(4) switch
        {
            0 => new Color(v, v * 0.93f, v * 0.84f),
            1 => new Color(v * 0.86f, v * 0.92f, v),
            _ => new Color(v, v, v * 0.97f),
        };
    }

    private static float RowCentre(int row) => ((row + 0.5f) * Pitch) - (CitySize / 2f);

    /// <summary>Two slabs of ground, one each side of the river, in the boxes' material.</summary>
    private static void Ground(World world, Material material)
    {
        const float depth = 4f;
        var riverNorth = RowCentre(RiverRow) - (RiverWidth / 2f);
        var riverSouth = RowCentre(RiverRow) + (RiverWidth / 2f);
        var edge = (CitySize / 2f) + Margin;
        var mesh = new Mesh("bare-city ground");
        var colour = new Color(0.5f, 0.51f, 0.49f);
        foreach (var (from, to) in (ReadOnlySpan<(float, float)>)[(-edge, riverNorth), (riverSouth, edge)])
        {
            var transform = Matrix4x4.CreateScale(2f * edge, depth, to - from) * Matrix4x4.CreateTranslation(0f, -depth / 2f, (from + to) / 2f);
            MeshBuilder.Append(mesh, MeshBuilder.Box(Vector3.One), transform, colour);
        }

        BoxesSceneKit.Static(world, "Ground", mesh, material, Vector3.Zero);
    }

    private static void River(World world)
    {
        var z = RowCentre(RiverRow);
        var probeObj = world.CreateObject("Reflection Probe");
        // The yardstick's mirror is the plain one: drawn whenever its river shows, at any distance, of the whole
        // city at the usual offscreen detail, and no nearer water or shore asked for first.
        var probe = probeObj.AddComponent<ReflectionProbe>();
        probe.ViewShare = 0.5f;
        probe.DetailScale = 1f;
        probe.Reach = FarClip;
        probe.NearWater = FarClip;
        probe.Shore = CitySize;
        probeObj.AddComponent<RealtimeReflection>().height = WaterLevel;
        var water = new Material("bare-water")
        {
            Color = new Color(0.3f, 0.42f, 0.5f),
            ReflectionTexture = probe.Texture,
            Reflectivity = 0.7f,
        };
        BoxesSceneKit.Static(world, "River", MeshBuilder.Plane(2f * ((CitySize / 2f) + Margin), RiverWidth), water, new Vector3(0f, WaterLevel, z));
    }

    private static void Flyer(World world)
    {
        var obj = world.CreateObject("Main Camera");
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = FarClip;
        camera.ClearColor = Fog;
        obj.AddComponent<FlyOverRoofs>();
    }

    /// <summary>A few flat panels where the game has its HUD: counters, two buttons, a pedal pair and a banner.</summary>
    private static void Rectangles(World world)
    {
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<RectTransform>().Stretch();
        canvasObj.AddComponent<Canvas>();
        var panel = new Color(0.08f, 0.1f, 0.14f, 0.72f);
        var accent = new Color(0.95f, 0.6f, 0.15f, 0.9f);
        Rectangle(canvasObj, "Cash", new Vector2(0f, 0f), new Vector2(16f, 16f), new Vector2(220f, 48f), Vector2.Zero, panel);
        Rectangle(canvasObj, "Fuel", new Vector2(0f, 0f), new Vector2(16f, 72f), new Vector2(220f, 18f), Vector2.Zero, accent);
        Rectangle(canvasObj, "Pause", new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(56f, 56f), new Vector2(1f, 0f), panel);
        Rectangle(canvasObj, "Brake", new Vector2(0f, 1f), new Vector2(24f, -80f), new Vector2(110f, 110f), new Vector2(0f, 1f), panel);
        Rectangle(canvasObj, "Throttle", new Vector2(1f, 1f), new Vector2(-24f, -80f), new Vector2(110f, 110f), new Vector2(1f, 1f), accent);
        Rectangle(canvasObj, "Banner", new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(320f, 50f), new Vector2(0.5f, 1f), new Color(0.96f, 0.96f, 0.94f, 0.95f));
    }

    private static void Rectangle(SceneObject canvas, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot, Color color)
    {
        var obj = canvas.CreateChild(name);
        obj.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 6f;
    }

    /// <summary>
    /// Flies an uneven loop over the roofs, rising and sinking above the tallest towers on its way, looking ahead and down across the city, so no
    /// two frames see quite the same boxes and the river comes in and out of view.
    /// </summary>
    internal sealed class FlyOverRoofs : Behaviour
    {
        public float DegreesPerSecond { get; set; } = 9f;

        protected override void OnStart() => Place();

        protected override void OnLateUpdate() => Place();

        private void Place()
        {
            var t = Time.Time;
            var a = (t * DegreesPerSecond) * MathUtil.Deg2Rad;
            var height = 120f + (MathF.Sin(t * 0.31f) * 30f);
            Transform.Position = new Vector3(MathF.Cos(a) * 520f, height, MathF.Sin(a) * 380f);
            var ahead = a + 0.5f;
            Transform.LookAt(new Vector3(MathF.Cos(ahead) * 300f, 8f, MathF.Sin(ahead) * 220f));
        }
    }
}
