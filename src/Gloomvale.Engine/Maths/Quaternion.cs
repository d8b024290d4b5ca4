/*
 * Builds, combines, interpolates and applies 3D rotations held as four floats. AngleAxis is the
 * base for Euler, and LookRotation builds a right, up, forward basis that FromBasis converts.
 * Slerp and RotateTowards both end in SlerpUnclamped, which hands nearly equal rotations to the
 * linear blend. Since q and -q describe the same rotation, Angle and the blends correct for sign.
 * Normalize turns a near-zero value into identity, so the methods that call it accept non-unit
 * input.
 */
using System.Globalization;

namespace Gloomvale.Engine;

/// <summary>
/// Rotation. Euler (x, y, z) in degrees applies z about Z, then x about X, then y about Y (q = qY * qX * qZ).
/// a * b applies b first, in a's frame. Components may be written freely, non-unit values included.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// Differs from default(Quaternion), whose w is 0.
    /// </summary>
    public static readonly Quaternion identity = new(0f, 0f, 0f, 1f);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        // Vector3 normalises a very short axis to zero, and with no axis there is no turn.
        if (n.sqrMagnitude == 0f) return identity;
        // A quaternion holds the half angle: 90 degrees about Y gives (0, 0.7071, 0, 0.7071).
        float h = degrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.up) * AngleAxis(x, Vector3.right) * AngleAxis(z, Vector3.forward);

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>Each component in [0, 360); pitch is decomposed within [-90, 90] first.</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            Quaternion q = Normalize(this);
            // These are entries of the matching rotation matrix: m12 is -sin(pitch), while m10 and
            // m11 are cos(pitch) times the sine and cosine of roll.
            float m12 = 2f * (q.y * q.z - q.w * q.x);
            float m10 = 2f * (q.x * q.y + q.w * q.z);
            float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
            // cos(pitch) from the row it scales keeps pitch exact near ±90, where asin loses a fraction of a degree.
            float cosX = MathF.Sqrt(m10 * m10 + m11 * m11);
            float ex, ey, ez;
            if (cosX < 5e-4f)
            {
                // Within about 0.03 degrees of straight up or down, yaw and roll turn about the
                // same line and cannot be told apart. Roll is set to 0 and yaw takes the whole
                // turn: Euler(90, 30, 10) reads back as (90, 20, 0).
                ex = m12 < 0f ? 90f : -90f;
                float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                float m20 = 2f * (q.x * q.z - q.w * q.y);
                ey = MathF.Atan2(-m20, m00) * Mathf.Rad2Deg;
                ez = 0f;
            }
            else
            {
                // cosX is not negative, so pitch stays within 90 degrees either way and other
                // inputs read back in an equivalent form: Euler(100, 0, 0) gives (80, 180, 180).
                ex = MathF.Atan2(-m12, cosX) * Mathf.Rad2Deg;
                float m02 = 2f * (q.x * q.z + q.w * q.y);
                float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                ey = MathF.Atan2(m02, m22) * Mathf.Rad2Deg;
                ez = MathF.Atan2(m10, m11) * Mathf.Rad2Deg;
            }
            return new Vector3(Wrap360(ex), Wrap360(ey), Wrap360(ez));
        }
        set => this = Euler(value);
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps the sign of a, so -10 needs 360 added to become 350. Values within
        // 0.0001 of either end snap to 0, so rounding noise around zero does not read as 359.9999.
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f || MathF.Abs(a - 360f) < 1e-4f) a = 0f;
        if (MathF.Abs(a) < 1e-4f) a = 0f;
        return a;
    }

    public readonly Quaternion normalized => Normalize(this);

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        return m < 1e-12f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        if (n < 1e-20f) return identity;
        // Dividing by the squared length makes this a true inverse for non-unit input too: (0, 0,
        // 0, 2) gives (0, 0, 0, 0.5).
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>Angle in degrees between two rotations, 0 to 180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs folds q and -q together, and Min keeps rounding from pushing Acos above 1 into NaN.
        // The cut-off on the next line reports turns below about 0.16 degrees as 0.
        float d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return d > 1f - 1e-6f ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>+Z along forward, +Y toward up. A zero forward gives identity.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0f) return identity;
        Vector3 r = Vector3.Cross(up, f).normalized;
        if (r.sqrMagnitude == 0f)
        {
            // Up parallel to forward: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.y) < 0.99f ? Vector3.up : Vector3.right, f).normalized;
        }
        // Already of unit length, because f and r are unit and perpendicular. Swapping the
        // operands would flip up.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // Columns are r, u, f.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch derives first the component it can compute as the largest or safely large,
        // with s four times that component, so the divisions avoid a near-zero s. A half turn
        // about Y has diagonal -1, 1, -1 and trace -1; the m11 branch gets s = 4 and q = (0, 1, 0,
        // 0).
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized, b = to.normalized;
        if (a.sqrMagnitude == 0f || b.sqrMagnitude == 0f) return identity;
        float d = Vector3.Dot(a, b);
        if (d > 1f - 1e-6f) return identity;
        // For opposite vectors the cross product vanishes and gives no axis, so a half turn about
        // any perpendicular will do. If a lies along X, the first choice vanishes too and up is
        // used.
        if (d < -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // Cross product and 1 + cosine are in the ratio of the half angle's sine and cosine, so
        // normalising finishes the job. +X to +Y gives (0, 0, 1, 1), a 90 degree turn about Z.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a); b = Normalize(b);
        float d = Dot(a, b);
        // Negating b keeps the same rotation but takes the shorter arc.
        if (d < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // Close to 1 the sine below nears zero and the division loses precision, while a straight
        // blend is practically the same. This also catches a dot just over 1, which Acos would
        // turn into NaN.
        if (d > 0.9995f) return LerpUnclamped(a, b, t);
        float theta = MathF.Acos(d);
        float s = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Normalised linear interpolation, t clamped.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(Normalize(a), Normalize(b), Mathf.Clamp01(t));

    /// <summary>
    /// Expects unit inputs, which both callers provide. t may lie outside 0 to 1.
    /// </summary>
    private static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Turns the step into a fraction of the whole angle: 30 of 90 degrees gives t = 1/3. Min
        // prevents overshoot, and the zero case avoids dividing by zero.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Holds for unit q; no normalising happens here, unlike in Matrix4x4.TRS.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v + 2w(u x v) + 2 u x (u x v), with u the vector part.
        float ux = q.x, uy = q.y, uz = q.z;
        float cx = uy * v.z - uz * v.y, cy = uz * v.x - ux * v.z, cz = ux * v.y - uy * v.x;
        float ccx = uy * cz - uz * cy, ccy = uz * cx - ux * cz, ccz = ux * cy - uy * cx;
        return new Vector3(v.x + 2f * (q.w * cx + ccx), v.y + 2f * (q.w * cy + ccy), v.z + 2f * (q.w * cz + ccz));
    }

    /// <summary>
    /// The dot product measures closeness only between unit quaternions. Equals compares components
    /// exactly.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", x, y, z, w);
}
