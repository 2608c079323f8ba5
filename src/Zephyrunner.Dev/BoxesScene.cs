/*
 * Builds a fixed demo scene for the renderer in one call and leaves the engine to run it. Build
 * fills an empty world through private steps, each adding its own objects, with BoxesSceneKit
 * supplying the sky, sun, fog, ground, pond, camera and still meshes. Layout comes from constants
 * and a seeded random stream, so the same code places the same city each time. After that,
 * movement comes from behaviours reading the clock: Spin on the crates, and the kit's sky, water
 * and camera ones.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Dev;

/// <summary>
/// The renderer's showcase ("--scene boxes"): a small city of a few hundred lit, textured boxes on a lawn
/// with crossing roads, a reflecting pond, spinning crates, two beacon towers with lens flares, a cloudy
/// turning sky and an orbiting camera. Deterministic, so screenshots compare run to run.
/// </summary>
public static class BoxesScene
{
    public const string Name = "boxes";

    private const float RoadWidth = 14f;
    private const float LotSize = 40f;

    public static void Build(World world)
    {
        BoxesSceneKit.Environment(world);
        // The ground reaches 1200 from the centre and the camera circles at 230, so the nearest
        // edge stays at least 970 away, past the 900 where the fog ends.
        BoxesSceneKit.Ground(world, 2400f);
        Roads(world);
        Buildings(world);
        Beacons(world);
        BoxesSceneKit.Pond(world, new Vector3(-30f, 0.05f, 30f), 34f, 30f);
        Crates(world);
        // At height 95 the camera clears the buildings, which top out near 83 with their roofs;
        // the two towers of 110 stand well inside the circle. At 5 degrees a second a lap takes 72
        // seconds.
        BoxesSceneKit.OrbitCamera(world, Vector3.Zero, 230f, 95f, 5f);
    }

    private static void Roads(World world)
    {
        var asphalt = new Material("asphalt") { Texture = StreetTextures.Asphalt(), TextureScale = new Vector2(1f, 700f / 12f) };
        var road = MeshBuilder.Plane(RoadWidth, 700f);
        // Flat surfaces are stacked a hundredth apart so that they don't fight for depth where
        // they overlap: ground 0, this road 0.03, the crossing one 0.02, the plaza 0.04 and the
        // pond 0.05.
        BoxesSceneKit.Static(world, "Road N-S", road, asphalt, new Vector3(0f, 0.03f, 0f));
        BoxesSceneKit.Static(world, "Road E-W", road, asphalt, new Vector3(0f, 0.02f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var paving = new Material("pavement") { Texture = StreetTextures.Pavement(), TextureScale = new Vector2(12f, 12f) };
        BoxesSceneKit.Static(world, "Plaza", MeshBuilder.Plane(48f, 48f), paving, new Vector3(30f, 0.04f, -30f));
    }

    private static void Buildings(World world)
    {
        var facades = new Material[4];
        for (var i = 0; i < facades.Length; i++)
        {
            var style = (FacadeKind)i;
            facades[i] = new Material($"facade-{style}") { Texture = StreetTextures.Facade(style, seed: i + 3) };
        }

        var roof = new Material("roof") { Color = new Color(0.42f, 0.42f, 0.44f) };
        // One stream feeds every building, so adding, removing or reordering a draw changes all
        // that follow it.
        var random = new Random(42);
        var count = 0;
        // Twelve lots a side span -240 to 240. Skipping indices -1 and 0 on both axes clears a
        // cross 80 wide and leaves 100 lots.
        for (var gx = -6; gx <= 5; gx++)
        {
            for (var gz = -6; gz <= 5; gz++)
            {
                // Lots touching the roads or the open middle stay empty.
                if (gx is -1 or 0 || gz is -1 or 0)
                {
                    continue;
                }

                var lotCenter = new Vector3((gx + 0.5f) * LotSize, 0f, (gz + 0.5f) * LotSize);
                // Ring runs from 1.5 beside the open middle to 5.5 at the rim, so the height
                // factor falls from 1.33 to 0.61 and heights stay between about 7 and 82.
                var ring = MathF.Max(MathF.Abs(gx + 0.5f), MathF.Abs(gz + 0.5f));
                var perLot = random.Next(1, 4);
                for (var b = 0; b < perLot; b++)
                {
                    // Taller towards the middle, as a downtown.
                    var height = (12f + ((float)random.NextDouble() * 50f)) * (1.6f - (ring * 0.18f));
                    var w = 10f + ((float)random.NextDouble() * 14f);
                    var d = 10f + ((float)random.NextDouble() * 14f);
                    // The wider the building, the less it may shift, which keeps it on its lot: at
                    // width 10 it moves up to 15, and 15 plus its half width of 5 is the lot's
                    // half of 20.
                    var offset = new Vector3(((float)random.NextDouble() - 0.5f) * (LotSize - w), 0f, ((float)random.NextDouble() - 0.5f) * (LotSize - d));
                    var pos = lotCenter + offset;
                    var style = random.Next(facades.Length);
                    BoxesSceneKit.Static(world, $"Building {count}", MeshBuilder.Box(new Vector3(w, height, d), StreetTextures.FacadeTileMetres), facades[style], pos + new Vector3(0f, height / 2f, 0f));
                    // The slab is 0.8 thick and centred 0.4 above the walls, so its underside
                    // meets their top, with an overhang of 0.3 on each side.
                    BoxesSceneKit.Static(world, $"Roof {count}", MeshBuilder.Box(new Vector3(w + 0.6f, 0.8f, d + 0.6f)), roof, pos + new Vector3(0f, height + 0.4f, 0f));
                    count++;
                }
            }
        }
    }

    private static void Beacons(World world)
    {
        var glass = new Material("tower glass") { Texture = StreetTextures.Facade(FacadeKind.Glass, seed: 99) };
        var lamp = new Material("beacon") { Color = new Color(1f, 0.2f, 0.15f), Emission = new Color(1f, 0.25f, 0.2f), Unlit = true };
        var places = new[] { new Vector3(60f, 0f, 60f), new Vector3(-70f, 0f, -60f) };
        for (var i = 0; i < places.Length; i++)
        {
            const float height = 110f;
            BoxesSceneKit.Static(world, $"Tower {i}", MeshBuilder.Box(new Vector3(16f, height, 16f), StreetTextures.FacadeTileMetres), glass, places[i] + new Vector3(0f, height / 2f, 0f));
            var beacon = world.CreateObject($"Beacon {i}");
            beacon.Transform.LocalPosition = places[i] + new Vector3(0f, height + 2.5f, 0f);
            var r = beacon.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Sphere(1.2f);
            r.Material = lamp;
            var flare = beacon.AddComponent<LensFlare>();
            flare.Color = new Color(1f, 0.45f, 0.35f);
            flare.Size = 3.5f;
            flare.Brightness = 1f;
        }
    }

    private static void Crates(World world)
    {
        var crate = new Material("crate");
        var lampLight = new Color(1f, 0.8f, 0.55f);
        var palette = new[] { new Color(0.95f, 0.35f, 0.2f), new Color(0.2f, 0.6f, 0.95f), new Color(0.98f, 0.8f, 0.2f), new Color(0.35f, 0.85f, 0.45f), new Color(0.85f, 0.4f, 0.9f) };
        for (var i = 0; i < 24; i++)
        {
            var a = i / 24f * MathF.Tau;
            var obj = world.CreateObject($"Crate {i}");
            obj.Transform.LocalPosition = new Vector3(30f + (MathF.Cos(a) * 16f), 2f, -30f + (MathF.Sin(a) * 16f));
            var r = obj.AddComponent<MeshRenderer>();
            // The colour goes into each crate's own mesh, which lets all the crates share one
            // material.
            r.Mesh = MeshBuilder.Tint(MeshBuilder.Box(new Vector3(2.4f, 2.4f, 2.4f)), palette[i % palette.Length]);
            r.Material = crate;
            var spin = obj.AddComponent<Spin>();
            // The angle doubles as a time offset, so neighbours bob and turn out of step.
            spin.Phase = a;
        }

        var wedge = new Material("ramp") { Color = new Color(0.9f, 0.9f, 0.92f) };
        BoxesSceneKit.Static(world, "Ramp", MeshBuilder.Wedge(new Vector3(8f, 3f, 14f)), wedge, new Vector3(30f, 1.5f, -30f));
        var pillar = new Material("pillar") { Color = new Color(0.85f, 0.82f, 0.76f) };
        for (var i = 0; i < 4; i++)
        {
            // The parity of i picks the x side and its half the z side, giving the four corners 22
            // out from the plaza's centre.
            var lampPos = new Vector3(30f + (i % 2 == 0 ? -22f : 22f), 0f, -30f + (i < 2 ? -22f : 22f));
            BoxesSceneKit.Static(world, $"Lamp Post {i}", MeshBuilder.Cylinder(0.25f, 6f, 12), pillar, lampPos + new Vector3(0f, 3f, 0f));
            var light = world.CreateObject($"Lamp {i}");
            light.Transform.LocalPosition = lampPos + new Vector3(0f, 6.3f, 0f);
            var l = light.AddComponent<Light>();
            l.Kind = LightKind.Point;
            l.Color = lampLight;
            l.Intensity = 1.2f;
            l.Range = 18f;
        }
    }
}

/// <summary>Turns and bobs an object: life in a still scene, and a test of the dynamic draw path.</summary>
internal sealed class Spin : Behaviour
{
    public float Phase { get; set; }

    /// <summary>
    /// Resting position, read once at start; the object must be placed before then, and later moves
    /// are overwritten by the next update.
    /// </summary>
    private Vector3 _home;

    protected override void OnStart() => _home = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        // The pose is worked out afresh from the clock and _home, so no error builds up and frame
        // rate doesn't matter. The bob runs from 0 to 1.2 above home.
        var t = Time.Time + Phase;
        Transform.LocalPosition = _home + new Vector3(0f, 0.6f + (MathF.Sin(t * 1.7f) * 0.6f), 0f);
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(t * 0.9f, t * 0.4f, 0f);
    }
}
