using System.Numerics;

namespace Empina.Platform.Maths;

/// <summary>
/// Rotation helpers. Rotations are quaternions; <c>a * b</c> applies b first, then a.
/// In the left-handed world (x right, y up, z forward) a positive angle about y turns
/// forward into right, about x turns forward down, about z turns up to the left.
/// Euler angles are degrees applied about z, then x, then y.
/// </summary>
public static class Rotation
{
    public static readonly Quaternion Identity = Quaternion.Identity;

    /// <summary>Rotation of angle degrees about axis (the axis need not be normalised).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float len = axis.Length();
        if (len < 1e-8f)
        {
            return Quaternion.Identity;
        }
        return Quaternion.CreateFromAxisAngle(axis / len, degrees * VectorMath.Deg2Rad);
    }

    /// <summary>Rotation from Euler angles in degrees: about z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * VectorMath.Deg2Rad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * VectorMath.Deg2Rad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * VectorMath.Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>Euler angles (degrees, each in 0..360) that rebuild the rotation with <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        Vector3 cx = Vector3.Transform(Vector3.UnitX, q);
        Vector3 cy = Vector3.Transform(Vector3.UnitY, q);
        Vector3 cz = Vector3.Transform(Vector3.UnitZ, q);
        // With M = Ry·Rx·Rz: M12 = −sin x, M02 = sin y cos x, M22 = cos y cos x,
        // M10 = cos x sin z, M11 = cos x cos z.
        float m12 = cz.Y;
        float sx = Math.Clamp(-m12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sx) < 0.9999995f)
        {
            x = MathF.Asin(sx);
            y = MathF.Atan2(cz.X, cz.Z);
            z = MathF.Atan2(cx.Y, cy.Y);
        }
        else
        {
            // Gimbal lock: put the whole turn into y.
            x = MathF.Asin(sx);
            z = 0f;
            y = MathF.Atan2(-cx.Z, cx.X);
        }
        return new Vector3(
            VectorMath.Wrap360(x * VectorMath.Rad2Deg),
            VectorMath.Wrap360(y * VectorMath.Rad2Deg),
            VectorMath.Wrap360(z * VectorMath.Rad2Deg));
    }

    /// <summary>
    /// The rotation whose forward axis is <paramref name="forward"/> and whose up axis is as
    /// close as possible to <paramref name="up"/>. A zero forward gives the identity.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float flen = forward.Length();
        if (flen < 1e-8f)
        {
            return Quaternion.Identity;
        }
        Vector3 f = forward / flen;
        Vector3 r = Vector3.Cross(up, f);
        float rlen = r.Length();
        if (rlen < 1e-6f)
        {
            // Up parallel to forward: pick any perpendicular right axis.
            Vector3 alt = MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            r = Vector3.Cross(alt, f);
            rlen = r.Length();
        }
        r /= rlen;
        Vector3 u = Vector3.Cross(f, r);
        return FromAxes(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation from an orthonormal basis given as the images of x, y and z.</summary>
    public static Quaternion FromAxes(Vector3 right, Vector3 up, Vector3 forward)
    {
        // Column-vector rotation matrix with columns right, up, forward.
        float m00 = right.X, m01 = up.X, m02 = forward.X;
        float m10 = right.Y, m11 = up.Y, m12 = forward.Y;
        float m20 = right.Z, m21 = up.Z, m22 = forward.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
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

    /// <summary>Spherical interpolation with the factor clamped to 0..1.</summary>
    public static Quaternion Blend(Quaternion a, Quaternion b, float t) =>
        Normalize(Quaternion.Slerp(a, b, VectorMath.Saturate(t)));

    /// <summary>Normalised linear interpolation with the factor clamped to 0..1 (shortest arc).</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = VectorMath.Saturate(t);
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }
        return Normalize(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Normalize(a), Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * VectorMath.Rad2Deg;
    }

    /// <summary>The rotation that turns direction from into direction to.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 f = VectorMath.SafeNormalize(from);
        Vector3 t = VectorMath.SafeNormalize(to);
        if (f == Vector3.Zero || t == Vector3.Zero)
        {
            return Quaternion.Identity;
        }
        float d = Vector3.Dot(f, t);
        if (d > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, f);
            }
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(f, t);
        return Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Normalised quaternion; identity for a degenerate one.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float len = q.Length();
        if (len < 1e-12f || !float.IsFinite(len))
        {
            return Quaternion.Identity;
        }
        return new Quaternion(q.X / len, q.Y / len, q.Z / len, q.W / len);
    }

    /// <summary>Rotates v by q.</summary>
    public static Vector3 Apply(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
