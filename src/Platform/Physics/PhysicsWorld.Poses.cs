/*
 * Carries an object's transform over to its Jitter body and shapes. TeleportToTransform reads the
 * pose through ReadPose, which rejects non-finite values, then sets the body, remembers the pose
 * as the last good one and has PlaceShapes refresh the spatial indexes.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- poses

    /// <summary>The object's pose, or the last good one (with an error naming it) when it is not finite.</summary>
    private static bool ReadPose(BodyEntry e, out Vector3 p, out Quaternion q)
    {
        Transform t = e.Obj.Transform;
        p = t.Position;
        q = t.Rotation;
        if (Maths.VectorMath.IsFinite(p) && Maths.VectorMath.IsFinite(q))
        {
            // A good pose arms the error again, so each run of bad poses is logged once and not on
            // every read.
            e.BadPoseReported = false;
            return true;
        }
        if (!e.BadPoseReported)
        {
            Log.Error($"Physics: '{e.Name}' has a non-finite position {p} or rotation {q}; its body keeps its last good pose.");
            e.BadPoseReported = true;
        }
        p = e.LastGoodPosition;
        q = e.LastGoodRotation;
        return false;
    }

    private static Vector3 ToBodyPosition(BodyEntry e, Vector3 objPos, Quaternion objRot) => e.BodyPosition(objPos, objRot);

    /// <summary>Puts a body where its transform says, keeping its velocity (a teleport).</summary>
    private void TeleportToTransform(BodyEntry e)
    {
        if (!ReadPose(e, out Vector3 p, out Quaternion q))
        {
            // The stamp is stored even for a bad pose, marking this change as seen; body and
            // shapes stay where they are.
            e.Stamp = e.Obj.Transform.ChangeStamp;
            return;
        }
        JBody jb = e.Jb!;
        // The body sits at its centre of mass, which can differ from the object's position.
        Vector3 bp = ToBodyPosition(e, p, q);
        jb.Position = bp;
        jb.Orientation = q;
        e.LastGoodPosition = p;
        e.LastGoodRotation = q;
        e.Stamp = e.Obj.Transform.ChangeStamp;
        if (e.BelowFloor && bp.Y >= FloorHeight)
        {
            e.BelowFloor = false;
        }
        if (e.Kind == BodyKind.Dynamic)
        {
            // A sleeping body would otherwise hang at its new place without falling.
            jb.SetActivationState(true);
        }
        PlaceShapes(e, bp, q);
    }

    private void PlaceShapes(BodyEntry e, Vector3 bodyPos, Quaternion bodyRot)
    {
        List<ColliderEntry> cols = e.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            ShapeRef[] shapes = cols[i].Shapes;
            for (int k = 0; k < shapes.Length; k++)
            {
                ShapeRef s = shapes[k];
                // The shape must be placed before Update, which files it again in the trigger or
                // solid index.
                s.Place(bodyPos, bodyRot);
                (s.IsTrigger ? triggerGrid : solids).Update(s);
            }
        }
    }
}
