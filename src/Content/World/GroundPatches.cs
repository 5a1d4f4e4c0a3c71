using System.Numerics;
using Empina.Content.City;
using Empina.Content.Procedural;
using Empina.Game.Enemies;
using Empina.Platform;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.World;

/// <summary>The kinds of soft ground that slow a bike down.</summary>
public enum PatchKind
{
    Mud,
    Sand,
    Grass,
}

/// <summary>
/// Patches of mud, sand and long grass on the city's open ground: each a low coloured mat laid over the ground
/// and a trigger volume with the slow-down that holds a bike riding through it to a crawl.
/// </summary>
public static class GroundPatches
{
    /// <summary>Half the side of a patch, m.</summary>
    public const float Half = 5f;

    private static readonly Dictionary<PatchKind, Color> Colours = new()
    {
        [PatchKind.Mud] = Color.FromHex("#5A3D22"),
        [PatchKind.Sand] = Color.FromHex("#D9C08A"),
        [PatchKind.Grass] = Color.FromHex("#4F7A2A"),
    };

    /// <summary>A patch of mud in the jump park, sand on the quay and long grass in the park, where the ground is free of props.</summary>
    public static List<SceneObject> ForCity(CityLayout layout, Rect? region)
    {
        var patches = new List<SceneObject>();
        void Add(PatchKind kind, Rect ground)
        {
            if (FreeSpot(layout, ground) is Vector2 c && (region is not Rect r || r.Contains(c.X, c.Y)))
            {
                patches.Add(Build(kind + "Patch", layout, c, kind));
            }
        }
        Add(PatchKind.Mud, layout.JumpPark);
        Add(PatchKind.Sand, layout.Quay);
        Add(PatchKind.Grass, layout.Park);
        return patches;
    }

    /// <summary>The first point of a 4 m grid over <paramref name="ground"/> with no prop and no fence within reach of a patch there.</summary>
    private static Vector2? FreeSpot(CityLayout layout, Rect ground)
    {
        float reach = Half + 2f;
        for (float z = ground.Z0 + reach; z <= ground.Z1 - reach; z += 4f)
        {
            for (float x = ground.X0 + reach; x <= ground.X1 - reach; x += 4f)
            {
                bool free = true;
                foreach (Prop p in layout.Props)
                {
                    if (MathF.Abs(p.Position.X - x) < reach && MathF.Abs(p.Position.Z - z) < reach)
                    {
                        free = false;
                        break;
                    }
                }
                for (int i = 0; free && i < layout.Ramps.Count; i++)
                {
                    Ramp ramp = layout.Ramps[i];
                    Vector3 foot = ramp.Pose.Position, end = foot + ramp.Pose.Forward * ramp.TotalLength;
                    free = DistanceToSegment(new Vector2(x, z), new Vector2(foot.X, foot.Z), new Vector2(end.X, end.Z)) > reach * 1.42f + ramp.Width * 0.5f;
                }
                if (layout.Pitch.Contains(x, z, reach))
                {
                    free = false;
                }
                for (int i = 0; free && i < layout.Fences.Count; i++)
                {
                    Fence f = layout.Fences[i];
                    free = DistanceToSegment(new Vector2(x, z), new Vector2(f.A.X, f.A.Z), new Vector2(f.B.X, f.B.Z)) > reach * 1.42f;
                }
                if (free)
                {
                    return new Vector2(x, z);
                }
            }
        }
        return null;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public static SceneObject Build(string name, CityLayout layout, Vector2 centre, PatchKind kind)
    {
        Vector3 at = layout.OnSurface(centre.X, centre.Y);
        var patch = new SceneObject(name, at) { Layer = Layers.Triggers };
        // The mat follows the ground a few centimetres above it, in a 5 × 5 grid.
        const int n = 5;
        var b = new MeshBuilder();
        using (b.Paint(Colours[kind]))
        {
            Vector3 P(int i, int j)
            {
                float x = -Half + 2f * Half * i / n, z = -Half + 2f * Half * j / n;
                return new Vector3(x, layout.SurfaceHeight(centre.X + x, centre.Y + z) - at.Y + 0.03f, z);
            }
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < n; j++)
                {
                    b.QuadFacing(P(i, j), P(i + 1, j), P(i + 1, j + 1), P(i, j + 1), Vector3.UnitY);
                }
            }
        }
        var mat = new SceneObject("Mat", patch.Transform);
        ModelMaterials.Show(mat, b.ToMesh(name), ModelMaterials.Painted, castShadows: false);
        patch.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1f, 0f), Size = new Vector3(2f * Half, 2.5f, 2f * Half) });
        patch.AddComponent(new SlowDownPlayer());
        return patch;
    }
}
