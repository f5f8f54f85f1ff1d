using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Art;

/// <summary>A smooth curve through keys (x ascending), Catmull-Rom between them, flat beyond the ends.</summary>
public sealed class Curve
{
    private readonly float[] _x;
    private readonly float[] _y;

    public Curve(params (float X, float Y)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs a key.", nameof(keys));
        var sorted = keys.OrderBy(k => k.X).ToArray();
        _x = sorted.Select(k => k.X).ToArray();
        _y = sorted.Select(k => k.Y).ToArray();
    }

    public float this[float x] => Evaluate(x);

    public float Evaluate(float x)
    {
        int n = _x.Length;
        if (n == 1 || x <= _x[0]) return _y[0];
        if (x >= _x[n - 1]) return _y[n - 1];
        int i = 0;
        while (i < n - 2 && x > _x[i + 1]) i++;
        float x0 = _x[i], x1 = _x[i + 1];
        float t = (x - x0) / (x1 - x0);
        float m0 = Slope(i) * (x1 - x0), m1 = Slope(i + 1) * (x1 - x0);
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * _y[i] + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * _y[i + 1] + (t3 - t2) * m1;
    }

    private float Slope(int i)
    {
        int n = _x.Length;
        if (i == 0) return (_y[1] - _y[0]) / (_x[1] - _x[0]);
        if (i == n - 1) return (_y[n - 1] - _y[n - 2]) / (_x[n - 1] - _x[n - 2]);
        return (_y[i + 1] - _y[i - 1]) / (_x[i + 1] - _x[i - 1]);
    }
}

/// <summary>Pieces placed and coloured, joined into one vertex-coloured mesh.</summary>
public sealed class ModelParts
{
    private readonly List<(Mesh Mesh, Matrix4x4 Transform, Color? Color)> _parts = new();

    public int Count => _parts.Count;

    public ModelParts Add(Mesh mesh, Color? color, Vector3 position, Vector3? scale = null, Quaternion? rotation = null)
    {
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
                * Matrix4x4.CreateTranslation(position);
        _parts.Add((mesh, m, color));
        return this;
    }

    public ModelParts Add(Mesh mesh, Color? color, Matrix4x4 transform)
    {
        _parts.Add((mesh, transform, color));
        return this;
    }

    /// <summary>Adds every piece of another set, moved by a transform.</summary>
    public ModelParts Add(ModelParts other, Matrix4x4 transform)
    {
        foreach (var (mesh, m, c) in other._parts) _parts.Add((mesh, m * transform, c));
        return this;
    }

    public Mesh Build(string name) => MeshFactory.Combine(_parts, name);
}

/// <summary>Shape helpers on top of the engine's primitive meshes.</summary>
public static class Shapes
{
    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>A box whose faces wind the same way as the other primitives (outwards), whatever the factory gives.</summary>
    public static Mesh Box(Vector3 size) => Outward(MeshFactory.Box(size));

    /// <summary>The closed mesh with its triangles wound so that they face outwards (positive volume).</summary>
    public static Mesh Outward(Mesh mesh)
    {
        float volume = 0;
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3) volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        if (volume >= 0) return mesh;
        var flipped = (int[])t.Clone();
        for (int i = 0; i + 2 < flipped.Length; i += 3) (flipped[i + 1], flipped[i + 2]) = (flipped[i + 2], flipped[i + 1]);
        mesh.triangles = flipped;
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A copy of the mesh with every vertex moved by the function; normals recomputed.</summary>
    public static Mesh Deform(Mesh source, Func<Vector3, Vector3> move, string? name = null)
    {
        var m = new Mesh
        {
            name = name ?? source.name,
            vertices = source.vertices.Select(move).ToArray(),
            uv = (Vector2[])source.uv.Clone(),
            colors = (Color[])source.colors.Clone(),
            triangles = (int[])source.triangles.Clone(),
        };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A copy of the mesh coloured per vertex from its position.</summary>
    public static Mesh Paint(Mesh source, Func<Vector3, Color> color)
    {
        return new Mesh
        {
            name = source.name,
            vertices = (Vector3[])source.vertices.Clone(),
            normals = (Vector3[])source.normals.Clone(),
            uv = (Vector2[])source.uv.Clone(),
            colors = source.vertices.Select(color).ToArray(),
            triangles = (int[])source.triangles.Clone(),
        };
    }

    /// <summary>The mesh plus a mirrored copy facing the other way, so thin surfaces show from both sides.</summary>
    public static Mesh DoubleSided(Mesh source, float thickness = 0f)
    {
        int n = source.vertices.Length;
        var normals = source.normals.Length == n ? source.normals : Enumerable.Repeat(Vector3.UnitY, n).ToArray();
        var verts = new Vector3[n * 2];
        var norms = new Vector3[n * 2];
        var uvs = new Vector2[n * 2];
        var cols = new Color[n * 2];
        for (int i = 0; i < n; i++)
        {
            verts[i] = source.vertices[i] + normals[i] * thickness * 0.5f;
            verts[i + n] = source.vertices[i] - normals[i] * thickness * 0.5f;
            norms[i] = normals[i];
            norms[i + n] = -normals[i];
            uvs[i] = uvs[i + n] = i < source.uv.Length ? source.uv[i] : Vector2.Zero;
            cols[i] = cols[i + n] = i < source.colors.Length ? source.colors[i] : Color.white;
        }
        var tris = new List<int>(source.triangles);
        for (int i = 0; i + 2 < source.triangles.Length; i += 3)
        {
            tris.Add(source.triangles[i] + n);
            tris.Add(source.triangles[i + 2] + n);
            tris.Add(source.triangles[i + 1] + n);
        }
        return new Mesh { name = source.name, vertices = verts, normals = norms, uv = uvs, colors = cols, triangles = tris.ToArray() };
    }

    /// <summary>
    /// The mesh cut into pieces by where its triangles lie (the cell of each triangle's centre), normals,
    /// colours and texture coordinates kept, so the pieces together look exactly as the whole; in cell order.
    /// Pieces lying wholly outside the view are then not drawn.
    /// </summary>
    public static List<(int Cell, Mesh Mesh)> SplitByCell(Mesh source, Func<Vector3, int> cellOf)
    {
        var v = source.vertices;
        var t = source.triangles;
        bool hasNormals = source.normals.Length == v.Length, hasUv = source.uv.Length == v.Length, hasColors = source.colors.Length == v.Length;
        var pieces = new SortedDictionary<int, (Dictionary<int, int> Map, List<int> Tris)>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int cell = cellOf((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3);
            if (!pieces.TryGetValue(cell, out var piece)) pieces[cell] = piece = (new Dictionary<int, int>(), new List<int>());
            for (int k = 0; k < 3; k++)
            {
                if (!piece.Map.TryGetValue(t[i + k], out int local)) piece.Map[t[i + k]] = local = piece.Map.Count;
                piece.Tris.Add(local);
            }
        }
        var result = new List<(int, Mesh)>();
        foreach (var (cell, (map, tris)) in pieces)
        {
            var order = new int[map.Count];
            foreach (var (old, local) in map) order[local] = old;
            result.Add((cell, new Mesh
            {
                name = source.name,
                vertices = order.Select(i => v[i]).ToArray(),
                normals = hasNormals ? order.Select(i => source.normals[i]).ToArray() : Array.Empty<Vector3>(),
                uv = hasUv ? order.Select(i => source.uv[i]).ToArray() : Array.Empty<Vector2>(),
                colors = hasColors ? order.Select(i => source.colors[i]).ToArray() : Array.Empty<Color>(),
                triangles = tris.ToArray(),
            }));
        }
        return result;
    }

    /// <summary>
    /// The mesh with corners that look the same (position, normal and colour) made one vertex, triangles
    /// kept as they were and vertices no triangle uses left out. Texture coordinates are dropped: this is for
    /// untextured, vertex-coloured models, whose spheres repeat a vertex at every pole and seam (a third of
    /// a small sphere's vertices).
    /// </summary>
    public static Mesh Weld(Mesh source)
    {
        var v = source.vertices;
        bool hasNormals = source.normals.Length == v.Length, hasColors = source.colors.Length == v.Length;
        var index = new Dictionary<(int, int, int, int, int, int, uint), int>(v.Length);
        var remap = new int[v.Length];
        Array.Fill(remap, -1);
        var verts = new List<Vector3>(v.Length);
        var norms = new List<Vector3>(v.Length);
        var cols = new List<Color>(v.Length);
        static int Q(float x, float step) => (int)MathF.Round(x / step);
        int VertexOf(int i)
        {
            if (remap[i] >= 0) return remap[i];
            var n = hasNormals ? source.normals[i] : Vector3.Zero;
            var c = hasColors ? source.colors[i] : Color.white;
            var (r, g, b, a) = c.ToBytes();
            var key = (Q(v[i].X, 1e-4f), Q(v[i].Y, 1e-4f), Q(v[i].Z, 1e-4f), Q(n.X, 1e-3f), Q(n.Y, 1e-3f), Q(n.Z, 1e-3f), (uint)(r << 24 | g << 16 | b << 8 | a));
            if (!index.TryGetValue(key, out int at))
            {
                at = verts.Count;
                index[key] = at;
                verts.Add(v[i]);
                norms.Add(n);
                cols.Add(c);
            }
            return remap[i] = at;
        }
        var tris = new int[source.triangles.Length];
        for (int t = 0; t < tris.Length; t++) tris[t] = VertexOf(source.triangles[t]);
        return new Mesh
        {
            name = source.name,
            vertices = verts.ToArray(),
            normals = hasNormals ? norms.ToArray() : Array.Empty<Vector3>(),
            colors = hasColors ? cols.ToArray() : Array.Empty<Color>(),
            triangles = tris,
        };
    }

    /// <summary>
    /// The mesh without the faces turned away from an eye that never moves (back-face culling would drop
    /// them on every frame, after their corners had been shaded), the rest nearest first. Faces seen
    /// edge-on stay. Vertices are kept
    /// (<see cref="Weld"/> or <see cref="SplitByCell"/> leave out the unused ones).
    /// </summary>
    public static Mesh FacingFrom(Mesh source, Vector3 eye)
    {
        var v = source.vertices;
        var t = source.triangles;
        var kept = new List<int>(t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Outward faces wind counter-clockwise: (b - a) x (c - a) points out of the surface.
            var normal = Vector3.Cross(b - a, c - a);
            var toEye = eye - (a + b + c) / 3;
            if (Vector3.Dot(normal, toEye) < -0.02f * normal.Length() * toEye.Length()) continue;
            kept.Add(t[i]);
            kept.Add(t[i + 1]);
            kept.Add(t[i + 2]);
        }
        // Nearest first: a face hidden by a nearer one of the same mesh then fails the depth test before
        // its pixels are shaded.
        var order = Enumerable.Range(0, kept.Count / 3)
            .OrderBy(f => Vector3.DistanceSquared(eye, (v[kept[f * 3]] + v[kept[f * 3 + 1]] + v[kept[f * 3 + 2]]) / 3)).ToArray();
        var sorted = new int[kept.Count];
        for (int f = 0; f < order.Length; f++)
        {
            sorted[f * 3] = kept[order[f] * 3];
            sorted[f * 3 + 1] = kept[order[f] * 3 + 1];
            sorted[f * 3 + 2] = kept[order[f] * 3 + 2];
        }
        return new Mesh
        {
            name = source.name,
            vertices = v,
            normals = source.normals,
            uv = source.uv,
            colors = source.colors,
            triangles = sorted,
        };
    }

    /// <summary>The rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(from, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(from, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + d));
    }

    /// <summary>Adds a round rod (a cylinder) from a to b.</summary>
    public static void Rod(ModelParts parts, Vector3 a, Vector3 b, float radius, Color color, int slices = 10, float endRadius = -1, bool caps = true)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return;
        var mesh = MeshFactory.Cylinder(radius, endRadius < 0 ? radius : endRadius, len, slices, caps);
        parts.Add(mesh, color, (a + b) / 2, null, FromTo(Vector3.UnitY, d));
    }

    private static readonly Mesh JointBall = MeshFactory.Sphere(1f, 10, 6);

    /// <summary>A bent wire through the points: rods with balls at the joints (coarser for distant scenery).</summary>
    public static void Wire(ModelParts parts, IReadOnlyList<Vector3> points, float radius, Color color, float endRadius = -1, int slices = 8, Mesh? joint = null)
    {
        var ball = joint ?? JointBall;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            float r0 = endRadius < 0 ? radius : MathEx.LerpUnclamped(radius, endRadius, (float)i / (points.Count - 1));
            float r1 = endRadius < 0 ? radius : MathEx.LerpUnclamped(radius, endRadius, (float)(i + 1) / (points.Count - 1));
            Rod(parts, points[i], points[i + 1], r0, color, slices, r1);
            if (i > 0) parts.Add(ball, color, points[i], new Vector3(r0));
        }
    }

    /// <summary>One cross-section of a <see cref="Sweep"/>: its centre, the direction of its width, its half
    /// width and half height (an ellipse, or a diamond with four sides) and its colour.</summary>
    public readonly record struct Section(Vector3 At, Vector3 Side, float Width, float Height, Color Color);

    /// <summary>
    /// One smooth tube through the sections, <paramref name="sides"/> corners round each, ends open: a bent
    /// trunk or stem in one piece, or with four sides and a flat section, a leaf or frond. Its faces wind
    /// outwards like the primitives'.
    /// </summary>
    public static Mesh Sweep(IReadOnlyList<Section> sections, int sides, string name = "Sweep")
    {
        int n = sections.Count;
        var verts = new Vector3[n * sides];
        var norms = new Vector3[n * sides];
        var cols = new Color[n * sides];
        for (int k = 0; k < n; k++)
        {
            var s = sections[k];
            var along = sections[Math.Min(k + 1, n - 1)].At - sections[Math.Max(k - 1, 0)].At;
            along = along.LengthSquared() > 1e-12f ? Vector3.Normalize(along) : Vector3.UnitY;
            var side = s.Side - along * Vector3.Dot(s.Side, along);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.Normalize(Vector3.Cross(along, MathF.Abs(along.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            // Side, up and along turn the same way as x, z and y of the primitive cylinder: outward winding.
            var up = Vector3.Normalize(Vector3.Cross(side, along));
            for (int j = 0; j < sides; j++)
            {
                float a = 2 * MathF.PI * j / sides, c = MathF.Cos(a), sn = MathF.Sin(a);
                int i = k * sides + j;
                verts[i] = s.At + side * (c * s.Width) + up * (sn * s.Height);
                // The ellipse's normal; where the section shrinks to a point, its direction round the axis.
                var normal = side * (c * s.Height) + up * (sn * s.Width);
                norms[i] = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.Normalize(side * c + up * sn);
                cols[i] = s.Color;
            }
        }
        var tris = new List<int>((n - 1) * sides * 6);
        for (int k = 0; k + 1 < n; k++)
        for (int j = 0; j < sides; j++)
        {
            int a = k * sides + j, b = k * sides + (j + 1) % sides, a1 = a + sides, b1 = b + sides;
            tris.AddRange(new[] { a, a1, b, b, a1, b1 });
        }
        return new Mesh { name = name, vertices = verts, normals = norms, colors = cols, triangles = tris.ToArray() };
    }

    /// <summary>A flat grid of (u, v) in [0, 1]² mapped to positions; coloured from (u, v).</summary>
    public static Mesh Sheet(int segU, int segV, Func<float, float, Vector3> place, Func<float, float, Color>? color = null, string name = "Sheet")
    {
        var plane = MeshFactory.Plane(1, 1, segU, segV);
        var uv = plane.uv;
        var m = new Mesh
        {
            name = name,
            vertices = uv.Select(p => place(p.X, p.Y)).ToArray(),
            uv = uv,
            colors = color == null ? Array.Empty<Color>() : uv.Select(p => color(p.X, p.Y)).ToArray(),
            triangles = plane.triangles,
        };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// A body of revolution-like shape along +Z from <paramref name="zBack"/> to <paramref name="zFront"/>,
    /// made by reshaping the primitive sphere: at s (0 back, 1 front) the section reaches up to top(s),
    /// down to bottom(s) and sideways to width(s). Colour from (s, side, up), side and up in -1..1.
    /// </summary>
    public static Mesh Loft(float zBack, float zFront, Func<float, float> top, Func<float, float> bottom, Func<float, float> width,
        Func<float, float, float, Color> color, int slices = 40, int stacks = 48, Func<float, float>? lift = null)
    {
        var sphere = MeshFactory.Sphere(1f, slices, stacks);
        var verts = new Vector3[sphere.vertices.Length];
        var cols = new Color[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var p = sphere.vertices[i];
            float s = (p.Y + 1f) / 2f;
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            float side = r > 1e-5f ? p.X / r : 0f;
            float up = r > 1e-5f ? -p.Z / r : 0f;
            float y = up >= 0 ? top(s) * up : bottom(s) * up;
            verts[i] = new Vector3(width(s) * side, y + (lift?.Invoke(s) ?? 0f), zBack + s * (zFront - zBack));
            cols[i] = color(s, side, up);
        }
        var m = new Mesh { name = "Loft", vertices = verts, uv = sphere.uv, colors = cols, triangles = sphere.triangles };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>The surface point of a <see cref="Loft"/> at s and the section angle (0 = side, 90° = top).</summary>
    public static Vector3 LoftPoint(float zBack, float zFront, Func<float, float> top, Func<float, float> bottom, Func<float, float> width,
        float s, float angleDeg, float xSign = 1f, Func<float, float>? lift = null)
    {
        float a = angleDeg * MathEx.Deg2Rad;
        float side = MathF.Cos(a), up = MathF.Sin(a);
        float y = up >= 0 ? top(s) * up : bottom(s) * up;
        return new Vector3(xSign * width(s) * side, y + (lift?.Invoke(s) ?? 0f), zBack + s * (zFront - zBack));
    }

    /// <summary>A colour lightened (k &gt; 0) or darkened (k &lt; 0).</summary>
    public static Color Shade(Color c, float k) =>
        k >= 0 ? Color.Lerp(c, Color.white, k).WithAlpha(c.a) : Color.Lerp(c, Color.black, -k).WithAlpha(c.a);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    public static float Smooth(float e0, float e1, float x)
    {
        float t = MathEx.Clamp01((x - e0) / (e1 - e0));
        return t * t * (3 - 2 * t);
    }

    /// <summary>A stable pseudo-random number in [0, 1) from integers (for speckles and scatter).</summary>
    public static float Hash(int a, int b = 0, int c = 0)
    {
        unchecked
        {
            uint h = (uint)a * 374761393u + (uint)b * 668265263u + (uint)c * 2246822519u + 0x9E3779B9u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise in about [0, 1] over the plane.</summary>
    public static float Noise(float x, float y, int seed = 0)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float ux = fx * fx * (3 - 2 * fx), uy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return MathEx.LerpUnclamped(MathEx.LerpUnclamped(a, b, ux), MathEx.LerpUnclamped(c, d, ux), uy);
    }
}
