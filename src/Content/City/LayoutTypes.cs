using System.Numerics;

namespace Empina.Content.City;

/// <summary>An axis-aligned rectangle on the ground plane (x right, z forward/north).</summary>
public readonly record struct Rect(float X0, float Z0, float X1, float Z1)
{
    public float Width => X1 - X0;

    public float Depth => Z1 - Z0;

    public float Area => Width * Depth;

    public Vector2 Center => new((X0 + X1) * 0.5f, (Z0 + Z1) * 0.5f);

    public bool Contains(float x, float z, float margin = 0f) =>
        x >= X0 - margin && x <= X1 + margin && z >= Z0 - margin && z <= Z1 + margin;

    public bool Contains(Vector3 p, float margin = 0f) => Contains(p.X, p.Z, margin);

    /// <summary>Overlap with a positive area (touching edges do not count).</summary>
    public bool Overlaps(Rect o, float tolerance = 1e-3f) =>
        X0 < o.X1 - tolerance && o.X0 < X1 - tolerance && Z0 < o.Z1 - tolerance && o.Z0 < Z1 - tolerance;

    public Rect Inflate(float d) => new(X0 - d, Z0 - d, X1 + d, Z1 + d);

    public static Rect FromCenter(float cx, float cz, float width, float depth) =>
        new(cx - width * 0.5f, cz - depth * 0.5f, cx + width * 0.5f, cz + depth * 0.5f);

    public override string ToString() => $"[{X0:0.#}..{X1:0.#}] x [{Z0:0.#}..{Z1:0.#}]";
}

/// <summary>A position with a heading about the vertical axis, in degrees (0 faces +z, 90 faces +x).</summary>
public readonly record struct Pose(Vector3 Position, float Yaw)
{
    public Vector3 Forward => Facings.Direction(Yaw);

    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
}

/// <summary>The four directions a building front or a street side can face.</summary>
public enum Facing
{
    North,
    East,
    South,
    West,
}

public static class Facings
{
    /// <summary>Yaw in degrees that turns +z into the facing (positive yaw turns forward to the right).</summary>
    public static float Yaw(Facing f) => f switch
    {
        Facing.North => 0f,
        Facing.East => 90f,
        Facing.South => 180f,
        _ => 270f,
    };

    public static Vector3 Direction(Facing f) => f switch
    {
        Facing.North => Vector3.UnitZ,
        Facing.East => Vector3.UnitX,
        Facing.South => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    public static Vector3 Direction(float yawDegrees)
    {
        float a = yawDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <summary>The right-hand side of someone heading along <paramref name="forward"/> (left-handed, y up).</summary>
    public static Vector3 Right(Vector3 forward) => new(forward.Z, 0f, -forward.X);
}

/// <summary>Small maths of the layout.</summary>
public static class LayoutMath
{
    public static float Smoothstep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A small deterministic random source (xorshift), independent of the engine's.</summary>
    public sealed class Rng
    {
        private ulong state;

        public Rng(int seed)
        {
            state = 0x9E3779B97F4A7C15ul ^ ((ulong)(uint)seed * 0xBF58476D1CE4E5B9ul);
            if (state == 0)
            {
                state = 1;
            }
            for (int i = 0; i < 4; i++)
            {
                Next();
            }
        }

        public ulong Next()
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            return state;
        }

        /// <summary>A float in [0, 1).</summary>
        public float Value() => (Next() >> 40) / (float)(1ul << 24);

        public float Range(float min, float max) => min + Value() * (max - min);

        /// <summary>An integer in [min, maxExclusive).</summary>
        public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : min + (int)(Next() % (ulong)(maxExclusive - min));

        public bool Chance(float p) => Value() < p;

        /// <summary>A generator for one feature of a seed, so features never shift each other's numbers.</summary>
        public static Rng For(int seed, int salt) => new(unchecked((seed * 73856093) ^ (salt * 19349663)));
    }
}
