/*
 * Checks the meshes that ShapeKit and CarGeometry build by reading back their positions, indices,
 * normals, UVs and colours, without drawing them. The winding of a triangle decides which way it
 * faces, so the shape tests take the cross product of the edges b - a and c - a and compare it
 * with the direction wanted. Boxes and beams go through FacesOutward, which names the axis of each
 * quad; the disc and wheel tests walk their triangles themselves. The rest covers how a kit
 * becomes a child renderer and how Placement affects a quad.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.scenes.cars;
using Zephyrunner.Game.scenes.geometry;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.Tests.scenes;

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
        // Same, not Equal: the renderer returned must be the very one on the child, and it must
        // hold the kit's own mesh and material.
        Assert.Same(renderer, parent.Find("Paint")?.GetComponent<MeshRenderer>());
        Assert.Same(kit.Mesh, renderer!.Mesh);
        Assert.Same(material, renderer.Material);
        Assert.Equal(isStatic, renderer.IsStatic);
        Assert.True(kit.Mesh.Version > 0); // applied, so the renderer uploads what was appended
    }

    /// <summary>
    /// A kit with nothing appended gives null, which callers must allow for, and leaves no empty
    /// child on the parent.
    /// </summary>
    [Fact]
    public void An_empty_kit_adds_no_renderer()
    {
        var parent = new World().CreateObject("Car");

        Assert.Null(new ShapeKit(new Mesh("nozzles")).AddRenderer(parent, "Nozzles", new Material("metal")));
        Assert.Equal(0, parent.ChildCount);
    }

    /// <summary>
    /// UVs come from the size before Placement: 8 × 0.25 = 2 and 4 × 0.25 = 1, where the size
    /// doubled by the placement would give (4, 2). The quad's winding faces +Z, and a quarter turn
    /// about Y takes that to +X. The distance check also needs normals of length 1, so the scale
    /// must not stretch them.
    /// </summary>
    [Fact]
    public void A_placed_facade_keeps_its_texture_size_and_turns_its_normals()
    {
        var kit = new ShapeKit(new Mesh("wall"))
        {
            UvScale = 0.25f,
            Placement = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2f),
        };
        kit.Quad(Vector3.Zero, new Vector3(8f, 0f, 0f), new Vector3(8f, 4f, 0f), new Vector3(0f, 4f, 0f), Color.White);

        Assert.Equal(new Vector2(2f, 1f), kit.Mesh.Uvs[1]);
        Assert.All(kit.Mesh.Normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitX) < 1e-5f));
    }

    /// <summary>
    /// The names are compared in order, so the cases also fix the order in which faces are
    /// appended, with the unwanted ones skipped.
    /// </summary>
    [Theory]
    [InlineData(BoxFaces.All, new[] { "-Y", "+Y", "-Z", "+Z", "-X", "+X" })]
    [InlineData(BoxFaces.NoBottom, new[] { "+Y", "-Z", "+Z", "-X", "+X" })]
    [InlineData(BoxFaces.Top | BoxFaces.Left | BoxFaces.Right, new[] { "+Y", "-X", "+X" })]
    [InlineData(BoxFaces.Front | BoxFaces.Back, new[] { "-Z", "+Z" })]
    public void A_box_draws_the_faces_asked_for_each_facing_out(BoxFaces faces, string[] facing)
    {
        var kit = new ShapeKit(new Mesh("box"));
        // The box stands away from the origin, so facing out has to be judged from its own centre:
        // its -X face lies at a positive x and would seem to turn inward if measured from the
        // origin.
        kit.Box(new Vector3(5f, 1f, -3f), new Vector3(2f, 2f, 2f), Color.White, faces);

        Assert.Equal(facing, FacesOutward(kit.Mesh, new Vector3(5f, 1f, -3f)));
    }

    /// <summary>
    /// The names are sorted on both sides, so unlike the box test this one leaves the order of the
    /// faces open. The point given to FacesOutward is the beam's middle, halfway from 0 to 1.8
    /// along X.
    /// </summary>
    [Fact]
    public void An_open_ended_beam_leaves_out_only_its_end_caps()
    {
        var kit = new ShapeKit(new Mesh("arm"));
        kit.Beam(new Vector3(0f, 7f, 0f), new Vector3(1.8f, 7f, 0f), 0.1f, Color.White, openEnds: true);

        // Along +X: the caps would face -X and +X; the four long faces remain, each facing out.
        Assert.Equal(new[] { "-Y", "+Y", "-Z", "+Z" }.Order(StringComparer.Ordinal), FacesOutward(kit.Mesh, new Vector3(0.9f, 7f, 0f)).Order(StringComparer.Ordinal));
        // Four faces of two triangles each make 8.
        Assert.Equal(8, kit.Mesh.Indices.Count / 3);
    }

    [Fact]
    public void A_disc_faces_its_normal_with_its_rim_on_the_circle()
    {
        var kit = new ShapeKit(new Mesh("disc"));
        var centre = new Vector3(1f, 2f, 3f);
        var normal = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        kit.Disc(centre, normal, 0.5f, 8, Color.White);

        Assert.Equal(8, kit.Mesh.Indices.Count / 3);
        for (var t = 0; t < kit.Mesh.Indices.Count; t += 3)
        {
            var a = kit.Mesh.Positions[kit.Mesh.Indices[t]];
            var b = kit.Mesh.Positions[kit.Mesh.Indices[t + 1]];
            var c = kit.Mesh.Positions[kit.Mesh.Indices[t + 2]];
            // Only the sign counts, so the cross product needs no normalizing.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), normal) > 0f, "a triangle of the disc faces away from its normal");
            Assert.Equal(0.5f, Vector3.Distance(b, centre), 3);
        }
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void A_plain_wheel_faces_out_all_round_and_shows_its_rim_on_the_outer_side(float outward)
    {
        var kit = new ShapeKit(new Mesh("wheel"));
        var layout = new WheelLayout(0.34f, 0.24f, 1.3f, -1.3f, 1.6f);
        CarGeometry.AppendPlainWheel(kit, layout, outward, Color.White);

        var sides = new HashSet<int>();
        for (var t = 0; t < kit.Mesh.Indices.Count; t += 3)
        {
            var a = kit.Mesh.Positions[kit.Mesh.Indices[t]];
            var b = kit.Mesh.Positions[kit.Mesh.Indices[t + 1]];
            var c = kit.Mesh.Positions[kit.Mesh.Indices[t + 2]];
            // A triangle without area would give NaN here. Comparisons with NaN are false, so it
            // would end in the tread branch and fail there.
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var middle = (a + b + c) / 3f;
            // The axle runs along X, so a normal almost parallel to X belongs to a side and any
            // other to the tread. Both are judged from the origin, around which the wheel is
            // built.
            if (MathF.Abs(n.X) > 0.99f)
            {
                // A side: it faces the way it lies from the wheel's middle.
                Assert.True(n.X * middle.X > 0f, $"a side at x = {middle.X} faces inward");
                sides.Add(MathF.Sign(middle.X));
            }
            else
            {
                // X is left out so that the vector points straight from the axle to the triangle's
                // middle.
                Assert.True(Vector3.Dot(n, new Vector3(0f, middle.Y, middle.Z)) > 0f, $"the tread at {middle} faces the axle");
            }
        }

        Assert.Equal([-1, 1], sides.Order());
        var rimColour = new HashSet<Color>();
        for (var v = 0; v < kit.Mesh.Positions.Count; v++)
        {
            // Multiplying by outward mirrors x, so one test serves both wheels: with outward at
            // -1, a vertex at x = -0.2 counts as 0.2. The strict comparison leaves out whatever
            // lies exactly at half the width and keeps the parts raised beyond it.
            if (kit.Mesh.Positions[v].X * outward > layout.Width / 2f)
            {
                rimColour.Add(kit.Mesh.Colors[v]);
            }
        }

        Assert.True(rimColour.Count >= 3, "the outer side shows no rim, spokes and hub over the tyre");
    }

    /// <summary>The axis each quad faces, checked to point away from <paramref name="centre"/>.</summary>
    private static string[] FacesOutward(Mesh mesh, Vector3 centre)
    {
        var names = new List<string>();
        // Six indices make one quad of two triangles, so the mesh must hold nothing but quads.
        // Only the first triangle is measured, as standing for the whole face.
        for (var t = 0; t < mesh.Indices.Count; t += 6)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // One corner is enough: moving within the face adds nothing along its normal, so every
            // point of it gives the same sign.
            Assert.True(Vector3.Dot(n, a - centre) > 0f, $"a face at {a} turns inward");
            names.Add(MathF.Abs(n.X) > 0.99f ? (n.X > 0 ? "+X" : "-X") : MathF.Abs(n.Y) > 0.99f ? (n.Y > 0 ? "+Y" : "-Y") : n.Z > 0 ? "+Z" : "-Z");
        }

        return [.. names];
    }
}
