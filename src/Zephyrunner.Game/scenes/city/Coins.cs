using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.progress;
using Zephyrunner.Game.scenes.geometry;

namespace Zephyrunner.Game.scenes.city;

/// <summary>
/// The coins of game play: one on every coin spot the city offers (streets, bridges, and rooftops only a
/// flying car reaches), plus a short row straight ahead of the spawn point, so the first seconds of a drive
/// already pay. Each coin is "Coins/Coin{n}", a root of the scene of its own (the city may go on into the next scene,
/// the coins never do): a trigger sphere with <see cref="PickUpCoin"/> (paying the
/// content's coin value, back after its respawn time) and a spinning gold disc with a star raised on each face and a darker rim that glows
/// faintly, so it reads from a distance and in shade. Rooftop coins are larger, to be seen from the air.
/// </summary>
public static class Coins
{
    public const string RootName = "Coins";

    /// <summary>Distances ahead of the spawn point, along its lane, of the first coins.</summary>
    public static readonly float[] SpawnRowDistances = [14f, 21f, 28f];

    private const float TriggerRadius = 1.4f;
    private const float RooftopScale = 1.7f;

    public static List<PickUpCoin> Place(CityLayout city, EconomyContent economy, float heightAboveSurface)
    {
        var root = city.Env.World.CreateObject(RootName);
        var look = new CoinLook();
        var coins = new List<PickUpCoin>(city.CoinSpots.Count + SpawnRowDistances.Length);
        var spawn = city.SpawnPosition.Transform;
        foreach (var d in SpawnRowDistances)
        {
            var p = spawn.Position + (spawn.Forward * d);
            coins.Add(Coin(root, coins.Count, new Vector3(p.X, heightAboveSurface, p.Z), 1f, look, economy));
        }

        foreach (var spot in city.CoinSpots)
        {
            coins.Add(Coin(root, coins.Count, spot.Position, spot.Kind == CoinSpotKind.Rooftop ? RooftopScale : 1f, look, economy));
        }

        return coins;
    }

    private static PickUpCoin Coin(SceneObject root, int index, Vector3 position, float scale, CoinLook look, EconomyContent economy)
    {
        var coin = root.CreateChild($"Coin{index}");
        coin.Transform.Position = position;
        var trigger = coin.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = TriggerRadius * scale;
        var pickup = coin.AddComponent<PickUpCoin>();
        pickup.GiveCash = economy.CoinValue;
        pickup.EnableAfter = economy.CoinRespawnSeconds;

        // The visible parts are the coin's children: the pickup hides them, which also stops the spin.
        var visual = coin.CreateChild("Visual");
        visual.Transform.LocalScale = new Vector3(scale);
        visual.AddComponent<CoinSpinner>();
        Renderer(visual, "Face", look.Face, look.Gold);
        Renderer(visual, "Rim", look.Rim, look.DarkGold);
        return pickup;
    }

    private static void Renderer(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var r = parent.CreateChild(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
    }

    /// <summary>One set of meshes and materials shared by every coin.</summary>
    private sealed class CoinLook
    {
        public CoinLook()
        {
            var face = new ShapeKit(Face);
            face.Cylinder(Vector3.Zero, Vector3.UnitZ, 0.46f, 0.14f, 28, Color.White);

            // A star pressed into both faces.
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                for (var n = 0; n < 5; n++)
                {
                    var a = (MathF.Tau * n / 5f) + (MathF.PI / 2f);
                    var b = a + (MathF.Tau / 10f);
                    var c = a - (MathF.Tau / 10f);
                    var z = side * 0.072f;
                    var tip = new Vector3(MathF.Cos(a) * 0.3f, MathF.Sin(a) * 0.3f, z);
                    var left = new Vector3(MathF.Cos(b) * 0.12f, MathF.Sin(b) * 0.12f, z);
                    var right = new Vector3(MathF.Cos(c) * 0.12f, MathF.Sin(c) * 0.12f, z);
                    var centre = new Vector3(0f, 0f, z);
                    var shade = new Color(0.85f, 0.7f, 0.25f);
                    if (side > 0f)
                    {
                        face.Triangle(centre, right, tip, shade);
                        face.Triangle(centre, tip, left, shade);
                    }
                    else
                    {
                        face.Triangle(centre, tip, right, shade);
                        face.Triangle(centre, left, tip, shade);
                    }
                }
            }

            Face.Apply();
            var rim = new ShapeKit(Rim);
            rim.Cylinder(Vector3.Zero, Vector3.UnitZ, 0.56f, 0.1f, 28, Color.White);
            Rim.Apply();
        }

        public Mesh Face { get; } = new("coin-face");

        public Mesh Rim { get; } = new("coin-rim");

        public Material Gold { get; } = new("CoinGold") { Color = new Color(1f, 0.82f, 0.22f), Emission = new Color(0.45f, 0.32f, 0.04f) };

        public Material DarkGold { get; } = new("CoinRim") { Color = new Color(0.86f, 0.6f, 0.12f), Emission = new Color(0.3f, 0.18f, 0.02f) };
    }
}
