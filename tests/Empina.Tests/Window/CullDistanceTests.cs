/*
 * Renders red boxes at two distances and tells by colour which were drawn. WindowShot.Take gets
 * Build to set up the scene and returns a picture, and the test then projects a point on each box
 * to a pixel with its own view and projection matrix. That matrix has to agree with the camera in
 * Build on eye, direction, field of view and picture shape, or the samples miss their boxes.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Window;

/// <summary>
/// Boxes 30 and 60 m ahead, some drawn only nearer than 40 m and some only farther: static ones
/// (merged) and moving ones.
/// </summary>
[Collection("Window")]
public class CullDistanceTests
{
    private static readonly Vector3 Eye = new(0f, 2f, 0f);

    private static void Build()
    {
        // The settings are static, so they are reset to keep other tests' values out. Fog is
        // turned off so that it can't wash out the red of the far boxes.
        RenderSettings.Reset();
        RenderSettings.Fog = false;
        var cam = new SceneObject("Camera", Eye);
        cam.Transform.LookAt(new Vector3(0f, 2f, 60f));
        cam.AddComponent(new RenderCamera { FieldOfView = 60f, FarClip = 500f });
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Empina.Platform.Maths.Rotation.Euler(50f, 30f, 0f);
        sun.AddComponent(new SunLight { CastShadows = false });
        Box(new Vector3(-9f, 2f, 60f), true, 0f);
        Box(new Vector3(-3f, 2f, 60f), true, 40f);
        Box(new Vector3(3f, 2f, 60f), false, 0f);
        Box(new Vector3(9f, 2f, 60f), false, 40f);
        // Nearer than the limit: drawn.
        Box(new Vector3(0f, 6f, 30f), true, 40f);
        // Drawn only from 40 m on: the far one is, the near one is not.
        Box(new Vector3(-6f, 9f, 60f), true, 0f, 40f);
        Box(new Vector3(6f, 9f, 30f), false, 0f, 40f);
    }

    /// <summary>
    /// A distance of 0 sets no limit: the boxes at 60 m with cull 0 are expected to be drawn.
    /// </summary>
    private static void Box(Vector3 at, bool isStatic, float cull, float nearCull = 0f)
    {
        var o = new SceneObject("box", at);
        o.AddComponent(new MeshHolder { Mesh = Primitives.Box(new Vector3(4f, 4f, 4f)) });
        o.AddComponent(new MeshRenderer
        {
            SharedMaterial = Material.Lit(Color.FromHex("#C02020"), "red"),
            IsStatic = isStatic,
            CullDistance = cull,
            NearCullDistance = nearCull,
        });
    }

    [WindowFact]
    public void Things_outside_their_cull_distances_are_left_out_and_the_rest_drawn()
    {
        Texture2D shot = WindowShot.Take(Build, 640, 400, 4, new SceneRenderer());
        Matrix4x4 vp = CameraMath.View(Eye, Empina.Platform.Maths.Rotation.LookRotation(Vector3.UnitZ)) * CameraMath.Perspective(60f, 640f / 400f, 0.1f, 500f);
        bool Red(Vector3 world)
        {
            // Maps −1..1 to 0..1 and then to pixels, so x 0 lands on column 320 of 640. Comparing
            // red with twice the green and blue works at different brightnesses of the lit faces.
            Vector3 ndc = CameraMath.ToNdc(world, vp);
            Color c = shot.GetPixel((int)((ndc.X * 0.5f + 0.5f) * shot.Width), (int)((ndc.Y * 0.5f + 0.5f) * shot.Height)).ToColor();
            return c.R > c.G * 2f && c.R > c.B * 2f;
        }
        // Boxes are 4 m deep, so the face turned to the camera is 2 m nearer than the centre: 58
        // for 60, and 28 for 30.
        Assert.True(Red(new Vector3(-9f, 2f, 58f)), "static box without a limit");
        Assert.False(Red(new Vector3(-3f, 2f, 58f)), "static box past its limit");
        Assert.True(Red(new Vector3(3f, 2f, 58f)), "moving box without a limit");
        Assert.False(Red(new Vector3(9f, 2f, 58f)), "moving box past its limit");
        Assert.True(Red(new Vector3(0f, 6f, 28f)), "static box nearer than its limit");
        Assert.True(Red(new Vector3(-6f, 9f, 58f)), "static box past its near limit");
        Assert.False(Red(new Vector3(6f, 9f, 28f)), "moving box within its near limit");
    }
}
