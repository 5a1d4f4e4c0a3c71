using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>The city's cars.</summary>
public enum VehicleKind
{
    Sedan,
    Hatchback,
    Van,
    Taxi,
    Police,
}

/// <summary>
/// A car built by <see cref="Vehicles.Build"/>: root on the ground at the car's middle, facing +z; the
/// painted body "Body" with its glass "Windows"; the wheels "FrontLeftWheel", "FrontRightWheel",
/// "RearLeftWheel", "RearRightWheel" (separate children at the axles, spinning about local X); the lamps
/// "HeadLights" and "TailLights"; on the police car the light bar lamps "LightBarRed" and "LightBarBlue"
/// (each with its own renderer, so it can blink on its own); on the taxi the roof sign "TaxiSign".
/// </summary>
public sealed class VehicleBuild
{
    public SceneObject Root = null!;
    public VehicleKind Kind;
    public Transform Body = null!;
    public Transform Windows = null!;
    public Transform FrontLeftWheel = null!;
    public Transform FrontRightWheel = null!;
    public Transform RearLeftWheel = null!;
    public Transform RearRightWheel = null!;
    public Transform HeadLights = null!;
    public Transform TailLights = null!;
    public Transform? LightBarRed;
    public Transform? LightBarBlue;
    public Transform? TaxiSign;
    public float Length, Width, Height, WheelRadius, Wheelbase;

    /// <summary>
    /// Builds a new array on each access, in the order front left, front right, rear left, rear
    /// right; keep the result if it is needed every frame.
    /// </summary>
    public IEnumerable<Transform> Wheels => new[] { FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel };
}

/// <summary>Builds the low-poly cars of the city.</summary>
public static class Vehicles
{
    /// <summary>Body colours of ordinary cars, chosen by index.</summary>
    public static readonly Color[] Palette =
    {
        Color.FromHex("#D7263D"), Color.FromHex("#1B998B"), Color.FromHex("#2E86DE"), Color.FromHex("#F4F4F2"),
        Color.FromHex("#3D3D45"), Color.FromHex("#F46036"), Color.FromHex("#8E6C8A"), Color.FromHex("#C5D86D"),
    };

    private sealed class Shape
    {
        public float Length, Width, WheelRadius, Wheelbase, Bottom = 0.28f;
        public (float z, float y)[] Top = Array.Empty<(float, float)>();
        public (float z, float y)[] Cabin = Array.Empty<(float, float)>();
        public float CabinInset = 0.08f;
        public float RoofHeight;
    }

    private static Shape ShapeOf(VehicleKind kind) => kind switch
    {
        VehicleKind.Hatchback => new Shape
        {
            Length = 3.9f,
            Width = 1.7f,
            WheelRadius = 0.31f,
            Wheelbase = 2.45f,
            Top = new[] { (1.95f, 0.58f), (1.85f, 0.78f), (0.75f, 0.9f), (-1.8f, 0.95f), (-1.95f, 0.7f) },
            Cabin = new[] { (-1.82f, 0.9f), (0.78f, 0.88f), (0.1f, 1.42f), (-1.58f, 1.45f), (-1.84f, 1.0f) },
            RoofHeight = 1.45f,
        },
        VehicleKind.Van => new Shape
        {
            Length = 4.9f,
            Width = 1.95f,
            WheelRadius = 0.35f,
            Wheelbase = 3.1f,
            Bottom = 0.32f,
            Top = new[] { (2.45f, 0.62f), (2.4f, 0.9f), (2.1f, 1.08f), (1.55f, 1.22f), (1.1f, 2.02f), (-2.38f, 2.06f), (-2.45f, 1.9f), (-2.46f, 0.7f) },
            Cabin = Array.Empty<(float, float)>(),
            RoofHeight = 2.06f,
        },
        _ => new Shape
        {
            Length = 4.4f,
            Width = 1.76f,
            WheelRadius = 0.32f,
            Wheelbase = 2.65f,
            Top = new[] { (2.2f, 0.56f), (2.12f, 0.76f), (0.95f, 0.86f), (-1.35f, 0.9f), (-2.12f, 0.9f), (-2.22f, 0.66f) },
            Cabin = new[] { (-1.38f, 0.88f), (0.98f, 0.85f), (0.3f, 1.38f), (-0.95f, 1.41f), (-1.3f, 0.95f) },
            RoofHeight = 1.41f,
        },
    };

    /// <summary>
    /// Entries are never removed, so every new paint colour adds a full set of meshes for its kind,
    /// even for parts such as glass and wheels that don't use the body colour.
    /// </summary>
    private static readonly Dictionary<(VehicleKind, Color, string), Mesh> Meshes = new();

    /// <summary>
    /// The key must cover everything that make depends on. Dimensions and stripe follow from kind
    /// and body colour, so they need no place in it; a new input that varies from car to car would,
    /// or the first car's mesh would be handed to the others.
    /// </summary>
    private static Mesh Cached(VehicleKind k, Color c, string part, Action<MeshBuilder> make)
    {
        // The lock is held while the mesh is built, so two threads can't build the same part
        // twice. If make throws, nothing is stored and the next request tries again.
        lock (Meshes)
        {
            if (!Meshes.TryGetValue((k, c, part), out Mesh? m))
            {
                var b = new MeshBuilder();
                make(b);
                m = b.ToMesh($"{k} {part}");
                Meshes[(k, c, part)] = m;
            }
            return m;
        }
    }

    /// <summary>The body outline with arches cut over both axles, walked anticlockwise (z right, y up).</summary>
    private static List<Vector2> Outline(Shape s)
    {
        var pts = new List<Vector2>();
        float hl = s.Length * 0.5f, ra = s.WheelRadius + 0.06f;
        pts.Add(new Vector2(-hl, s.Bottom));
        foreach (float zAxle in new[] { -s.Wheelbase * 0.5f, s.Wheelbase * 0.5f })
        {
            pts.Add(new Vector2(zAxle - ra, s.Bottom));
            for (int i = 0; i <= 8; i++)
            {
                float a = MathF.PI - i * MathF.PI / 8f;
                pts.Add(new Vector2(zAxle + MathF.Cos(a) * ra, MathF.Max(s.WheelRadius + MathF.Sin(a) * ra, s.Bottom)));
            }
            pts.Add(new Vector2(zAxle + ra, s.Bottom));
        }
        pts.Add(new Vector2(hl, s.Bottom));
        foreach ((float z, float y) in s.Top)
        {
            pts.Add(new Vector2(z, y));
        }
        return pts;
    }

    /// <summary>Builds a car; <paramref name="paint"/> picks the body colour of ordinary cars (taxis and police have their own).</summary>
    public static VehicleBuild Build(VehicleKind kind, Color? paint = null)
    {
        Shape s = ShapeOf(kind);
        Color body = kind switch
        {
            VehicleKind.Taxi => Color.FromHex("#FFC928"),
            VehicleKind.Police => Color.FromHex("#F4F4F2"),
            VehicleKind.Van => paint ?? Color.FromHex("#F4F4F2"),
            _ => paint ?? Palette[0],
        };
        Color stripe = kind switch
        {
            VehicleKind.Taxi => Color.FromHex("#1F4FB5"),
            VehicleKind.Police => Color.FromHex("#1F3A68"),
            VehicleKind.Van => Color.FromHex("#E63B2E"),
            _ => Color.Lerp(body, Color.Black, 0.25f),
        };
        var v = new VehicleBuild
        {
            Kind = kind,
            Root = new SceneObject(kind.ToString()),
            Length = s.Length,
            Width = s.Width,
            Height = s.RoofHeight,
            WheelRadius = s.WheelRadius,
            Wheelbase = s.Wheelbase,
        };
        Transform Child(string name, Vector3 at)
        {
            var o = new SceneObject(name, at, v.Root.Transform);
            return o.Transform;
        }

        v.Body = Child("Body", Vector3.Zero);
        ModelMaterials.Show(v.Body.SceneObject, Cached(kind, body, "body", b =>
        {
            List<Vector2> outline = Outline(s);
            using (b.Paint(body))
            {
                b.ExtrudeSideBevelled(outline, s.Width, 0.09f);
            }
            // Side stripe and door lines.
            using (b.Paint(stripe))
            {
                float y0 = kind == VehicleKind.Van ? 0.95f : 0.6f;
                var band = new List<Vector2> { new(-s.Length * 0.48f, y0), new(s.Length * 0.47f, y0), new(s.Length * 0.47f, y0 + 0.1f), new(-s.Length * 0.48f, y0 + 0.1f) };
                b.ExtrudeSide(band, s.Width + 0.012f);
            }
            using (b.Paint(Color.FromHex("#2A2C31")))
            {
                b.BevelBox(new Vector3(0, 0.36f, s.Length * 0.5f - 0.02f), new Vector3(s.Width - 0.06f, 0.16f, 0.14f), 0.04f);
                b.BevelBox(new Vector3(0, 0.38f, -s.Length * 0.5f + 0.02f), new Vector3(s.Width - 0.06f, 0.16f, 0.14f), 0.04f);
                b.Box(new Vector3(0, 0.56f, s.Length * 0.5f + 0.01f), new Vector3(s.Width * 0.45f, 0.12f, 0.04f));
                foreach (float side in new[] { -1f, 1f })
                {
                    float mz = kind == VehicleKind.Van ? 1.35f : 0.8f;
                    float my = kind == VehicleKind.Van ? 1.28f : 0.95f;
                    b.BevelBox(new Vector3(side * (s.Width * 0.5f + 0.06f), my, mz), new Vector3(0.1f, 0.08f, 0.06f), 0.02f);
                }
            }
            if (s.Cabin.Length > 0)
            {
                // Pillars and roof over the glass.
                using (b.Paint(body))
                {
                    float cw = s.Width - s.CabinInset * 2f;
                    var roof = new List<Vector2>();
                    (float z, float y) top0 = s.Cabin[2], top1 = s.Cabin[3];
                    roof.Add(new Vector2(top1.z - 0.05f, top1.y - 0.05f));
                    roof.Add(new Vector2(top0.z + 0.05f, top0.y - 0.06f));
                    roof.Add(new Vector2(top0.z, top0.y + 0.03f));
                    roof.Add(new Vector2(top1.z, top1.y + 0.03f));
                    b.ExtrudeSideBevelled(roof, cw + 0.04f, 0.03f);
                    float bz = (top0.z + top1.z) * 0.5f;
                    foreach (float side in new[] { -1f, 1f })
                    {
                        b.Box(new Vector3(side * (cw * 0.5f + 0.01f), (top1.y + s.Cabin[0].y) * 0.5f, bz), new Vector3(0.05f, top1.y - s.Cabin[0].y, 0.12f));
                    }
                }
            }
            else
            {
                // The van's window frames are its body; mark the sliding door.
                using (b.Paint(Color.Lerp(body, Color.Black, 0.2f)))
                {
                    b.Box(new Vector3(s.Width * 0.5f + 0.004f, 1.2f, -0.2f), new Vector3(0.01f, 1.4f, 0.03f));
                }
            }
        }), ModelMaterials.Painted);

        v.Windows = Child("Windows", Vector3.Zero);
        ModelMaterials.Show(v.Windows.SceneObject, Cached(kind, body, "windows", b =>
        {
            if (s.Cabin.Length > 0)
            {
                b.ExtrudeSideBevelled(s.Cabin.Select(p => new Vector2(p.z, p.y)).ToList(), s.Width - s.CabinInset * 2f, 0.04f);
            }
            else
            {
                // Windscreen and side windows of the van.
                b.ExtrudeSide(new[] { new Vector2(1.52f, 1.25f), new Vector2(1.58f, 1.27f), new Vector2(1.14f, 1.98f), new Vector2(1.08f, 1.96f) }, s.Width - 0.16f);
                b.ExtrudeSide(new[] { new Vector2(0.5f, 1.3f), new Vector2(1.45f, 1.3f), new Vector2(1.1f, 1.9f), new Vector2(0.5f, 1.9f) }, s.Width + 0.01f);
                b.ExtrudeSide(new[] { new Vector2(-2.1f, 1.35f), new Vector2(0.3f, 1.35f), new Vector2(0.3f, 1.9f), new Vector2(-2.1f, 1.9f) }, s.Width + 0.01f);
            }
        }), ModelMaterials.Glass, false);

        float lampZ = s.Length * 0.5f;
        v.HeadLights = Child("HeadLights", Vector3.Zero);
        ModelMaterials.Show(v.HeadLights.SceneObject, Cached(kind, body, "head lights", b =>
        {
            using (b.Paint(Color.White))
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    b.BevelBox(new Vector3(side * (s.Width * 0.5f - 0.22f), kind == VehicleKind.Van ? 0.8f : 0.64f, lampZ - 0.02f), new Vector3(0.3f, 0.11f, 0.06f), 0.025f);
                }
            }
        }), ModelMaterials.HeadLamp, false);
        v.TailLights = Child("TailLights", Vector3.Zero);
        ModelMaterials.Show(v.TailLights.SceneObject, Cached(kind, body, "tail lights", b =>
        {
            using (b.Paint(Color.White))
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    b.BevelBox(new Vector3(side * (s.Width * 0.5f - 0.16f), kind == VehicleKind.Van ? 0.95f : 0.72f, -lampZ + 0.01f), new Vector3(0.26f, 0.12f, 0.06f), 0.025f);
                }
            }
        }), ModelMaterials.TailLamp, false);

        Mesh wheel = Cached(kind, body, "wheel", b => BikeParts.Wheel(b, s.WheelRadius, 0.22f, WheelStyle.Cast5, Color.FromHex("#C9D1D9"), Color.FromHex("#9AA3AD"), false, false));
        float wx = s.Width * 0.5f - 0.16f, wz = s.Wheelbase * 0.5f;
        Transform Wheel(string name, Vector3 at)
        {
            Transform t = Child(name, at);
            ModelMaterials.Show(t.SceneObject, wheel, ModelMaterials.Painted);
            return t;
        }
        v.FrontLeftWheel = Wheel("FrontLeftWheel", new Vector3(-wx, s.WheelRadius, wz));
        v.FrontRightWheel = Wheel("FrontRightWheel", new Vector3(wx, s.WheelRadius, wz));
        v.RearLeftWheel = Wheel("RearLeftWheel", new Vector3(-wx, s.WheelRadius, -wz));
        v.RearRightWheel = Wheel("RearRightWheel", new Vector3(wx, s.WheelRadius, -wz));

        if (kind == VehicleKind.Police)
        {
            Transform bar = Child("LightBar", new Vector3(0, s.RoofHeight + 0.03f, -0.35f));
            ModelMaterials.Show(bar.SceneObject, Cached(kind, body, "light bar", b =>
            {
                using (b.Paint(Color.FromHex("#2A2C31")))
                {
                    b.BevelBox(new Vector3(0, 0.03f, 0), new Vector3(1.1f, 0.06f, 0.28f), 0.02f);
                }
            }), ModelMaterials.Painted);
            Mesh lamp = Cached(kind, body, "bar lamp", b =>
            {
                using (b.Paint(Color.White))
                {
                    b.BevelBox(Vector3.Zero, new Vector3(0.46f, 0.1f, 0.22f), 0.03f);
                }
            });
            var red = new SceneObject("LightBarRed", new Vector3(-0.27f, 0.11f, 0), bar);
            ModelMaterials.Show(red, lamp, ModelMaterials.PoliceLamp(Color.FromHex("#FF2D2D"), "Police red"), false);
            var blue = new SceneObject("LightBarBlue", new Vector3(0.27f, 0.11f, 0), bar);
            ModelMaterials.Show(blue, lamp, ModelMaterials.PoliceLamp(Color.FromHex("#2D6BFF"), "Police blue"), false);
            v.LightBarRed = red.Transform;
            v.LightBarBlue = blue.Transform;
        }
        if (kind == VehicleKind.Taxi)
        {
            v.TaxiSign = Child("TaxiSign", new Vector3(0, s.RoofHeight + 0.03f, -0.3f));
            ModelMaterials.Show(v.TaxiSign.SceneObject, Cached(kind, body, "taxi sign", b =>
            {
                b.Push();
                b.Transform(new Vector3(0, 0.1f, 0), Quaternion.Identity);
                // Both long faces carry the sign picture; the rest takes its edge colour.
                float hw = 0.32f, hh = 0.1f, hd = 0.09f;
                b.QuadFacing(new Vector3(-hw, -hh, hd), new Vector3(-hw, hh, hd), new Vector3(hw, hh, hd), new Vector3(hw, -hh, hd), Vector3.UnitZ,
                    new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0, 0));
                b.QuadFacing(new Vector3(-hw, -hh, -hd), new Vector3(-hw, hh, -hd), new Vector3(hw, hh, -hd), new Vector3(hw, -hh, -hd), -Vector3.UnitZ,
                    new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
                var edge = new Vector2(0.02f, 0.5f);
                b.QuadFacing(new Vector3(-hw, hh, -hd), new Vector3(-hw, hh, hd), new Vector3(hw, hh, hd), new Vector3(hw, hh, -hd), Vector3.UnitY, edge, edge, edge, edge);
                b.QuadFacing(new Vector3(hw, -hh, -hd), new Vector3(hw, hh, -hd), new Vector3(hw, hh, hd), new Vector3(hw, -hh, hd), Vector3.UnitX, edge, edge, edge, edge);
                b.QuadFacing(new Vector3(-hw, -hh, -hd), new Vector3(-hw, hh, -hd), new Vector3(-hw, hh, hd), new Vector3(-hw, -hh, hd), -Vector3.UnitX, edge, edge, edge, edge);
                b.Pop();
            }), ModelMaterials.Textured(Icons.Sign("TAXI", Color.FromHex("#FFF3C4"), Color.FromHex("#1B1B1F")), "Taxi sign"), false);
        }
        return v;
    }
}
