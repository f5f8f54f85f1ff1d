using System.Numerics;

namespace Marlowick.Engine;

/// <summary>Triangle mesh data; the renderer uploads it once per version.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();

    public string name { get; set; } = "Mesh";
    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            _vertices = value;
            Version++;
        }
    }

    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours (optional); multiplied with the material colour.</summary>
    public Color[] colors { get; set; } = Array.Empty<Color>();
    public int[] triangles { get; set; } = Array.Empty<int>();

    /// <summary>Bumped on every change so the renderer re-uploads.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn;
            n[b] += fn;
            n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Version++;
    }

    private (int Version, Vector3[] Vertices, Vector3 Min, Vector3 Max)? _bounds;

    /// <summary>The box round the vertices (kept until the mesh changes).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (_bounds is { } b && b.Version == Version && ReferenceEquals(b.Vertices, _vertices)) return (b.Min, b.Max);
        var box = ComputeBounds();
        _bounds = (Version, _vertices, box.Min, box.Max);
        return box;
    }

    private (Vector3 Min, Vector3 Max) ComputeBounds()
    {
        if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}

/// <summary>A picture: either a file in the content tree or pixels made in code.</summary>
public sealed class Texture2D
{
    private byte[]? _pixels;

    public Texture2D(int width, int height)
    {
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    private Texture2D(string file, int width, int height)
    {
        SourceFile = file;
        this.width = width;
        this.height = height;
    }

    /// <summary>A picture read from a PNG file (its size is read from the header; pixels are left to the renderer).</summary>
    public static Texture2D FromFile(string file)
    {
        var (w, h) = Png.ReadSize(file);
        return new Texture2D(file, w, h) { name = Path.GetFileNameWithoutExtension(file) };
    }

    public string name { get; set; } = "Texture";
    public int width { get; }
    public int height { get; }
    public string? SourceFile { get; }

    /// <summary>RGBA bytes, rows from the top; null for file-backed pictures.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>
    /// A float picture (height fields) of <see cref="FloatChannels"/> values a pixel, rows as <see cref="Pixels"/>;
    /// when set the renderer shows it instead of <see cref="Pixels"/>.
    /// </summary>
    public float[]? FloatPixels { get; set; }

    /// <summary>Values a pixel in <see cref="FloatPixels"/>: 1 (red only), 3 (red, green, blue) or 4.</summary>
    public int FloatChannels
    {
        get => _floatChannels;
        set => _floatChannels = value is 1 or 3 or 4 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A float picture has 1, 3 or 4 channels.");
    }

    private int _floatChannels = 1;

    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if (_pixels == null || x < 0 || y < 0 || x >= width || y >= height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * width + x) * 4;
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        if (_pixels == null || x < 0 || y < 0 || x >= width || y >= height) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void Apply() => Version++;
}

/// <summary>A region of a texture used as an interface picture.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string? name = null)
    {
        this.texture = texture;
        rect = new Rect(0, 0, texture.width, texture.height);
        this.name = name ?? texture.name;
    }

    public string name { get; set; }
    public Texture2D texture { get; }
    public Rect rect { get; set; }
    /// <summary>Border in pixels for nine-slice drawing (left, bottom, right, top).</summary>
    public Vector4 border { get; set; }

    public static Sprite FromFile(string file) => new(Texture2D.FromFile(file));
}

public enum BlendMode
{
    Opaque,
    Transparent,
    Additive,
}

/// <summary>How a surface is drawn: colour, optional texture, lighting, and named parameters for special shaders.</summary>
public sealed class Material
{
    public Material(string name = "Material") => this.name = name;

    public Material(Material other)
    {
        name = other.name;
        color = other.color;
        mainTexture = other.mainTexture;
        blend = other.blend;
        unlit = other.unlit;
        doubleSided = other.doubleSided;
        shader = other.shader;
        emission = other.emission;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
    }

    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();

    public string name { get; set; }
    public Color color { get; set; } = Color.white;
    public Texture2D? mainTexture { get; set; }
    public BlendMode blend { get; set; } = BlendMode.Opaque;
    public bool unlit { get; set; }
    /// <summary>Draw the faces turned away from the camera too (thin open surfaces); closed meshes leave it off.</summary>
    public bool doubleSided { get; set; }
    /// <summary>Name of a special shader the renderer knows ("Water", "Sky"...); empty for the standard one.</summary>
    public string shader { get; set; } = "";
    public Color emission { get; set; } = Color.black;

    /// <summary>The named values, for renderers that hand them to shaders.</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;

    public void SetTexture(string slot, Texture2D? tex) => _textures[slot] = tex;
    public Texture2D? GetTexture(string slot) => _textures.TryGetValue(slot, out var t) ? t : null;
    public void SetFloat(string slot, float v) => _floats[slot] = v;
    public float GetFloat(string slot) => _floats.TryGetValue(slot, out var v) ? v : 0f;
    public bool HasFloat(string slot) => _floats.ContainsKey(slot);
    public void SetColor(string slot, Color c)
    {
        if (slot == "_Color") color = c;
        else _colors[slot] = c;
    }
    public Color GetColor(string slot) => slot == "_Color" ? color : _colors.TryGetValue(slot, out var c) ? c : Color.white;
}

public abstract class Renderer : Component
{
    /// <summary>
    /// Draw order: transparent surfaces in ascending order, then far to near; opaque ones in ascending order,
    /// then near to far (a backdrop such as a sky dome takes a higher order to be drawn after the rest).
    /// </summary>
    public int sortingOrder { get; set; }
    public bool castShadows { get; set; } = true;
}

/// <summary>Draws a mesh with a material at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private Material? _material;

    public Mesh? mesh { get; set; }

    /// <summary>The shared material (changes reach every user).</summary>
    public Material? sharedMaterial
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>This renderer's own copy of the material, made on first access.</summary>
    public Material material
    {
        get
        {
            if (!OwnsMaterial)
            {
                _material = _material == null ? new Material() : new Material(_material);
                OwnsMaterial = true;
            }
            return _material!;
        }
        set
        {
            _material = value;
            OwnsMaterial = true;
        }
    }

    private bool OwnsMaterial { get; set; }

    private Material?[] _moreMaterials = Array.Empty<Material?>();

    /// <summary>Every material slot: slot 0 is <see cref="sharedMaterial"/>; later slots belong to parts drawn by other renderers.</summary>
    public Material?[] sharedMaterials
    {
        get
        {
            var all = new Material?[1 + _moreMaterials.Length];
            all[0] = _material;
            Array.Copy(_moreMaterials, 0, all, 1, _moreMaterials.Length);
            return all;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _material = value.Length > 0 ? value[0] : null;
            OwnsMaterial = false;
            _moreMaterials = value.Length > 1 ? value[1..] : Array.Empty<Material?>();
        }
    }

    /// <summary>The material of one slot; null for an empty or missing slot.</summary>
    public Material? GetMaterial(int slot) => slot == 0 ? _material : slot > 0 && slot <= _moreMaterials.Length ? _moreMaterials[slot - 1] : null;

    /// <summary>Replaces one slot, growing the list when needed; the other slots keep their materials.</summary>
    public void SetMaterial(int slot, Material? material)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (slot == 0)
        {
            sharedMaterial = material;
            OwnsMaterial = false;
            return;
        }
        if (slot > _moreMaterials.Length) Array.Resize(ref _moreMaterials, slot);
        _moreMaterials[slot - 1] = material;
    }
}

/// <summary>A polyline drawn in world space (the fishing line).</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();

    public float startWidth { get; set; } = 0.02f;
    public float endWidth { get; set; } = 0.02f;
    public Color color { get; set; } = Color.white;
    public Material? material { get; set; }

    public int positionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 p) => _positions[index] = p;
    public Vector3 GetPosition(int index) => _positions[index];
    public void SetPositions(Vector3[] points) => _positions = (Vector3[])points.Clone();
    public IReadOnlyList<Vector3> Positions => _positions;
}

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

public sealed class Camera : Component
{
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 500f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw in ascending depth.</summary>
    public float depth { get; set; }
    /// <summary>Layers drawn by this camera.</summary>
    public int cullingMask { get; set; } = ~0;
    /// <summary>Draw into this picture instead of the screen (3D previews).</summary>
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Only draws interface canvases (no 3D); the screen-space camera of the interface.</summary>
    public bool uiOnly { get; set; }

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in EngineObject.FindObjectsOfType<Camera>())
                if (c.enabled && c.gameObject.tag == "MainCamera" && (best == null || c.depth < best.depth)) best = c;
            return best;
        }
    }
}

/// <summary>A picture a camera draws into.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; } = "RenderTexture";
}

public enum LightType
{
    Directional,
    Point,
}

public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
}

/// <summary>A scene's look: sky gradient, fog, ambient light.</summary>
public sealed class RenderSettings
{
    public Color skyTopColor { get; set; } = new(0.35f, 0.6f, 0.9f);
    public Color skyHorizonColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    public Color ambientLight { get; set; } = new(0.45f, 0.45f, 0.5f);
    public bool fog { get; set; }
    public Color fogColor { get; set; } = new(0.7f, 0.8f, 0.9f);
    public float fogDensity { get; set; } = 0.01f;
    /// <summary>
    /// The scene draws its own sky all round (a dome): a camera clearing to the sky then only clears to the
    /// horizon colour instead of painting the gradient under it.
    /// </summary>
    public bool skyDrawnByScene { get; set; }
}
