using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Game.Session;

/// <summary>
/// Turns the route arrow's flat model so that the camera always sees its face: it points where its
/// <see cref="ArrowPointer"/> points (seen from above), its face turned towards the camera, and the more it
/// points away from the camera (or towards it) the more it raises its nose (or lowers it). From the chase
/// camera behind the rider a goal straight ahead reads as an arrow pointing up the screen, not as the
/// arrow's tail seen end-on; a goal behind as one pointing down.
/// </summary>
public sealed class ArrowFacing : Component
{
    /// <summary>The arrow whose heading the model shows; none: the parent's.</summary>
    public ArrowPointer? pointer;

    /// <summary>The camera to face; none: the main render camera.</summary>
    public Transform? viewer;

    /// <summary>How far the nose rises when the arrow points straight away from the camera, degrees.</summary>
    public float tiltAway = 55f;

    public override void OnCreated() => pointer ??= Transform.Parent?.SceneObject.GetComponent<ArrowPointer>();

    public override void LateFrameUpdate()
    {
        Transform? cam = viewer ?? RenderCamera.Main?.Transform;
        Transform? heading = pointer?.Transform ?? Transform.Parent;
        if (cam == null || heading == null)
        {
            return;
        }
        Vector3 d = heading.Forward;
        d.Y = 0f;
        Vector3 look = cam.Forward;
        look.Y = 0f;
        if (d.LengthSquared() < 1e-8f || look.LengthSquared() < 1e-8f)
        {
            return;
        }
        d = Vector3.Normalize(d);
        float along = Vector3.Dot(d, Vector3.Normalize(look));
        float pitch = tiltAway * along * VectorMath.Deg2Rad;
        Vector3 f = d * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
        // The face (the model's up) towards the camera, as far as it can turn about the arrow's own axis.
        Vector3 toCamera = cam.Position - Transform.Position;
        Vector3 up = toCamera - f * Vector3.Dot(toCamera, f);
        if (up.LengthSquared() < 1e-8f)
        {
            up = Vector3.UnitY;
        }
        Transform.Rotation = Rotation.LookRotation(f, up);
    }
}
