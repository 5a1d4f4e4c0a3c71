using System.Numerics;
using Empina.Content.Procedural;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Scenes;

/// <summary>The main menu's stage as the menu scene uses it: the scenery, the turning disc and the camera's view of it.</summary>
public sealed class MenuStage
{
    public SceneObject root = null!;

    /// <summary>The disc that turns under the bike.</summary>
    public SceneObject turntable = null!;

    /// <summary>Where the bike stands (the top of the disc), in world space.</summary>
    public Vector3 bikeSpot;

    public Vector3 cameraPosition;
    public Vector3 cameraTarget;
}

/// <summary>
/// A street corner at dusk made of simple blocks, for the main menu until the city's own backdrop is in:
/// a plaza with the turntable, a street behind it with lamps lit, houses with glowing windows, a burger
/// shop with its giant burger, trees and a parked car. <see cref="Build"/> answers the same stage any
/// backdrop gives, so swapping it for another is one line in the menu scene.
/// </summary>
public static class MenuBackdropStandIn
{
    private const float TurntableTop = 0.34f;

    private static readonly Material Windows = new("Backdrop/Windows") { vertexColors = true, lit = false };
    private static readonly Material Glow = new("Backdrop/Glow") { color = new Color(1f, 0.78f, 0.42f), lit = false };
    private static readonly Material Rim = new("Backdrop/Rim") { color = new Color(1f, 0.62f, 0.2f), lit = false };

    private static Color H(string hex) => Color.FromHex(hex);

    public static MenuStage Build()
    {
        var root = new SceneObject("MenuBackdrop");
        var ground = new MeshBuilder();
        var lit = new MeshBuilder();
        var windows = new MeshBuilder();
        var glow = new MeshBuilder();

        // The plaza, the sidewalks and the street behind.
        using (ground.Paint(H("#8C8A96")))
        {
            ground.Box(new Vector3(0f, -0.05f, 0f), new Vector3(120f, 0.1f, 22f));
        }
        using (ground.Paint(H("#B7B2BE")))
        {
            ground.Box(new Vector3(0f, 0.02f, 12.5f), new Vector3(120f, 0.16f, 3f));
            ground.Box(new Vector3(0f, 0.02f, 26.5f), new Vector3(120f, 0.16f, 3f));
        }
        using (ground.Paint(H("#3A3C48")))
        {
            ground.Box(new Vector3(0f, -0.05f, 19.5f), new Vector3(120f, 0.1f, 11f));
        }
        using (ground.Paint(H("#F2E6C8")))
        {
            for (float x = -56f; x < 56f; x += 6f)
            {
                ground.Box(new Vector3(x, 0.005f, 19.5f), new Vector3(3f, 0.02f, 0.25f));
            }
        }
        using (ground.Paint(H("#7D9B5A")))
        {
            ground.Box(new Vector3(0f, -0.06f, 60f), new Vector3(240f, 0.1f, 60f));
            ground.Box(new Vector3(0f, -0.06f, -40f), new Vector3(240f, 0.1f, 60f));
        }
        // Tiles of the plaza: a paler ring round the turntable.
        using (ground.Paint(H("#A9A3B3")))
        {
            ground.Cylinder(new Vector3(0f, 0.005f, 0f), 3.2f, 0.02f, 40);
        }

        // Houses across the street, facing the plaza (-z), each with rows of lit windows.
        (float x, float w, float h, string colour)[] houses =
        {
            (-30f, 10f, 7f, "#F28FA6"), (-19f, 9f, 10f, "#FFD166"), (-8.5f, 10f, 13f, "#9CC3FF"), (2.5f, 10f, 7.5f, "#5FD3C2"),
            (13.5f, 10f, 11f, "#FFF3E0"), (24f, 9f, 6.5f, "#C59CFF"), (34f, 10f, 9.5f, "#FF9F6B"),
        };
        foreach ((float x, float w, float h, string colour) in houses)
        {
            Color wall = H(colour);
            using (lit.Paint(wall))
            {
                lit.Box(new Vector3(x, h * 0.5f, 33f), new Vector3(w, h, 10f));
            }
            using (lit.Paint(Color.Lerp(wall, Color.Black, 0.3f)))
            {
                lit.Box(new Vector3(x, h + 0.25f, 33f), new Vector3(w + 0.4f, 0.5f, 10.4f));
            }
            int floors = Math.Max(1, (int)(h / 3.2f));
            int cols = Math.Max(2, (int)(w / 2.4f));
            for (int f = 0; f < floors; f++)
            {
                for (int c = 0; c < cols; c++)
                {
                    float wx = x - w * 0.5f + (c + 0.5f) * w / cols;
                    float wy = 1.8f + f * 3.2f;
                    if (wy + 1f > h)
                    {
                        continue;
                    }
                    // Most windows glow warm; a few are dark.
                    int hash = (int)(MathF.Abs(wx * 7.3f + wy * 3.1f)) % 7;
                    Color glass = hash == 0 ? H("#2A2E4A") : hash < 3 ? H("#FFD27A") : H("#FFB85C");
                    using (windows.Paint(glass))
                    {
                        windows.Box(new Vector3(wx, wy, 27.95f), new Vector3(1.2f, 1.5f, 0.1f));
                    }
                }
            }
        }

        // Far towers against the sky, in the haze's colours.
        var skyline = new MeshBuilder();
        float[] towers = { 26f, 38f, 22f, 46f, 30f, 54f, 34f, 24f, 42f, 28f, 50f, 32f };
        for (int i = 0; i < towers.Length; i++)
        {
            float x = -88f + i * 16f;
            using (skyline.Paint(Color.Lerp(H("#4B3F7C"), H("#6A4F86"), (i % 3) * 0.5f)))
            {
                skyline.Box(new Vector3(x, towers[i] * 0.5f, 110f + (i % 2) * 14f), new Vector3(12f, towers[i], 12f));
            }
            using (skyline.Paint(H("#FFC070")))
            {
                for (float y = 4f; y < towers[i] - 3f; y += 5f)
                {
                    if (((int)(y * 3f) + i) % 3 == 0)
                    {
                        skyline.Box(new Vector3(x - 2f + (i % 2) * 3f, y, 103.9f + (i % 2) * 14f), new Vector3(1.6f, 1.6f, 0.2f));
                    }
                }
            }
        }
        Add(root, "Skyline", skyline, Windows, shadows: false);

        // The burger shop on the right of the plaza, with its giant burger on the roof.
        using (lit.Paint(H("#FFC93C")))
        {
            lit.Box(new Vector3(13f, 2.4f, 4f), new Vector3(8f, 4.8f, 8f));
        }
        using (lit.Paint(H("#E5412D")))
        {
            lit.Box(new Vector3(13f, 5f, 4f), new Vector3(8.4f, 0.4f, 8.4f));
            for (int i = 0; i < 5; i++)
            {
                lit.Box(new Vector3(8.7f, 3.4f, 1f + i * 1.5f), new Vector3(0.6f, 0.3f, 0.75f));
            }
        }
        using (windows.Paint(H("#FFE2A0")))
        {
            windows.Box(new Vector3(8.95f, 1.6f, 4f), new Vector3(0.1f, 2f, 5f));
        }
        var shopBurger = new SceneObject("GiantBurger", new Vector3(13f, 5.2f, 4f), root.transform);
        shopBurger.transform.localScale = new Vector3(5f, 5f, 5f);
        shopBurger.transform.rotation = Rotation.Euler(0f, 30f, 0f);
        ModelMaterials.Show(shopBurger, Props.BurgerPickup(), ModelMaterials.Painted);

        // A corner shop on the left.
        using (lit.Paint(H("#8ED081")))
        {
            lit.Box(new Vector3(-14f, 3.5f, 3f), new Vector3(8f, 7f, 8f));
        }
        using (windows.Paint(H("#FFD27A")))
        {
            windows.Box(new Vector3(-9.95f, 1.6f, 3f), new Vector3(0.1f, 2f, 5f));
            windows.Box(new Vector3(-9.95f, 5f, 1.5f), new Vector3(0.1f, 1.4f, 1.4f));
            windows.Box(new Vector3(-9.95f, 5f, 4.5f), new Vector3(0.1f, 1.4f, 1.4f));
        }

        // Street lamps along the sidewalk.
        foreach (float x in new[] { -22f, -9f, 5f, 19f, 32f })
        {
            using (lit.Paint(H("#3B3F52")))
            {
                lit.Box(new Vector3(x, 2.6f, 12.2f), new Vector3(0.18f, 5.2f, 0.18f));
                lit.Box(new Vector3(x, 5.15f, 12.7f), new Vector3(0.14f, 0.14f, 1.1f));
            }
            glow.IcoSphere(new Vector3(x, 5f, 13.2f), 0.32f, 1);
        }

        // Trees on the plaza's edges.
        foreach (Vector3 at in new[] { new Vector3(-7f, 0f, 8f), new Vector3(6.5f, 0f, 9f), new Vector3(-11f, 0f, -6f) })
        {
            using (lit.Paint(H("#7A5236")))
            {
                lit.Cylinder(at + new Vector3(0f, 1.2f, 0f), 0.18f, 2.4f, 8);
            }
            using (lit.Paint(H("#3FA35B")))
            {
                lit.IcoSphere(at + new Vector3(0f, 3f, 0f), new Vector3(1.5f, 1.3f, 1.5f), 1);
            }
        }

        // The turntable: a dark base with a glowing rim and the disc that turns.
        var baseMesh = new MeshBuilder();
        using (baseMesh.Paint(H("#3B3F55")))
        {
            baseMesh.Cylinder(new Vector3(0f, 0.1f, 0f), 1.95f, 0.2f, 40);
        }
        var rimMesh = new MeshBuilder();
        rimMesh.Torus(new Vector3(0f, 0.2f, 0f), 1.93f, 0.05f, 48, 6);
        var discMesh = new MeshBuilder();
        using (discMesh.Paint(H("#8A90AA")))
        {
            discMesh.Cylinder(new Vector3(0f, (0.2f + TurntableTop) * 0.5f, 0f), 1.8f, TurntableTop - 0.2f, 40);
        }
        using (discMesh.Paint(H("#FFC93C")))
        {
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.Tau / 12f;
                discMesh.Box(new Vector3(MathF.Cos(a) * 1.62f, TurntableTop + 0.005f, MathF.Sin(a) * 1.62f), new Vector3(0.14f, 0.02f, 0.14f));
            }
        }

        Add(root, "Ground", ground, ModelMaterials.Painted, shadows: false);
        Add(root, "Buildings", lit, ModelMaterials.Painted, shadows: true);
        Add(root, "Windows", windows, Windows, shadows: false);
        Add(root, "LampGlow", glow, Glow, shadows: false);
        Add(root, "TurntableBase", baseMesh, ModelMaterials.Painted, shadows: true);
        Add(root, "TurntableRim", rimMesh, Rim, shadows: false);
        SceneObject turntable = Add(root, "Turntable", discMesh, ModelMaterials.Painted, shadows: true, isStatic: false);

        // A parked car and a customer waiting by the shop.
        VehicleBuild car = Vehicles.Build(VehicleKind.Hatchback, H("#3D7BFF"));
        car.root.transform.SetParent(root.transform, false);
        car.root.transform.SetPositionAndRotation(new Vector3(-4f, 0f, 16f), Rotation.Euler(0f, 90f, 0f));
        SceneObject customer = Characters.Statue(CharacterLook.Pedestrian(1), "Wave", 0.4f, "Customer");
        customer.transform.SetParent(root.transform, false);
        customer.transform.SetPositionAndRotation(new Vector3(8.2f, 0f, 0.5f), Rotation.Euler(0f, -120f, 0f));

        return new MenuStage
        {
            root = root,
            turntable = turntable,
            bikeSpot = new Vector3(0f, TurntableTop, 0f),
            cameraPosition = new Vector3(1.4f, 1.3f, -4.9f),
            cameraTarget = new Vector3(-1.05f, 1.25f, 0.6f),
        };
    }

    private static SceneObject Add(SceneObject root, string name, MeshBuilder b, Material m, bool shadows, bool isStatic = true)
    {
        var o = new SceneObject(name, root.transform);
        o.AddComponent(new MeshHolder { mesh = b.ToMesh(name) });
        o.AddComponent(new MeshRenderer { sharedMaterial = m, castShadows = shadows, isStatic = isStatic });
        return o;
    }
}
