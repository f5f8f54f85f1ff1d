using System.Numerics;
using System.Runtime.CompilerServices;

namespace Marlowick.Engine;

/// <summary>
/// A line round a model while the component is on: the renderer draws every mesh of the object and its
/// children a second time as a hull, grown along smoothed normals by <see cref="width"/> pixels, with the
/// faces towards the camera culled, in one flat <see cref="color"/>. Only the rim outside the model shows.
/// The model's own materials are never touched.
/// </summary>
public sealed class MeshOutline : Component
{
    public static readonly Color DefaultColor = new(1f, 0.82f, 0.18f);

    public Color color { get; set; } = DefaultColor;
    /// <summary>Thickness of the rim in screen pixels.</summary>
    public float width { get; set; } = 5f;

    /// <summary>One mesh the outline pass draws: the hull, where, in which colour and how thick.</summary>
    public readonly record struct Draw(MeshRenderer Renderer, Mesh Hull, Matrix4x4 World, Color Color, float Width);

    /// <summary>What the outline pass draws for a camera's layers: every mesh under a switched-on outline.</summary>
    public static List<Draw> DrawsFor(int cullingMask)
    {
        var draws = new List<Draw>();
        foreach (var outline in FindObjectsOfType<MeshOutline>())
        {
            if (!outline.enabled || !(outline.width > 0) || !float.IsFinite(outline.width)) continue;
            foreach (var r in outline.gameObject.GetComponentsInChildren<MeshRenderer>())
            {
                int layer = r.gameObject.layer;
                if (!r.enabled || r.mesh is not { } mesh || mesh.vertices.Length == 0) continue;
                if (layer is < 0 or > 31 || (cullingMask & (1 << layer)) == 0) continue;
                draws.Add(new Draw(r, HullOf(mesh), r.transform.localToWorldMatrix, outline.color, outline.width));
            }
        }
        return draws;
    }

    private static readonly ConditionalWeakTable<Mesh, Hull> Hulls = new();

    private sealed class Hull
    {
        public int Version = -1;
        public Vector3[]? Vertices;
        public Mesh Mesh = new();
    }

    /// <summary>
    /// The mesh with one normal per position: the average of the faces meeting there. Hard-edged meshes
    /// (boxes, cut cylinders) repeat their corners with a normal per face, which would tear the grown hull
    /// open at every edge. Kept until the mesh changes.
    /// </summary>
    public static Mesh HullOf(Mesh mesh)
    {
        var hull = Hulls.GetValue(mesh, _ => new Hull());
        if (hull.Version == mesh.Version && ReferenceEquals(hull.Vertices, mesh.vertices)) return hull.Mesh;
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        var own = mesh.normals;
        var sums = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length) continue;
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (!(face.LengthSquared() > 0)) continue;
            // Out is where the mesh's own normals say, whichever way its triangles wind.
            if (own.Length == vertices.Length && Vector3.Dot(face, own[a] + own[b] + own[c]) < 0) face = -face;
            // Weighted by the corner's angle, so a face cut into many thin triangles does not outweigh the rest.
            Add(vertices[a], face, vertices[b] - vertices[a], vertices[c] - vertices[a]);
            Add(vertices[b], face, vertices[c] - vertices[b], vertices[a] - vertices[b]);
            Add(vertices[c], face, vertices[a] - vertices[c], vertices[b] - vertices[c]);
        }
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var n = sums.TryGetValue(vertices[i], out var s) ? s : Vector3.Zero;
            if (!(n.LengthSquared() > 1e-12f)) n = i < own.Length ? own[i] : Vector3.Zero;
            normals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
        }
        hull.Mesh = new Mesh { name = mesh.name + " outline", vertices = vertices, normals = normals, triangles = triangles };
        hull.Version = mesh.Version;
        hull.Vertices = vertices;
        return hull.Mesh;

        void Add(Vector3 corner, Vector3 face, Vector3 e1, Vector3 e2)
        {
            float l1 = e1.Length(), l2 = e2.Length();
            if (!(l1 > 0) || !(l2 > 0)) return;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(e1, e2) / (l1 * l2), -1f, 1f));
            sums[corner] = (sums.TryGetValue(corner, out var s) ? s : Vector3.Zero) + Vector3.Normalize(face) * angle;
        }
    }
}
