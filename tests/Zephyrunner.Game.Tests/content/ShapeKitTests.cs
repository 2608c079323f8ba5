/*
 * Checks how ShapeKit collects geometry in a mesh and hands it to a child renderer under a parent
 * object. Shapes are appended first and AddRenderer then applies the mesh, or returns null and
 * adds no child when nothing was appended.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.content.geometry;

namespace Zephyrunner.Game.Tests.content;

public sealed class ShapeKitTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_filled_kit_gets_a_child_renderer_that_draws_it(bool isStatic)
    {
        var parent = new World().CreateObject("Car");
        var kit = new ShapeKit(new Mesh("paint"));
        kit.Box(Vector3.Zero, Vector3.One, Color.White);
        var material = new Material("paint");

        var renderer = kit.AddRenderer(parent, "Paint", material, isStatic);

        Assert.NotNull(renderer);
        Assert.Same(renderer, parent.Find("Paint")?.GetComponent<MeshRenderer>());
        Assert.Same(kit.Mesh, renderer!.Mesh);
        Assert.Same(material, renderer.Material);
        Assert.Equal(isStatic, renderer.IsStatic);
        Assert.True(kit.Mesh.Version > 0); // applied, so the renderer uploads what was appended
    }

    [Fact]
    public void An_empty_kit_adds_no_renderer()
    {
        var parent = new World().CreateObject("Car");

        Assert.Null(new ShapeKit(new Mesh("nozzles")).AddRenderer(parent, "Nozzles", new Material("metal")));
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void A_placed_facade_keeps_its_texture_size_and_turns_its_normals()
    {
        var kit = new ShapeKit(new Mesh("wall"))
        {
            UvScale = 0.25f,
            Placement = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2f),
        };
        kit.Quad(Vector3.Zero, new Vector3(8f, 0f, 0f), new Vector3(8f, 4f, 0f), new Vector3(0f, 4f, 0f), Color.White);

        // Corner 1 is (8, 0, 0) on a wall 4 high, so its coordinates are 8 · 0.25 = 2 and 4 · 0.25
        // = 1, measured before the placement; with the doubled size they would be 4 and 2. The
        // quad faces +Z, which a quarter turn about Y carries to +X.
        Assert.Equal(new Vector2(2f, 1f), kit.Mesh.Uvs[1]);
        Assert.All(kit.Mesh.Normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitX) < 1e-5f));
    }
}
