/*
 * Checks the facing of generated meshes in two ways. Triangle by triangle, the cross product of
 * two edges must point to the same side as the vertex normals. For closed shapes, the signed
 * volume must also be positive and near the exact value, which catches a mesh whose winding and
 * normals are both turned inwards. Combine gets both checks with a mirrored part.
 */
using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Engine.Tests;

/// <summary>
/// The renderer culls faces by their winding, so every primitive must wind its triangles towards the side
/// its normals face, and closed ones outwards.
/// </summary>
public sealed class MeshFactoryTests
{
    /// <summary>
    /// Names and not meshes, so each case is readable in the test results; a name added here needs
    /// an arm in Make, which throws on unknown ones.
    /// </summary>
    public static TheoryData<string> Primitives => new() { "Plane", "Box", "Sphere", "Ellipsoid", "Cylinder", "Cone", "OpenCylinder", "Ring" };

    private static Mesh Make(string name) => name switch
    {
        "Plane" => MeshFactory.Plane(2, 3, 4, 5),
        "Box" => MeshFactory.Box(new Vector3(1, 2, 3)),
        "Sphere" => MeshFactory.Sphere(1.5f, 12, 8),
        "Ellipsoid" => MeshFactory.Ellipsoid(new Vector3(1, 0.3f, 2), 10, 6),
        "Cylinder" => MeshFactory.Cylinder(1, 0.5f, 2, 10),
        "Cone" => MeshFactory.Cylinder(1, 0, 2, 10),
        "OpenCylinder" => MeshFactory.Cylinder(1, 1, 2, 10, caps: false),
        "Ring" => MeshFactory.Ring(0.5f, 1, 12),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static float Volume(Mesh m)
    {
        float volume = 0;
        var v = m.vertices;
        var t = m.triangles;
        // The product is six times the signed volume of the tetrahedron between the origin and the
        // triangle. Over a closed mesh the parts outside cancel, so the sum is positive when the
        // faces point outwards and negative when they point inwards.
        for (int i = 0; i + 2 < t.Length; i += 3) volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return volume / 6;
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Triangles_wind_towards_their_normals(string name)
    {
        var m = Make(name);
        var v = m.vertices;
        var t = m.triangles;
        Assert.Equal(v.Length, m.normals.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with two corners in one place has no area and so no facing to check.
            if (face.LengthSquared() < 1e-12f) continue;
            var normal = m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{name}: triangle {i / 3} faces away from its normals");
        }
    }

    /// <summary>
    /// The exact volumes: 1 * 2 * 3 for the box, 4/3 πr³ for the sphere, and πh/3 (R² + Rr + r²)
    /// for the tapered cylinder with h = 2, R = 1 and r = 0.5.
    /// </summary>
    [Theory]
    [InlineData("Box", 6f)]
    [InlineData("Sphere", 4f / 3 * MathF.PI * 1.5f * 1.5f * 1.5f)]
    [InlineData("Cylinder", MathF.PI * 2 / 3 * (1 + 0.5f + 0.25f))]
    public void Closed_primitives_face_outwards(string name, float expectedVolume)
    {
        float volume = Volume(Make(name));
        // Flat facets cut inside the curved surface, so the mesh is smaller than the ideal: a
        // ten-sided cylinder keeps about 94 percent. The upper bound leaves room for rounding
        // only.
        Assert.InRange(volume, expectedVolume * 0.85f, expectedVolume * 1.01f);
    }

    [Fact]
    public void Combining_with_a_mirror_keeps_the_outside_out()
    {
        var box = MeshFactory.Box(Vector3.One);
        // Scaling x by -1 reverses the winding, so Combine has to turn the triangles of that part
        // round again. Without that, the volume would be 1 - 2 = -1.
        var combined = MeshFactory.Combine(new (Mesh, Matrix4x4, Color?)[]
        {
            (box, Matrix4x4.CreateTranslation(5, 0, 0), null),
            (box, Matrix4x4.CreateScale(-1, 2, 1) * Matrix4x4.CreateTranslation(-5, 0, 0), null),
        });
        // Both pieces outward: 1 + 2 (the mirrored one is twice as tall); a piece turned inside out would subtract.
        Assert.Equal(3f, Volume(combined), 3);
        Assert.All(combined.triangles.Chunk(3).Select((tri, i) => (tri, i)), x =>
        {
            var (tri, i) = x;
            var v = combined.vertices;
            var face = Vector3.Cross(v[tri[1]] - v[tri[0]], v[tri[2]] - v[tri[0]]);
            Assert.True(Vector3.Dot(face, combined.normals[tri[0]]) > 0, $"triangle {i} faces away from its normal");
        });
    }
}
