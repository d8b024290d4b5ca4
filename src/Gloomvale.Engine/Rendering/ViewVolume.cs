/*
 * Turns a camera's pose and lens into six inward-facing planes, so that a point is inside where
 * n·p + d is not negative for each of them. Of takes a snapshot, which must be rebuilt once the
 * camera moves or its lens changes. Classify then runs a box through Side plane by plane, stopping
 * at the first that excludes it.
 */
namespace Gloomvale.Engine;

/// <summary>
/// A camera's view volume as six world-space planes, for testing many boxes against it cheaply. A box is outside
/// when all its corners lie outside one plane, as <see cref="Camera.IsInFrustum"/> decides.
/// </summary>
internal struct ViewVolume
{
    private Vector3 n0, n1, n2, n3, n4, n5;
    private float d0, d1, d2, d3, d4, d5;

    public static ViewVolume Of(Camera camera)
    {
        Transform t = camera.transform;
        Quaternion q = t.rotation;
        Vector3 pos = t.position;
        Vector3 fwd = q * Vector3.forward, right = q * Vector3.right, up = q * Vector3.up;
        float near = camera.nearClipPlane, far = camera.farClipPlane, aspect = camera.aspect;
        var v = new ViewVolume();
        float along = Vector3.Dot(fwd, pos);
        v.n0 = fwd; v.d0 = -(along + near);
        v.n1 = -fwd; v.d1 = along + far;
        if (camera.orthographic)
        {
            float hy = camera.orthographicSize, hx = hy * aspect;
            // The sides are parallel here, so each plane is pushed out from the camera position by
            // the half width or half height.
            v.n2 = right; v.d2 = -Vector3.Dot(right, pos) + hx;
            v.n3 = -right; v.d3 = Vector3.Dot(right, pos) + hx;
            v.n4 = up; v.d4 = -Vector3.Dot(up, pos) + hy;
            v.n5 = -up; v.d5 = Vector3.Dot(up, pos) + hy;
        }
        else
        {
            float tanY = MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad), tanX = tanY * aspect;
            // Perspective side planes pass through the camera position. Their normals are not unit
            // length, which is harmless because Side scales distance and reach alike and uses only
            // signs.
            v.n2 = right + fwd * tanX; v.d2 = -Vector3.Dot(v.n2, pos);
            v.n3 = -right + fwd * tanX; v.d3 = -Vector3.Dot(v.n3, pos);
            v.n4 = up + fwd * tanY; v.d4 = -Vector3.Dot(v.n4, pos);
            v.n5 = -up + fwd * tanY; v.d5 = -Vector3.Dot(v.n5, pos);
        }
        return v;
    }

    /// <summary>-1 outside, 0 cut by a plane, 1 wholly inside.</summary>
    public readonly int Classify(in Bounds b)
    {
        bool cut = false;
        if (!Side(n0, d0, b, ref cut) || !Side(n1, d1, b, ref cut) || !Side(n2, d2, b, ref cut) ||
            !Side(n3, d3, b, ref cut) || !Side(n4, d4, b, ref cut) || !Side(n5, d5, b, ref cut)) return -1;
        return cut ? 0 : 1;
    }

    private static bool Side(Vector3 n, float d, in Bounds b, ref bool cut)
    {
        Vector3 c = b.center, e = b.extents;
        float dist = n.x * c.x + n.y * c.y + n.z * c.z + d;
        // The box's half-size along the normal. With normal (1, 0, 1), d 0, centre (-13, 0, 10)
        // and extents 1, dist is -3 and reach 2, so the box is outside.
        float reach = MathF.Abs(n.x) * e.x + MathF.Abs(n.y) * e.y + MathF.Abs(n.z) * e.z;
        if (dist + reach < 0f) return false;
        if (dist - reach < 0f) cut = true;
        return true;
    }
}
