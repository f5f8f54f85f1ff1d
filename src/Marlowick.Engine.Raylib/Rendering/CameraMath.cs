using System.Numerics;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>
/// View and projection matrices in System.Numerics' row-vector form (p * view * projection), with the
/// OpenGL clip range. The engine's cameras look along +Z with +X to the right; OpenGL eye space looks
/// along -Z, so the view flips Z.
/// </summary>
public static class CameraMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var inverse);
        return inverse * Matrix4x4.CreateScale(1, 1, -1);
    }

    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        far = MathF.Max(far, near + 1e-3f);
        float halfWidth = halfHeight * aspect;
        return new Matrix4x4(
            1 / halfWidth, 0, 0, 0,
            0, 1 / halfHeight, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    public static Matrix4x4 Projection(Camera camera, float aspect) => camera.orthographic
        ? Orthographic(camera.orthographicSize, aspect, camera.nearClipPlane, camera.farClipPlane)
        : Perspective(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);

    /// <summary>
    /// Where a world point lands: x and y from 0 to 1 across the target (origin bottom left), z the
    /// depth from 0 (near) to 1 (far); null when the point is behind the camera.
    /// </summary>
    public static Vector3? WorldToViewport(Vector3 world, Matrix4x4 viewProjection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        if (clip.W <= 1e-6f) return null;
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3(ndc.X * 0.5f + 0.5f, ndc.Y * 0.5f + 0.5f, ndc.Z * 0.5f + 0.5f);
    }

    /// <summary>
    /// Height (0 bottom, 1 top) at which the horizon crosses the view, for the sky gradient; below 0 when
    /// the camera looks down so steeply that no horizon shows, above 1 when it looks up.
    /// </summary>
    public static float HorizonHeight(Quaternion rotation, Matrix4x4 projection)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-8f) return forward.Y < 0 ? 2f : -1f;
        flat = Vector3.Normalize(flat);
        // A point on the horizon straight ahead, in the camera's own frame.
        var local = Vector3.Transform(flat, Quaternion.Inverse(rotation));
        var clip = Vector4.Transform(new Vector4(local.X, local.Y, -local.Z, 0), projection);
        if (clip.W <= 1e-6f) return forward.Y < 0 ? 2f : -1f;
        return clip.Y / clip.W * 0.5f + 0.5f;
    }

    /// <summary>
    /// Whether a box (local corners <paramref name="min"/>, <paramref name="max"/>) lies wholly outside the
    /// view: all eight corners beyond one side of the clip volume. Boxes that might show are kept.
    /// </summary>
    public static bool IsOutsideView(Vector3 min, Vector3 max, Matrix4x4 worldViewProjection)
    {
        int outside = 0b111111;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1), worldViewProjection);
            int flags = 0;
            if (c.X < -c.W) flags |= 1;
            if (c.X > c.W) flags |= 2;
            if (c.Y < -c.W) flags |= 4;
            if (c.Y > c.W) flags |= 8;
            if (c.Z < -c.W) flags |= 16;
            if (c.Z > c.W) flags |= 32;
            outside &= flags;
            if (outside == 0) return false;
        }
        return true;
    }
}
