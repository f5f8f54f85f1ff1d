namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>Cuts a triangle list into parts that 16-bit indices can address.</summary>
internal static class MeshParts
{
    /// <summary>
    /// The triangles without those that cover no area because two of their corners lie at one point (the
    /// poles of a sphere, a closed cone's tip): the graphics card would transform and set up each of them for no
    /// pixel. Triangles naming a vertex that is not there are left for <see cref="Split"/> to drop.
    /// </summary>
    public static int[] WithoutDegenerate(System.Numerics.Vector3[] vertices, int[] triangles)
    {
        int usable = triangles.Length - triangles.Length % 3;
        var kept = new List<int>(usable);
        for (int t = 0; t < usable; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            bool known = (uint)a < (uint)vertices.Length && (uint)b < (uint)vertices.Length && (uint)c < (uint)vertices.Length;
            if (known && Flat(vertices[a], vertices[b], vertices[c])) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        return kept.Count == usable && usable == triangles.Length ? triangles : kept.ToArray();
    }

    /// <summary>
    /// Two corners at one point, or all three on a line: the area is nothing against the edges' length (the
    /// test allows for rounding, which puts a sphere's south pole a hair apart for each slice).
    /// </summary>
    private static bool Flat(System.Numerics.Vector3 a, System.Numerics.Vector3 b, System.Numerics.Vector3 c)
    {
        float edge = MathF.Max((b - a).LengthSquared(), MathF.Max((c - a).LengthSquared(), (c - b).LengthSquared()));
        if (edge <= 0) return true;
        float cross = System.Numerics.Vector3.Cross(b - a, c - a).LengthSquared();
        return cross <= edge * edge * 1e-10f;
    }

    /// <summary>
    /// The parts of a mesh of <paramref name="vertexCount"/> vertices: for each, the mesh's vertices it holds
    /// (in its own order) and its triangles as indices into them. Triangles naming a vertex that is not there
    /// are dropped. A mesh small enough stays one part with its vertices as they are.
    /// </summary>
    public static IEnumerable<(int[] VertexMap, ushort[] Indices)> Split(int vertexCount, int[] triangles, int maxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        int usable = triangles.Length - triangles.Length % 3;
        bool valid = true;
        for (int i = 0; i < usable && valid; i++) valid = (uint)triangles[i] < (uint)vertexCount;
        if (valid && vertexCount <= maxVertices)
        {
            if (usable == 0) yield break;
            var map = new int[vertexCount];
            for (int i = 0; i < map.Length; i++) map[i] = i;
            var idx = new ushort[usable];
            for (int i = 0; i < usable; i++) idx[i] = (ushort)triangles[i];
            yield return (map, idx);
            yield break;
        }

        var local = new Dictionary<int, int>();
        var vertices = new List<int>();
        var indices = new List<ushort>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            if (vertices.Count + 3 > maxVertices && (!local.ContainsKey(a) || !local.ContainsKey(b) || !local.ContainsKey(c)))
            {
                yield return (vertices.ToArray(), indices.ToArray());
                local.Clear();
                vertices.Clear();
                indices.Clear();
            }
            indices.Add(Local(a));
            indices.Add(Local(b));
            indices.Add(Local(c));
        }
        if (indices.Count > 0) yield return (vertices.ToArray(), indices.ToArray());

        ushort Local(int v)
        {
            if (!local.TryGetValue(v, out int i))
            {
                i = vertices.Count;
                local[v] = i;
                vertices.Add(v);
            }
            return (ushort)i;
        }
    }
}
