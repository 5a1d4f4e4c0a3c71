using System.Numerics;
using Empina.Platform.Physics;

namespace Empina.Platform.Rendering;

/// <summary>
/// View and projection matrices for OpenGL from our left-handed world (x right, y up, z forward).
/// All matrices use row vectors (p' = p · M), as System.Numerics does. The view mirrors z, which
/// turns our left-handed frame into OpenGL's right-handed eye space (the camera looks down −z) and
/// our clockwise front faces into counter-clockwise ones, so the usual back-face culling applies.
/// </summary>
public static class CameraMath
{
    /// <summary>World to OpenGL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out Matrix4x4 inv);
        return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>OpenGL perspective (clip z −1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        fovDegrees = Math.Clamp(float.IsFinite(fovDegrees) ? fovDegrees : 60f, 1f, 179f);
        aspect = aspect > 1e-6f && float.IsFinite(aspect) ? aspect : 1f;
        near = near > 1e-4f ? near : 1e-4f;
        far = far > near * 1.001f ? far : near * 1.001f + 0.01f;
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * Maths.VectorMath.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>OpenGL orthographic projection of an eye-space box (looking down −z, depths near..far).</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        return new Matrix4x4(
            2f / (right - left), 0f, 0f, 0f,
            0f, 2f / (top - bottom), 0f, 0f,
            0f, 0f, -2f / (far - near), 0f,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1f);
    }

    /// <summary>A world point to normalised device coordinates (x right, y up, z −1 near .. 1 far).</summary>
    public static Vector3 ToNdc(Vector3 p, in Matrix4x4 viewProj)
    {
        Vector4 c = Vector4.Transform(new Vector4(p, 1f), viewProj);
        return c.W == 0f ? new Vector3(c.X, c.Y, c.Z) : new Vector3(c.X, c.Y, c.Z) / c.W;
    }
}

/// <summary>The six planes of a view volume, for culling bounding boxes.</summary>
public struct Frustum
{
    private Vector4 p0;
    private Vector4 p1;
    private Vector4 p2;
    private Vector4 p3;
    private Vector4 p4;
    private Vector4 p5;

    /// <summary>The planes of an OpenGL view-projection (row vectors); normals point inside.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            p0 = Norm(c4 + c1),
            p1 = Norm(c4 - c1),
            p2 = Norm(c4 + c2),
            p3 = Norm(c4 - c2),
            p4 = Norm(c4 + c3),
            p5 = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0f ? p / l : p;
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public readonly bool Intersects(in Bounds b)
    {
        return Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);
    }

    private static bool Inside(Vector4 p, in Bounds b)
    {
        float r = b.Extents.X * MathF.Abs(p.X) + b.Extents.Y * MathF.Abs(p.Y) + b.Extents.Z * MathF.Abs(p.Z);
        float d = p.X * b.Center.X + p.Y * b.Center.Y + p.Z * b.Center.Z + p.W;
        return d + r >= 0f;
    }
}
