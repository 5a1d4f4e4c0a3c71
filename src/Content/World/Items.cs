using System.Numerics;
using Empina.Content.City;
using Empina.Platform;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.World;

/// <summary>
/// The pieces of play the city holds: the burger to pick up, the gift of the Christmas event, the
/// customer's glowing drop-off marker, the football and the goals.
/// </summary>
public static class Items
{
    /// <summary>
    /// Measured between the post centres: with posts 0.12 thick at x = ±2.5, the clear opening is
    /// 4.88.
    /// </summary>
    public const float GoalWidth = 5f;
    public const float GoalHeight = 2.2f;
    public const float GoalDepth = 1.6f;
    /// <summary>
    /// Shared by the drawn ball and its collider, so the two stay the same size.
    /// </summary>
    public const float BallRadius = 0.35f;

    /// <summary>Height at which items float above the ground.</summary>
    public const float FloatHeight = 1.1f;

    /// <summary>
    /// The look stands for the whole material set: a model keeps the materials of the CityMaterials
    /// that first built it for that look.
    /// </summary>
    private static readonly Dictionary<(string, CityLook), Model> Cache = new();
    private static readonly object Gate = new();

    private static Model Cached(string key, CityMaterials m, Action<Model> build)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue((key, m.Look), out Model? model))
            {
                model = new Model(key + "_" + m.Look);
                build(model);
                Cache[(key, m.Look)] = model;
            }
            return model;
        }
    }

    private static Color32 Col(int r, int g, int b) => StreetProps.Col(r, g, b);

    /// <summary>A big burger floating over a golden ring.</summary>
    public static Model Burger(CityMaterials m) => Cached("Burger", m, md =>
    {
        CityMeshBuilder f = md.Part(m.Flat);
        using (f.Push(Matrix4x4.CreateScale(1.3f) * Matrix4x4.CreateTranslation(0, FloatHeight - 0.4f, 0)))
        {
            Buildings.Burger(f);
        }
        md.Part(m.Glow).Ring(0.04f, 1.25f, 1.55f, 20, Col(255, 206, 60));
    });

    /// <summary>A wrapped gift floating over a red ring.</summary>
    public static Model Gift(CityMaterials m, int colors) => Cached("Gift" + (colors % 6), m, md =>
    {
        CityMeshBuilder f = md.Part(m.Flat);
        using (f.Push(Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(0, FloatHeight - 0.45f, 0)))
        {
            StreetProps.GiftBox(f, new Vector3(0.95f, 0.8f, 0.95f), colors);
        }
        md.Part(m.Glow).Ring(0.04f, 1.25f, 1.55f, 20, Col(255, 70, 70));
    });

    /// <summary>The customer's marker: a green ring on the ground, a pin over it and a beam of light up into the sky.</summary>
    public static Model Marker(CityMaterials m) => Cached("Marker", m, md =>
    {
        var green = Col(80, 255, 140);
        CityMeshBuilder g = md.Part(m.Glow);
        g.Ring(0.04f, 1.7f, 2.1f, 24, green);
        g.Ring(0.035f, 0.9f, 1.0f, 16, Col(60, 200, 110));
        using (g.Push(Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 3.4f, 0)))
        {
            g.Cylinder(Vector3.Zero, 0.45f, 0f, 0.9f, 8, green);
        }
        g.Sphere(new Vector3(0, 3.75f, 0), 0.42f, 3, 8, green);
        CityMeshBuilder beam = md.Part(m.Beam);
        const int sides = 12;
        const float r = 1.6f, h = 16f;
        var dim = Col(14, 64, 34);
        var none = Col(0, 0, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Sin(a0) * r, 0f, MathF.Cos(a0) * r);
            var p1 = new Vector3(MathF.Sin(a1) * r, 0f, MathF.Cos(a1) * r);
            beam.QuadGradient(p1, p1 + new Vector3(0, h, 0), p0 + new Vector3(0, h, 0), p0, dim, none);
        }
    });

    /// <summary>Width of a pick-up's or drop-off's trigger, across its facing (along the street).</summary>
    public const float DeliveryWidth = 5f;

    /// <summary>How far behind its point (towards the door) a pick-up's or drop-off's trigger reaches.</summary>
    public const float DeliveryBehind = 1.6f;

    /// <summary>
    /// A pick-up: tagged "DeliveryItem", on the trigger layer, its trigger box round the floating model
    /// reaching <paramref name="reach"/> ahead of the point (out over the kerb into the road, where the
    /// rider passes), and at least as far as behind it.
    /// </summary>
    public static SceneObject Pickup(Model model, string name, Pose at, Transform? parent, float reach = DeliveryBehind)
    {
        var root = new SceneObject(name, parent) { Tag = CityBuilder.DeliveryItemTag, Layer = Layers.Triggers };
        root.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        model.Instantiate("Model", at.Position, at.Rotation, root.Transform, false, Layers.Triggers);
        root.AddComponent(DeliveryTrigger(reach));
        return root;
    }

    /// <summary>A drop-off place: tagged "DeliveryPoint", a trigger box over the marker reaching <paramref name="reach"/> ahead, on the trigger layer.</summary>
    public static SceneObject DropOff(CityMaterials m, string name, Pose at, Transform? parent, float reach = DeliveryBehind)
    {
        var root = new SceneObject(name, parent) { Tag = CityBuilder.DeliveryPointTag, Layer = Layers.Triggers };
        root.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        Marker(m).Instantiate("Marker", at.Position, at.Rotation, root.Transform, false, Layers.Triggers);
        root.AddComponent(DeliveryTrigger(reach));
        return root;
    }

    /// <summary>
    /// The trigger of a pick-up or drop-off in its point's frame (facing the street): from <see cref="DeliveryBehind"/>
    /// behind the point to <paramref name="reach"/> ahead, from a little under the road to above a rider's head.
    /// </summary>
    private static BoxCollider DeliveryTrigger(float reach)
    {
        float front = MathF.Max(reach, DeliveryBehind);
        const float bottom = -0.8f, top = 3.3f;
        return new BoxCollider
        {
            IsTrigger = true,
            Size = new Vector3(DeliveryWidth, top - bottom, front + DeliveryBehind),
            Center = new Vector3(0f, (top + bottom) * 0.5f, (front - DeliveryBehind) * 0.5f),
        };
    }

    /// <summary>The football: black and white faces, a bouncy sphere with a light rigid body, named "Ball".</summary>
    public static SceneObject Ball(CityMaterials m, Vector3 position, Transform? parent)
    {
        Model model = Cached("Football", m, md =>
        {
            CityMeshBuilder f = md.Part(m.Flat);
            const int rings = 6, segs = 10;
            var white = Col(246, 246, 246);
            var black = Col(28, 28, 32);
            Vector3 P(int ring, int seg)
            {
                float phi = MathF.PI * ring / rings, theta = MathF.Tau * seg / segs + (ring % 2) * MathF.PI / segs;
                return new Vector3(MathF.Sin(phi) * MathF.Sin(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta)) * BallRadius;
            }
            for (int r = 0; r < rings; r++)
            {
                for (int s = 0; s < segs; s++)
                {
                    Color32 c = (r + s) % 3 == 0 ? black : white;
                    Vector3 a = P(r, s), b = P(r + 1, s), cc = P(r + 1, s + 1), d = P(r, s + 1);
                    f.Triangle(a, d, b, c);
                    f.Triangle(d, cc, b, (r + s + 1) % 3 == 0 ? black : white);
                }
            }
        });
        var ball = new SceneObject(CityBuilder.BallName, parent) { Layer = Layers.Ball };
        ball.Transform.Position = position;
        model.Instantiate("Shape", position, Quaternion.Identity, ball.Transform, false, Layers.Ball);
        ball.AddComponent(new SphereCollider { Radius = BallRadius, Bounciness = 0.6f, Friction = 0.5f });
        ball.AddComponent(new RigidBody { Mass = 0.45f, Drag = 0.15f, AngularDrag = 0.4f });
        return ball;
    }

    /// <summary>A goal frame with its net; the pose stands on the goal line facing into the pitch.</summary>
    public static SceneObject GoalFrame(CityMaterials m, Pose at, Transform? parent)
    {
        Model model = Cached("Goal", m, md =>
        {
            CityMeshBuilder f = md.Part(m.Flat);
            var white = Col(248, 248, 248);
            var net = Col(220, 224, 228);
            const float w = GoalWidth * 0.5f, h = GoalHeight, d = GoalDepth, t = 0.12f;
            f.Box(new Vector3(-w, h * 0.5f, 0), new Vector3(t, h, t), white);
            f.Box(new Vector3(w, h * 0.5f, 0), new Vector3(t, h, t), white);
            f.Box(new Vector3(0, h, 0), new Vector3(GoalWidth + t, t, t), white);
            f.Box(new Vector3(-w, 0.04f, -d * 0.5f), new Vector3(0.06f, 0.06f, d), white);
            f.Box(new Vector3(w, 0.04f, -d * 0.5f), new Vector3(0.06f, 0.06f, d), white);
            f.Box(new Vector3(0, 0.04f, -d), new Vector3(GoalWidth, 0.06f, 0.06f), white);
            f.Tube(new Vector3(-w, h, 0), new Vector3(-w, 0.05f, -d), 0.04f, 4, white);
            f.Tube(new Vector3(w, h, 0), new Vector3(w, 0.05f, -d), 0.04f, 4, white);
            // The net: a grid of thin cords over the back, the top and both sides.
            for (float x = -w; x <= w + 0.01f; x += 0.35f)
            {
                f.Tube(new Vector3(x, h, 0), new Vector3(x, 0.05f, -d), 0.012f, 3, net);
                f.Tube(new Vector3(x, h, 0), new Vector3(x, h - 0.05f, -0.02f), 0.012f, 3, net);
            }
            for (float k = 0f; k <= 1.001f; k += 0.14f)
            {
                var l = Vector3.Lerp(new Vector3(-w, h, 0), new Vector3(-w, 0.05f, -d), k);
                var r = Vector3.Lerp(new Vector3(w, h, 0), new Vector3(w, 0.05f, -d), k);
                f.Tube(l, r, 0.012f, 3, net);
                f.Tube(l, new Vector3(-w, l.Y, 0), 0.012f, 3, net);
                f.Tube(r, new Vector3(w, r.Y, 0), 0.012f, 3, net);
            }
            md.Solid(new Vector3(-w, h * 0.5f, 0), new Vector3(t, h, t));
            md.Solid(new Vector3(w, h * 0.5f, 0), new Vector3(t, h, t));
            md.Solid(new Vector3(0, h, 0), new Vector3(GoalWidth, t, t));
            md.Solid(new Vector3(0, h * 0.5f, -d), new Vector3(GoalWidth, h, 0.1f));
            md.Solid(new Vector3(-w, h * 0.5f, -d * 0.5f), new Vector3(0.1f, h, d));
            md.Solid(new Vector3(w, h * 0.5f, -d * 0.5f), new Vector3(0.1f, h, d));
        });
        SceneObject goal = model.Instantiate("Goal", at.Position, at.Rotation, parent, true, Layers.Props);
        foreach ((Vector3 center, Vector3 size) in model.Colliders)
        {
            goal.AddComponent(new BoxCollider { Center = center, Size = size, Bounciness = 0.3f });
        }
        return goal;
    }
}
