/*
 * Checks which meshes MeshOutline.DrawsFor returns for a camera mask, and the hull mesh that
 * MeshOutline.HullOf derives from a model mesh. Most tests build a two-part rod with Model, add an
 * outline, and then compare the draw list after changing one thing. The list is asked for again
 * after each change, mostly without a step in between, so it has to reflect the current state of
 * outlines, objects and layers.
 */
using System.Numerics;

namespace Marlowick.Engine.Tests;

/// <summary>What the outline pass draws: the hulls of a switched-on outline, for the cameras that see them.</summary>
public sealed class OutlineTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The box sits on the root and the sphere on a child, so a test can tell whether an outline
    /// reaches below its own object. Both get the same layer, since a camera mask is matched
    /// against layers.
    /// </summary>
    private static (GameObject Model, MeshRenderer Body, MeshRenderer Tip) Model(int layer = 0)
    {
        var model = new GameObject("Rod") { layer = layer };
        var body = model.AddComponent<MeshRenderer>();
        body.mesh = MeshFactory.Box(Vector3.One);
        body.sharedMaterial = new Material("Wood") { color = Color.red };
        var tip = new GameObject("Tip") { layer = layer };
        tip.transform.SetParent(model.transform, false);
        tip.AddComponent<MeshRenderer>().mesh = MeshFactory.Sphere(0.2f);
        return (model, body, tip.GetComponent<MeshRenderer>()!);
    }

    [Fact]
    public void Only_a_switched_on_outline_is_drawn_round_every_mesh_of_its_model_and_the_materials_stay()
    {
        var (model, body, tip) = Model();
        var outline = model.AddComponent<MeshOutline>();
        outline.enabled = false;
        _host.Step();
        // ~0 has all 32 bits set, so no layer is filtered out and only the outline's own state
        // decides.
        Assert.Empty(MeshOutline.DrawsFor(~0));

        outline.enabled = true;
        var draws = MeshOutline.DrawsFor(~0);
        // False sorts before true, so the body comes first and the tip second. The test therefore
        // does not depend on the order in which DrawsFor lists them.
        Assert.Equal(new[] { body, tip }, draws.Select(d => d.Renderer).OrderBy(r => r.gameObject.name == "Tip"));
        Assert.All(draws, d => Assert.Equal(outline.color, d.Color));
        // The model keeps its own look: the rim is a separate pass.
        Assert.Equal(Color.red, body.sharedMaterial!.color);
        Assert.Equal(Color.black, body.sharedMaterial.emission);

        // A part switched off, or a model gone, is not outlined.
        tip.gameObject.SetActive(false);
        Assert.Equal(new[] { body }, MeshOutline.DrawsFor(~0).Select(d => d.Renderer));
        outline.enabled = false;
        Assert.Empty(MeshOutline.DrawsFor(~0));
        outline.enabled = true;
        // DestroyImmediate needs no step, so the draw list must be empty on the very next call.
        EngineObject.DestroyImmediate(model);
        Assert.Empty(MeshOutline.DrawsFor(~0));
    }

    [Theory]
    [InlineData(5, 1 << 5, 1)]
    [InlineData(5, ~(1 << 5), 0)]
    [InlineData(0, 1 << 5, 0)]
    public void A_camera_outlines_only_what_its_layers_show(int layer, int mask, int drawn)
    {
        var (model, _, _) = Model(layer);
        model.AddComponent<MeshOutline>().width = 3;
        // With the tip off just one mesh is left, so a visible outline counts 1 rather than 2.
        model.transform.Find("Tip")!.gameObject.SetActive(false);
        Assert.Equal(drawn, MeshOutline.DrawsFor(mask).Count);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a test such as
    /// width &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_rim_of_no_usable_width_draws_nothing(float width)
    {
        var (model, _, _) = Model();
        model.AddComponent<MeshOutline>().width = width;
        Assert.Empty(MeshOutline.DrawsFor(~0));
    }

    [Fact]
    public void The_hull_of_a_hard_edged_box_has_one_normal_per_corner_so_it_stays_closed()
    {
        var box = MeshFactory.Box(new Vector3(2, 2, 2));
        var hull = MeshOutline.HullOf(box);
        // The hull shares the box's vertex and triangle arrays and differs only in its normals.
        // Per-face normals would push the copies of a corner apart and open gaps along the edges.
        Assert.Same(box.vertices, hull.vertices);
        Assert.Same(box.triangles, hull.triangles);
        // The box is centred on the origin, so a corner's direction is its normalised position:
        // (1, 1, 1) gives about 0.577 on each axis.
        for (int i = 0; i < box.vertices.Length; i++)
        {
            // Every copy of a corner points straight out of that corner.
            var expected = Vector3.Normalize(box.vertices[i]);
            Assert.True(Vector3.Distance(expected, hull.normals[i]) < 1e-4f, $"vertex {i}: {hull.normals[i]}");
        }
        // Kept until the mesh changes.
        Assert.Same(hull, MeshOutline.HullOf(box));
        // Assigning a new array is what makes the kept hull out of date, so the next call must
        // build another.
        box.vertices = box.vertices.Select(v => v * 2).ToArray();
        Assert.NotSame(hull, MeshOutline.HullOf(box));
    }
}
