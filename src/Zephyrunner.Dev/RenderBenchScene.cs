/*
 * Build sets up the surroundings through BoxesSceneKit, then fills the field with Boxes and the
 * screen with Widgets. The boxes come from a seeded generator, so runs on the same runtime draw
 * the same field and their timings can be compared. Both loops are driven by the public counts,
 * which set the load.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Dev;

/// <summary>
/// The renderer's stress scene ("--scene render-bench"): 2,000 static textured boxes, the sky and a hundred
/// UI widgets (images, texts and buttons under one canvas), seen by a camera circling the field, so the
/// benchmark measures batching, culling and the UI pass together.
/// </summary>
public static class RenderBenchScene
{
    public const string Name = "render-bench";

    /// <summary>
    /// Keep this a multiple of the 50 columns used in Boxes, so that the last row is full and the
    /// field stays centred.
    /// </summary>
    public const int BoxCount = 2000;

    public const int WidgetCount = 100;

    public static void Build(World world)
    {
        BoxesSceneKit.Environment(world, fogEnd: 1100f);
        BoxesSceneKit.Ground(world, 2400f);
        Boxes(world);
        BoxesSceneKit.OrbitCamera(world, Vector3.Zero, 260f, 90f, 6f);
        Widgets(world);
    }

    private static void Boxes(World world)
    {
        var materials = new[]
        {
            new Material("bench-office") { Texture = StreetTextures.Facade(FacadeKind.Office, seed: 5) },
            new Material("bench-glass") { Texture = StreetTextures.Facade(FacadeKind.Glass, seed: 6) },
        };
        // The fixed seed repeats the field. Height, width, depth and three tint values are drawn
        // in that order for each box, so an added or moved draw changes the boxes after it.
        var random = new Random(2000);
        const int columns = 50;
        const float spacing = 14f;
        for (var i = 0; i < BoxCount; i++)
        {
            var gx = i % columns;
            var gz = i / columns;
            var height = 6f + ((float)random.NextDouble() * 30f);
            var size = new Vector3(8f + ((float)random.NextDouble() * 4f), height, 8f + ((float)random.NextDouble() * 4f));
            // Centres the 50×40 grid on the origin and lifts each box by half its height to stand
            // on the ground. Box 0 lies at x = -350, z = -280. Footprints stay below 12 and the
            // spacing is 14, so neighbours never touch.
            var pos = new Vector3((gx - (columns / 2f)) * spacing, height / 2f, (gz - (BoxCount / columns / 2f)) * spacing);
            var mesh = MeshBuilder.Tint(MeshBuilder.Box(size, StreetTextures.FacadeTileMetres), TintFor(random));
            // Because the column count is even, i % 2 equals gx % 2, so the two materials
            // alternate from column to column.
            BoxesSceneKit.Static(world, $"Box {i}", mesh, materials[i % materials.Length], pos);
        }
    }

    private static Color TintFor(Random random)
    {
        // Brightness is 0.8 to 1, and green and blue are cut by up to 6% and 10%, which gives a
        // slightly warm tint.
        var v = 0.8f + ((float)random.NextDouble() * 0.2f);
        return new Color(v, v * (0.94f + ((float)random.NextDouble() * 0.06f)), v * (0.9f + ((float)random.NextDouble() * 0.1f)));
    }

    private static void Widgets(World world)
    {
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<RectTransform>().Stretch();
        canvasObj.AddComponent<Canvas>();
        var made = 0;
        // A strip of 20 labelled tiles along the top and bottom (an image and a text each), then buttons.
        for (var row = 0; row < 2; row++)
        {
            // A tile counts as two widgets, its image and its label, so two full rows make 80 and
            // leave 20 for the buttons.
            for (var col = 0; col < 20 && made < WidgetCount; col++)
            {
                var tile = canvasObj.CreateChild($"Tile {row}-{col}");
                // The lower strip starts at 662 and ends at 712, the same margin of 8 as at the
                // top, on a canvas 720 units high.
                var y = row == 0 ? 8f : 720f - 58f;
                tile.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(8f + (col * 56f), y), new Vector2(50f, 50f), Vector2.Zero);
                var image = tile.AddComponent<Image>();
                image.Color = new Color(0.08f, 0.1f, 0.14f, 0.72f);
                image.CornerRadius = 6f;
                made++;

                var label = tile.CreateChild("Label");
                label.AddComponent<RectTransform>().Stretch();
                var text = label.AddComponent<Text>();
                text.Value = (col + (row * 20)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                text.FontSize = 18f;
                text.Color = Color.White;
                made++;
            }
        }

        // The rest are buttons in a column on the right.
        for (var i = 0; made < WidgetCount; i++)
        {
            var obj = canvasObj.CreateChild($"Button {i}");
            // Anchored to the right edge. The 20 buttons run from 80 to 636, between the two
            // strips of tiles.
            obj.AddComponent<RectTransform>().Place(new Vector2(1f, 0f), new Vector2(-12f, 80f + (i * 28f)), new Vector2(120f, 24f), new Vector2(1f, 0f));
            var image = obj.AddComponent<Image>();
            image.Color = new Color(0.95f, 0.6f, 0.15f, 0.9f);
            image.CornerRadius = 4f;
            obj.AddComponent<Button>();
            made++;
        }
    }
}
