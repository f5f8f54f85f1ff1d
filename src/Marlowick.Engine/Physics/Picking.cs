using System.Numerics;

namespace Marlowick.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>Where a ray met a volume.</summary>
public readonly record struct RaycastHit(BoxCollider collider, Vector3 point, float distance)
{
    public Transform transform => collider.transform;
}

/// <summary>
/// Picking in pure math: rays from a camera through a point of its picture, and the nearest box volume a
/// ray meets. Cameras look along their +Z with +X to the right and +Y up, as the renderer draws them.
/// </summary>
public static class Picking
{
    /// <summary>The ray through a point of the camera's picture (0 to 1 across, origin bottom left).</summary>
    public static Ray ViewportPointToRay(this Camera camera, Vector2 viewport, float aspect)
    {
        var t = camera.transform;
        float x = viewport.X * 2 - 1, y = viewport.Y * 2 - 1;
        if (camera.orthographic)
        {
            float h = camera.orthographicSize;
            var local = new Vector3(x * h * aspect, y * h, camera.nearClipPlane);
            return new Ray(t.TransformPoint(local), Vector3.Normalize(t.TransformDirection(Vector3.UnitZ)));
        }
        float tan = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 360f);
        var dir = new Vector3(x * tan * aspect, y * tan, 1);
        return new Ray(t.position, Vector3.Normalize(t.TransformDirection(dir)));
    }

    /// <summary>Where a world point lands in the camera's picture (0 to 1, origin bottom left); null behind the camera.</summary>
    public static Vector2? WorldToViewportPoint(this Camera camera, Vector3 world, float aspect)
    {
        var local = camera.transform.InverseTransformPoint(world);
        if (camera.orthographic)
        {
            float h = camera.orthographicSize;
            return new Vector2(local.X / (h * aspect) * 0.5f + 0.5f, local.Y / h * 0.5f + 0.5f);
        }
        if (local.Z <= 1e-6f) return null;
        float tan = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 360f);
        return new Vector2(local.X / (local.Z * tan * aspect) * 0.5f + 0.5f, local.Y / (local.Z * tan) * 0.5f + 0.5f);
    }

    /// <summary>
    /// The nearest active box volume the ray meets within the distance; with a tag, only volumes on objects
    /// of that tag. A ray that starts inside a box meets it at distance 0.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, string? tag = null)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        foreach (var box in EngineObject.FindObjectsOfType<BoxCollider>())
        {
            if (!box.enabled || !box.gameObject.activeInHierarchy) continue;
            if (tag != null && box.gameObject.tag != tag) continue;
            if (!IntersectBox(ray, box, out float d) || d > best) continue;
            best = d;
            hit = new RaycastHit(box, ray.GetPoint(d), d);
            found = true;
        }
        return found;
    }

    /// <summary>Slab test of a ray against a box volume in the box's own frame.</summary>
    public static bool IntersectBox(Ray ray, BoxCollider box, out float distance)
    {
        var b = box.World();
        var inverse = Quaternion.Inverse(b.Rotation);
        var o = Vector3.Transform(ray.origin - b.Center, inverse);
        var d = Vector3.Transform(ray.direction, inverse);
        float tMin = 0, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? b.Half.X : axis == 1 ? b.Half.Y : b.Half.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha)
                {
                    distance = 0;
                    return false;
                }
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                distance = 0;
                return false;
            }
        }
        distance = tMin;
        return true;
    }
}
