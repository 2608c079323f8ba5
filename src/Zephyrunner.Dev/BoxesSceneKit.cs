using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.gameplay.world;

namespace Zephyrunner.Dev;

/// <summary>
/// Pieces the renderer's developer scenes share: a cloudy sky that turns slowly, a late-afternoon sun, a
/// textured ground, an orbiting camera and a mirrored reflection probe for water.
/// </summary>
internal static class BoxesSceneKit
{
    private static readonly Color FogColor = new(0.76f, 0.84f, 0.93f);

    public static Material Sky(float cloudCover = 0.55f)
    {
        var sky = new Material("sky")
        {
            Color = new Color(0.2f, 0.42f, 0.82f),
            Texture = ProceduralTextures.Clouds(cloudCover),
            Unlit = true,
        };
        // The haze at the horizon is the fog's colour, so the fogged far ground melts into the sky.
        sky.SetColor("_HorizonColor", FogColor);
        sky.SetColor("_GroundColor", FogColor);
        sky.SetFloat("_CloudLayer", 1f);
        sky.SetFloat("_CloudCover", 0.9f);
        sky.SetFloat("_Rotation", 0f);
        return sky;
    }

    /// <summary>Sky, ambient light, fog and a sun low enough to model the boxes' sides.</summary>
    public static void Environment(World world, float fogEnd = 900f)
    {
        world.RenderSettings.Skybox = Sky();
        world.RenderSettings.AmbientLight = new Color(0.38f, 0.42f, 0.5f);
        world.RenderSettings.FogColor = FogColor;
        world.RenderSettings.FogStart = 120f;
        world.RenderSettings.FogEnd = fogEnd;
        world.RenderSettings.FogEnabled = true;
        world.CreateObject("SkyTurner").AddComponent<SkyTurner>();

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-38f, -35f, 0f));
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Color(1f, 0.93f, 0.8f);
        light.Intensity = 0.95f;
    }

    public static MeshRenderer Static(World world, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var obj = world.CreateObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
        return r;
    }

    public static void Ground(World world, float size)
    {
        var grass = new Material("grass") { Texture = StreetTextures.Grass(), TextureScale = new Vector2(size / 16f, size / 16f) };
        Static(world, "Ground", MeshBuilder.Plane(size, size), grass, Vector3.Zero);
    }

    public static Camera OrbitCamera(World world, Vector3 center, float radius, float height, float degreesPerSecond)
    {
        var cam = world.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 1400f;
        var orbit = cam.AddComponent<OrbitAround>();
        orbit.Center = center;
        orbit.Radius = radius;
        orbit.Height = height;
        orbit.DegreesPerSecond = degreesPerSecond;
        orbit.Place(0f);
        return camera;
    }

    /// <summary>A water surface at <paramref name="height"/> that mirrors the scene.</summary>
    public static void Pond(World world, Vector3 center, float width, float depth)
    {
        var probeObj = world.CreateObject("Reflection Probe");
        var probe = probeObj.AddComponent<ReflectionProbe>();
        probeObj.AddComponent<RealtimeReflection>().height = center.Y;
        var water = new Material("water")
        {
            Texture = StreetTextures.Water(),
            TextureScale = new Vector2(width / 20f, depth / 20f),
            ReflectionTexture = probe.Texture,
            Reflectivity = 0.75f,
        };
        world.CreateObject("Water Ripples").AddComponent<ScrollTexture>().Target = water;
        Static(world, "Pond", MeshBuilder.Plane(width, depth), water, center);
    }
}

/// <summary>Turns the sky about the vertical axis, as the game scene does.</summary>
internal sealed class SkyTurner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 1.5f;

    protected override void OnUpdate()
    {
        World.RenderSettings.Skybox?.SetFloat("_Rotation", Time.Time * DegreesPerSecond);
    }
}

/// <summary>Circles a point at a fixed height, looking at it.</summary>
internal sealed class OrbitAround : Behaviour
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 100f;

    public float Height { get; set; } = 40f;

    public float DegreesPerSecond { get; set; } = 4f;

    public void Place(float time)
    {
        var a = time * DegreesPerSecond * MathUtil.Deg2Rad;
        Transform.Position = Center + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(Center + new Vector3(0f, Height * 0.2f, 0f));
    }

    protected override void OnLateUpdate() => Place(Time.Time);
}
