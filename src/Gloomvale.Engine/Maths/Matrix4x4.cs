/*
 * Stores affine and projective transforms as sixteen floats and composes, applies and inverts
 * them. TRS builds a transform from position, rotation and scale, with translation in the last
 * column, and Rotate is the same path with neutral position and scale. Products apply the
 * right-hand matrix first. Points go through MultiplyPoint or MultiplyPoint3x4, directions through
 * MultiplyVector, and Inverse gives the matrix for the way back.
 */
using System.Globalization;

namespace Gloomvale.Engine;

/// <summary>Column-vector 4x4 matrix (M * v); mRC is row R, column C.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// In an affine matrix the first three columns hold the transformed X, Y and Z axes, the fourth
    /// holds the translation, and the bottom row is 0 0 0 1.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static readonly Matrix4x4 identity = new()
    {
        m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f,
    };

    /// <summary>
    /// Left unassigned on purpose of its value: a struct's default has every field at 0. Inverse
    /// returns it as its failure result.
    /// </summary>
    public static readonly Matrix4x4 zero;

    public float this[int row, int column]
    {
        // Flattens row by row, so [1, 2] becomes 1 * 4 + 2 = 6 and reads m12. The setter must keep
        // the same numbering.
        readonly get => (row * 4 + column) switch
        {
            0 => m00, 1 => m01, 2 => m02, 3 => m03,
            4 => m10, 5 => m11, 6 => m12, 7 => m13,
            8 => m20, 9 => m21, 10 => m22, 11 => m23,
            12 => m30, 13 => m31, 14 => m32, 15 => m33,
            _ => throw new ArgumentOutOfRangeException(nameof(row)),
        };
        set
        {
            switch (row * 4 + column)
            {
                case 0: m00 = value; break; case 1: m01 = value; break; case 2: m02 = value; break; case 3: m03 = value; break;
                case 4: m10 = value; break; case 5: m11 = value; break; case 6: m12 = value; break; case 7: m13 = value; break;
                case 8: m20 = value; break; case 9: m21 = value; break; case 10: m22 = value; break; case 11: m23 = value; break;
                case 12: m30 = value; break; case 13: m31 = value; break; case 14: m32 = value; break; case 15: m33 = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(row));
            }
        }
    }

    public static Matrix4x4 Translate(Vector3 t)
    {
        Matrix4x4 m = identity;
        m.m03 = t.x; m.m13 = t.y; m.m23 = t.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 s)
    {
        Matrix4x4 m = identity;
        m.m00 = s.x; m.m11 = s.y; m.m22 = s.z;
        return m;
    }

    /// <summary>
    /// Going through TRS means a quaternion that is not of unit length still yields a pure
    /// rotation.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    /// <summary>Translation * rotation * scale.</summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        float x = q.x, y = q.y, z = q.z, w = q.w;
        float n = x * x + y * y + z * z + w * w;
        // Dividing by the squared length normalises q without a square root. An all-zero q gets k
        // = 0, which leaves the rotation part as identity. For q = (0, 2, 0, 2), n is 8 and k is
        // 0.25, so yy and wy are both 1: a 90 degree turn about Y that takes +Z to +X.
        float k = n > 0f ? 2f / n : 0f;
        float xx = x * x * k, yy = y * y * k, zz = z * z * k;
        float xy = x * y * k, xz = x * z * k, yz = y * z * k;
        float wx = w * x * k, wy = w * y * k, wz = w * z * k;
        Matrix4x4 m;
        // Each scale factor multiplies a whole column, because scale acts on the point before
        // rotation does. Multiplying rows instead would scale along the parent's axes.
        m.m00 = (1f - yy - zz) * s.x; m.m01 = (xy - wz) * s.y; m.m02 = (xz + wy) * s.z; m.m03 = t.x;
        m.m10 = (xy + wz) * s.x; m.m11 = (1f - xx - zz) * s.y; m.m12 = (yz - wx) * s.z; m.m13 = t.y;
        m.m20 = (xz - wy) * s.x; m.m21 = (yz + wx) * s.y; m.m22 = (1f - xx - yy) * s.z; m.m23 = t.z;
        m.m30 = 0f; m.m31 = 0f; m.m32 = 0f; m.m33 = 1f;
        return m;
    }

    /// <summary>
    /// Reads the translation column, which is where the origin lands under an affine matrix.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// Skips the bottom row, so it matches MultiplyPoint only while that row is 0 0 0 1.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        Vector3 r = MultiplyPoint3x4(p);
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // An affine matrix gives w = 1 and needs no division. With w = 0 the point has no finite
        // image, and the undivided value is returned rather than infinities.
        return w == 1f || w == 0f ? r : r / w;
    }

    /// <summary>
    /// Leaves out the fourth column, so translation does not affect directions. Scale still does,
    /// so a unit vector may come back with another length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Row of a times column of b, which means b acts first. Translate by 1 times scale by 2 sends
    /// x = 1 to 3; the reverse order sends it to 4.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// Recomputed on each read, so keep the result in a local when it is used repeatedly.
    /// </summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    /// <summary>General inverse; a singular matrix gives zero.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // The 2x2 minors shared by the cofactors below. In each name the first two digits are the
        // columns and the last two the rows: a2313 takes columns 2 and 3 of rows 1 and 3.
        float a2323 = m.m22 * m.m33 - m.m23 * m.m32;
        float a1323 = m.m21 * m.m33 - m.m23 * m.m31;
        float a1223 = m.m21 * m.m32 - m.m22 * m.m31;
        float a0323 = m.m20 * m.m33 - m.m23 * m.m30;
        float a0223 = m.m20 * m.m32 - m.m22 * m.m30;
        float a0123 = m.m20 * m.m31 - m.m21 * m.m30;
        float a2313 = m.m12 * m.m33 - m.m13 * m.m32;
        float a1313 = m.m11 * m.m33 - m.m13 * m.m31;
        float a1213 = m.m11 * m.m32 - m.m12 * m.m31;
        float a2312 = m.m12 * m.m23 - m.m13 * m.m22;
        float a1312 = m.m11 * m.m23 - m.m13 * m.m21;
        float a1212 = m.m11 * m.m22 - m.m12 * m.m21;
        float a0313 = m.m10 * m.m33 - m.m13 * m.m30;
        float a0213 = m.m10 * m.m32 - m.m12 * m.m30;
        float a0312 = m.m10 * m.m23 - m.m13 * m.m20;
        float a0212 = m.m10 * m.m22 - m.m12 * m.m20;
        float a0113 = m.m10 * m.m31 - m.m11 * m.m30;
        float a0112 = m.m10 * m.m21 - m.m11 * m.m20;

        // Expansion along the top row, with alternating signs. The four bracketed cofactors
        // reappear as the first column of the result.
        float det = m.m00 * (m.m11 * a2323 - m.m12 * a1323 + m.m13 * a1223)
                  - m.m01 * (m.m10 * a2323 - m.m12 * a0323 + m.m13 * a0223)
                  + m.m02 * (m.m10 * a1323 - m.m11 * a0323 + m.m13 * a0123)
                  - m.m03 * (m.m10 * a1223 - m.m11 * a0223 + m.m12 * a0123);
        // The zero test is exact, so a small but valid scale still inverts: uniform 0.0001 has a
        // determinant near 1e-12. NaN needs its own test because it never equals 0.
        if (det == 0f || float.IsNaN(det)) return zero;
        float inv = 1f / det;

        Matrix4x4 r;
        // Transposed cofactors over the determinant, with signs alternating like a chessboard. For
        // scale 2 and x translation 3, det is 8, m00 becomes 4 / 8 = 0.5 and m03 becomes -(3 * 4)
        // / 8 = -1.5, which undoes x * 2 + 3.
        r.m00 = inv * (m.m11 * a2323 - m.m12 * a1323 + m.m13 * a1223);
        r.m01 = inv * -(m.m01 * a2323 - m.m02 * a1323 + m.m03 * a1223);
        r.m02 = inv * (m.m01 * a2313 - m.m02 * a1313 + m.m03 * a1213);
        r.m03 = inv * -(m.m01 * a2312 - m.m02 * a1312 + m.m03 * a1212);
        r.m10 = inv * -(m.m10 * a2323 - m.m12 * a0323 + m.m13 * a0223);
        r.m11 = inv * (m.m00 * a2323 - m.m02 * a0323 + m.m03 * a0223);
        r.m12 = inv * -(m.m00 * a2313 - m.m02 * a0313 + m.m03 * a0213);
        r.m13 = inv * (m.m00 * a2312 - m.m02 * a0312 + m.m03 * a0212);
        r.m20 = inv * (m.m10 * a1323 - m.m11 * a0323 + m.m13 * a0123);
        r.m21 = inv * -(m.m00 * a1323 - m.m01 * a0323 + m.m03 * a0123);
        r.m22 = inv * (m.m00 * a1313 - m.m01 * a0313 + m.m03 * a0113);
        r.m23 = inv * -(m.m00 * a1312 - m.m01 * a0312 + m.m03 * a0112);
        r.m30 = inv * -(m.m10 * a1223 - m.m11 * a0223 + m.m12 * a0123);
        r.m31 = inv * (m.m00 * a1223 - m.m01 * a0223 + m.m02 * a0123);
        r.m32 = inv * -(m.m00 * a1213 - m.m01 * a0213 + m.m02 * a0113);
        r.m33 = inv * (m.m00 * a1212 - m.m01 * a0212 + m.m02 * a0112);
        return r;
    }

    /// <summary>
    /// Exact comparison with no tolerance, and the == operator shares it, unlike the approximate ==
    /// of the vectors. float.Equals treats NaN as equal to NaN, so a matrix holding NaN still
    /// equals its copy.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) =>
        m00.Equals(o.m00) && m01.Equals(o.m01) && m02.Equals(o.m02) && m03.Equals(o.m03) &&
        m10.Equals(o.m10) && m11.Equals(o.m11) && m12.Equals(o.m12) && m13.Equals(o.m13) &&
        m20.Equals(o.m20) && m21.Equals(o.m21) && m22.Equals(o.m22) && m23.Equals(o.m23) &&
        m30.Equals(o.m30) && m31.Equals(o.m31) && m32.Equals(o.m32) && m33.Equals(o.m33);

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// HashCode.Combine takes at most eight values, hence two halves combined.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(HashCode.Combine(m00, m01, m02, m03, m10, m11, m12, m13), HashCode.Combine(m20, m21, m22, m23, m30, m31, m32, m33));
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Invariant culture keeps the decimal point whatever the machine's locale. Rows are separated
    /// by semicolons.
    /// </summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[{0:F3} {1:F3} {2:F3} {3:F3}; {4:F3} {5:F3} {6:F3} {7:F3}; {8:F3} {9:F3} {10:F3} {11:F3}; {12:F3} {13:F3} {14:F3} {15:F3}]",
        m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33);
}
