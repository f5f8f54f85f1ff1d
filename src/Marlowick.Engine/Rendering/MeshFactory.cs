/*
 * Builds triangle meshes from vertex, normal, texture-coordinate and index lists filled side by
 * side, so entry i of each per-vertex list describes the same vertex. The shape builders hold no
 * shared state and return a new Mesh centred on the origin; Sphere is an Ellipsoid with equal
 * radii. With positive sizes, triangles are wound so that the cross product of their first two
 * edges points along the surface normal. Combine takes finished meshes, bakes a matrix into each
 * and appends them to one mesh, keeping that winding rule.
 */
using System.Numerics;

namespace Marlowick.Engine;

/// <summary>Primitive meshes built in code (models are assembled from these).</summary>
public static class MeshFactory
{
    /// <summary>
    /// Lays (segX + 1) × (segZ + 1) vertices row by row along Z, facing +Y. Both segment counts
    /// must be at least 1, because the grid fractions divide by them.
    /// </summary>
    public static Mesh Plane(float width, float depth, int segX = 1, int segZ = 1)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int z = 0; z <= segZ; z++)
        for (int x = 0; x <= segX; x++)
        {
            float u = (float)x / segX, v = (float)z / segZ;
            verts.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth));
            uvs.Add(new Vector2(u, v));
        }
        for (int z = 0; z < segZ; z++)
        for (int x = 0; x < segX; x++)
        {
            // A row holds segX + 1 vertices, so adding that much steps to the next Z row. With
            // segX = 2, the cell x = 0, z = 1 has i = 3 and its first triangle is 3, 6, 4.
            int i = z * (segX + 1) + x;
            tris.AddRange(new[] { i, i + segX + 1, i + 1, i + 1, i + segX + 1, i + segX + 2 });
        }
        var m = new Mesh { name = "Plane", vertices = verts.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
        m.normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        return m;
    }

    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Appends one quad with its own four vertices, since neighbouring faces need different
        // normals and texture coordinates at a shared corner. The cross product u × v must equal
        // n, or the face is wound inside out.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            // Component-wise products pick the half-size along each axis. For size (2, 4, 6) the
            // +X face has c = (1, 0, 0), du = (0, 0, -3) and dv = (0, 2, 0), so its first corner
            // is (1, -2, 3).
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            verts.Add(c - du - dv);
            verts.Add(c + du - dv);
            verts.Add(c + du + dv);
            verts.Add(c - du + dv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.AddRange(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh { name = "Box", vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
    }

    public static Mesh Sphere(float radius, int slices = 16, int stacks = 12) => Ellipsoid(new Vector3(radius), slices, stacks);

    /// <summary>
    /// Walks rings from the +Y pole (st = 0) down to the -Y pole. Both counts must be above zero
    /// because the angles divide by them.
    /// </summary>
    public static Mesh Ellipsoid(Vector3 radii, int slices = 16, int stacks = 12)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int st = 0; st <= stacks; st++)
        {
            float phi = MathF.PI * st / stacks;
            // The last column repeats the first one's position with u = 1 instead of 0; sharing
            // the vertices would squeeze the whole texture backwards into the final slice.
            for (int sl = 0; sl <= slices; sl++)
            {
                float theta = 2 * MathF.PI * sl / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radii);
                // Dividing by the radii keeps the normal perpendicular to a stretched surface. For
                // radii (2, 1, 1), the direction (0.707, 0.707, 0) gives about (0.447, 0.894, 0).
                // The floor avoids dividing by a zero radius.
                norms.Add(Vector3.Normalize(n / Vector3.Max(radii, new Vector3(1e-6f))));
                uvs.Add(new Vector2((float)sl / slices, 1 - (float)st / stacks));
            }
        }
        for (int st = 0; st < stacks; st++)
        for (int sl = 0; sl < slices; sl++)
        {
            // a lies on the upper ring and b directly below it. At the poles one ring collapses to
            // a point, so one triangle of each quad there has practically no area.
            int a = st * (slices + 1) + sl, b = a + slices + 1;
            tris.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
        }
        return new Mesh { name = "Ellipsoid", vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
    }

    /// <summary>A cylinder (or cone when the radii differ) along Y, centred at the origin.</summary>
    public static Mesh Cylinder(float bottomRadius, float topRadius, float height, int slices = 16, bool caps = true)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        float hh = height / 2;
        // Rise of the side normal per unit outward. Bottom radius 1, top radius 0 and height 2
        // give 0.5, and (1, 0.5) is perpendicular to the side's direction (-1, 2).
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (int i = 0; i <= slices; i++)
        {
            float a = 2 * MathF.PI * i / slices;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(c, slope, s));
            verts.Add(new Vector3(c * bottomRadius, -hh, s * bottomRadius));
            verts.Add(new Vector3(c * topRadius, hh, s * topRadius));
            norms.Add(n);
            norms.Add(n);
            uvs.Add(new Vector2((float)i / slices, 0));
            uvs.Add(new Vector2((float)i / slices, 1));
        }
        for (int i = 0; i < slices; i++)
        {
            // Side vertices come in bottom, top pairs, so even indices are on the bottom rim and b
            // + 2 starts the next pair.
            int b = i * 2;
            tris.AddRange(new[] { b, b + 1, b + 2, b + 2, b + 1, b + 3 });
        }
        if (caps)
        {
            // Caps add their own rim vertices because the side's rim normals point outward, not
            // along Y. The flip argument reverses the winding for the cap that faces down.
            void Cap(float y, float r, Vector3 n, bool flip)
            {
                // A cone's tip has no disc to close.
                if (r <= 0) return;
                int center = verts.Count;
                verts.Add(new Vector3(0, y, 0));
                norms.Add(n);
                uvs.Add(new Vector2(0.5f, 0.5f));
                for (int i = 0; i <= slices; i++)
                {
                    float a = 2 * MathF.PI * i / slices;
                    verts.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
                    norms.Add(n);
                    uvs.Add(new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
                }
                for (int i = 0; i < slices; i++)
                {
                    if (flip) tris.AddRange(new[] { center, center + i + 1, center + i + 2 });
                    else tris.AddRange(new[] { center, center + i + 2, center + i + 1 });
                }
            }
            Cap(hh, topRadius, Vector3.UnitY, false);
            Cap(-hh, bottomRadius, -Vector3.UnitY, true);
        }
        return new Mesh { name = "Cylinder", vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
    }

    /// <summary>A flat ring in the XZ plane.</summary>
    public static Mesh Ring(float innerRadius, float outerRadius, int slices = 32)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int i = 0; i <= slices; i++)
        {
            float a = 2 * MathF.PI * i / slices;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            verts.Add(new Vector3(c * innerRadius, 0, s * innerRadius));
            verts.Add(new Vector3(c * outerRadius, 0, s * outerRadius));
            uvs.Add(new Vector2((float)i / slices, 0));
            uvs.Add(new Vector2((float)i / slices, 1));
        }
        for (int i = 0; i < slices; i++)
        {
            int b = i * 2;
            // Inner vertices are even and outer ones odd; this order faces the ring towards +Y as
            // long as outerRadius is the larger.
            tris.AddRange(new[] { b, b + 2, b + 1, b + 1, b + 2, b + 3 });
        }
        var m = new Mesh { name = "Ring", vertices = verts.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
        m.normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        return m;
    }

    /// <summary>
    /// Joins meshes, each placed by a matrix, into one. A mirroring matrix turns its piece's triangles round,
    /// so the outside stays the side their winding shows.
    /// </summary>
    public static Mesh Combine(IEnumerable<(Mesh Mesh, Matrix4x4 Transform, Color? Color)> parts, string name = "Combined")
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        var tris = new List<int>();
        foreach (var (mesh, m, col) in parts)
        {
            // Each piece's indices start from zero, so they are shifted by the number of vertices
            // already joined.
            int b = verts.Count;
            foreach (var v in mesh.vertices) verts.Add(Vector3.Transform(v, m));
            // The inverse transpose keeps normals perpendicular under uneven scaling. A matrix
            // that cannot be inverted, such as one flattening an axis, is used as it is.
            var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            for (int i = 0; i < mesh.vertices.Length; i++)
            {
                var n = i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY;
                var tn = Vector3.TransformNormal(n, nm);
                // A normal flattened to zero length would normalise to NaN, so it becomes +Y.
                norms.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
                uvs.Add(i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero);
                // The part's colour overrides the mesh's own vertex colours; vertices with neither
                // become white.
                cols.Add(col ?? (i < mesh.colors.Length ? mesh.colors[i] : Color.white));
            }
            var t = mesh.triangles;
            // Drops trailing indices that do not fill a triangle: 7 indices give 6.
            int whole = t.Length - t.Length % 3;
            bool mirrored = m.GetDeterminant() < 0;
            for (int i = 0; i < whole; i += 3)
            {
                tris.Add(b + t[i]);
                tris.Add(b + (mirrored ? t[i + 2] : t[i + 1]));
                tris.Add(b + (mirrored ? t[i + 1] : t[i + 2]));
            }
        }
        return new Mesh { name = name, vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), colors = cols.ToArray(), triangles = tris.ToArray() };
    }
}
