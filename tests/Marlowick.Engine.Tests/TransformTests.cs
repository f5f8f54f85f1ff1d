/*
 * Checks Euler angle conversion and the transform hierarchy. The MathEx tests turn angles into
 * quaternions and back; the others build small parent chains and compare world and local values
 * with numbers worked out by hand or with the world matrix. Comparisons go through Near and
 * SameRotation because float results are rarely exact. Yaw turns +Z towards +X, and a child's
 * point is scaled, then rotated, then moved by its parent.
 */
using System.Numerics;

namespace Marlowick.Engine.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// GameObjects live in process-wide engine state, so each test starts with a new one.
    /// </summary>
    public TransformTests() => _ = new HeadlessHost();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are one rotation).</summary>
    private static void SameRotation(Quaternion a, Quaternion b) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 0.99999f, $"{a} vs {b}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(300, 10, 90)]
    [InlineData(45, 359, 1)]
    [InlineData(0, 180, 0)]
    [InlineData(89, 120, 30)]
    [InlineData(271, 0, 0)]
    public void Euler_degrees_round_trip_in_canonical_range(float x, float y, float z)
    {
        var e = MathEx.ToEulerDegrees(MathEx.FromEulerDegrees(x, y, z));
        // Compares by the shortest turn, so that 359.999 read back for 0 counts as a match.
        Assert.Equal(0, MathEx.DeltaAngle(x, e.X), 2);
        Assert.Equal(0, MathEx.DeltaAngle(y, e.Y), 2);
        Assert.Equal(0, MathEx.DeltaAngle(z, e.Z), 2);
        Assert.InRange(e.X, 0, 360);
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 10, 40)]
    [InlineData(120, 0, 0)]
    [InlineData(-45, -60, -200)]
    [InlineData(725, 0, 0)]
    public void Euler_degrees_out_of_range_or_at_the_pole_give_the_same_rotation(float x, float y, float z)
    {
        var q = MathEx.FromEulerDegrees(x, y, z);
        // Compares rotations, not angles, since several triples can mean the same turn. At a pitch
        // of 90 yaw and roll share an axis, and 120, 0, 0 equals 60, 180, 180.
        SameRotation(q, MathEx.FromEulerDegrees(MathEx.ToEulerDegrees(q)));
    }

    [Theory]
    // Z turns first, then X, then Y: a pitch of 90 then a yaw of 90 still looks straight down.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]
    public void Euler_angles_apply_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz)
    {
        // In the last case roll takes +Y to -X, and yaw then takes -X to +Z; the other order would
        // leave the vector on -X.
        var v = Vector3.Transform(new Vector3(vx, vy, vz), MathEx.FromEulerDegrees(ex, ey, ez));
        Near(new Vector3(wx, wy, wz), v);
    }

    [Fact]
    public void Transform_euler_helpers_read_back_what_was_set()
    {
        var parent = new GameObject("P");
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("C", parent.transform);
        child.transform.localEulerAngles = new Vector3(20, 0, 0);
        Near(new Vector3(20, 0, 0), child.transform.localEulerAngles, 1e-3f);
        // The parent's yaw is applied after the child's pitch, so the two angles stay apart in the
        // result.
        Near(new Vector3(20, 90, 0), child.transform.eulerAngles, 1e-3f);
        child.transform.eulerAngles = new Vector3(0, 45, 0);
        // A world yaw of 45 under a parent at 90 is -45 locally, which reads back as 315.
        Near(new Vector3(0, 315, 0), child.transform.localEulerAngles, 1e-3f);
    }

    [Fact]
    public void World_position_combines_parent_offset_rotation_and_scale()
    {
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.rotation = MathEx.FromEulerDegrees(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("C", parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);

        // Scale makes (1, 0, 0) into (2, 0, 0), the yaw turns that to (0, 0, -2), and the parent's
        // position brings it to (1, 2, 1).
        Near(new Vector3(1, 2, 1), child.transform.position);
        Near(new Vector3(2, 2, 2), child.transform.lossyScale);
        Near(Vector3.UnitX, child.transform.forward);

        child.transform.position = new Vector3(1, 2, 5);
        // Setting the world position runs the steps backwards: the offset (0, 0, 2) turns back to
        // (-2, 0, 0) and is halved by the scale.
        Near(new Vector3(-1, 0, 0), child.transform.localPosition);
    }

    /// <summary>
    /// In the first row the parent turns (1, 0, 0) into (0, 1, 0), which a stretch of 2 along X
    /// leaves alone. Multiplying the scales together first would wrongly give a length of 2.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> NestedSetups => new()
    {
        // grandparent scale, grandparent euler, parent scale, parent euler, local point.
        // First: turned onto Y by the parent, the point must ignore the grandparent's stretch along X.
        { new Vector3(2, 1, 1), Vector3.Zero, Vector3.One, new Vector3(0, 0, 90), new Vector3(1, 0, 0) },
        { new Vector3(1, 3, 0.5f), new Vector3(10, 20, 30), new Vector3(2, 1, 4), new Vector3(-40, 15, 70), new Vector3(0.3f, -2, 1) },
        { Vector3.One, new Vector3(0, 90, 0), new Vector3(1, 1, 1), Vector3.Zero, new Vector3(0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(NestedSetups))]
    public void Points_under_rotated_unevenly_scaled_parents_match_the_world_matrix(Vector3 gScale, Vector3 gEuler, Vector3 pScale, Vector3 pEuler, Vector3 local)
    {
        var g = new GameObject("G");
        g.transform.localScale = gScale;
        g.transform.localEulerAngles = gEuler;
        // Offsets on both levels make sure that the translations go through the rotations and
        // scales above them too.
        g.transform.localPosition = new Vector3(5, -1, 2);
        var p = new GameObject("P", g.transform);
        p.transform.localScale = pScale;
        p.transform.localEulerAngles = pEuler;
        p.transform.localPosition = new Vector3(0.5f, 1, -3);
        var c = new GameObject("C", p.transform);
        c.transform.localPosition = local;

        // The matrix serves as the reference: the point helper and a real child at the same local
        // point must both agree with it.
        var byMatrix = Vector3.Transform(local, p.transform.localToWorldMatrix);
        Near(byMatrix, p.transform.TransformPoint(local));
        Near(byMatrix, c.transform.position);
        Near(local, p.transform.InverseTransformPoint(byMatrix));

        // The setter has to undo the uneven scales and rotations of both ancestors; the wider
        // tolerance allows for the rounding this adds.
        c.transform.position = new Vector3(7, 8, 9);
        Near(new Vector3(7, 8, 9), c.transform.position, 1e-3f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var a = new GameObject("A");
        a.transform.position = new Vector3(10, 0, 0);
        a.transform.rotation = MathEx.FromEulerDegrees(0, 30, 0);
        a.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child");
        child.transform.position = new Vector3(1, 1, 1);
        child.transform.rotation = MathEx.FromEulerDegrees(0, 60, 0);

        child.transform.SetParent(a.transform, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), child.transform.position);
        SameRotation(MathEx.FromEulerDegrees(0, 60, 0), child.transform.rotation);
        // Under a parent scaled by 2, the child's local scale must have become one half for its
        // world size to stay 1.
        Near(Vector3.One, child.transform.lossyScale);

        var other = new GameObject("Other");
        other.transform.localPosition = new Vector3(3, 0, 0);
        other.transform.SetParent(a.transform, worldPositionStays: false);
        // Here the local values are kept instead, so the object moves in the world along with its
        // new parent's pose.
        Near(new Vector3(3, 0, 0), other.transform.localPosition);
    }
}
