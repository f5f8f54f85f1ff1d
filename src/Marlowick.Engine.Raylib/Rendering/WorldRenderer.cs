/*
 * Draws the world as one camera sees it, in a set order: the clear and sky, then opaque meshes,
 * line strips, transparent meshes and outlines. Render is the way in; it brackets the 3D part with
 * Begin3D and End3D, which load and undo the matrices and depth state. DrawScene gathers, culls
 * and sorts the meshes, and Draw sends each through a shader program. Programs are shared between
 * materials, so a pass number marks which ones already hold this camera's scene values, and Draw
 * undoes the texture slots it fills. The calls go straight to raylib, so they need its open window
 * and the thread that owns it.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>Draws what one camera sees: the clear, the sky, the meshes and the lines of its layers.</summary>
internal sealed unsafe class WorldRenderer
{
    // Material map slots for named textures; 7 to 9 are cube-map slots in raylib and are left alone.
    private static readonly int[] ExtraTextureSlots = { 1, 2, 3, 4, 5, 6, 10, 11 };
    /// <summary>
    /// Besides capping the lights and sizing their arrays, this bounds the key in SurfaceVariant,
    /// where the directional count has three bits: a count above 7 would run into the point lights'
    /// bits.
    /// </summary>
    private const int MaxLights = 4;

    private readonly GpuResources _gpu;
    private readonly ShaderPrograms _programs;
    private readonly OutlinePass _outlines;
    /// <summary>
    /// Number of the current Render call, compared with ShaderProgram.ScenePass to tell whether a
    /// program's scene uniforms are up to date.
    /// </summary>
    private long _pass;

    public WorldRenderer(GpuResources gpu, ShaderPrograms programs)
    {
        _gpu = gpu;
        _programs = programs;
        _outlines = new OutlinePass(gpu, programs);
    }

    /// <summary>
    /// Counts mesh parts, not renderers: a mesh of three parts adds 3. Sky, lines and outlines are
    /// not included, and nothing here resets it, so a per-frame figure is the difference of two
    /// readings.
    /// </summary>
    public int DrawCalls { get; private set; }
    /// <summary>Vertices and triangles sent to the graphics card by mesh draws, since the start.</summary>
    public long Vertices { get; private set; }
    public long Triangles { get; private set; }

    /// <summary>
    /// What sorting and drawing need of one renderer, worked out once while gathering so the matrix
    /// and distance are not computed again.
    /// </summary>
    private readonly struct DrawItem
    {
        public DrawItem(MeshRenderer renderer, Mesh mesh, Material material, Matrix4x4 world, float distance)
        {
            Renderer = renderer;
            Mesh = mesh;
            Material = material;
            World = world;
            Distance = distance;
        }

        public MeshRenderer Renderer { get; }
        public Mesh Mesh { get; }
        public Material Material { get; }
        public Matrix4x4 World { get; }
        /// <summary>
        /// Measured from the camera to the transformed centre of the mesh's bounds, not to its
        /// nearest surface, so big overlapping meshes are ordered by their centres alone.
        /// </summary>
        public float Distance { get; }
    }

    /// <summary>
    /// One instance serves all renderers without a material, so a change to it would show on all of
    /// them.
    /// </summary>
    private static readonly Material DefaultMaterial = new("Default");

    /// <summary>Clears the current target by the camera's flags and draws its world unless it only shows the interface.</summary>
    public void Render(Camera camera, int width, int height, RenderSettings? settings)
    {
        // Raised per camera, not per frame: a second camera has another position and perhaps other
        // settings, so programs must load their scene values again.
        _pass++;
        var rot = camera.transform.rotation;
        var pos = camera.transform.position;
        // A height of 0 would make the aspect infinite or NaN and spoil the projection; it counts
        // as 1.
        float aspect = width / (float)Math.Max(1, height);
        var projection = CameraMath.Projection(camera, aspect);

        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                // raylib queues 2D shapes; they are sent before the clear, or they would appear on
                // top of it afterwards.
                Rlgl.DrawRenderBatchActive();
                Raylib.ClearBackground(Convert(camera.backgroundColor));
                break;
            case CameraClearFlags.Skybox:
                Rlgl.DrawRenderBatchActive();
                var s = settings ?? new RenderSettings();
                Raylib.ClearBackground(Convert(s.skyHorizonColor));
                if (!s.skyDrawnByScene) DrawSky(s, camera, rot, projection, width, height);
                break;
            // ClearScreenBuffers wipes colour and depth together. Masking the colour writes keeps
            // the picture of earlier cameras and clears only depth; the mask must be opened again
            // or later draws would leave no colour.
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        if (camera.uiOnly) return;

        var view = CameraMath.View(pos, rot);
        Begin3D(view, projection);
        // The finally pops the pushed projection even when a draw throws, so the matrix stack
        // stays balanced for what is drawn next.
        try
        {
            DrawScene(camera, pos, view * projection, settings);
            _outlines.Draw(camera, width, height);
        }
        finally
        {
            End3D();
        }
    }

    /// <summary>
    /// Fills the screen in 2D before the 3D matrices are loaded. With a horizon of 0.25 on 600
    /// rows, horizonY is 450: the gradient covers rows 0 to 450 and the plain horizon colour the
    /// 150 below.
    /// </summary>
    private static void DrawSky(RenderSettings s, Camera camera, Quaternion rotation, Matrix4x4 projection, int width, int height)
    {
        float horizon = CameraMath.HorizonHeight(rotation, projection);
        // Screen rows go down; the horizon sits at (1 - horizon) of the height.
        float horizonY = (1 - horizon) * height;
        var low = Convert(s.skyHorizonColor);
        // The horizon is at or above the top edge, so the camera sees only what lies below it and
        // no gradient is left to draw.
        if (horizonY <= 0)
        {
            Raylib.DrawRectangle(0, 0, width, height, low);
            return;
        }
        // The sky turns from the horizon colour to the top colour by elevation, reached 60 degrees up.
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Rounding can push the component slightly past 1, where Asin gives NaN, hence the clamp.
        float elevation = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
        // Elevation seen at the screen's top edge. A level camera with a 60 degree field of view
        // gets 30, so t is 0.5 and the top colour is halfway. Orthographic sight lines are
        // parallel, so there the pitch alone counts.
        float topElevation = camera.orthographic ? elevation : elevation + camera.fieldOfView / 2;
        float t = Math.Clamp(topElevation / 60f, 0f, 1f);
        var top = Convert(Color.Lerp(s.skyHorizonColor, s.skyTopColor, t));
        int sky = (int)MathF.Ceiling(MathF.Min(horizonY, height));
        Raylib.DrawRectangleGradientV(0, 0, width, sky, top, low);
        if (horizonY < height) Raylib.DrawRectangle(0, sky, width, height - sky, low);
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        // Queued vertices take the matrices in force when the batch is sent, so earlier 2D work
        // goes out before these change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(RL.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // raylib keeps column-vector matrices: the transpose of System.Numerics' row-vector ones.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void End3D()
    {
        // Sends what is still queued while the 3D matrices and depth test hold; after that the
        // state returns to what 2D drawing expects. Only the projection was pushed and is popped;
        // the model view is simply set to identity.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(RL.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawScene(Camera camera, Vector3 cameraPos, Matrix4x4 viewProjection, RenderSettings? settings)
    {
        var opaque = new List<DrawItem>();
        var transparent = new List<DrawItem>();
        // Runs parallel to opaque: entry i is the world box of item i, so both lists must be added
        // to together.
        var opaqueBounds = new List<(Vector3 Min, Vector3 Max)>();
        var waters = new List<(Vector3 Min, Vector3 Max)>();
        int waterLayer = LayerMask.NameToLayer("Water");
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.enabled || r.mesh == null || !InMask(camera, r.gameObject.layer)) continue;
            var material = r.sharedMaterial ?? DefaultMaterial;
            var world = r.transform.localToWorldMatrix;
            var (min, max) = r.mesh.Bounds();
            // What lies wholly outside the view is not sent at all (its vertices would be shaded for nothing).
            if (CameraMath.IsOutsideView(min, max, world * viewProjection)) continue;
            var centre = Vector3.Transform((min + max) / 2, world);
            var item = new DrawItem(r, r.mesh, material, world, Vector3.Distance(cameraPos, centre));
            // Transparent meshes leave here, so they neither hide things as water nor are dropped
            // for lying under it.
            if (material.blend != BlendMode.Opaque)
            {
                transparent.Add(item);
                continue;
            }
            var bounds = UnderWater.WorldBounds(min, max, world);
            if (r.gameObject.layer == waterLayer) waters.Add(bounds);
            opaque.Add(item);
            opaqueBounds.Add(bounds);
        }
        // What hangs wholly under opaque water (the hook and bait under the float) is hidden by it.
        if (waters.Count > 0)
        {
            // Going backwards keeps the lower indices of both lists in step, since RemoveAt
            // shortens only opaque. A water sheet cannot remove itself: IsHidden needs the box's
            // top below the sheet's lowest level.
            for (int i = opaque.Count - 1; i >= 0; i--)
            {
                var (min, max) = opaqueBounds[i];
                if (waters.Exists(w => UnderWater.IsHidden(min, max, w.Min, w.Max, cameraPos))) opaque.RemoveAt(i);
            }
        }
        var lights = CollectLights();
        // Opaque surfaces nearest first, so the depth test spares the pixels of what lies behind them
        // (a large saving where pixels are shaded in software); a higher sorting order draws later.
        // (A stable order: surfaces at one distance keep their order from frame to frame.)
        foreach (var item in opaque.OrderBy(i => i.Renderer.sortingOrder).ThenBy(i => i.Distance)) Draw(item, settings, lights, cameraPos);

        // Lines come after the opaque meshes, so the depth test hides them behind those, and
        // before the transparent ones, which then blend over them.
        DrawLines(camera, cameraPos);

        // Within one sorting order the farthest draws first, as blending needs what lies behind to
        // be there already: distance 10 goes before distance 4.
        transparent.Sort((a, b) =>
        {
            int c = a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder);
            return c != 0 ? c : b.Distance.CompareTo(a.Distance);
        });
        if (transparent.Count > 0)
        {
            // Transparent surfaces are still tested against depth but do not write it, so one
            // cannot block another. Both depth writing and alpha blending are put back, as the
            // last item may have been additive.
            Rlgl.DisableDepthMask();
            foreach (var item in transparent) Draw(item, settings, lights, cameraPos);
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        }
    }

    /// <summary>
    /// C# uses only the low five bits of a shift count, so without the range check layer 32 would
    /// pass as layer 0.
    /// </summary>
    private static bool InMask(Camera camera, int layer) => layer is >= 0 and < 32 && (camera.cullingMask & (1 << layer)) != 0;

    /// <summary>
    /// Parallel arrays of which the first Count entries are filled. They keep their full length
    /// because they are uploaded whole.
    /// </summary>
    private sealed class LightSet
    {
        public int Count;
        /// <summary>The first lights are the directional ones, the point lights after them.</summary>
        public int Directional;
        public readonly Vector4[] Dir = new Vector4[MaxLights];
        public readonly Vector4[] Pos = new Vector4[MaxLights];
        public readonly Vector3[] Col = new Vector3[MaxLights];
    }

    private static LightSet CollectLights()
    {
        var set = new LightSet();
        // The cap applies in the order found, before sorting by kind: a fifth enabled light is
        // dropped even if it is directional.
        var taken = EngineObject.FindObjectsOfType<Light>().Where(l => l.enabled).Take(MaxLights).ToList();
        foreach (var l in taken)
            if (l.type != LightType.Point) Add(l);
        // Taken between the two loops, so it counts the lights that are not point lights. Two of
        // those and one point light give Directional 2 and Count 3.
        set.Directional = set.Count;
        foreach (var l in taken)
            if (l.type == LightType.Point) Add(l);
        return set;

        void Add(Light l)
        {
            var fwd = l.transform.forward;
            set.Dir[set.Count] = new Vector4(fwd, l.type == LightType.Point ? 1 : 0);
            set.Pos[set.Count] = new Vector4(l.transform.position, l.range);
            set.Col[set.Count] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            set.Count++;
        }
    }

    private void SetSceneUniforms(ShaderProgram p, RenderSettings? settings, LightSet lights, Vector3 cameraPos)
    {
        // Uniforms stay in a program between draws, so one upload per program and pass is enough.
        // Settings or lights changed midway through a pass would not reach programs already
        // stamped.
        if (p.ScenePass == _pass) return;
        p.ScenePass = _pass;
        var s = settings ?? new RenderSettings();
        p.SetVec3("mw_ambient", new Vector3(s.ambientLight.r, s.ambientLight.g, s.ambientLight.b));
        p.SetInt("mw_lightCount", lights.Count);
        p.SetVec4Array("mw_lightDir", lights.Dir);
        p.SetVec4Array("mw_lightPos", lights.Pos);
        p.SetVec3Array("mw_lightColor", lights.Col);
        p.SetVec3("mw_cameraPos", cameraPos);
        p.SetInt("mw_fog", s.fog ? 1 : 0);
        p.SetVec3("mw_fogColor", new Vector3(s.fogColor.r, s.fogColor.g, s.fogColor.b));
        p.SetFloat("mw_fogDensity", s.fogDensity);
        p.SetFloat("mw_time", Time.time);
    }

    private void Draw(in DrawItem item, RenderSettings? settings, LightSet lights, Vector3 cameraPos)
    {
        var parts = _gpu.Mesh(item.Mesh);
        if (parts.Length == 0) return;
        var m = item.Material;
        // The standard surface is made for the scene's lights and fog; materials without a picture skip the
        // blank texture read on every pixel.
        var p = _programs.Get(string.IsNullOrEmpty(m.shader) ? SurfaceVariant(m, settings, lights) : m.shader);
        SetSceneUniforms(p, settings, lights, cameraPos);
        p.SetColor("colDiffuse", m.color);
        p.SetInt("mw_unlit", m.unlit ? 1 : 0);
        p.SetVec3("mw_emission", new Vector3(m.emission.r, m.emission.g, m.emission.b));
        // The material's own named values are set after the standard ones, so an entry with the
        // same name wins.
        foreach (var (name, value) in m.Floats) p.SetFloat(name, value);
        foreach (var (name, value) in m.Colors) p.SetColor(name, value);

        // These maps belong to the program, not to the item, so what is written here would carry
        // over to the next draw. Slot 0 is overwritten each time; the extra slots are emptied at
        // the end.
        var maps = p.Material.Maps;
        maps[0].Texture = MainTexture(m.mainTexture);
        int used = 0;
        foreach (var (name, tex) in m.Textures)
        {
            // Skipped textures use up no slot, and those beyond the eight slots are left out.
            if (tex == null || used >= ExtraTextureSlots.Length) continue;
            var gpuTex = _gpu.Texture(tex, mipmaps: true);
            if (gpuTex == null) continue;
            int slot = ExtraTextureSlots[used++];
            maps[slot].Texture = gpuTex.Value;
            // DrawMesh binds map n to texture unit n and writes that unit to the location stored
            // at MapAlbedo + n, so this ties the sampler called name to the slot.
            p.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = p.Location(name);
            p.SetVec4(name + "_TexelSize", new Vector4(1f / tex.width, 1f / tex.height, tex.width, tex.height));
        }

        // The graphics card drops the faces turned away, unless the material shows both sides.
        p.SetInt("mw_cullBack", 0);
        // Culling and blending act on queued vertices when they are sent, so the queue is emptied
        // before either changes.
        Rlgl.DrawRenderBatchActive();
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        if (m.blend == BlendMode.Opaque)
        {
            // Opaque means opaque: the colour's alpha does not let the background through.
            Rlgl.DisableColorBlend();
        }
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(m.blend == BlendMode.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
        }
        var world = Matrix4x4.Transpose(item.World);
        foreach (var part in parts)
        {
            Raylib.DrawMesh(part, p.Material, world);
            DrawCalls++;
            Vertices += part.VertexCount;
            Triangles += part.TriangleCount;
        }
        // Back to the state line drawing and later batches count on, whatever this material asked
        // for.
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        // Without this, a later material with fewer textures on the same program would still have
        // these bound.
        for (int i = 0; i < used; i++) maps[ExtraTextureSlots[i]].Texture = default;
    }

    private readonly Dictionary<int, string> _variants = new();

    /// <summary>The standard surface's program for this scene and material (names kept, not built per draw).</summary>
    private string SurfaceVariant(Material m, RenderSettings? settings, LightSet lights)
    {
        bool textured = m.mainTexture != null, fog = settings?.fog ?? false, lit = !m.unlit;
        int point = lights.Count - lights.Directional;
        // Bits 0 to 2 hold the flags, 3 to 5 the directional lights and 6 upward the point lights.
        // Textured, lit, no fog, one directional and two point lights give 1 + 4 + 8 + 128 = 141.
        int key = (textured ? 1 : 0) | (fog ? 2 : 0) | (lit ? 4 : 0) | (lights.Directional << 3) | (point << 6);
        if (!_variants.TryGetValue(key, out var name))
            _variants[key] = name = ShaderLibrary.SurfaceVariant(textured, lights.Directional, point, fog, lit);
        return name;
    }

    /// <summary>
    /// Falls back to raylib's blank white pixel when there is no texture or the graphics card has
    /// none for it, so slot 0 holds a valid texture.
    /// </summary>
    private RL.Texture2D MainTexture(Texture2D? tex)
    {
        if (tex != null && _gpu.Texture(tex, mipmaps: true) is { } t) return t;
        return new RL.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Line renderers as camera-facing strips, tapering from the start width to the end width.</summary>
    private static void DrawLines(Camera camera, Vector3 cameraPos)
    {
        foreach (var line in EngineObject.FindObjectsOfType<LineRenderer>())
        {
            if (!line.enabled || line.positionCount < 2 || !InMask(camera, line.gameObject.layer)) continue;
            var color = line.material != null ? line.color * line.material.color : line.color;
            var (r, g, b, a) = color.ToBytes();
            var pts = line.Positions;
            int n = pts.Count;
            // Makes room before Begin, so the batch is not sent halfway through a line. Five
            // points make 4 segments of 6 vertices, 24 in all, within the 30 asked for.
            Rlgl.CheckRenderBatchLimit(n * 6);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(4);
            Rlgl.Color4ub(r, g, b, a);
            for (int i = 0; i + 1 < n; i++)
            {
                var p0 = pts[i];
                var p1 = pts[i + 1];
                var seg = p1 - p0;
                // Points closer than a millionth of a unit (the limit is squared) give no usable
                // direction.
                if (seg.LengthSquared() < 1e-12f) continue;
                // The taper goes by point index, not by length. With five points and widths 0.2 to
                // 0.1, the second segment runs from 0.175 to 0.15, and neighbours agree on the
                // width where they meet.
                float t0 = (float)i / (n - 1), t1 = (float)(i + 1) / (n - 1);
                float w0 = line.startWidth + (line.endWidth - line.startWidth) * t0;
                float w1 = line.startWidth + (line.endWidth - line.startWidth) * t1;
                // At right angles to both the segment and the sight line, which turns the strip's
                // flat side to the camera. The product vanishes when the segment points at the
                // camera; then the up axis stands in, and the X axis if the segment is vertical
                // too.
                var side = Vector3.Cross(seg, cameraPos - (p0 + p1) / 2);
                if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(seg, Vector3.UnitY);
                if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
                side = Vector3.Normalize(side);
                var a0 = p0 + side * (w0 / 2);
                var b0 = p0 - side * (w0 / 2);
                var a1 = p1 + side * (w1 / 2);
                var b1 = p1 - side * (w1 / 2);
                // Two triangles sharing the edge a1 to b0. Both wind the same way, which matters
                // because back-face culling is on here.
                V(a0); V(b0); V(a1);
                V(a1); V(b0); V(b1);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // Sends the strips now, while depth writing is still on; DrawScene turns it off next for
        // the transparent meshes.
        Rlgl.DrawRenderBatchActive();

        static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public static RL.Color Convert(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }
}
