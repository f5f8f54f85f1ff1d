/*
 * Checks the generated art by measuring its geometry: tackle and fish models, plants, whole lake
 * sceneries and the Shapes tools that weld, split, sweep and cull meshes. The constructor starts a
 * fresh engine and registers the game's content, which the lookups in Templates, LakeLook and
 * Resources draw on. Scenery tests then register and load an empty scene before they call
 * LakeScenery.Build. Many checks walk a mesh's triangles three indices at a time; the cross
 * product of two edges gives the way a face points, and a dot product compares it with an expected
 * direction.
 */
using System.Numerics;
using Marlowick.Art;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Level;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Catalogue;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. These need that, since the host, the scene
/// manager and the resources are shared static state.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ModelAndSceneryTests
{
    public ModelAndSceneryTests()
    {
        // The host comes first and the content is registered with it; a test that starts another
        // host has to register again.
        _ = new HeadlessHost();
        GameSetup.RegisterContent(GameTestHost.ContentRoot);
    }

    /// <summary>
    /// Instantiates the template and measures the mesh in its own space, so the object's position,
    /// rotation and scale play no part in the result.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) BoundsOf(string template)
    {
        var go = Templates.Get(template).Instantiate();
        var mesh = go.GetComponent<MeshRenderer>()!.mesh!;
        return mesh.Bounds();
    }

    [Fact]
    public void Every_model_template_builds_a_closed_coloured_mesh()
    {
        foreach (var (name, _) in ArtNames.Models())
        {
            var go = Templates.Get(name).Instantiate();
            var r = go.GetComponent<MeshRenderer>();
            // The model's name is the failure message, since one loop covers all the templates.
            Assert.True(r?.mesh != null, name);
            var mesh = r!.mesh!;
            Assert.True(mesh.vertices.Length > 50, name);
            Assert.Equal(mesh.vertices.Length, mesh.colors.Length);
            Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
            // An index past the last vertex would make the renderer read outside the vertex data.
            Assert.All(mesh.triangles, t => Assert.InRange(t, 0, mesh.vertices.Length - 1));
            Assert.NotNull(r.sharedMaterial);
        }
    }

    // Tackle is a few dozen pixels on the lake and a few hundred in the shop: enough faces for that, no more.
    [Theory]
    [InlineData("Bobber/", 1000)]
    [InlineData("Hook/", 600)]
    [InlineData("Bait/", 2000)]
    public void Tackle_models_keep_to_their_vertex_budget(string kind, int budget)
    {
        var models = ArtNames.Models().Where(m => m.Name.StartsWith(kind, StringComparison.Ordinal)).ToList();
        // Without this, a renamed prefix would leave the list empty and the budget loop would pass
        // without checking anything.
        Assert.NotEmpty(models);
        foreach (var (name, _) in models)
        {
            var mesh = Templates.Get(name).Instantiate().GetComponent<MeshRenderer>()!.mesh!;
            Assert.True(mesh.vertices.Length <= budget, $"{name}: {mesh.vertices.Length} vertices");
        }
    }

    [Theory]
    [InlineData(FishID.Tench)]
    [InlineData(FishID.Carp)]
    [InlineData(FishID.Bream)]
    [InlineData(FishID.Roach)]
    [InlineData(FishID.LeleDumbo)]
    [InlineData(FishID.RedPomfret)]
    public void A_fish_model_is_one_unit_from_tail_to_nose_along_z_and_centred(FishID id)
    {
        var (min, max) = BoundsOf(ArtNames.Fish(id));
        // Length and nose position together fix the tail: with the nose between 0.48 and 0.52 it
        // lies between -0.57 and -0.45 on z.
        Assert.InRange(max.Z - min.Z, 0.97f, 1.05f);
        Assert.InRange(max.Z, 0.48f, 0.52f);
        // Deep-bodied and slim species alike stay inside a unit box, roughly centred on the body.
        Assert.InRange(max.Y - min.Y, 0.1f, 1f);
        Assert.InRange((max.Y + min.Y) / 2, -0.15f, 0.15f);
        // The sideways centre gets a far tighter range than the height above, 0.01 against 0.15,
        // so a model leaning to one side fails.
        Assert.InRange((max.X + min.X) / 2, -0.01f, 0.01f);
    }

    [Fact]
    public void Bobbers_float_with_the_origin_on_the_waterline()
    {
        foreach (var id in Enum.GetValues<BobberID>())
        {
            var (min, max) = BoundsOf(ArtNames.Bobber(id));
            // The plane y = 0 has to cut through the model, with at least 0.05 below it and 0.15
            // above.
            Assert.True(min.Y < -0.05f && max.Y > 0.15f, $"{id}: {min.Y}..{max.Y}");
        }
    }

    [Fact]
    public void Box_pieces_face_outwards_like_the_other_primitives()
    {
        // A box of 1 x 2 x 3 has a volume of 6, which the sum below has to reach.
        var box = Shapes.Box(new Vector3(1, 2, 3));
        float volume = 0;
        // Each triangle forms a tetrahedron with the origin, of signed volume a·(b×c)/6. Over a
        // closed mesh these add up to the enclosed volume, positive when the faces are wound
        // outwards. A box wound inwards would give -6, and a single flipped face would take twice
        // its share off the sum.
        for (int i = 0; i < box.triangles.Length; i += 3)
            volume += Vector3.Dot(box.vertices[box.triangles[i]], Vector3.Cross(box.vertices[box.triangles[i + 1]], box.vertices[box.triangles[i + 2]])) / 6;
        // The last argument is a number of decimal places, not a tolerance.
        Assert.Equal(6f, volume, 3);
    }

    [Theory]
    [InlineData(LevelID.Level_Europe_1)]
    [InlineData(LevelID.Level_Europe_4)]
    [InlineData(LevelID.Level_Europe_5)]
    [InlineData(LevelID.Level_Asia_1)]
    [InlineData(LevelID.Level_Asia_4)]
    [InlineData(LevelID.ChampionShip)]
    public void The_scenery_builder_turns_a_look_into_sky_water_ground_and_plants(LevelID level)
    {
        var look = LakeLook.For(level);
        Assert.NotNull(look);
        // The scene's setup callback does nothing, so whatever hangs under the root below comes
        // from LakeScenery.Build.
        SceneManager.Register("SceneryTest", _ => { });
        SceneManager.LoadScene("SceneryTest");
        var scene = SceneManager.GetActiveScene();
        var layout = new LakeLayout();
        var root = LakeScenery.Build(look!, layout, scene);

        Assert.Equal(look!.skyTop, scene.RenderSettings.skyTopColor);
        Assert.Equal(look.fog.enabled, scene.RenderSettings.fog);
        foreach (var part in new[] { "Sky", "Water", "Ground", "Sun" }) Assert.NotNull(root.transform.Find(part));
        var water = root.transform.Find("Water")!.gameObject;
        // Compared through the layer's name, so the test does not depend on the layer's number.
        Assert.Equal(LayerMask.NameToLayer("Water"), water.layer);
        var waterMaterial = water.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(look.waterDeep, waterMaterial.GetColor("_DeepColor"));
        // The water is painted: deep in the middle of the lake, shallow at the angler's shore, whatever the light.
        Assert.True(waterMaterial.unlit);
        // Its shader is game content, named by resource path, for the renderer to compile.
        Assert.Equal(Codebase.Effects.RippleEffect.ShaderName, waterMaterial.shader);
        Assert.NotNull(Resources.FindFile(waterMaterial.shader, ".frag.glsl"));
        var waterMesh = water.GetComponent<MeshRenderer>()!.mesh!;
        // Takes the colour of the vertex closest to a point, as the grid need not have a vertex
        // exactly there.
        Color ColourNearest(Vector3 p) => waterMesh.colors[Enumerable.Range(0, waterMesh.vertices.Length).MinBy(i => Vector3.DistanceSquared(waterMesh.vertices[i], p))];
        // Sums the differences of red, green and blue and leaves alpha out: (1, 0, 0) against
        // (0.5, 0.5, 0) gives 1.
        static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
        var middle = ColourNearest(layout.Centre);
        // At 97% of the radius towards smaller x the point is still just inside the lake, on the
        // angler's side.
        var shore = ColourNearest(layout.Centre - new Vector3(layout.RadiusX * 0.97f, 0, 0));
        // The test asks which of the two colours is nearer, not for an exact match, because the
        // vertices may hold blends of deep and shallow.
        Assert.True(Distance(middle, look.waterDeep) < Distance(middle, look.waterShallow), $"middle {middle}");
        Assert.True(Distance(shore, look.waterShallow) < Distance(shore, look.waterDeep), $"shore {shore}");

        // The sky surrounds the angler; the water lies flat at level 0 in front of them.
        var sky = root.transform.Find("Sky")!.gameObject.GetComponent<MeshRenderer>()!.mesh!.Bounds();
        Assert.True(sky.Min.X < layout.Angler.X - 100 && sky.Max.Y > 100);
        var waterBounds = water.GetComponent<MeshRenderer>()!.mesh!.Bounds();
        Assert.Equal(0f, waterBounds.Max.Y);
        // The water must reach past the lake's far edge, or a gap would show between it and the
        // bank.
        Assert.True(waterBounds.Max.X > layout.Centre.X + layout.RadiusX);
        // The dome reaches a little below the horizon, no further: the land hides the rest.
        Assert.InRange(sky.Min.Y - layout.Angler.Y, -0.3f * layout.SkyRadius, -0.02f * layout.SkyRadius);
        // The ground keeps its bank down to the waterline but no face wholly under the (opaque) water.
        var ground = MeshesOf(root.transform.Find("Ground")!.gameObject);
        bool bank = false;
        foreach (var m in ground)
        {
            foreach (var t in m.triangles.Chunk(3))
            {
                var ys = t.Select(i => m.vertices[i].Y).ToArray();
                // True when all three corners lie within the water's rectangle seen from above. A
                // face that reaches outside it may dip below the surface, as the water does not
                // cover it fully.
                bool inWater = t.All(i => m.vertices[i].X > waterBounds.Min.X && m.vertices[i].X < waterBounds.Max.X
                    && m.vertices[i].Z > waterBounds.Min.Z && m.vertices[i].Z < waterBounds.Max.Z);
                // The highest corner decides, with 0.05 of leeway: corners at -0.3, -0.2 and -0.1
                // fail, while -0.3, -0.2 and 0.1 pass as part of the bank.
                Assert.False(inWater && ys.Max() < -0.05f, "a face of the lake bed is drawn under the water");
                // A face with corners on both sides of level 0 shows that the ground really
                // crosses the waterline; one such face is enough.
                bank |= ys.Min() < 0 && ys.Max() > 0;
            }
        }
        Assert.True(bank);

        int plantParts = 0;
        // A plant group becomes one child of the root, named Plants_ and more, whose own children
        // carry the meshes. The root also holds other parts, which are skipped here.
        foreach (Transform child in root.transform.Children)
        {
            if (!child.gameObject.name.StartsWith("Plants_", StringComparison.Ordinal)) continue;
            plantParts++;
            var slices = child.Children.Select(c => c.gameObject.GetComponent<MeshRenderer>()!.mesh!).ToList();
            // Besides catching an empty group, this comes before Min, which throws on an empty
            // sequence.
            Assert.NotEmpty(slices);
            // The edge nearest the angler over all slices, not the centre of the group.
            float minX = slices.Min(m => m.Bounds().Min.X);
            // Nothing tall grows in the angler's own foreground.
            if (!child.gameObject.name.Contains("Reeds") && !child.gameObject.name.Contains("Lily") && !child.gameObject.name.Contains("Lotus"))
                Assert.True(minX > layout.Angler.X + 8, $"{child.gameObject.name} reaches x {minX}");
        }
        // Each group of the look must give one part; a group silently left out would pass the loop
        // above.
        Assert.Equal(look.plants.Count, plantParts);
    }

    [Theory]
    [InlineData(PlantKind.Oak)]
    [InlineData(PlantKind.Pine)]
    [InlineData(PlantKind.Willow)]
    [InlineData(PlantKind.Palm)]
    [InlineData(PlantKind.Bush)]
    [InlineData(PlantKind.LilyPads)]
    [InlineData(PlantKind.Lotus)]
    [InlineData(PlantKind.Bamboo)]
    [InlineData(PlantKind.Birch)]
    public void A_plant_across_the_lake_has_fewer_faces_and_the_same_outline(PlantKind kind)
    {
        // Builds the same plant with the same arguments each time, so that a difference between
        // two results can come from the two distance flags alone.
        Mesh Make(bool far, bool distant = false)
        {
            var parts = new ModelParts();
            Plants.Add(parts, kind, Vector3.Zero, 1f, 0.4f, Color.green, Color.white, 7, far, distant);
            return parts.Build("Plant");
        }
        var near = Make(far: false);
        var (nearMin, nearMax) = near.Bounds();
        // The diagonal of the near plant's box, used to scale the tolerance to the plant's size.
        float size = (nearMax - nearMin).Length();
        var coarser = near;
        // Goes from near to distant. coarser holds the mesh of the step before, so the distant
        // plant is compared with the far one as well as with the near one.
        foreach (var (name, mesh) in new[] { ("far", Make(far: true)), ("on the far shore", Make(far: true, distant: true)) })
        {
            // A step may have as many faces as the one before it, but has to have fewer than the
            // near plant.
            Assert.True(mesh.triangles.Length <= coarser.triangles.Length && mesh.triangles.Length < near.triangles.Length,
                $"{kind}: {mesh.triangles.Length / 3} faces {name}, {coarser.triangles.Length / 3} one step nearer");
            var (min, max) = mesh.Bounds();
            // Both corners of the box may move by less than a tenth of the near diagonal: for a
            // diagonal of 5, less than 0.5.
            Assert.True((min - nearMin).Length() < size * 0.1f && (max - nearMax).Length() < size * 0.1f, $"{kind}: {nearMin}..{nearMax} near, {min}..{max} {name}");
            Assert.Equal(mesh.vertices.Length, mesh.colors.Length);
            coarser = mesh;
        }
    }

    // What one plant near the angler may cost, welded as the scenery uploads it (a lake holds dozens).
    [Theory]
    [InlineData(PlantKind.Palm, 300)]
    [InlineData(PlantKind.Bamboo, 420)]
    [InlineData(PlantKind.Oak, 360)]
    [InlineData(PlantKind.Willow, 400)]
    [InlineData(PlantKind.Birch, 330)]
    [InlineData(PlantKind.Pine, 170)]
    [InlineData(PlantKind.Bush, 160)]
    [InlineData(PlantKind.Reeds, 150)]
    [InlineData(PlantKind.LilyPads, 160)]
    [InlineData(PlantKind.Lotus, 240)]
    public void A_near_plant_keeps_to_its_vertex_budget(PlantKind kind, int budget)
    {
        var parts = new ModelParts();
        // Leaves out the two distance flags, which gives the plant as it is built near the angler.
        Plants.Add(parts, kind, Vector3.Zero, 1f, 0.4f, Color.green, Color.white, 7);
        // The budget counts vertices after welding; before it, corners shared by neighbouring
        // faces may be stored several times.
        var mesh = Shapes.Weld(parts.Build("Plant"));
        Assert.True(mesh.vertices.Length <= budget, $"{kind}: {mesh.vertices.Length} vertices");
    }

    /// <summary>
    /// Pairs a label, shown on failure, with a change to one place in a look. The look it is
    /// applied to needs at least one plant group and a fog density other than zero: plants[0] would
    /// throw otherwise, and zero times 1.5 changes nothing.
    /// </summary>
    public static IEnumerable<object[]> LookChanges() => new (string, Action<LakeLook>)[]
    {
        ("a colour channel", l => l.skyTop = new Color(l.skyTop.r + 0.01f, l.skyTop.g, l.skyTop.b)),
        ("a nested value", l => l.fog.density *= 1.5f),
        ("an item of a list", l => l.plants[0].count++),
        ("a list's length", l => l.plants.Add(new PlantGroup())),
        ("an enumeration", l => l.shore.kind = l.shore.kind == ShoreKind.Rock ? ShoreKind.Grass : ShoreKind.Rock),
        ("a flag", l => l.hills.snow = !l.hills.snow),
    }.Select(c => new object[] { c.Item1, c.Item2 });

    [Theory]
    [MemberData(nameof(LookChanges))]
    public void The_key_of_a_look_is_the_same_for_equal_looks_and_changes_with_any_field(string what, Action<LakeLook> change)
    {
        // Two fresh reads of one file (the resources' own copy stays as it is).
        string file = Resources.FindFile(LakeLook.PathFor(LevelID.Level_Asia_2), ".json")!;
        var a = CatalogueJson.Read<LakeLook>(file);
        var b = CatalogueJson.Read<LakeLook>(file);
        // Two separate objects, so the equal keys below come from their values and not from their
        // identity.
        Assert.NotSame(a, b);
        Assert.Equal(ValueKey.Of(a), ValueKey.Of(b));
        change(b);
        Assert.True(ValueKey.Of(a) != ValueKey.Of(b), what);
        // Values behind properties count too (the layout has no public fields).
        Assert.NotEqual(ValueKey.Of(new LakeLayout()), ValueKey.Of(new LakeLayout { RadiusZ = 51f }));
    }

    /// <summary>
    /// Keeps the order in which GetComponentsInChildren finds the renderers; the test of reused
    /// meshes pairs two such lists by position.
    /// </summary>
    private static List<Mesh> MeshesOf(GameObject root) => root.GetComponentsInChildren<MeshRenderer>().Select(r => r.mesh!).ToList();

    [Fact]
    public void A_lake_loaded_again_reuses_its_scenery_meshes_and_another_lake_gets_its_own()
    {
        SceneManager.Register("SceneryTest", _ => { });
        SceneManager.LoadScene("SceneryTest");
        var first = MeshesOf(LakeScenery.Build(LakeLook.For(LevelID.Level_Europe_3)!));
        // Read after the first build, because that build may itself find meshes left by an earlier
        // test. What counts is that the number does not rise afterwards.
        int builds = LakeScenery.MeshBuilds;
        // A fresh load of the look from its file, as the next visit to the lake does.
        _ = new HeadlessHost();
        // The new host needs its content and the scene registered again before a lake can be
        // built.
        GameSetup.RegisterContent(GameTestHost.ContentRoot);
        SceneManager.Register("SceneryTest", _ => { });
        SceneManager.LoadScene("SceneryTest");
        var again = MeshesOf(LakeScenery.Build(LakeLook.For(LevelID.Level_Europe_3)!));
        Assert.Equal(builds, LakeScenery.MeshBuilds);
        Assert.Equal(first.Count, again.Count);
        // Same checks the references: the second visit must get the very mesh objects of the
        // first, in the same order.
        Assert.All(first.Zip(again), pair => Assert.Same(pair.First, pair.Second));

        var other = MeshesOf(LakeScenery.Build(LakeLook.For(LevelID.Level_Asia_2)!));
        // Compares by reference, so two meshes with equal contents would not count as shared.
        Assert.Empty(other.Intersect(first, ReferenceEqualityComparer.Instance));
        // The same look on another layout needs its own meshes, as the lake's shape depends on
        // both.
        var moved = MeshesOf(LakeScenery.Build(LakeLook.For(LevelID.Level_Europe_3)!, new LakeLayout { RadiusX = 40 }));
        Assert.Empty(moved.Intersect(first, ReferenceEqualityComparer.Instance));
    }

    [Fact]
    public void Splitting_a_mesh_by_cells_keeps_every_triangle_as_it_was()
    {
        var sheet = Shapes.Sheet(9, 7, (u, v) => new Vector3(u * 10, MathF.Sin(u * 3) * v, v * 10), (u, v) => new Color(u, v, 0));
        // Numbers the cells as column times 10 plus row: x = 7, z = 5 gives 2 * 10 + 1 = 21. With
        // z up to 10 the row stays at 2 or less, so two cells cannot get the same number.
        var pieces = Shapes.SplitByCell(sheet, p => (int)(p.X / 3) * 10 + (int)(p.Z / 4));
        Assert.True(pieces.Count > 4);
        // Writes a triangle out as text with all its corner data, which makes triangles comparable
        // although their indices change from mesh to mesh.
        static IEnumerable<string> Corners(Mesh m) => m.triangles.Chunk(3).Select(t =>
            string.Join(";", t.Select(i => $"{m.vertices[i]}|{m.normals[i]}|{m.colors[i]}|{m.uv[i]}")));
        // Sorted on both sides, since splitting regroups the triangles. A lost, doubled or altered
        // triangle would make the lists differ.
        Assert.Equal(Corners(sheet).Order(), pieces.SelectMany(p => Corners(p.Mesh)).Order());
        // A piece that simply kept the sheet's whole vertex array would fail here.
        Assert.All(pieces, p => Assert.True(p.Mesh.vertices.Length < sheet.vertices.Length));
    }

    [Theory]
    [InlineData(LevelID.Level_Europe_5)]
    [InlineData(LevelID.Level_Asia_6)]
    public void A_lake_seen_from_the_fishing_camera_keeps_only_the_faces_the_camera_can_see(LevelID level)
    {
        SceneManager.Register("SceneryTest", _ => { });
        SceneManager.LoadScene("SceneryTest");
        // The layout the game's own lake scenes use. It sets the eye and the view limits, which
        // this test needs and which may be null in other layouts.
        var layout = Codebase.Infrastructure.Scenes.LakeScenes.Layout;
        var eye = layout.Eye!.Value;
        var root = LakeScenery.Build(LakeLook.For(level)!, layout, SceneManager.GetActiveScene());
        var water = root.transform.Find("Water")!.gameObject.GetComponent<MeshRenderer>()!.mesh!;
        // One corner level with the eye or ahead of it is enough, so a face may reach back past
        // the camera.
        Assert.All(water.triangles.Chunk(3), t => Assert.True(t.Any(i => water.vertices[i].X >= eye.X), "a face of the water lies behind the camera"));
        Assert.True(water.Bounds().Max.X > layout.Centre.X + layout.RadiusX);
        // Its rows a like height on the screen: far fewer vertices than a grid even on the ground. It starts
        // ahead of the eye, but nearer than the bottom of the view reaches straight ahead.
        Assert.InRange(water.vertices.Length, 500, 1600);
        // Where a ray tilted down by LowestSeen degrees meets the water at height 0: from an eye 5
        // up and an angle of 30, 5 / tan 30 is about 8.7 ahead.
        float nearestSeen = eye.Y / MathF.Tan(layout.LowestSeen!.Value * MathEx.Deg2Rad);
        Assert.InRange(water.Bounds().Min.X - eye.X, 0f, nearestSeen * 0.95f);
        int faces = 0;
        // The plant groups differ from lake to lake, so their names are taken from the built
        // scenery.
        foreach (var part in new[] { "Ground", "Mountains", "Clouds" }.Concat(root.transform.Children.Select(c => c.gameObject.name).Where(n => n.StartsWith("Plants_", StringComparison.Ordinal))))
        {
            var group = root.transform.Find(part);
            // A lake need not have mountains or clouds.
            if (group == null) continue;
            foreach (var m in MeshesOf(group.gameObject))
            foreach (var t in m.triangles.Chunk(3))
            {
                Vector3 a = m.vertices[t[0]], b = m.vertices[t[1]], c = m.vertices[t[2]];
                var normal = Vector3.Cross(b - a, c - a);
                var toEye = eye - (a + b + c) / 3;
                // Divided by both lengths this is a cosine of at least -0.03, so a face may turn
                // up to about 1.7 degrees past edge-on before it counts as turned away.
                Assert.True(Vector3.Dot(normal, toEye) >= -0.03f * normal.Length() * toEye.Length(), $"{part}: a face turned away from the camera");
                faces++;
            }
        }
        // Keeps the loop from passing because too much was culled or no part was found.
        Assert.True(faces > 1000);
        // Nothing wholly above the top of the view is kept, sky included; the sky still reaches past it.
        float Elevation(Vector3 p) => MathF.Atan2(p.Y - eye.Y, MathF.Sqrt((p.X - eye.X) * (p.X - eye.X) + (p.Z - eye.Z) * (p.Z - eye.Z))) * MathEx.Rad2Deg;
        // In degrees above the horizontal, like Elevation: a point 10 above the eye and 100 away
        // stands at about 5.7.
        float top = layout.HighestSeen!.Value;
        Assert.InRange(top, 5f, 15f);
        // The lowest corner decides, with 3 degrees of leeway, so a tall face that begins within
        // the view may rise out of it.
        foreach (var m in MeshesOf(root))
            Assert.All(m.triangles.Chunk(3), t => Assert.True(t.Min(i => Elevation(m.vertices[i])) < top + 3f, $"{m.name}: a face above the view"));
        var sky = root.transform.Find("Sky")!.gameObject.GetComponent<MeshRenderer>()!.mesh!;
        // The sky must end above the top of the view, or a bare strip would show there.
        Assert.True(sky.vertices.Max(Elevation) > top + 2f);
    }

    [Fact]
    public void Welding_a_model_keeps_every_corner_and_drops_the_repeated_vertices()
    {
        // Two spheres in one place, coloured apart, and a cylinder: only corners equal in every respect merge.
        var parts = new ModelParts()
            .Add(MeshFactory.Sphere(1f, 8, 5), Color.red, Vector3.Zero)
            .Add(MeshFactory.Sphere(1f, 8, 5), Color.blue, Vector3.Zero)
            .Add(MeshFactory.Cylinder(0.5f, 0.2f, 2f, 6), Color.green, new Vector3(3, 0, 0));
        var model = parts.Build("Model");
        var welded = Shapes.Weld(model);
        // (Corners merged at a seam differ in the last bits of their floats.)
        static float R(float x) => MathF.Round(x, 3) + 0f;
        // The zero added in R turns a rounded -0 into 0; the two are equal as numbers but print
        // differently.
        static string Near(Vector3 v) => $"{R(v.X)},{R(v.Y)},{R(v.Z)}";
        static IEnumerable<string> Corners(Mesh m) => m.triangles.Chunk(3).Select(t =>
            string.Join(";", t.Select(i => $"{Near(m.vertices[i])}|{Near(m.normals[i])}|{m.colors[i]}")));
        // Not sorted: welding has to keep the order of the triangles and of the corners within
        // them.
        Assert.Equal(Corners(model), Corners(welded));
        // A sphere of 8 by 5 has 8 x 4 + 2 distinct corners; the cylinder loses its two seam repeats.
        int cylinder = MeshFactory.Cylinder(0.5f, 0.2f, 2f, 6).vertices.Length - 2 - 2;
        // The spheres count 34 vertices each, 68 together. Were colour ignored, they would merge
        // into one set of 34.
        Assert.Equal(2 * (8 * 4 + 2) + cylinder, welded.vertices.Length);
        Assert.Equal(welded.vertices.Length, welded.colors.Length);
        Assert.Equal(welded.vertices.Length, welded.normals.Length);
    }

    [Theory]
    [InlineData(6, 0.3f, 0.3f)] // a round trunk
    [InlineData(4, 0.7f, 0.09f)] // a flat frond
    [InlineData(3, 0.05f, 0.05f)] // a thin stem
    public void A_swept_tube_faces_outwards_all_along_its_bend(int sides, float width, float height)
    {
        // x grows with the square of i (0, 0.2, 0.8, 1.8, 3.2, 5) while y rises evenly, so the
        // path bends more and more; the sine adds a sideways sway.
        var path = Enumerable.Range(0, 6).Select(i => new Vector3(i * i * 0.2f, i * 1.5f, MathF.Sin(i) * 0.5f)).ToList();
        var sections = path.Select(p => new Shapes.Section(p, Vector3.UnitZ, width, height, Color.green)).ToList();
        var tube = Shapes.Sweep(sections, sides);
        // One ring of vertices per section and nothing for end caps: 6 sections of 6 sides give
        // 36.
        Assert.Equal(path.Count * sides, tube.vertices.Length);
        // Two triangles per side between neighbouring rings: 5 * 6 * 2 = 60 triangles, or 180
        // indices, for 6 sides.
        Assert.Equal((path.Count - 1) * sides * 2 * 3, tube.triangles.Length);
        foreach (var t in tube.triangles.Chunk(3))
        {
            Vector3 a = tube.vertices[t[0]], b = tube.vertices[t[1]], c = tube.vertices[t[2]];
            var centre = (a + b + c) / 3;
            // The face's normal points away from the nearest point of the path, each corner's from its section's centre.
            var axis = path.MinBy(p => Vector3.DistanceSquared(p, centre));
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centre - axis) > 0, $"a face at {centre} turns inwards");
            // Vertices are stored ring by ring, so dividing by the sides gives the section: with 6
            // sides, vertex 13 belongs to section 2.
            Assert.All(t, i => Assert.True(Vector3.Dot(tube.normals[i], tube.vertices[i] - path[i / sides]) > 0, $"corner {i}"));
        }
    }

    [Fact]
    public void Leaving_out_the_faces_turned_from_a_fixed_eye_keeps_all_it_sees()
    {
        var eye = new Vector3(-20, 10, 0);
        var parts = new ModelParts()
            .Add(MeshFactory.Sphere(1f, 9, 6), Color.green, new Vector3(30, 3, 5), new Vector3(3))
            .Add(MeshFactory.Cylinder(1f, 0.02f, 1f, 9), Color.green, new Vector3(40, 2, -8), new Vector3(3, 6, 3));
        var model = parts.Build("Model");
        var seen = Shapes.Weld(Shapes.FacingFrom(model, eye));
        // What the back-face test lets through from the eye is all still there, the rest is gone.
        static bool Faces(Vector3 a, Vector3 b, Vector3 c, Vector3 eye) => Vector3.Dot(Vector3.Cross(b - a, c - a), eye - (a + b + c) / 3) > 0;
        // The expected result, worked out here on the unculled model without using FacingFrom.
        var front = model.triangles.Chunk(3).Where(t => Faces(model.vertices[t[0]], model.vertices[t[1]], model.vertices[t[2]], eye)).ToList();
        // Makes sure that the shapes and the eye leave plenty to drop, so that the test means
        // something.
        Assert.True(front.Count < model.triangles.Length / 3 * 0.6, $"{front.Count} of {model.triangles.Length / 3} faces the eye");
        // No fewer triangles than face the eye, and at most a seventh of the model's more: with
        // 140 in all, up to 20 extra may stay.
        Assert.InRange(seen.triangles.Length / 3, front.Count, front.Count + model.triangles.Length / 3 / 7);
        // Triangles are matched by their corner positions to three decimals, since welding
        // renumbers the vertices. The corners must also keep their order within a triangle.
        var kept = seen.triangles.Chunk(3).Select(t => string.Join(";", t.Select(i => seen.vertices[i].ToString("F3", null)))).ToHashSet();
        Assert.All(front, t => Assert.Contains(string.Join(";", t.Select(i => model.vertices[i].ToString("F3", null))), kept));
        Assert.True(seen.vertices.Length < model.vertices.Length * 0.7, $"{seen.vertices.Length} of {model.vertices.Length} vertices kept");
        // Nearest first, so that the depth test spares the pixels of the faces behind.
        var distances = seen.triangles.Chunk(3).Select(t => Vector3.Distance(eye, (seen.vertices[t[0]] + seen.vertices[t[1]] + seen.vertices[t[2]]) / 3)).ToList();
        Assert.Equal(distances.Order(), distances);
    }

    [Fact]
    public void Every_lake_has_a_look_of_its_own()
    {
        var looks = Enum.GetValues<LevelID>().Select(l => (Level: l, Look: LakeLook.For(l))).ToList();
        Assert.All(looks, l => Assert.True(l.Look != null, $"{l.Level} has no look"));
        // The three values count together, so two lakes may share a sky colour or a time of day
        // but not the whole combination.
        Assert.Equal(looks.Count, looks.Select(l => (l.Look!.skyTop, l.Look.waterShallow, l.Look.timeOfDay)).Distinct().Count());
        // The seed has to differ by itself, even between lakes that look quite unlike.
        Assert.Equal(looks.Count, looks.Select(l => l.Look!.seed).Distinct().Count());
    }
}
