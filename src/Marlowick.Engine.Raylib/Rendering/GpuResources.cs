using Raylib_cs;
using RL = Raylib_cs;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>
/// What the renderer keeps on the graphics card for engine objects: meshes per <see cref="Mesh.Version"/>,
/// pictures per <see cref="Texture2D.Version"/>, offscreen targets per <see cref="RenderTexture"/>.
/// Entries not used for a while are released, so objects of unloaded scenes do not pile up.
/// Belongs to one window: disposing it releases everything before the window closes.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const long KeepUnusedFrames = 600;

    private sealed class MeshEntry
    {
        public RL.Mesh[] Gpu = Array.Empty<RL.Mesh>();
        public int Version;
        public long LastUsed;
    }

    private sealed class TextureEntry
    {
        public RL.Texture2D Gpu;
        public int Version;
        public object? Source;
        public long LastUsed;
        public bool Mipmapped;
    }

    private sealed class TargetEntry
    {
        public RL.RenderTexture2D Gpu;
        public long LastUsed;
    }

    private readonly Dictionary<Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, TargetEntry> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reportedFiles = new(StringComparer.Ordinal);
    private long _frame;

    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    public void BeginFrame(long frame) => _frame = frame;

    /// <summary>
    /// The uploaded mesh as one or more parts (none for an empty one), uploading again when the mesh changed.
    /// A part holds at most 65,535 vertices, the reach of raylib's 16-bit indices.
    /// </summary>
    public RL.Mesh[] Mesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = int.MinValue };
            _meshes[mesh] = e;
        }
        e.LastUsed = _frame;
        if (e.Version != mesh.Version)
        {
            Unload(e);
            e.Gpu = Upload(mesh);
            e.Version = mesh.Version;
            MeshUploads++;
        }
        return e.Gpu;
    }

    private static void Unload(MeshEntry e)
    {
        foreach (var part in e.Gpu)
            if (part.VaoId != 0) Raylib.UnloadMesh(part);
        e.Gpu = Array.Empty<RL.Mesh>();
    }

    public const int MaxPartVertices = ushort.MaxValue;

    /// <summary>
    /// Shared vertices and an index buffer. Triangles naming a vertex that is not there are dropped, and so
    /// are those with two corners at one point. The
    /// engine's world is left-handed (the view mirrors z), so an outward face the engine winds counter-clockwise
    /// reaches the screen clockwise: the indices go up in the other order, so that the graphics card's usual
    /// back-face culling removes the faces turned away.
    /// </summary>
    private static RL.Mesh[] Upload(Mesh mesh)
    {
        var verts = mesh.vertices;
        var normals = mesh.normals.Length == verts.Length ? mesh.normals : SmoothNormals(mesh);
        var parts = new List<RL.Mesh>();
        var triangles = MeshParts.WithoutDegenerate(verts, mesh.triangles);
        foreach (var (vertexMap, indices) in MeshParts.Split(verts.Length, triangles, MaxPartVertices))
            parts.Add(UploadPart(mesh, normals, vertexMap, indices));
        return parts.ToArray();
    }

    private static RL.Mesh UploadPart(Mesh mesh, System.Numerics.Vector3[] normals, int[] vertexMap, ushort[] indices)
    {
        var verts = mesh.vertices;
        int n = vertexMap.Length;
        var rm = new RL.Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        bool hasUv = mesh.uv.Length == verts.Length;
        bool hasColors = mesh.colors.Length == verts.Length;
        for (int i = 0; i < n; i++)
        {
            int v = vertexMap[i];
            var p = verts[v];
            rm.Vertices[i * 3] = p.X;
            rm.Vertices[i * 3 + 1] = p.Y;
            rm.Vertices[i * 3 + 2] = p.Z;
            var nrm = normals[v];
            rm.Normals[i * 3] = nrm.X;
            rm.Normals[i * 3 + 1] = nrm.Y;
            rm.Normals[i * 3 + 2] = nrm.Z;
            var uv = hasUv ? mesh.uv[v] : default;
            // Pictures are uploaded top row first; flip v so (0, 0) is the bottom left as the engine has it.
            rm.TexCoords[i * 2] = uv.X;
            rm.TexCoords[i * 2 + 1] = 1 - uv.Y;
            var (r, g, b, a) = hasColors ? mesh.colors[v].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            rm.Colors[i * 4] = r;
            rm.Colors[i * 4 + 1] = g;
            rm.Colors[i * 4 + 2] = b;
            rm.Colors[i * 4 + 3] = a;
        }
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            rm.Indices[i] = indices[i];
            rm.Indices[i + 1] = indices[i + 2];
            rm.Indices[i + 2] = indices[i + 1];
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>Normals for a mesh that has none: the faces round each vertex, averaged.</summary>
    private static System.Numerics.Vector3[] SmoothNormals(Mesh mesh)
    {
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        var n = new System.Numerics.Vector3[verts.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            var fn = System.Numerics.Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += fn;
            n[b] += fn;
            n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? System.Numerics.Vector3.Normalize(n[i]) : System.Numerics.Vector3.UnitY;
        return n;
    }

    /// <summary>
    /// The uploaded picture: a PNG file once, pixels made in code again on every change of their version
    /// (or when a new float array is set). Null when the picture cannot be read. Only pictures drawn in 3D
    /// (<paramref name="mipmaps"/>) get mipmaps: interface pictures are drawn near their own size, and
    /// making mipmaps for every one of them slows the start.
    /// </summary>
    public RL.Texture2D? Texture(Texture2D texture, bool mipmaps = false)
    {
        if (!_textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry { Version = int.MinValue };
            _textures[texture] = e;
        }
        e.LastUsed = _frame;
        if (texture.SourceFile != null)
        {
            if (e.Version == int.MinValue)
            {
                e.Version = 0;
                e.Gpu = LoadFile(texture.SourceFile);
                if (e.Gpu.Id != 0) TextureUploads++;
            }
            if (e.Gpu.Id == 0) return null;
            if (mipmaps && !e.Mipmapped)
            {
                e.Mipmapped = true;
                Raylib.GenTextureMipmaps(ref e.Gpu);
                Raylib.SetTextureFilter(e.Gpu, TextureFilter.Trilinear);
            }
            return e.Gpu;
        }
        int w = texture.width, h = texture.height;
        if (w <= 0 || h <= 0) return null;
        var floats = texture.FloatPixels;
        int channels = texture.FloatChannels;
        object? source = floats != null && floats.Length >= w * h * channels ? floats : texture.Pixels;
        if (source == null) return null;
        if (e.Version == texture.Version && ReferenceEquals(e.Source, source) && e.Gpu.Id != 0) return e.Gpu;
        var format = source is not float[] ? PixelFormat.UncompressedR8G8B8A8
            : channels switch { 3 => PixelFormat.UncompressedR32G32B32, 4 => PixelFormat.UncompressedR32G32B32A32, _ => PixelFormat.UncompressedR32 };
        bool reuse = e.Gpu.Id != 0 && e.Gpu.Format == format && e.Gpu.Width == w && e.Gpu.Height == h;
        if (!reuse && e.Gpu.Id != 0)
        {
            Raylib.UnloadTexture(e.Gpu);
            e.Gpu = default;
        }
        if (source is float[] fl)
        {
            fixed (float* p = fl) UploadPixels(e, p, w, h, format, reuse);
        }
        else
        {
            var bytes = (byte[])source;
            if (bytes.Length < w * h * 4) return null;
            fixed (byte* p = bytes) UploadPixels(e, p, w, h, format, reuse);
        }
        e.Version = texture.Version;
        e.Source = source;
        TextureUploads++;
        return e.Gpu;
    }

    private static void UploadPixels(TextureEntry e, void* data, int w, int h, PixelFormat format, bool reuse)
    {
        if (reuse)
        {
            Rlgl.UpdateTexture(e.Gpu.Id, 0, 0, w, h, format, data);
            return;
        }
        uint id = Rlgl.LoadTexture(data, w, h, format, 1);
        e.Gpu = new RL.Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
    }

    private RL.Texture2D LoadFile(string file)
    {
        if (!File.Exists(file))
        {
            if (_reportedFiles.Add(file)) Debug.LogWarning($"Picture not found: {file}");
            return default;
        }
        var tex = Raylib.LoadTexture(file);
        if (tex.Id == 0)
        {
            if (_reportedFiles.Add(file)) Debug.LogWarning($"Picture could not be read: {file}");
            return default;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Edges must not bleed in from the opposite side; shaders that tile wrap coordinates themselves.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>The offscreen target of a render texture, made on first use.</summary>
    public RL.RenderTexture2D Target(RenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var e))
        {
            e = new TargetEntry { Gpu = Raylib.LoadRenderTexture(Math.Max(1, target.width), Math.Max(1, target.height)) };
            Raylib.SetTextureFilter(e.Gpu.Texture, TextureFilter.Bilinear);
            _targets[target] = e;
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    public bool TryGetTarget(RenderTexture target, out RL.RenderTexture2D gpu)
    {
        if (_targets.TryGetValue(target, out var e))
        {
            e.LastUsed = _frame;
            gpu = e.Gpu;
            return true;
        }
        gpu = default;
        return false;
    }

    /// <summary>Releases what has not been drawn for a while.</summary>
    public void Prune()
    {
        if (_frame % 120 != 0) return;
        foreach (var (k, e) in _meshes.Where(kv => _frame - kv.Value.LastUsed > KeepUnusedFrames).ToList())
        {
            Unload(e);
            _meshes.Remove(k);
        }
        foreach (var (k, e) in _textures.Where(kv => _frame - kv.Value.LastUsed > KeepUnusedFrames).ToList())
        {
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
            _textures.Remove(k);
        }
        foreach (var (k, e) in _targets.Where(kv => _frame - kv.Value.LastUsed > KeepUnusedFrames).ToList())
        {
            Raylib.UnloadRenderTexture(e.Gpu);
            _targets.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Unload(e);
        foreach (var e in _textures.Values)
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        foreach (var e in _targets.Values) Raylib.UnloadRenderTexture(e.Gpu);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}
