/*
 * Builds food, gift and bag shapes out of painted primitives. The part methods append to a
 * MeshBuilder owned by the caller and work in a frame placed at baseCenter, so their coordinates
 * start at the middle of the base with Y up. Paint and frame scopes end with their using, and each
 * Push needs its Pop, or later parts would inherit the placement. Meal combines Burger, Drink and
 * Fries, while the two pick-up methods create their own builder and return a finished mesh.
 */
using System.Numerics;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>Small props: the burger, drinks and fries of a delivery, a gift box, the delivery bag.</summary>
public static class Props
{
    public static readonly Color Bun = Color.FromHex("#E7A347");
    public static readonly Color BunDark = Color.FromHex("#C97F2C");
    public static readonly Color Patty = Color.FromHex("#6B3A22");
    public static readonly Color Cheese = Color.FromHex("#FFC928");
    public static readonly Color Lettuce = Color.FromHex("#59C135");
    public static readonly Color Tomato = Color.FromHex("#E5412D");
    public static readonly Color Sesame = Color.FromHex("#FFF3D6");

    /// <summary>A chunky burger standing on <paramref name="baseCenter"/>, about <paramref name="diameter"/> across.</summary>
    public static void Burger(MeshBuilder b, Vector3 baseCenter, float diameter)
    {
        // Widths scale with r and heights with u, and each layer starts where the one below ends:
        // bottom bun to 0.14u, patty to 0.27u, cheese to 0.30u, lettuce from 0.34u to 0.38u, dome
        // to 0.68u. Changing one height means shifting those above.
        float r = diameter * 0.5f, u = diameter;
        using MeshBuilder.Scope _ = b.Frame(baseCenter);
        using (b.Paint(BunDark))
        {
            // Profile points are (radius, height); starting and ending at radius 0 closes the
            // bottom and top.
            b.Lathe(new[] { new Vector2(0, 0), new Vector2(r * 0.92f, 0), new Vector2(r, u * 0.08f), new Vector2(r * 0.96f, u * 0.14f), new Vector2(0, u * 0.14f) }, 10);
        }
        using (b.Paint(Patty))
        {
            b.Lathe(new[] { new Vector2(0, u * 0.14f), new Vector2(r * 1.04f, u * 0.14f), new Vector2(r * 1.06f, u * 0.22f), new Vector2(r * 1.0f, u * 0.27f), new Vector2(0, u * 0.27f) }, 10);
        }
        using (b.Paint(Cheese))
        {
            b.Push();
            // Turned 45 degrees so the corners of the square slice show: they reach about 1.24r,
            // past the patty's 1.06r, while the middles of its sides stay inside at 0.875r.
            b.Transform(new Vector3(0, u * 0.285f, 0), Rotation.Euler(0, 45f, 0));
            b.Box(Vector3.Zero, new Vector3(r * 1.75f, u * 0.03f, r * 1.75f));
            b.Pop();
        }
        using (b.Paint(Tomato))
        {
            b.Cylinder(new Vector3(0, u * 0.32f, 0), r * 0.9f, u * 0.04f, 9);
        }
        using (b.Paint(Lettuce))
        {
            b.Lathe(new[] { new Vector2(0, u * 0.34f), new Vector2(r * 1.1f, u * 0.34f), new Vector2(r * 1.08f, u * 0.38f), new Vector2(0, u * 0.38f) }, 12, true, 0.2f);
        }
        using (b.Paint(Bun))
        {
            var dome = new List<Vector2> { new(0, u * 0.38f), new(r * 0.98f, u * 0.38f) };
            // Starts at 1 because the rim point already stands for angle 0. The steps are 22.5,
            // 45, 67.5 and 90 degrees, and the last brings the radius to practically 0 and closes
            // the top.
            for (int i = 1; i <= 4; i++)
            {
                float a = i / 4f * MathF.PI / 2f;
                dome.Add(new Vector2(r * 0.98f * MathF.Cos(a), u * 0.38f + u * 0.3f * MathF.Sin(a)));
            }
            b.Lathe(dome, 10);
        }
        using (b.Paint(Sesame))
        {
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.Tau / 6f + 0.3f;
                float rr = r * (i % 2 == 0 ? 0.45f : 0.62f);
                // Follows the dome's curve so seeds rest on its surface. At 0.45r the root is
                // about 0.893, giving 0.648u plus the 0.005u lift. Max keeps the root valid should
                // a ring ever lie beyond r.
                float y = u * 0.38f + u * 0.3f * MathF.Sqrt(MathF.Max(0f, 1f - rr * rr / (r * r))) + u * 0.005f;
                b.Push();
                b.Transform(new Vector3(MathF.Cos(a) * rr, y, MathF.Sin(a) * rr), Rotation.Euler(0, a * VectorMath.Rad2Deg, 0));
                b.Box(Vector3.Zero, new Vector3(u * 0.05f, u * 0.02f, u * 0.025f));
                b.Pop();
            }
        }
    }

    /// <summary>A soda cup with lid and straw.</summary>
    public static void Drink(MeshBuilder b, Vector3 baseCenter, float height, Color cup)
    {
        float r = height * 0.3f;
        using MeshBuilder.Scope _ = b.Frame(baseCenter);
        using (b.Paint(cup))
        {
            b.Cone(Vector3.Zero, r * 0.8f, r, height * 0.85f, 8);
        }
        using (b.Paint(Color.White))
        {
            b.Cylinder(new Vector3(0, height * 0.88f, 0), r * 1.04f, height * 0.06f, 8);
            // The band is slightly wider than the tapering cup at both ends, about 0.86r against
            // 0.85r at the bottom, so it stays visible.
            b.Cone(new Vector3(0, height * 0.2f, 0), r * 0.86f, r * 0.95f, height * 0.3f, 8);
        }
        using (b.Paint(Color.FromHex("#FF4D6D")))
        {
            // The straw starts at the cup's rim and ends at 1.25 times height, so height does not
            // cover the whole drink.
            b.TubePath(new[] { new Vector3(0, height * 0.85f, 0), new Vector3(0.0f, height * 1.15f, 0), new Vector3(r * 0.5f, height * 1.25f, 0) }, height * 0.03f, 5);
        }
    }

    /// <summary>A fries box.</summary>
    public static void Fries(MeshBuilder b, Vector3 baseCenter, float height)
    {
        using MeshBuilder.Scope _ = b.Frame(baseCenter);
        using (b.Paint(Color.FromHex("#E5412D")))
        {
            b.Extrude(new[] { new Vector2(-height * 0.28f, 0), new Vector2(height * 0.28f, 0), new Vector2(height * 0.36f, height * 0.7f), new Vector2(-height * 0.36f, height * 0.7f) }, -height * 0.14f, height * 0.14f);
        }
        using (b.Paint(Color.FromHex("#FFD447")))
        {
            for (int i = 0; i < 7; i++)
            {
                // Seven sticks run from -0.27 to 0.27 of the height, with tilts from -15 to 15
                // degrees; the parity of i puts them in two rows.
                float x = (i - 3) * height * 0.09f;
                float tilt = (i - 3) * 5f;
                b.Push();
                b.Transform(new Vector3(x, height * 0.75f, (i % 2 - 0.5f) * height * 0.08f), Rotation.Euler(0, 0, -tilt));
                // Centred at 0.75 of the height, a stick reaches down to about 0.5, below the
                // box's edge at 0.7, so no gap shows.
                b.Box(Vector3.Zero, new Vector3(height * 0.06f, height * 0.5f, height * 0.06f));
                b.Pop();
            }
        }
    }

    /// <summary>A wrapped gift box with ribbon and bow.</summary>
    public static void Gift(MeshBuilder b, Vector3 baseCenter, float size, Color paper, Color ribbon)
    {
        using MeshBuilder.Scope _ = b.Frame(baseCenter);
        using (b.Paint(paper))
        {
            b.BevelBox(new Vector3(0, size * 0.4f, 0), new Vector3(size, size * 0.8f, size), size * 0.03f);
            b.BevelBox(new Vector3(0, size * 0.82f, 0), new Vector3(size * 1.06f, size * 0.14f, size * 1.06f), size * 0.02f);
        }
        using (b.Paint(ribbon))
        {
            // The two bands cross on top. At 1.08 wide and 0.9 high they stand just proud of the
            // lid, which is 1.06 wide and ends at 0.89, so the faces do not coincide.
            b.Box(new Vector3(0, size * 0.45f, 0), new Vector3(size * 1.08f, size * 0.9f, size * 0.16f));
            b.Box(new Vector3(0, size * 0.45f, 0), new Vector3(size * 0.16f, size * 0.9f, size * 1.08f));
            b.Push();
            b.Transform(new Vector3(-size * 0.12f, size * 0.98f, 0), Rotation.Euler(0, 0, 35));
            b.IcoSphere(Vector3.Zero, new Vector3(size * 0.16f, size * 0.08f, size * 0.08f), 0);
            b.Pop();
            b.Push();
            b.Transform(new Vector3(size * 0.12f, size * 0.98f, 0), Rotation.Euler(0, 0, -35));
            b.IcoSphere(Vector3.Zero, new Vector3(size * 0.16f, size * 0.08f, size * 0.08f), 0);
            b.Pop();
        }
    }

    /// <summary>The pick-up burger of the city: a burger on a small plate, about 0.6 m across, centred on its base.</summary>
    public static Mesh BurgerPickup()
    {
        var b = new MeshBuilder();
        Burger(b, Vector3.Zero, 0.6f);
        return b.ToMesh("Burger");
    }

    /// <summary>The event's pick-up: a gift box about 0.6 m wide.</summary>
    public static Mesh GiftPickup(Color paper, Color ribbon)
    {
        var b = new MeshBuilder();
        Gift(b, Vector3.Zero, 0.6f, paper, ribbon);
        return b.ToMesh("Gift");
    }

    /// <summary>
    /// An open-topped insulated delivery bag (its lid folded away) standing on <paramref name="baseCenter"/>, with a reflective
    /// stripe and a logo band.
    /// </summary>
    public static void DeliveryBag(MeshBuilder b, Vector3 baseCenter, Vector3 size, Color body, Color stripe)
    {
        using MeshBuilder.Scope _ = b.Frame(baseCenter);
        // A fixed thickness that does not scale with size, so X and Z must be well above twice
        // this value.
        float wall = 0.025f;
        Vector3 h = size * 0.5f;
        using (b.Paint(body))
        {
            b.BevelBox(new Vector3(0, wall * 0.5f, 0), new Vector3(size.X, wall, size.Z), 0.01f);
            b.BevelBox(new Vector3(-h.X + wall * 0.5f, h.Y, 0), new Vector3(wall, size.Y, size.Z), 0.01f);
            b.BevelBox(new Vector3(h.X - wall * 0.5f, h.Y, 0), new Vector3(wall, size.Y, size.Z), 0.01f);
            // Shortened by two walls to fit between the side panels without overlapping them: a
            // bag 0.4 wide gets a panel of 0.35.
            b.BevelBox(new Vector3(0, h.Y, -h.Z + wall * 0.5f), new Vector3(size.X - wall * 2f, size.Y, wall), 0.01f);
            b.BevelBox(new Vector3(0, h.Y, h.Z - wall * 0.5f), new Vector3(size.X - wall * 2f, size.Y, wall), 0.01f);
        }
        using (b.Paint(stripe))
        {
            // Reaches 0.006 past the walls on each side so the stripe is not buried in them.
            b.Box(new Vector3(0, size.Y * 0.62f, 0), new Vector3(size.X + 0.012f, size.Y * 0.16f, size.Z + 0.012f));
        }
        using (b.Paint(Color.FromHex("#F4F4F4")))
        {
            // Sinks 0.001 into the wall and stands out 0.009, below the stripe; the next line
            // repeats it on the opposite side.
            b.Box(new Vector3(0, size.Y * 0.32f, -h.Z - 0.004f), new Vector3(size.X * 0.5f, size.Y * 0.22f, 0.01f));
            b.Box(new Vector3(0, size.Y * 0.32f, h.Z + 0.004f), new Vector3(size.X * 0.5f, size.Y * 0.22f, 0.01f));
        }
    }

    /// <summary>A meal that fills a bag of the given inner size: burger, drink and fries.</summary>
    public static void Meal(MeshBuilder b, Vector3 baseCenter, Vector3 bagSize)
    {
        // Sized by the shorter side so the burger fits either way round. In a bag 0.4 on every
        // side it is 0.22 across, stands at 0.312 and ends near 0.46, so it shows above the rim.
        float d = MathF.Min(bagSize.X, bagSize.Z) * 0.55f;
        Burger(b, baseCenter + new Vector3(-bagSize.X * 0.17f, bagSize.Y * 0.78f, bagSize.Z * 0.05f), d);
        Drink(b, baseCenter + new Vector3(bagSize.X * 0.22f, bagSize.Y * 0.5f, bagSize.Z * 0.18f), bagSize.Y * 0.85f, Color.FromHex("#E63B2E"));
        Fries(b, baseCenter + new Vector3(bagSize.X * 0.2f, bagSize.Y * 0.62f, -bagSize.Z * 0.2f), bagSize.Y * 0.6f);
    }
}
