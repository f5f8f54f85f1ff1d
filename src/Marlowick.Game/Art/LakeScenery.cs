using System.Collections.Concurrent;
using System.Numerics;
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Marlowick.Engine;
using static Marlowick.Art.Shapes;

namespace Marlowick.Art;

/// <summary>Where the lake lies in the scene: the angler stands at -X and looks along +X over the water.</summary>
public sealed class LakeLayout
{
    public Vector3 Centre { get; init; } = new(32f, 0f, 0f);
    public float RadiusX { get; init; } = 56f;
    public float RadiusZ { get; init; } = 50f;
    public Vector3 Angler { get; init; } = new(-22f, 0f, 0f);
    public float SkyRadius { get; init; } = 450f;

    /// <summary>Where the lake is always seen from, when it is: the faces of the land, the plants and the
    /// clouds turned away from there are left out.</summary>
    public Vector3? Eye { get; init; }

    /// <summary>How far above the horizon, in degrees, the view from <see cref="Eye"/> ever reaches (the
    /// middle of its top edge: a camera looking down sees lower towards the corners); what lies wholly
    /// higher is left out. Unset: all of it.</summary>
    public float? HighestSeen { get; init; }

    /// <summary>How far below the horizon, in degrees, the view from <see cref="Eye"/> ever reaches (again the
    /// middle of its edge): the ground nearer the eye than that lies under the view. Unset: all of it.</summary>
    public float? LowestSeen { get; init; }
}

/// <summary>Turns a <see cref="LakeLook"/> into scene objects: sky, sun, ground, water, hills, plants and clouds.</summary>
public static class LakeScenery
{
    public const string WaterMaterial = "Art/Materials/Water";

    /// <summary>Builds a lake's own scenery into the active scene; null when the lake has no look.</summary>
    public static GameObject? BuildFor(Codebase.Level.LevelID level, LakeLayout? layout = null) =>
        LakeLook.For(level) is { } look ? Build(look, layout, SceneManager.GetActiveScene()) : null;

    /// <summary>The meshes of one lake look: plain data that never changes, made once per look and layout.</summary>
    private sealed record SceneryMeshes(
        Mesh Sky,
        Mesh? SunDisc,
        IReadOnlyList<(int Cell, Mesh Mesh)> Ground,
        Mesh Water,
        IReadOnlyList<(int Cell, Mesh Mesh)>? Mountains,
        IReadOnlyList<(string Name, IReadOnlyList<(int Cell, Mesh Mesh)> Slices)> Plants,
        IReadOnlyList<(int Cell, Mesh Mesh)>? Clouds);

    private static readonly ConcurrentDictionary<string, Lazy<SceneryMeshes>> Cache = new(StringComparer.Ordinal);

    /// <summary>How many looks have had their meshes made in this process (a look seen again is reused).</summary>
    public static int MeshBuilds => _meshBuilds;

    private static int _meshBuilds;

    private static SceneryMeshes MeshesFor(LakeLook look, LakeLayout layout)
    {
        // The look and layout as written out: two loads of one lake give the same key, any change a new one.
        string key = ValueKey.Of(look) + "|" + ValueKey.Of(layout);
        return Cache.GetOrAdd(key, _ => new Lazy<SceneryMeshes>(() => MakeMeshes(look, layout))).Value;
    }

    private static SceneryMeshes MakeMeshes(LakeLook look, LakeLayout layout)
    {
        Interlocked.Increment(ref _meshBuilds);
        var shape = new Shape(look, layout);
        // The pieces are plain data made from the look alone: they are made side by side on worker threads
        // (the lake's load waits for all of them), each in its own slot so the result never depends on timing.
        var plantGroups = new (string Name, IReadOnlyList<(int, Mesh)> Slices)?[look.plants.Count];
        Mesh? sky = null, sunDisc = null, water = null;
        List<(int, Mesh)>? ground = null, mountains = null, clouds = null;
        var work = new List<Action>
        {
            () => sky = Weld(BelowTop(SkyDome(look, layout), layout)),
            () => sunDisc = look.SunElevation < 30f ? Weld(SunDisc(look, layout)) : null,
            // The ground in tiles and the plants in slices by bearing from the angler: an upright phone's
            // view is narrow, and what lies outside it is then not drawn at all.
            () => ground = SplitByCell(Seen(shape.Terrain(), layout), p => GroundTile(p, layout)),
            () => water = BeforeEye(shape.Water(), layout),
            // The far peaks and the clouds spread wide round the angler: in slices too, so that those
            // beside or above the view are not drawn.
            () => mountains = look.hills.kind is HillKind.Mountains or HillKind.Volcano ? SplitByCell(Weld(Seen(shape.FarPeaks(), layout)), p => WideBearing(p, layout)) : null,
            () => clouds = look.clouds.count > 0 ? SplitByCell(Weld(Seen(Clouds(look, layout), layout)), p => WideBearing(p, layout)) : null,
        };
        for (int g = 0; g < look.plants.Count; g++)
        {
            int group = g;
            work.Add(() =>
            {
                var mesh = shape.Plants(look.plants[group], group);
                if (mesh.vertices.Length > 0) plantGroups[group] = ($"Plants_{look.plants[group].kind}_{group}", SplitByCell(Weld(Seen(mesh, layout)), p => Bearing(p, layout)));
            });
        }
        Parallel.Invoke(work.ToArray());
        var plants = plantGroups.Where(p => p != null).Select(p => ((string, IReadOnlyList<(int, Mesh)>))p!.Value).ToList();
        return new SceneryMeshes(sky!, sunDisc, ground!, water!, mountains, plants, clouds);
    }

    private static Mesh Seen(Mesh mesh, LakeLayout layout) => layout.Eye is { } eye ? FacingFrom(BelowTop(mesh, layout), eye) : mesh;

    /// <summary>
    /// The mesh without the faces wholly above what the eye ever sees. Directions higher than a given angle
    /// above the horizon make a convex cone, so a face with all three corners in it lies wholly in it.
    /// </summary>
    private static Mesh BelowTop(Mesh mesh, LakeLayout layout)
    {
        if (layout.Eye is not { } eye || layout.HighestSeen is not { } highest) return mesh;
        // A margin for the rounding of the view's own edge.
        float slope = MathF.Tan((highest + 2f) * MathEx.Deg2Rad);
        var v = mesh.vertices;
        bool Above(Vector3 p) => p.Y - eye.Y > slope * MathF.Sqrt((p.X - eye.X) * (p.X - eye.X) + (p.Z - eye.Z) * (p.Z - eye.Z));
        var t = mesh.triangles;
        var kept = new List<int>(t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (Above(v[t[i]]) && Above(v[t[i + 1]]) && Above(v[t[i + 2]])) continue;
            kept.Add(t[i]);
            kept.Add(t[i + 1]);
            kept.Add(t[i + 2]);
        }
        return new Mesh { name = mesh.name, vertices = v, normals = mesh.normals, uv = mesh.uv, colors = mesh.colors, triangles = kept.ToArray() };
    }

    /// <summary>The water without the faces wholly behind the eye (which looks along +X): they are never in view.</summary>
    private static Mesh BeforeEye(Mesh mesh, LakeLayout layout)
    {
        if (layout.Eye is not { } eye) return mesh;
        var v = mesh.vertices;
        var t = mesh.triangles;
        var kept = new List<int>(t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (v[t[i]].X < eye.X && v[t[i + 1]].X < eye.X && v[t[i + 2]].X < eye.X) continue;
            kept.Add(t[i]);
            kept.Add(t[i + 1]);
            kept.Add(t[i + 2]);
        }
        mesh.triangles = kept.ToArray();
        // Without the vertices only the dropped faces used.
        return SplitByCell(mesh, _ => 0)[0].Mesh;
    }

    /// <summary>Builds the scenery under a new root object and sets the scene's sky, ambient light and fog.</summary>
    public static GameObject Build(LakeLook look, LakeLayout? layout = null, Scene? scene = null, bool withSun = true)
    {
        layout ??= new LakeLayout();
        var meshes = MeshesFor(look, layout);
        var settings = scene?.RenderSettings;
        if (settings != null)
        {
            settings.skyTopColor = look.skyTop;
            settings.skyHorizonColor = look.skyHorizon;
            settings.ambientLight = look.ambient;
            settings.fog = look.fog.enabled;
            settings.fogColor = look.fog.color;
            settings.fogDensity = look.fog.density;
            settings.skyDrawnByScene = true;
        }

        var root = new GameObject("Scenery");
        var lit = Resources.Load<Material>(ArtNames.ModelMaterial) ?? new Material("Model");
        var unlit = new Material("SceneryUnlit") { unlit = true };

        // The sky is drawn after everything in front of it, so only the pixels still showing are shaded.
        Add(root, "Sky", meshes.Sky, unlit, shadows: false).GetComponent<MeshRenderer>()!.sortingOrder = 1;
        if (withSun)
        {
            var sun = new GameObject("Sun", root.transform);
            var light = sun.AddComponent<Light>();
            light.color = look.sunColor;
            light.intensity = look.sunIntensity;
            sun.transform.rotation = MathEx.LookRotation(-SunDirection(look), Vector3.UnitY);
        }
        if (meshes.SunDisc != null) Add(root, "SunDisc", meshes.SunDisc, unlit, shadows: false);
        var ground = new GameObject("Ground", root.transform);
        foreach (var (cell, piece) in meshes.Ground) Add(ground, $"Ground_{cell}", piece, lit);
        // The water's colour is painted into its vertices (depth, sky reflection, sun glitter), so it reads
        // the same under any light; the two colours stay on the material for a water shader to use.
        var water = new Material(Resources.Load<Material>(WaterMaterial) ?? new Material("Water") { unlit = true });
        water.SetColor("_ShallowColor", look.waterShallow);
        water.SetColor("_DeepColor", look.waterDeep);
        var waterObject = Add(root, "Water", meshes.Water, water, shadows: false);
        waterObject.layer = LayerMask.NameToLayer("Water");
        // The water first: it hides the lake bed, whose pixels are then never shaded.
        waterObject.GetComponent<MeshRenderer>()!.sortingOrder = -1;
        if (meshes.Mountains != null) AddSlices(root, "Mountains", meshes.Mountains, lit);
        foreach (var (name, slices) in meshes.Plants)
        {
            var group = new GameObject(name, root.transform);
            foreach (var (cell, piece) in slices) Add(group, $"{name}_{cell}", piece, lit);
        }
        if (meshes.Clouds != null) AddSlices(root, "Clouds", meshes.Clouds, unlit);
        return root;
    }

    private static void AddSlices(GameObject root, string name, IReadOnlyList<(int Cell, Mesh Mesh)> slices, Material material)
    {
        var group = new GameObject(name, root.transform);
        foreach (var (cell, piece) in slices) Add(group, $"{name}_{cell}", piece, material, shadows: false);
    }

    private static GameObject Add(GameObject root, string name, Mesh mesh, Material material, bool shadows = true)
    {
        var go = new GameObject(name, root.transform);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.castShadows = shadows;
        return go;
    }

    private const float BearingStep = 12f;

    /// <summary>Plants further than this from the angler are made of coarser parts.</summary>
    private const float FarPlants = 70f;

    /// <summary>Plants further than this, on the far shore, are made of the coarsest parts.</summary>
    private const float DistantPlants = 105f;

    /// <summary>The slice of bearing from the angler a point lies in, 12 degrees wide.</summary>
    public static int Bearing(Vector3 p, LakeLayout layout) =>
        (int)MathF.Floor(MathF.Atan2(p.Z - layout.Angler.Z, p.X - layout.Angler.X) * MathEx.Rad2Deg / BearingStep);

    /// <summary>A wider slice for what stands far off, a few pieces in all: 36 degrees, the middle one straight
    /// ahead (an upright phone's view is narrower).</summary>
    private static int WideBearing(Vector3 p, LakeLayout layout) =>
        (int)MathF.Floor((MathF.Atan2(p.Z - layout.Angler.Z, p.X - layout.Angler.X) * MathEx.Rad2Deg + BearingStep * 1.5f) / (BearingStep * 3));

    /// <summary>The ground's tile of a point: bearing slices near the angler, wider ones far off.</summary>
    private static int GroundTile(Vector3 p, LakeLayout layout)
    {
        float distance = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(layout.Angler.X, layout.Angler.Z));
        int ring = distance < 60 ? 0 : distance < 160 ? 1 : 2;
        return ring * 1000 + Bearing(p, layout) + 500;
    }

    /// <summary>Unit vector towards the sun.</summary>
    public static Vector3 SunDirection(LakeLook look)
    {
        float el = look.SunElevation * MathEx.Deg2Rad, az = look.sunAzimuth * MathEx.Deg2Rad;
        return Vector3.Normalize(new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az)));
    }

    /// <summary>How far below the horizon the sky dome reaches, as the sine of the angle (about 8 degrees).</summary>
    private const float SkyBelowHorizon = 0.14f;

    private static Mesh SkyDome(LakeLook look, LakeLayout layout)
    {
        float r = layout.SkyRadius;
        var sun = SunDirection(look);
        var sphere = MeshFactory.Sphere(r, 48, 24);
        var inward = Paint(sphere, v =>
        {
            var dir = Vector3.Normalize(v);
            float e = dir.Y;
            var c = e <= 0 ? look.skyHorizon : Mix(look.skyHorizon, look.skyTop, MathF.Pow(MathEx.Clamp01(e), 0.55f));
            float glow = MathF.Pow(MathF.Max(0, Vector3.Dot(dir, sun)), 6f) * (look.SunElevation < 30 ? 0.8f : 0.35f);
            return Mix(c, look.sunColor, glow);
        });
        // Seen from inside: turn every triangle round. The dome stops a little below the horizon: lower down
        // the land and the water always stand in front of it, and the screen is cleared to the horizon's colour.
        var t = inward.triangles;
        var kept = new List<int>(t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (MathF.Max(sphere.vertices[t[i]].Y, MathF.Max(sphere.vertices[t[i + 1]].Y, sphere.vertices[t[i + 2]].Y)) < -SkyBelowHorizon * r) continue;
            kept.AddRange(new[] { t[i], t[i + 2], t[i + 1] });
        }
        inward.triangles = kept.ToArray();
        inward.normals = inward.normals.Select(n => -n).ToArray();
        inward.vertices = inward.vertices.Select(v => v + layout.Angler).ToArray();
        // Without the vertices only the dropped faces used.
        return SplitByCell(inward, _ => 0)[0].Mesh;
    }

    private static Mesh SunDisc(LakeLook look, LakeLayout layout)
    {
        var dir = SunDirection(look);
        var p = new ModelParts();
        var at = layout.Angler + dir * layout.SkyRadius * 0.9f;
        var face = FromTo(Vector3.UnitY, -dir);
        p.Add(MeshFactory.Cylinder(1f, 1f, 0.1f, 32), Mix(look.sunColor, Color.white, 0.5f), at, new Vector3(14, 1, 14), face);
        p.Add(MeshFactory.Cylinder(1f, 1f, 0.1f, 32), Mix(look.sunColor, look.skyHorizon, 0.35f), at - dir * 2, new Vector3(22, 1, 22), face);
        return p.Build("SunDisc");
    }

    private static Mesh Clouds(LakeLook look, LakeLayout layout)
    {
        var p = new ModelParts();
        var ball = MeshFactory.Sphere(1f, 8, 5);
        for (int c = 0; c < look.clouds.count; c++)
        {
            float a = (Hash(look.seed, c, 1) - 0.5f) * 2.4f;
            float dist = 220 + Hash(look.seed, c, 2) * 150;
            var centre = layout.Angler + new Vector3(MathF.Cos(a) * dist, 55 + Hash(look.seed, c, 3) * 70, MathF.Sin(a) * dist);
            int puffs = 5 + (int)(Hash(look.seed, c, 4) * 5);
            float size = 14 + Hash(look.seed, c, 5) * 14;
            for (int k = 0; k < puffs; k++)
            {
                float t = puffs == 1 ? 0 : k / (puffs - 1f) - 0.5f;
                var off = new Vector3(MathF.Sin(a) * t * size * 3.2f, MathF.Cos(t * 3) * size * 0.3f, -MathF.Cos(a) * t * size * 3.2f);
                float r = size * (0.7f + 0.5f * MathF.Cos(t * 2.5f)) * (0.8f + Hash(look.seed, c * 31 + k, 6) * 0.4f);
                var puff = Paint(ball, v => Mix(look.clouds.shadow, look.clouds.color, MathEx.Clamp01(v.Y * 0.7f + 0.5f)));
                p.Add(puff, null, centre + off, new Vector3(r * 1.4f, r * 0.55f, r));
            }
        }
        return p.Build("Clouds");
    }

    /// <summary>The lake's outline, the height of the land round it and where things stand.</summary>
    private sealed class Shape
    {
        private readonly LakeLook _look;
        private readonly LakeLayout _layout;
        private readonly float _p1, _p2, _p3;
        private readonly List<(Vector2 At, float Radius, float Height)> _hills = new();

        public Shape(LakeLook look, LakeLayout layout)
        {
            _look = look;
            _layout = layout;
            _p1 = Hash(look.seed, 11) * 6.28f;
            _p2 = Hash(look.seed, 12) * 6.28f;
            _p3 = Hash(look.seed, 13) * 6.28f;
            if (look.hills.kind != HillKind.None)
            {
                for (int i = 0; i < look.hills.count; i++)
                {
                    float a = MathEx.LerpUnclamped(-1.9f, 1.9f, look.hills.count == 1 ? 0.5f : i / (look.hills.count - 1f)) + (Hash(look.seed, i, 21) - 0.5f) * 0.4f;
                    float d = 1.9f + Hash(look.seed, i, 22) * 0.9f;
                    var at = new Vector2(layout.Centre.X + MathF.Cos(a) * layout.RadiusX * d, MathF.Sin(a) * layout.RadiusZ * d);
                    float h = look.hills.height * (0.55f + Hash(look.seed, i, 23) * 0.7f) * (look.hills.kind == HillKind.Rolling ? 0.7f : 1f);
                    _hills.Add((at, 22 + Hash(look.seed, i, 24) * 22, h));
                }
            }
        }

        private float Wobble(float angle) =>
            1f + _look.shore.wobble * (0.55f * MathF.Sin(3 * angle + _p1) + 0.3f * MathF.Sin(5 * angle + _p2) + 0.15f * MathF.Sin(9 * angle + _p3));

        /// <summary>Distance from the lake centre in shore units: 1 on the shore line, less on the water.</summary>
        public float LakeDistance(float x, float z)
        {
            float dx = (x - _layout.Centre.X) / _layout.RadiusX, dz = (z - _layout.Centre.Z) / _layout.RadiusZ;
            return MathF.Sqrt(dx * dx + dz * dz) / Wobble(MathF.Atan2(dz, dx));
        }

        public Vector3 OnShore(float angle, float d)
        {
            float w = Wobble(angle);
            float x = _layout.Centre.X + MathF.Cos(angle) * _layout.RadiusX * d * w;
            float z = _layout.Centre.Z + MathF.Sin(angle) * _layout.RadiusZ * d * w;
            return new Vector3(x, Height(x, z), z);
        }

        public float Height(float x, float z)
        {
            float d = LakeDistance(x, z);
            if (d < 1f) return -0.3f - 4f * Smooth(1f, 0.55f, d);
            float h = 0.35f + 0.9f * Smooth(1f, 1.25f, d);
            foreach (var (at, radius, height) in _hills)
            {
                float q = Vector2.DistanceSquared(new Vector2(x, z), at) / (radius * radius);
                h += height * MathF.Exp(-q * 1.6f);
            }
            h += (Noise(x * 0.08f, z * 0.08f, _look.seed) - 0.5f) * 1.2f * Smooth(1.05f, 1.4f, d);
            return h;
        }

        public Mesh Terrain()
        {
            float x0 = _layout.Angler.X - 70, x1 = _layout.Centre.X + _layout.RadiusX + 190;
            float zr = _layout.RadiusZ + 170;
            var shore = _look.shore;
            float maxHill = MathF.Max(1f, _look.hills.height);
            // Enough cells for the shore line's curves at the distances the angler sees them; beyond the
            // lake, on the hills and far to the sides, cells twice as long.
            float xNear = _layout.Centre.X + _layout.RadiusX * 1.4f, zNear = _layout.RadiusZ * 1.6f;
            var (columns, alongX) = Cells(x0, x0, xNear, x1, 3.72f);
            var (rows, alongZ) = Cells(-zr, -zNear, zNear, zr, 5.24f);
            var sheet = Sheet(columns, rows, (u, v) =>
            {
                float x = alongX(u), z = alongZ(v);
                return new Vector3(x, Height(x, z), z);
            }, (u, v) =>
            {
                float x = alongX(u), z = alongZ(v);
                float d = LakeDistance(x, z);
                float h = Height(x, z);
                Color c;
                if (d < 1f) c = Mix(shore.bankColor, Shade(_look.waterDeep, -0.3f), Smooth(1f, 0.7f, d));
                else
                {
                    float bank = shore.kind == ShoreKind.Grass ? 1.02f : shore.kind == ShoreKind.Rock ? 1.1f : 1.07f;
                    var ground = Shade(shore.groundColor, (Noise(x * 0.15f, z * 0.15f, _look.seed + 5) - 0.5f) * 0.25f);
                    c = Mix(shore.bankColor, ground, Smooth(1f, bank, d));
                    c = Mix(c, _look.hills.color, Smooth(2f, maxHill * 0.6f, h));
                    if (_look.hills.snow && h > maxHill * 0.7f) c = Mix(c, Hex("#F4F6F8"), Smooth(maxHill * 0.7f, maxHill * 0.85f, h));
                }
                float far = Vector2.Distance(new Vector2(x, z), new Vector2(_layout.Angler.X, _layout.Angler.Z));
                return Mix(c, _look.hills.farColor, Smooth(110, 280, far) * 0.55f);
            }, "Terrain");
            // The lake bed lies wholly under the water, which is opaque and drawn first: its faces would only
            // be set up and depth-tested away. The bank keeps every face that reaches the waterline.
            var (waterMin, waterMax) = WaterExtent();
            bool UnderWater(Vector3 p) => p.Y < -0.05f && p.X > waterMin.X && p.X < waterMax.X && p.Z > waterMin.Y && p.Z < waterMax.Y;
            var vs = sheet.vertices;
            var tris = sheet.triangles;
            var dry = new List<int>(tris.Length);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if (UnderWater(vs[tris[i]]) && UnderWater(vs[tris[i + 1]]) && UnderWater(vs[tris[i + 2]])) continue;
                dry.AddRange(new[] { tris[i], tris[i + 1], tris[i + 2] });
            }
            sheet.triangles = dry.ToArray();
            return sheet;
        }

        /// <summary>
        /// Cells from <paramref name="start"/> to <paramref name="end"/>: <paramref name="step"/> long between
        /// <paramref name="fineFrom"/> and <paramref name="fineTo"/>, twice that outside; how many, and where
        /// each fraction of the way lies.
        /// </summary>
        private static (int Cells, Func<float, float> At) Cells(float start, float fineFrom, float fineTo, float end, float step)
        {
            int before = Math.Max(0, (int)MathF.Round((fineFrom - start) / (step * 2))), fine = Math.Max(1, (int)MathF.Round((fineTo - fineFrom) / step));
            int after = Math.Max(0, (int)MathF.Round((end - fineTo) / (step * 2)));
            int n = before + fine + after;
            float u0 = before / (float)n, u1 = (before + fine) / (float)n;
            return (n, u => u < u0 ? MathEx.LerpUnclamped(start, fineFrom, u / u0)
                : u <= u1 ? MathEx.LerpUnclamped(fineFrom, fineTo, (u - u0) / (u1 - u0))
                : MathEx.LerpUnclamped(fineTo, end, (u - u1) / (1 - u1)));
        }

        /// <summary>The water's rectangle on the ground plane (x, z), the same as <see cref="Water"/> covers.</summary>
        private (Vector2 Min, Vector2 Max) WaterExtent() =>
            (new Vector2(_layout.Centre.X - _layout.RadiusX * 1.4f, _layout.Centre.Z - _layout.RadiusZ * 1.4f),
             new Vector2(_layout.Centre.X + _layout.RadiusX * 1.4f, _layout.Centre.Z + _layout.RadiusZ * 1.4f));

        public Mesh Water()
        {
            var (min, max) = WaterExtent();
            float x0 = min.X, x1 = max.X, z0 = min.Y, z1 = max.Y;
            int rows = 56, columns = 48;
            Func<float, float> across = u => MathEx.LerpUnclamped(x0, x1, u);
            if (_layout.Eye is { } eye && eye.X > x0 && eye.X < x1)
            {
                // Seen from a fixed eye, a strip of water a metre deep is a hundred pixels high just below
                // the view and two on the far shore: rows from just behind the eye, closer together near it
                // and further apart far off, each a similar height on the screen.
                float start = eye.X - 2f;
                // The water under the view (nearer than the bottom of the view reaches) needs no rows.
                if (_layout.LowestSeen is { } lowest && eye.Y > 0)
                    start = MathF.Max(start, eye.X + 0.9f * eye.Y / MathF.Tan((lowest + 2f) * MathEx.Deg2Rad));
                float length = x1 - start;
                const float growth = 2.3f;
                rows = _layout.LowestSeen != null ? 28 : 36;
                columns = 40;
                across = u => start + length * (MathF.Exp(growth * u) - 1f) / (MathF.Exp(growth) - 1f);
            }
            return Sheet(rows, columns, (u, v) => new Vector3(across(u), 0f, MathEx.LerpUnclamped(z0, z1, v)), (u, v) =>
            {
                float x = across(u), z = MathEx.LerpUnclamped(z0, z1, v);
                float d = LakeDistance(x, z);
                var c = Mix(_look.waterDeep, _look.waterShallow, Smooth(0.55f, 1f, d));
                // Wind streaks on the surface.
                float streak = Noise(x * 0.03f, z * 0.12f, _look.seed + 9);
                c = Shade(c, (streak - 0.5f) * 0.07f);
                // Sky reflected at a glance: the far water takes the horizon's colour.
                float far = Smooth(30, 160, x - _layout.Angler.X);
                c = Mix(c, Mix(_look.skyHorizon, _look.skyTop, 0.25f), far * 0.45f);
                // A low sun lays a glittering path on the water towards the angler.
                var toPoint = Vector2.Normalize(new Vector2(x - _layout.Angler.X, z - _layout.Angler.Z) + new Vector2(1e-3f, 0));
                float az = _look.sunAzimuth * MathEx.Deg2Rad;
                float facing = Vector2.Dot(toPoint, new Vector2(MathF.Cos(az), MathF.Sin(az)));
                float low = 1 - Smooth(5, 45, _look.SunElevation);
                float sparkle = Noise(x * 0.6f, z * 0.6f, _look.seed + 13);
                float glitter = MathF.Pow(MathF.Max(0, facing), 400) * (0.4f + 0.6f * sparkle) * low;
                return Mix(c, _look.sunColor, MathEx.Clamp01(glitter * 0.7f));
            }, "Water");
        }

        public Mesh FarPeaks()
        {
            var p = new ModelParts();
            var look = _look;
            int n = look.hills.kind == HillKind.Volcano ? 1 : 6;
            for (int i = 0; i < n; i++)
            {
                float a = n == 1 ? -0.15f : MathEx.LerpUnclamped(-0.9f, 0.9f, i / (n - 1f)) + (Hash(look.seed, i, 41) - 0.5f) * 0.2f;
                float dist = 300 + Hash(look.seed, i, 42) * 70;
                var at = _layout.Angler + new Vector3(MathF.Cos(a) * dist, -2, MathF.Sin(a) * dist);
                float h = look.hills.height * (look.hills.kind == HillKind.Volcano ? 4.5f : 3f + Hash(look.seed, i, 43) * 1.8f);
                float r = h * (look.hills.kind == HillKind.Volcano ? 2.2f : 1.4f + Hash(look.seed, i, 44) * 0.6f);
                bool volcano = look.hills.kind == HillKind.Volcano;
                var cone = Deform(MeshFactory.Sphere(1f, 28, 16), v =>
                {
                    float t = (v.Y + 1) / 2;
                    float rr = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
                    var dir = rr > 1e-5f ? new Vector2(v.X / rr, v.Z / rr) : Vector2.Zero;
                    float radius = volcano ? MathEx.LerpUnclamped(1f, 0.12f, MathF.Pow(t, 0.8f)) : MathF.Pow(1 - t, 1.3f);
                    float ridge = 1 + (Noise(dir.X * 3 + i, dir.Y * 3, look.seed) - 0.5f) * 0.5f;
                    float y = volcano && t > 0.97f ? 0.92f : t;
                    return new Vector3(dir.X * radius * ridge, y, dir.Y * radius * ridge);
                });
                var painted = Paint(cone, v =>
                {
                    var c = Mix(look.hills.color, look.hills.farColor, 0.75f);
                    if (look.hills.snow && v.Y > 0.62f) c = Mix(c, Hex("#F0F4FA"), Smooth(0.62f, 0.72f, v.Y));
                    if (volcano && v.Y > 0.75f) c = Mix(c, Hex("#5A5048"), 0.6f);
                    return c;
                });
                p.Add(painted, null, at, new Vector3(r, h, r));
                if (volcano)
                {
                    var puff = MeshFactory.Sphere(1f, 10, 8);
                    for (int k = 0; k < 5; k++)
                        p.Add(puff, Mix(Hex("#D8D8D8"), look.skyHorizon, 0.3f), at + new Vector3(k * 4, h * 1.02f + k * 7, k * 6), new Vector3(8 + k * 3, 5 + k, 8 + k * 3));
                }
            }
            return p.Build("FarPeaks");
        }

        public Mesh Plants(PlantGroup group, int index)
        {
            var p = new ModelParts();
            int seed = _look.seed * 100 + index;
            for (int i = 0; i < group.count; i++)
            {
                float r1 = Hash(seed, i, 1), r2 = Hash(seed, i, 2), r3 = Hash(seed, i, 3);
                float angle, d;
                switch (group.place)
                {
                    case PlantPlace.FarShore:
                        angle = (r1 - 0.5f) * 2.1f;
                        break;
                    case PlantPlace.SideShores:
                        angle = (r1 < 0.5f ? 1 : -1) * (1.05f + r1 % 0.5f * 2 * 1.2f);
                        break;
                    case PlantPlace.Water:
                        angle = (r1 - 0.5f) * 6.28f;
                        break;
                    default:
                        angle = (r1 - 0.5f) * (group.kind == PlantKind.Reeds ? 5.9f : 4.7f);
                        break;
                }
                d = group.place == PlantPlace.Water ? 0.62f + r2 * 0.32f
                    : group.kind == PlantKind.Reeds ? 0.96f + r2 * 0.07f
                    : group.kind is PlantKind.Flags ? 1.05f
                    : group.kind is PlantKind.Bush ? 1.04f + r2 * 0.15f
                    : 1.07f + r2 * 0.35f;
                var at = OnShore(angle, d);
                if (group.place == PlantPlace.Water || group.kind is PlantKind.LilyPads or PlantKind.Lotus) at.Y = 0;
                else at.Y -= 0.15f;
                float scale = MathEx.LerpUnclamped(group.minScale, group.maxScale, r3);
                // Keep tall plants, crowns included, out of the angler's own foreground.
                if (at.X - Marlowick.Art.Plants.Reach(group.kind) * scale < _layout.Angler.X + 10) continue;
                float distance = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(_layout.Angler.X, _layout.Angler.Z));
                Marlowick.Art.Plants.Add(p, group.kind, at, scale, r2 * 6.28f, group.color, group.accent, seed + i, distance > FarPlants, distance > DistantPlants);
            }
            return p.Count == 0 ? new Mesh() : p.Build("Plants");
        }
    }
}

/// <summary>
/// Every value held by an object, its nested objects and lists written out as text: equal for equal values,
/// different as soon as one field differs (fields added later included). Reads the fields themselves, also
/// those behind properties, so it needs no serialiser to warm up when the first lake loads.
/// </summary>
public static class ValueKey
{
    public static string Of(object? value)
    {
        var text = new StringBuilder();
        Write(text, value, 0);
        return text.ToString();
    }

    private static void Write(StringBuilder text, object? value, int depth)
    {
        if (depth > 16) throw new InvalidOperationException("The value nests too deeply for a key.");
        switch (value)
        {
            case null:
                text.Append('~');
                return;
            case string s:
                text.Append('"').Append(s.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"');
                return;
            case float f:
                text.Append(f.ToString("R", CultureInfo.InvariantCulture));
                return;
            case double d:
                text.Append(d.ToString("R", CultureInfo.InvariantCulture));
                return;
            case Enum e:
                text.Append(e.GetType().Name).Append('.').Append(e);
                return;
            case IFormattable f when value.GetType().IsPrimitive:
                text.Append(f.ToString(null, CultureInfo.InvariantCulture));
                return;
            case bool b:
                text.Append(b ? 'T' : 'F');
                return;
            case IList list:
                text.Append('[');
                foreach (var item in list)
                {
                    Write(text, item, depth + 1);
                    text.Append(',');
                }
                text.Append(']');
                return;
        }
        var type = value.GetType();
        text.Append(type.Name).Append('{');
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                text.Append(field.Name).Append('=');
                Write(text, field.GetValue(value), depth + 1);
                text.Append(';');
            }
        }
        text.Append('}');
    }
}
