using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.scenes.cars;
using Zephyrunner.Game.scenes.geometry;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.scenes.showroom;

/// <summary>
/// What <see cref="GarageShowroom.Build"/> made: the room's root, the spinning turntable, the slot the
/// displayed car sits in (the point the showroom camera orbits), the camera anchor with its camera, and one
/// display model per car, indexed like the cars of the content file (model 0 shown, the others hidden).
/// </summary>
public sealed record GarageShowroomLayout(
    SceneObject Root,
    SceneObject Turntable,
    SceneObject CarSlot,
    SceneObject CameraAnchor,
    Camera Camera,
    IReadOnlyList<CarDisplayModel> Cars);

/// <summary>Turns its object slowly about the vertical axis: the showroom's turntable.</summary>
public sealed class TurntableSpin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 9f;

    protected override void OnUpdate() => Transform.RotateLocal(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime);
}

/// <summary>
/// The garage interior: a dark glossy floor, a turntable ringed with light, spotlights, light strips along
/// the walls and ceiling, and the game's name in neon on the back wall. The displayed car sits on the
/// turntable; the camera anchor faces it from the front three-quarter view. The room is closed on every
/// side, so it can sit anywhere (by default well below the city, out of its way).
/// </summary>
public static class GarageShowroom
{
    /// <summary>Below the city's ground and river bed, where nothing else is.</summary>
    public static readonly Vector3 DefaultOrigin = new(0f, -500f, 0f);

    private const float RoomWidth = 26f;
    private const float RoomDepth = 20f;
    private const float RoomHeight = 8f;

    public static GarageShowroomLayout Build(World world, ContentData content, Vector3? origin = null)
    {
        var s = content.Showroom;
        var materials = ContentMaterials.Create();
        var root = world.CreateObject("Showroom");
        root.Transform.Position = origin ?? DefaultOrigin;
        var accentGlow = new Material("ShowroomAccent") { Color = s.Accent, Emission = s.Accent };

        BuildRoom(root, s, materials, accentGlow);

        var turntable = root.CreateChild("Turntable");
        var tk = new ShapeKit(new Mesh("turntable"));
        tk.Cylinder(new Vector3(0f, 0.1f, 0f), Vector3.UnitY, s.TurntableRadius, 0.2f, 48, Color.Lerp(s.Floor, Color.White, 0.25f));
        tk.Cylinder(new Vector3(0f, 0.205f, 0f), Vector3.UnitY, s.TurntableRadius * 0.92f, 0.01f, 48, Color.Lerp(s.Floor, Color.White, 0.12f));
        tk.AddRenderer(turntable, "Platform", materials.VertexColour, isStatic: true);
        var ring = new ShapeKit(new Mesh("turntable-ring"));
        ring.Frustum(new Vector3(0f, 0.06f, 0f), Vector3.UnitY, s.TurntableRadius + 0.08f, s.TurntableRadius + 0.02f, 0.08f, 48, Color.White);
        ring.AddRenderer(turntable, "LightRing", accentGlow, isStatic: true);
        turntable.AddComponent<TurntableSpin>().DegreesPerSecond = s.SpinDegreesPerSecond;

        var slot = turntable.CreateChild("CarSlot");
        slot.Transform.LocalPosition = new Vector3(0f, 0.21f, 0f);
        var models = new List<CarDisplayModel>(content.Cars.Count);
        for (var i = 0; i < content.Cars.Count; i++)
        {
            var model = CarModels.BuildDisplayModel(world, content.Cars[i], materials);
            model.CarModel.Transform.SetParent(slot.Transform, keepWorldPosition: false);
            model.CarModel.SetActive(i == 0);
            models.Add(model);
        }

        var anchor = root.CreateChild("ShowroomCamera");
        var angle = 35f * MathUtil.Deg2Rad;
        anchor.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * s.CameraDistance, s.CameraHeight, MathF.Cos(angle) * s.CameraDistance);
        anchor.Transform.LookAt(slot.Transform.Position + new Vector3(0f, 0.7f, 0f));
        var camera = anchor.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.1f;
        camera.FarClip = 100f;
        camera.ClearColor = s.Walls;

        // The car is shown nose towards the camera, three-quarters on.
        slot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 180f * MathUtil.Deg2Rad);
        return new GarageShowroomLayout(root, turntable, slot, anchor, camera, models);
    }

    private static void BuildRoom(SceneObject root, ShowroomContent s, ContentMaterials materials, Material accentGlow)
    {
        var k = new ShapeKit(new Mesh("showroom-room"));
        const float hw = RoomWidth / 2f;
        const float hd = RoomDepth / 2f;
        var wall = s.Walls;
        var trim = Color.Lerp(s.Walls, Color.Black, 0.35f);

        // Floor: dark, with a lighter sheen round the turntable where the spotlights fall, and floor tiles.
        k.Box(new Vector3(0f, -0.1f, 0f), new Vector3(RoomWidth, 0.2f, RoomDepth), s.Floor, BoxFaces.Top);
        for (var x = -hw + 2f; x < hw; x += 2f)
        {
            k.Box(new Vector3(x, 0.002f, 0f), new Vector3(0.03f, 0.004f, RoomDepth), Color.Lerp(s.Floor, Color.Black, 0.3f), BoxFaces.Top);
        }

        k.Cylinder(new Vector3(0f, 0.003f, 0f), Vector3.UnitY, s.TurntableRadius + 2.5f, 0.006f, 48, Color.Lerp(s.Floor, Color.White, 0.1f));

        // Walls and ceiling face inwards: each is a thin box of which only the inner face is drawn.
        Inward(k, new Vector3(0f, RoomHeight / 2f, -hd), new Vector3(RoomWidth, RoomHeight, 0.2f), wall, BoxFaces.Sides);
        Inward(k, new Vector3(0f, RoomHeight / 2f, hd), new Vector3(RoomWidth, RoomHeight, 0.2f), wall, BoxFaces.Sides);
        Inward(k, new Vector3(-hw, RoomHeight / 2f, 0f), new Vector3(0.2f, RoomHeight, RoomDepth), wall, BoxFaces.Sides);
        Inward(k, new Vector3(hw, RoomHeight / 2f, 0f), new Vector3(0.2f, RoomHeight, RoomDepth), wall, BoxFaces.Sides);
        Inward(k, new Vector3(0f, RoomHeight, 0f), new Vector3(RoomWidth, 0.2f, RoomDepth), Color.Lerp(wall, Color.Black, 0.4f), BoxFaces.Bottom);

        // Wall panels and a skirting line.
        for (var x = -hw + 3f; x < hw - 1f; x += 4f)
        {
            k.Box(new Vector3(x, RoomHeight / 2f, -hd + 0.15f), new Vector3(0.15f, RoomHeight, 0.1f), trim);
        }

        k.Box(new Vector3(0f, 0.15f, -hd + 0.12f), new Vector3(RoomWidth, 0.3f, 0.06f), trim);

        // Tyre stacks and a tool cabinet make it a garage rather than a gallery.
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        foreach (var x in (ReadOnlySpan<float>)[-hw + 1.6f, -hw + 3.2f])
        {
            for (var n = 0; n < 4; n++)
            {
                k.Cylinder(new Vector3(x, 0.16f + (n * 0.3f), -hd + 1.5f), Vector3.UnitY, 0.6f, 0.28f, 16, tyre);
            }
        }

        var red = new Color(0.75f, 0.12f, 0.12f);
        k.Box(new Vector3(hw - 2f, 0.55f, -hd + 0.7f), new Vector3(2.4f, 1.1f, 0.8f), red);
        for (var d = 0; d < 4; d++)
        {
            k.Box(new Vector3(hw - 2f, 0.2f + (d * 0.25f), -hd + 1.11f), new Vector3(2.2f, 0.02f, 0.02f), new Color(0.8f, 0.8f, 0.82f));
        }

        // The title panel on the back wall.
        var title = s.Title;
        const float block = 0.26f;
        var panelWidth = (BlockFont.WidthInBlocks(title) * block) + 1.6f;
        k.Box(new Vector3(0f, 5f, -hd + 0.2f), new Vector3(panelWidth, 3f, 0.1f), new Color(0.06f, 0.06f, 0.08f));
        k.AddRenderer(root, "Room", materials.VertexColour, isStatic: true);

        var neon = new ShapeKit(new Mesh("showroom-neon"));
        BlockFont.Append(neon, title, new Vector3(0f, 5f, -hd + 0.3f), block, Color.White);
        // Light strips: along the ceiling edges, down the wall panels and round the title panel.
        neon.Box(new Vector3(0f, RoomHeight - 0.25f, -hd + 0.2f), new Vector3(RoomWidth - 1f, 0.06f, 0.06f), Color.White);
        neon.Box(new Vector3(-hw + 0.2f, RoomHeight - 0.25f, 0f), new Vector3(0.06f, 0.06f, RoomDepth - 1f), Color.White);
        neon.Box(new Vector3(hw - 0.2f, RoomHeight - 0.25f, 0f), new Vector3(0.06f, 0.06f, RoomDepth - 1f), Color.White);
        neon.Box(new Vector3(0f, 3.45f, -hd + 0.27f), new Vector3(panelWidth, 0.05f, 0.05f), Color.White);
        neon.Box(new Vector3(0f, 6.55f, -hd + 0.27f), new Vector3(panelWidth, 0.05f, 0.05f), Color.White);
        neon.AddRenderer(root, "NeonSign", accentGlow, isStatic: true);

        var strips = new ShapeKit(new Mesh("showroom-ceiling-lights"));
        for (var z = -hd + 3f; z < hd - 1f; z += 4f)
        {
            strips.Box(new Vector3(0f, RoomHeight - 0.05f, z), new Vector3(RoomWidth * 0.6f, 0.05f, 0.3f), Color.White);
        }

        strips.AddRenderer(root, "CeilingLights", materials.HeadLight, isStatic: true);

        // Spotlights over the turntable: a fixture on the ceiling and a light each.
        var fixtures = new ShapeKit(new Mesh("showroom-spots"));
        var lamps = new ShapeKit(new Mesh("showroom-spot-lamps"));
        var spots = root.CreateChild("Spotlights");
        for (var n = 0; n < 4; n++)
        {
            var a = (MathF.Tau * n / 4f) + (MathF.PI / 4f);
            var p = new Vector3(MathF.Cos(a) * 4.5f, RoomHeight - 0.6f, MathF.Sin(a) * 4.5f);
            fixtures.Frustum(p, Vector3.UnitY, 0.35f, 0.18f, 0.5f, 12, new Color(0.15f, 0.15f, 0.17f));
            fixtures.Box(p + new Vector3(0f, 0.4f, 0f), new Vector3(0.05f, 0.4f, 0.05f), new Color(0.15f, 0.15f, 0.17f));
            lamps.Cylinder(p - new Vector3(0f, 0.26f, 0f), Vector3.UnitY, 0.3f, 0.02f, 12, Color.White);
            var spot = spots.CreateChild($"Spot{n}");
            spot.Transform.LocalPosition = p - new Vector3(0f, 0.4f, 0f);
            var light = spot.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Color = new Color(1f, 0.96f, 0.9f);
            light.Intensity = 1.6f;
            light.Range = 12f;
        }

        fixtures.AddRenderer(root, "SpotFixtures", materials.VertexColour, isStatic: true);
        lamps.AddRenderer(root, "SpotLamps", materials.HeadLight, isStatic: true);

        var key = root.CreateChild("KeyLight");
        key.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f)), Vector3.UnitY);
        var keyLight = key.AddComponent<Light>();
        keyLight.Kind = LightKind.Directional;
        keyLight.Intensity = 0.6f;
    }

    /// <summary>A slab whose faces turn inwards (towards the room's centre) by building it inside out.</summary>
    private static void Inward(ShapeKit k, Vector3 center, Vector3 size, Color color, BoxFaces faces)
    {
        // Mirroring the placement through the slab's centre flips every face's winding.
        var saved = k.Placement;
        k.Placement = Matrix4x4.CreateTranslation(-center) * Matrix4x4.CreateScale(-1f, -1f, -1f) * Matrix4x4.CreateTranslation(center) * saved;
        k.Box(center, size, color, faces);
        k.Placement = saved;
    }
}
