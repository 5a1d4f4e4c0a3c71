/*
 * Answers ray and overlap questions on shapes already placed in world space, by closed formulas
 * where there is one, and keeps no state between calls. Ray picks a routine by the shape's kind,
 * and each routine reports the distance to the point of entry and the surface normal there.
 * Overlap rejects by bounds first, measures distances for sphere and capsule pairs and for a
 * sphere against a box, and hands the other pairs to Jitter's convex test through Support.
 * Distances along a ray are metres only because the direction has unit length, and t and n count
 * only when the result is true.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Empina.Platform.Physics;

/// <summary>Exact ray and overlap tests on the world geometry of shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Ray against one shape, for a unit direction. A ray that starts inside a solid shape does not hit it;
    /// a triangle is hit only on its front unless <paramref name="backFaces"/>.
    /// </summary>
    public static bool Ray(ShapeRef s, Vector3 o, Vector3 d, float maxT, bool backFaces, out float t, out Vector3 n)
    {
        switch (s.Kind)
        {
            case GeomKind.Sphere:
                return RaySphere(o, d, s.Center, s.Radius, maxT, out t, out n);
            case GeomKind.Box:
                return RayBox(o, d, s, maxT, out t, out n);
            case GeomKind.Capsule:
                return RayCapsule(o, d, s.P0, s.P1, s.Radius, maxT, out t, out n);
            default:
                return RayTriangle(o, d, s.A, s.B, s.C, s.Normal, backFaces, maxT, out t, out n);
        }
    }

    /// <summary>Slab test of a ray against a box given by its corners, up to maxT.</summary>
    public static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT)
    {
        // Distances to the two planes of each axis; a negative direction swaps them, so Min and
        // Max put entry before exit. With a box from 2 to 4 on x, an origin at 0 and direction +x,
        // they are 2 and 4. A zero direction component has an infinite inverse: between the planes
        // it sets no bound, outside them both values are the same infinity and the box is missed.
        Vector3 t0 = (min - o) * invD;
        Vector3 t1 = (max - o) * invD;
        Vector3 lo = Vector3.Min(t0, t1);
        Vector3 hi = Vector3.Max(t0, t1);
        // Entry is held at 0 or more, so a ray that starts inside the box passes, unlike in
        // RayAabbHit.
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        // NaN from 0·∞ on a face plane compares false and keeps the box.
        return !(enter > exit);
    }

    /// <summary>
    /// A ray against a box lined up with the world axes, from outside it: the entry distance and face normal.
    /// A ray starting inside does not hit it.
    /// </summary>
    public static bool RayAabbHit(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT, out float t, out Vector3 n)
    {
        Vector3 t0 = (min - o) * invD;
        Vector3 t1 = (max - o) * invD;
        Vector3 lo = Vector3.Min(t0, t1);
        Vector3 hi = Vector3.Max(t0, t1);
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z);
        // The ray is inside the box only once it has passed the entry plane of all three axes, so
        // the largest entry distance is the hit. A start inside the box makes it negative, and the
        // test for t above 0 turns that down.
        t = MathF.Max(MathF.Max(lo.X, lo.Y), lo.Z);
        n = default;
        // NaN (0·∞ on a face plane) fails these tests: grazing a face is no hit.
        if (!(t <= exit) || !(t > 0f) || !(t <= maxT))
        {
            return false;
        }
        // t is a copy of one of the three values, so exact equality finds the axis that was
        // entered last. On an edge or corner, where values tie, x goes before y and y before z.
        if (t == lo.X)
        {
            // A ray moving towards +x enters by the min face, whose normal is -x; the normal is
            // thus turned against the ray.
            n = new Vector3(invD.X > 0f ? -1f : 1f, 0f, 0f);
        }
        else if (t == lo.Y)
        {
            n = new Vector3(0f, invD.Y > 0f ? -1f : 1f, 0f);
        }
        else
        {
            n = new Vector3(0f, 0f, invD.Z > 0f ? -1f : 1f);
        }
        return true;
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0 for a unit direction and takes the smaller root. From (0,0,-5)
    /// along +z at a sphere of radius 1 round the origin, cc is 24, b is -5, disc is 1 and t is 4.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        Vector3 oc = o - c;
        float cc = Vector3.Dot(oc, oc) - r * r;
        // cc is the squared distance from the centre less r², so zero or less means a start inside
        // or on the surface, which is no hit.
        if (cc <= 0f)
        {
            return false;
        }
        float b = Vector3.Dot(oc, d);
        // Outside the sphere and moving away from its centre, the ray can't reach it; without this
        // test the roots would lie behind the origin.
        if (b > 0f)
        {
            return false;
        }
        float disc = b * b - cc;
        if (disc < 0f)
        {
            return false;
        }
        t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxT)
        {
            return false;
        }
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>
    /// Turns the ray into the box's own axes by dot products, then runs the slab test there. This
    /// takes AxisX, AxisY and AxisZ to be unit vectors at right angles, so distances stay the same
    /// in both frames.
    /// </summary>
    private static bool RayBox(Vector3 o, Vector3 d, ShapeRef s, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        Vector3 rel = o - s.Center;
        Vector3 lo = new(Vector3.Dot(rel, s.AxisX), Vector3.Dot(rel, s.AxisY), Vector3.Dot(rel, s.AxisZ));
        Vector3 ld = new(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
        Vector3 h = s.Half;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z)
        {
            return false;
        }
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this pair of faces never crosses them, and dividing by di would
            // blow up. It misses when it runs outside them; otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }
                continue;
            }
            float inv = 1f / di;
            float ta = (-hi - oi) * inv;
            float tb = (hi - oi) * inv;
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
            }
            // Remembers which axis was entered last, since that is the face the ray hits. With
            // half size 1, oi -3 and di 1, ta is 2 and tb is 4.
            if (ta > enter)
            {
                enter = ta;
                axis = i;
            }
            exit = MathF.Min(exit, tb);
            if (enter > exit)
            {
                return false;
            }
        }
        // The axis stays -1 only if the direction is near zero on all three axes; a negative entry
        // means the box lies behind the origin.
        if (axis < 0 || enter < 0f || enter > maxT)
        {
            return false;
        }
        t = enter;
        Vector3 ax = axis == 0 ? s.AxisX : axis == 1 ? s.AxisY : s.AxisZ;
        float dd = axis == 0 ? ld.X : axis == 1 ? ld.Y : ld.Z;
        n = dd > 0f ? -ax : ax;
        return true;
    }

    /// <summary>
    /// Treats the capsule as a cylinder side between two spheres and keeps the nearest entry of the
    /// three. The start-inside test comes first because each part alone would miss a start that
    /// lies inside another part.
    /// </summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        if (DistanceSqPointSegment(o, p0, p1, out _) <= r * r)
        {
            return false;
        }
        float best = float.PositiveInfinity;
        Vector3 ba = p1 - p0;
        Vector3 oa = o - p0;
        float baba = Vector3.Dot(ba, ba);
        float bard = Vector3.Dot(ba, d);
        float baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa);
        float oaoa = Vector3.Dot(oa, oa);
        // The quadratic for the side is scaled by the squared axis length, which saves normalizing
        // the axis. qa falls to zero when the ray runs along the axis; then, or when the two ends
        // coincide, only the spheres can be hit.
        float qa = baba - bard * bard;
        if (baba > 1e-12f && qa > 1e-10f)
        {
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(h)) / qa;
                // Place of the hit along the axis, from 0 at p0 to baba at p1; outside that range
                // the endless cylinder was hit beyond the capsule. For p0 (0,0,0), p1 (0,2,0), r
                // 0.5 and a ray from (-3,1,0) along +x, tc is 2.5 and y is 2 of 4, so the hit
                // counts.
                float y = baoa + tc * bard;
                if (tc >= 0f && y > 0f && y < baba)
                {
                    best = tc;
                }
            }
        }
        if (RaySphere(o, d, p0, r, maxT, out float t0, out _) && t0 < best)
        {
            best = t0;
        }
        if (RaySphere(o, d, p1, r, maxT, out float t1, out _) && t1 < best)
        {
            best = t1;
        }
        // The sphere tests already keep to maxT; the side hit is held to it only here.
        if (!(best <= maxT))
        {
            return false;
        }
        t = best;
        Vector3 q = o + d * t;
        DistanceSqPointSegment(q, p0, p1, out Vector3 closest);
        Vector3 nn = q - closest;
        float len = nn.Length();
        // The normal points from the nearest axis point to the hit. Where the two coincide, as
        // with a radius near zero, the reversed ray direction stands in and no division by zero
        // occurs.
        n = len > 1e-9f ? nn / len : -d;
        return true;
    }

    /// <summary>
    /// Solves for the hit as a + u·e1 + v·e2, which lies in the triangle while u and v are at least
    /// 0 and their sum is at most 1. The given normal decides which side is the front, so it has to
    /// agree with the caller's idea of the winding.
    /// </summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, Vector3 normal, bool backFaces, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = normal;
        float facing = Vector3.Dot(d, normal);
        if (!backFaces && facing >= 0f)
        {
            return false;
        }
        Vector3 e1 = b - a;
        Vector3 e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero the ray runs in the triangle's plane or the triangle has no area, and 1 / det
        // would be useless.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > maxT)
        {
            return false;
        }
        // Reached only with backFaces set; the normal is turned so that it faces the ray on either
        // side.
        if (facing > 0f)
        {
            n = -normal;
        }
        return true;
    }

    /// <summary>
    /// Projects p on the segment's line and clamps to the ends. For a (0,0,0), b (4,0,0) and p
    /// (6,3,0), u is 1.5 and becomes 1, closest is b and the result is 13. A segment of almost no
    /// length counts as the point a.
    /// </summary>
    public static float DistanceSqPointSegment(Vector3 p, Vector3 a, Vector3 b, out Vector3 closest)
    {
        Vector3 ab = b - a;
        float len = Vector3.Dot(ab, ab);
        float u = len > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        closest = a + ab * u;
        return Vector3.DistanceSquared(p, closest);
    }

    /// <summary>Squared distance between two segments.</summary>
    public static float DistanceSqSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1;
        Vector3 d2 = q2 - p2;
        Vector3 r = p1 - p2;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            return Vector3.Dot(r, r);
        }
        // A segment of almost no length is treated as a point, so that neither a nor e is ever
        // divided by when near zero.
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Nearest point of the first segment to the second's endless line. Parallel
                // segments have no single answer, so s starts at 0 and the clamping of t below
                // corrects it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves the second segment it is set to that end, and s is worked out
                // again for it. For (0,0,0)-(2,0,0) and (1,1,0)-(3,1,0), s starts at 0 and t at
                // -0.5; t becomes 0, s becomes 0.5 and the squared distance is 1.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>Closest point of a box to a point.</summary>
    public static Vector3 ClosestOnBox(ShapeRef box, Vector3 p)
    {
        // Clamps the point's coordinates in the box's axes to the half sizes. A point inside comes
        // back as itself up to rounding, so a sphere centred in the box is at distance zero and
        // overlaps.
        Vector3 rel = p - box.Center;
        float x = Math.Clamp(Vector3.Dot(rel, box.AxisX), -box.Half.X, box.Half.X);
        float y = Math.Clamp(Vector3.Dot(rel, box.AxisY), -box.Half.Y, box.Half.Y);
        float z = Math.Clamp(Vector3.Dot(rel, box.AxisZ), -box.Half.Z, box.Half.Z);
        return box.Center + box.AxisX * x + box.AxisY * y + box.AxisZ * z;
    }

    /// <summary>
    /// Touching bounds count as overlapping, in line with the inclusive distance tests in Overlap.
    /// </summary>
    public static bool AabbOverlap(ShapeRef a, ShapeRef b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Whether two shapes share any point.</summary>
    public static bool Overlap(ShapeRef a, ShapeRef b)
    {
        if (!AabbOverlap(a, b))
        {
            return false;
        }
        // Puts a sphere first whenever there is one, so the switch below needs to look only at the
        // kind of b. A sphere against a triangle has no case there and falls through to the convex
        // test.
        if (b.Kind == GeomKind.Sphere && a.Kind != GeomKind.Sphere)
        {
            (a, b) = (b, a);
        }
        if (a.Kind == GeomKind.Sphere)
        {
            float rr;
            switch (b.Kind)
            {
                case GeomKind.Sphere:
                    rr = a.Radius + b.Radius;
                    return Vector3.DistanceSquared(a.Center, b.Center) <= rr * rr;
                case GeomKind.Box:
                    return Vector3.DistanceSquared(ClosestOnBox(b, a.Center), a.Center) <= a.Radius * a.Radius;
                case GeomKind.Capsule:
                    rr = a.Radius + b.Radius;
                    return DistanceSqPointSegment(a.Center, b.P0, b.P1, out _) <= rr * rr;
            }
        }
        if (a.Kind == GeomKind.Capsule && b.Kind == GeomKind.Capsule)
        {
            float rr = a.Radius + b.Radius;
            return DistanceSqSegments(a.P0, a.P1, b.P0, b.P1) <= rr * rr;
        }
        var sa = new Support(a);
        var sb = new Support(b);
        // Both support mappings give world-space points, so the second shape needs no turn or
        // shift relative to the first.
        JQuaternion q = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        return NarrowPhase.Overlap(in sa, in sb, in q, in zero);
    }

    /// <summary>World-space support mapping of a shape for the general convex tests.</summary>
    private readonly struct Support : ISupportMappable
    {
        private readonly ShapeRef s;

        public Support(ShapeRef s) => this.s = s;

        /// <summary>
        /// Gives the shape's farthest point along the direction, which need not be of unit length.
        /// A box takes the corner whose sign matches on each axis, and a triangle the vertex with
        /// the largest dot product.
        /// </summary>
        public void SupportMap(in JVector direction, out JVector result)
        {
            Vector3 d = direction;
            Vector3 r;
            switch (s.Kind)
            {
                case GeomKind.Box:
                    r = s.Center +
                        s.AxisX * (Vector3.Dot(d, s.AxisX) >= 0f ? s.Half.X : -s.Half.X) +
                        s.AxisY * (Vector3.Dot(d, s.AxisY) >= 0f ? s.Half.Y : -s.Half.Y) +
                        s.AxisZ * (Vector3.Dot(d, s.AxisZ) >= 0f ? s.Half.Z : -s.Half.Z);
                    break;
                case GeomKind.Sphere:
                    r = s.Center + Unit(d) * s.Radius;
                    break;
                case GeomKind.Capsule:
                    // Choosing the end by AxisY relies on that axis pointing from P0 to P1.
                    r = (Vector3.Dot(d, s.AxisY) >= 0f ? s.P1 : s.P0) + Unit(d) * s.Radius;
                    break;
                default:
                    {
                        float da = Vector3.Dot(d, s.A);
                        float db = Vector3.Dot(d, s.B);
                        float dc = Vector3.Dot(d, s.C);
                        r = da >= db ? (da >= dc ? s.A : s.C) : (db >= dc ? s.B : s.C);
                        break;
                    }
            }
            result = r;
        }

        /// <summary>
        /// The convex test expects a point within the shape, so Center has to be set for triangles
        /// as well.
        /// </summary>
        public void GetCenter(out JVector point) => point = s.Center;

        /// <summary>
        /// The radius must be applied to a unit vector. For a zero direction any surface point will
        /// do, so up is used instead of dividing by zero.
        /// </summary>
        private static Vector3 Unit(Vector3 d)
        {
            float len = d.Length();
            return len > 1e-12f ? d / len : Vector3.UnitY;
        }
    }
}
