using System.Numerics;
using Empina.Content.City;
using Empina.Content.Procedural;
using Empina.Game.Enemies;
using Empina.Platform;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.World;

/// <summary>The kinds of trap a district lays on its streets.</summary>
public enum TrapKind
{
    /// <summary>A black, shining slick: the bike slides out from under the rider (knocks him off).</summary>
    OilSlick,

    /// <summary>A hole in the asphalt with broken edges: the bike drops in and loses its speed.</summary>
    Pothole,

    /// <summary>A red and white road-works barrier with a cone: riding into it knocks the rider off.</summary>
    Barrier,

    /// <summary>A wide brown puddle of mud: the bike ploughs through it slowly.</summary>
    Mud,
}

/// <summary>
/// The traps of the districts: things a rider sees on the road and learns to go round. The oil slick and the
/// barrier knock him off (once: the trap is gone after it), the pothole and the mud slow the bike down.
/// Each is made switched off; its district switches a share of them on when the rider comes in.
/// </summary>
public static class Traps
{
    /// <summary>The kind laid at a district's trap spot number <paramref name="spot"/>: the four kinds in turn, each district starting elsewhere.</summary>
    public static TrapKind KindAt(int district, int spot) => (TrapKind)((district + spot) % 4);

    /// <summary>
    /// Within this distance of a burger shop's or a customer's door, where the rider slows down along the kerb to
    /// stop, a trap only slows the bike (a pothole or mud in place of a barrier or an oil slick), m.
    /// </summary>
    public const float GentleNearDoors = 45f;

    /// <summary>The kind laid at a spot: a knock-off one turns into the slow-down of its pair near a door.</summary>
    public static TrapKind KindAt(CityLayout layout, int district, int spot, Vector3 at)
    {
        TrapKind kind = KindAt(district, spot);
        if (kind is TrapKind.Pothole or TrapKind.Mud)
        {
            return kind;
        }
        bool nearDoor = layout.PickupPoints.Any(p => Vector3.Distance(p.Position, at) < GentleNearDoors)
            || layout.CustomerPoints.Any(p => Vector3.Distance(p.Position, at) < GentleNearDoors);
        return !nearDoor ? kind : kind == TrapKind.OilSlick ? TrapKind.Mud : TrapKind.Pothole;
    }

    /// <summary>A barrier stands this far to the kerb side of its spot in the lane, m: it closes the kerb side of the lane, clear of the cars' line.</summary>
    public const float BarrierKerbward = 1.9f;

    /// <summary>The traps of every district inside <paramref name="region"/>, one list a district in the plan's order.</summary>
    public static List<List<SceneObject>> ForCity(CityLayout layout, Rect? region, Transform parent)
    {
        var all = new List<List<SceneObject>>();
        for (int d = 0; d < layout.Districts.Count; d++)
        {
            var list = new List<SceneObject>();
            District district = layout.Districts[d];
            for (int i = 0; i < district.TrapSpots.Count; i++)
            {
                Vector3 spot = district.TrapSpots[i];
                if (region is Rect r && !r.Contains(spot))
                {
                    continue;
                }
                (Vector3 across, Vector3 along) = Axes(layout, spot);
                list.Add(Build(KindAt(layout, d, i, spot), $"Trap_{district.Name}_{i}", spot, across, along, parent));
            }
            all.Add(list);
        }
        return all;
    }

    /// <summary>The direction across the street towards the near kerb, and along it, at a point of a street.</summary>
    private static (Vector3 kerbward, Vector3 along) Axes(CityLayout layout, Vector3 p)
    {
        foreach (StreetSegment s in layout.Segments)
        {
            if (s.Road.Contains(p.X, p.Z))
            {
                float lateral = s.AlongZ ? p.X - s.Line : p.Z - s.Line;
                float side = lateral < 0f ? -1f : 1f;
                return s.AlongZ ? (new Vector3(side, 0f, 0f), Vector3.UnitZ) : (new Vector3(0f, 0f, side), Vector3.UnitX);
            }
        }
        return (Vector3.UnitX, Vector3.UnitZ);
    }

    public static SceneObject Build(TrapKind kind, string name, Vector3 spot, Vector3 kerbward, Vector3 along, Transform? parent)
    {
        Vector3 at = kind == TrapKind.Barrier ? spot + kerbward * BarrierKerbward : spot;
        float yaw = MathF.Atan2(along.X, along.Z) * 180f / MathF.PI;
        var o = new SceneObject(name, parent) { Layer = kind == TrapKind.Barrier ? Layers.Props : Layers.Triggers };
        o.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        ModelMaterials.Show(o, MeshOf(kind), ModelMaterials.Painted, castShadows: kind == TrapKind.Barrier);
        switch (kind)
        {
            case TrapKind.OilSlick:
                o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 0.5f, 0f), Size = new Vector3(2.2f, 1f, 2.8f) });
                o.AddComponent(new KnockOffPlayer());
                break;
            case TrapKind.Pothole:
                o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 0.5f, 0f), Size = new Vector3(1.5f, 1f, 1.7f) });
                o.AddComponent(new SlowDownPlayer());
                break;
            case TrapKind.Mud:
                o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 0.5f, 0f), Size = new Vector3(3.4f, 1f, 4.6f) });
                o.AddComponent(new SlowDownPlayer { topSpeed = 5f });
                break;
            default:
                // Across the street: the barrier's long side faces the traffic.
                o.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.55f, 0f), Size = new Vector3(BarrierWidth, 1.1f, 0.5f), Friction = 0.5f });
                o.AddComponent(new KnockOffPlayer());
                break;
        }
        o.SetActive(false);
        return o;
    }

    private const float BarrierWidth = 1.6f;

    private static readonly Dictionary<TrapKind, Mesh> Meshes = new();

    private static Mesh MeshOf(TrapKind kind)
    {
        lock (Meshes)
        {
            if (Meshes.TryGetValue(kind, out Mesh? m))
            {
                return m;
            }
            var b = new MeshBuilder();
            switch (kind)
            {
                case TrapKind.OilSlick:
                    // A black pool with the rainbow sheen of oil round it and a shine on it.
                    Blob(b, 1.25f, 1.5f, 0.012f, 11, Color.FromHex("#7A3FA0"));
                    Blob(b, 1.12f, 1.36f, 0.015f, 4, Color.FromHex("#1F8C8C"));
                    Blob(b, 0.98f, 1.2f, 0.018f, 5, Color.FromHex("#0B0B0F"));
                    Blob(b, 0.3f, 0.42f, 0.022f, 2, Color.FromHex("#8FA6C8"), new Vector3(0.3f, 0f, -0.35f));
                    Blob(b, 0.12f, 0.2f, 0.024f, 8, Color.FromHex("#E6EEF8"), new Vector3(0.34f, 0f, -0.4f));
                    break;
                case TrapKind.Pothole:
                    Blob(b, 0.78f, 0.86f, 0.01f, 7, Color.FromHex("#77716A"));
                    Blob(b, 0.62f, 0.7f, 0.016f, 3, Color.FromHex("#1A1816"));
                    using (b.Paint(Color.FromHex("#5E5952")))
                    {
                        b.Box(new Vector3(0.72f, 0.03f, 0.2f), new Vector3(0.16f, 0.06f, 0.12f));
                        b.Box(new Vector3(-0.5f, 0.025f, -0.62f), new Vector3(0.12f, 0.05f, 0.1f));
                        b.Box(new Vector3(-0.1f, 0.02f, 0.82f), new Vector3(0.1f, 0.04f, 0.14f));
                    }
                    break;
                case TrapKind.Mud:
                    Blob(b, 1.6f, 2.2f, 0.02f, 13, Color.FromHex("#6B4A2A"));
                    Blob(b, 1.2f, 1.7f, 0.035f, 4, Color.FromHex("#4E3319"));
                    Blob(b, 0.4f, 0.5f, 0.04f, 9, Color.FromHex("#7A5833"), new Vector3(-0.5f, 0f, 0.7f));
                    break;
                default:
                    Barrier(b);
                    break;
            }
            m = b.ToMesh("Trap " + kind);
            Meshes[kind] = m;
            return m;
        }
    }

    /// <summary>A flat, uneven patch on the road, half <paramref name="rx"/> across and <paramref name="rz"/> along, at a height.</summary>
    private static void Blob(MeshBuilder b, float rx, float rz, float y, int seed, Color c, Vector3 offset = default)
    {
        var pts = new List<Vector3>(20);
        for (int i = 0; i < 20; i++)
        {
            float a = i * MathF.Tau / 20f;
            float wobble = 1f + 0.14f * MathF.Sin(a * 3f + seed) + 0.08f * MathF.Sin(a * 5f + seed * 1.7f);
            pts.Add(offset + new Vector3(MathF.Cos(a) * rx * wobble, y, MathF.Sin(a) * rz * wobble));
        }
        using (b.Paint(c))
        {
            b.PolygonFacing(pts, Vector3.UnitY);
        }
    }

    /// <summary>Two feet, two posts and two boards striped red and white, and an orange cone before it.</summary>
    private static void Barrier(MeshBuilder b)
    {
        const float w = BarrierWidth;
        using (b.Paint(Color.FromHex("#3A3C40")))
        {
            foreach (float side in new[] { -1f, 1f })
            {
                b.Box(new Vector3(side * (w * 0.5f - 0.08f), 0.03f, 0f), new Vector3(0.12f, 0.06f, 0.5f));
                b.Box(new Vector3(side * (w * 0.5f - 0.08f), 0.55f, 0f), new Vector3(0.06f, 1.05f, 0.06f));
            }
        }
        int stripes = 6;
        float sw = w / stripes;
        foreach (float y in new[] { 0.95f, 0.6f })
        {
            for (int i = 0; i < stripes; i++)
            {
                using (b.Paint(i % 2 == 0 ? Color.FromHex("#D7263D") : Color.FromHex("#F4F4F2")))
                {
                    b.Box(new Vector3(-w * 0.5f + sw * (i + 0.5f), y, 0.05f), new Vector3(sw, 0.2f, 0.04f));
                }
            }
        }
        using (b.Paint(Color.FromHex("#FFB000")))
        {
            b.Box(new Vector3(0f, 1.12f, 0.05f), new Vector3(0.14f, 0.14f, 0.08f));
        }
        using (b.Paint(Color.FromHex("#F46036")))
        {
            b.Cone(new Vector3(0.3f, 0f, -1.1f), 0.2f, 0.03f, 0.6f, 10);
        }
        using (b.Paint(Color.FromHex("#F4F4F2")))
        {
            b.Cone(new Vector3(0.3f, 0.3f, -1.1f), 0.115f, 0.085f, 0.12f, 10);
        }
    }
}
