using System.Numerics;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>How a wheel's centre is made.</summary>
public enum WheelStyle
{
    /// <summary>Five cast spokes (street bikes).</summary>
    Cast5,

    /// <summary>Three split cast spokes (sport bikes).</summary>
    Cast3,

    /// <summary>Laced wire spokes (trail bikes, cruisers).</summary>
    Wire,

    /// <summary>A small pressed disc with short spokes (scooters).</summary>
    Disc,
}

/// <summary>Shared bike parts: wheels, forks, handlebars, fenders, lamps and the plate.</summary>
public static class BikeParts
{
    /// <summary>
    /// A wheel in its own frame: the axle along X through the origin, the tyre touching y = −radius.
    /// The tread is knobbly when <paramref name="knobbly"/> is set.
    /// </summary>
    public static void Wheel(MeshBuilder b, float radius, float width, WheelStyle style, Color rim, Color spokes, bool knobbly, bool disc)
    {
        float hw = width * 0.5f;
        float rimR = radius - MathF.Max(width * 0.75f, radius * 0.2f);
        using (b.Frame(Vector3.Zero, Rotation.Euler(0, 0, 90)))
        {
            // Tyre: a rounded section turned about the axle.
            using (b.Paint(Paints.Rubber))
            {
                var section = new List<Vector2>();
                // Knobs stand on a slightly smaller tyre so that they, not the carcass, reach the radius.
                float tread = knobbly ? radius - 0.016f : radius;
                float cr = (tread + rimR) * 0.5f, a = (tread - rimR) * 0.5f;
                // Ten facets round the section: rounded enough from the chase camera, and each one is a ring of faces.
                const int steps = 10;
                for (int i = 0; i <= steps; i++)
                {
                    float t = -MathF.PI / 2f + i * MathF.Tau / steps;
                    float c = MathF.Cos(t), s = MathF.Sin(t);
                    float ex = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.55f);
                    float ey = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.55f);
                    section.Add(new Vector2(cr + a * ex, hw * ey));
                }
                section[^1] = section[0];
                int segs = radius > 0.3f ? 22 : 18;
                b.Lathe(section, segs, false);
                if (knobbly)
                {
                    for (int i = 0; i < segs * 2; i++)
                    {
                        float ang = i * MathF.Tau / (segs * 2);
                        float side = i % 2 == 0 ? -hw * 0.45f : hw * 0.45f;
                        b.Push();
                        b.Transform(new Vector3(MathF.Cos(ang) * (radius - 0.0125f), side, MathF.Sin(ang) * (radius - 0.0125f)), Rotation.AngleAxis(-ang * VectorMath.Rad2Deg, Vector3.UnitY));
                        b.Box(Vector3.Zero, new Vector3(0.025f, hw * 0.7f, 0.035f));
                        b.Pop();
                    }
                }
            }
            // Rim: a flat ring inside the tyre.
            using (b.Paint(rim))
            {
                float ro = rimR + 0.012f, ri = rimR - 0.02f, rh = hw * 0.8f;
                b.Lathe(new[] { new Vector2(ri, -rh), new Vector2(ro, -rh), new Vector2(ro, rh), new Vector2(ri, rh), new Vector2(ri, -rh) }, radius > 0.3f ? 22 : 18, false);
            }
        }
        // Hub.
        using (b.Paint(Paints.Chrome))
        {
            b.CylinderX(Vector3.Zero, 0.045f, width * 0.9f + 0.04f, 10);
        }
        using (b.Paint(Paints.DarkMetal))
        {
            b.CylinderX(Vector3.Zero, 0.02f, width + 0.1f, 6);
        }
        if (disc)
        {
            using (b.Paint(Color.FromHex("#9AA3AD")))
            {
                b.CylinderX(new Vector3(-hw - 0.02f, 0, 0), rimR * 0.62f, 0.008f, 16);
            }
            using (b.Paint(Paints.DarkMetal))
            {
                b.CylinderX(new Vector3(-hw - 0.02f, 0, 0), rimR * 0.3f, 0.012f, 10);
            }
        }
        float inner = 0.04f, outer = rimR - 0.015f;
        using (b.Paint(spokes))
        {
            switch (style)
            {
                case WheelStyle.Cast5:
                case WheelStyle.Disc:
                    {
                        int n = 5;
                        float w = style == WheelStyle.Disc ? 0.06f : 0.04f;
                        for (int i = 0; i < n; i++)
                        {
                            b.Push();
                            b.Transform(Vector3.Zero, Rotation.AngleAxis(i * 360f / n + 18f, Vector3.UnitX) * Rotation.Euler(0, 90, 0));
                            b.Extrude(new[] { new Vector2(-w * 0.6f, inner), new Vector2(w * 0.6f, inner), new Vector2(w * 0.4f, outer), new Vector2(-w * 0.4f, outer) }, -0.014f, 0.014f);
                            b.Pop();
                        }
                        if (style == WheelStyle.Disc)
                        {
                            b.CylinderX(Vector3.Zero, inner + 0.035f, 0.05f, 10);
                        }
                        break;
                    }
                case WheelStyle.Cast3:
                    {
                        for (int i = 0; i < 3; i++)
                        {
                            for (int k = -1; k <= 1; k += 2)
                            {
                                b.Push();
                                b.Transform(Vector3.Zero, Rotation.AngleAxis(i * 120f + k * 9f, Vector3.UnitX) * Rotation.Euler(0, 90, 0));
                                b.Extrude(new[] { new Vector2(-0.018f, inner), new Vector2(0.018f, inner), new Vector2(0.012f + k * 0.02f, outer), new Vector2(-0.012f + k * 0.02f, outer) }, -0.012f, 0.012f);
                                b.Pop();
                            }
                        }
                        break;
                    }
                case WheelStyle.Wire:
                    {
                        int n = 20;
                        for (int i = 0; i < n; i++)
                        {
                            float a0 = i * MathF.Tau / n;
                            float a1 = a0 + (i % 2 == 0 ? 0.35f : -0.35f);
                            float side = i % 2 == 0 ? 0.035f : -0.035f;
                            var p0 = new Vector3(side, MathF.Sin(a0) * 0.04f, MathF.Cos(a0) * 0.04f);
                            var p1 = new Vector3(side * 0.2f, MathF.Sin(a1) * outer, MathF.Cos(a1) * outer);
                            b.TubePath(new[] { p0, p1 }, 0.0045f, 3, false);
                        }
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// A bent plate along an arc in the side plane (fenders, mud guards): centre and radius in (z, y),
    /// angles in degrees measured from forward (+z) towards up.
    /// </summary>
    public static void Arc(MeshBuilder b, Vector3 center, float radius, float fromDeg, float toDeg, float width, float thickness, int segments = 8)
    {
        var outline = new List<Vector2>();
        for (int i = 0; i <= segments; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / segments) * VectorMath.Deg2Rad;
            outline.Add(new Vector2(center.Z + MathF.Cos(a) * (radius + thickness), center.Y + MathF.Sin(a) * (radius + thickness)));
        }
        for (int i = segments; i >= 0; i--)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / segments) * VectorMath.Deg2Rad;
            outline.Add(new Vector2(center.Z + MathF.Cos(a) * radius, center.Y + MathF.Sin(a) * radius));
        }
        b.ExtrudeSideBevelled(outline, width, MathF.Min(thickness * 0.5f, width * 0.2f), new Vector3(center.X, 0, 0));
    }

    /// <summary>A side-view panel (tank, cover, seat): an outline in (z, y) pushed sideways and bevelled.</summary>
    public static void Panel(MeshBuilder b, Color c, float width, float bevel, params (float z, float y)[] outline)
    {
        using (b.Paint(c))
        {
            b.ExtrudeSideBevelled(outline.Select(p => new Vector2(p.z, p.y)).ToList(), width, bevel);
        }
    }

    /// <summary>The same panel with its outline smoothed through the given points.</summary>
    public static void SmoothPanel(MeshBuilder b, Color c, float width, float bevel, params (float z, float y)[] outline)
    {
        using (b.Paint(c))
        {
            b.ExtrudeSideBevelled(MeshBuilder.Smooth(outline.Select(p => new Vector2(p.z, p.y)).ToList(), 3, true), width, bevel);
        }
    }

    /// <summary>A pair of tubes mirrored across the bike's middle (frame rails, swing arms).</summary>
    public static void MirroredTube(MeshBuilder b, Color c, float radius, params Vector3[] path)
    {
        using (b.Paint(c))
        {
            b.TubePath(path, radius, 6);
            b.TubePath(path.Select(p => new Vector3(-p.X, p.Y, p.Z)).ToList(), radius, 6);
        }
    }

    /// <summary>A shock absorber from <paramref name="bottom"/> to <paramref name="top"/> with a coloured spring.</summary>
    public static void Shock(MeshBuilder b, Vector3 bottom, Vector3 top, Color spring)
    {
        using (b.Paint(Paints.Chrome))
        {
            b.Limb(bottom, top, 0.014f, 0.014f, 6);
        }
        using (b.Paint(Paints.DarkMetal))
        {
            b.Limb(bottom, Vector3.Lerp(bottom, top, 0.25f), 0.022f, 0.022f, 6);
        }
        using (b.Paint(spring))
        {
            Vector3 d = top - bottom;
            Quaternion rot = Rotation.FromToRotation(Vector3.UnitY, d);
            for (int i = 0; i < 6; i++)
            {
                Vector3 p = Vector3.Lerp(bottom, top, 0.3f + i * 0.11f);
                b.Push();
                b.Transform(p, rot);
                b.Torus(Vector3.Zero, 0.027f, 0.0075f, 8, 4);
                b.Pop();
            }
        }
    }

    /// <summary>A round lamp housing facing forward (+z) with its rim; the lens is a separate mesh (<see cref="Lens"/>).</summary>
    public static void LampHousing(MeshBuilder b, Vector3 center, float radius, float depth, Color shell, Color rim)
    {
        using (b.Frame(center, Rotation.Euler(90, 0, 0)))
        {
            // Lathe Y points forward after the turn; the shell narrows towards the back (−Y).
            using (b.Paint(shell))
            {
                b.Lathe(new[] { new Vector2(0, -depth), new Vector2(radius * 0.55f, -depth), new Vector2(radius * 0.95f, -depth * 0.3f), new Vector2(radius, 0) }, 12, false);
            }
            using (b.Paint(rim))
            {
                b.Torus(Vector3.Zero, radius, radius * 0.12f, 12, 4);
            }
        }
    }

    /// <summary>A slightly domed round lens facing forward.</summary>
    public static void Lens(MeshBuilder b, Vector3 center, float radius, Color c)
    {
        using (b.Paint(c))
        using (b.Frame(center, Rotation.Euler(90, 0, 0)))
        {
            b.Lathe(new[] { new Vector2(radius, -0.002f), new Vector2(radius * 0.7f, radius * 0.12f), new Vector2(0, radius * 0.16f) }, 12, true);
        }
    }

    /// <summary>A handlebar along a path with grips, levers and mirrors.</summary>
    public static void Handlebar(MeshBuilder b, IReadOnlyList<Vector3> rightHalf, Color bar, bool mirrors)
    {
        var path = rightHalf.Reverse().Select(p => new Vector3(-p.X, p.Y, p.Z)).Concat(rightHalf.Skip(rightHalf[0].X == 0f ? 1 : 0)).ToList();
        using (b.Paint(bar))
        {
            b.TubePath(MeshBuilder.Smooth(path, 3), 0.013f, 6);
        }
        Vector3 end = rightHalf[^1];
        Vector3 inward = Vector3.Normalize(rightHalf[^2] - end);
        foreach (float side in new[] { 1f, -1f })
        {
            var e = new Vector3(end.X * side, end.Y, end.Z);
            var dir = new Vector3(inward.X * side, inward.Y, inward.Z);
            using (b.Paint(Paints.Rubber))
            {
                b.Limb(e + dir * 0.005f, e + dir * 0.13f, 0.02f, 0.02f, 6);
            }
            using (b.Paint(Paints.DarkMetal))
            {
                b.Box(e + dir * 0.15f + new Vector3(0, 0, 0.01f), new Vector3(0.04f, 0.035f, 0.05f));
            }
            using (b.Paint(Paints.Chrome))
            {
                // Lever in front of the grip.
                b.TubePath(new[] { e + dir * 0.15f + new Vector3(0, 0, 0.03f), e + dir * 0.03f + new Vector3(0, -0.005f, 0.06f) }, 0.006f, 4);
            }
            if (mirrors)
            {
                Vector3 baseP = e + dir * 0.17f;
                Vector3 top = baseP + new Vector3(side * 0.08f, 0.2f, -0.03f);
                using (b.Paint(Paints.DarkMetal))
                {
                    b.TubePath(new[] { baseP, baseP + new Vector3(side * 0.02f, 0.1f, 0f), top }, 0.006f, 4);
                    b.Push();
                    b.Transform(top + new Vector3(side * 0.02f, 0.02f, 0f), Rotation.Euler(0, side * 15f, 0));
                    b.IcoSphere(Vector3.Zero, new Vector3(0.055f, 0.038f, 0.014f), 1);
                    b.Pop();
                }
            }
        }
    }

    /// <summary>A number plate slab facing backwards (−z), <paramref name="size"/> wide and tall, whose back face carries the picture.</summary>
    public static void PlateSlab(MeshBuilder b, Vector2 size)
    {
        float hw = size.X * 0.5f, hh = size.Y * 0.5f, t = 0.006f;
        // The picture side (−z) maps the whole texture, upright as seen from behind the bike.
        // Seen from behind, the bike's left (−x) is on the viewer's left.
        b.QuadFacing(new Vector3(-hw, -hh, -t), new Vector3(-hw, hh, -t), new Vector3(hw, hh, -t), new Vector3(hw, -hh, -t), -Vector3.UnitZ,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        Vector2 edge = new(0.98f, 0.98f);
        b.QuadFacing(new Vector3(-hw, -hh, t), new Vector3(-hw, hh, t), new Vector3(hw, hh, t), new Vector3(hw, -hh, t), Vector3.UnitZ, edge, edge, edge, edge);
        b.QuadFacing(new Vector3(-hw, hh, -t), new Vector3(-hw, hh, t), new Vector3(hw, hh, t), new Vector3(hw, hh, -t), Vector3.UnitY, edge, edge, edge, edge);
        b.QuadFacing(new Vector3(-hw, -hh, -t), new Vector3(-hw, -hh, t), new Vector3(hw, -hh, t), new Vector3(hw, -hh, -t), -Vector3.UnitY, edge, edge, edge, edge);
        b.QuadFacing(new Vector3(hw, -hh, -t), new Vector3(hw, hh, -t), new Vector3(hw, hh, t), new Vector3(hw, -hh, t), Vector3.UnitX, edge, edge, edge, edge);
        b.QuadFacing(new Vector3(-hw, -hh, -t), new Vector3(-hw, hh, -t), new Vector3(-hw, hh, t), new Vector3(-hw, -hh, t), -Vector3.UnitX, edge, edge, edge, edge);
    }
}
