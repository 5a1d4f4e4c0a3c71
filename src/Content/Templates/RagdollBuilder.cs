using System.Numerics;
using Empina.Content.Procedural;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Maths;
using Empina.Platform.Physics;

namespace Empina.Content.Templates;

/// <summary>
/// Turns a posed skeleton into a ragdoll: a rigid body and a capsule per listed body part, a ball-and-socket
/// joint with cone and twist limits to the nearest heavier ancestor, and hinges at the knees and elbows.
/// Joints take the skeleton's pose when they switch on as their rest pose, so the limits count from the
/// seated rider.
/// </summary>
public static class RagdollBuilder
{
    public static void AddBodies(RiderSkeleton s, IReadOnlyList<BoneCapsule> capsules, float totalMass)
    {
        float totalVolume = 0f;
        foreach (BoneCapsule c in capsules)
        {
            totalVolume += Volume(c);
        }
        foreach (BoneCapsule c in capsules)
        {
            if (!s.Bones.TryGetValue(c.Bone, out Transform? bone))
            {
                continue;
            }
            float mass = MathF.Max(0.5f, totalMass * Volume(c) / MathF.Max(totalVolume, 1e-6f));
            RigidBody rb = bone.SceneObject.AddComponent(new RigidBody { Mass = mass, AngularDrag = 0.6f, Drag = 0.05f });
            bone.SceneObject.AddComponent(new CapsuleCollider
            {
                Radius = c.Radius,
                Height = MathF.Max(c.Height, 2f * c.Radius),
                Direction = c.Axis,
                Center = c.Center,
                Friction = 0.7f,
            });
            s.Bodies[c.Bone] = rb;
        }
        foreach (BoneCapsule c in capsules)
        {
            if (!s.Bodies.TryGetValue(c.Bone, out RigidBody? rb) || c.Bone == HumanBone.Hips)
            {
                continue;
            }
            RigidBody? parent = null;
            for (Transform? p = rb.Transform.Parent; p != null && parent == null; p = p.Parent)
            {
                parent = p.SceneObject.GetComponent<RigidBody>();
            }
            if (parent == null)
            {
                continue;
            }
            // The bone runs from its joint towards its capsule's middle.
            Vector3 along = VectorMath.SafeNormalize(c.Center);
            if (along == Vector3.Zero)
            {
                along = c.Direction;
            }
            SceneObject o = rb.SceneObject;
            switch (c.Bone)
            {
                case HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg or HumanBone.LeftLowerArm or HumanBone.RightLowerArm:
                    // Knees and elbows bend about the axis across the limb and the body's forward direction.
                    Vector3 hinge = VectorMath.SafeNormalize(Vector3.Cross(along, Vector3.UnitZ));
                    if (hinge == Vector3.Zero)
                    {
                        hinge = Vector3.UnitX;
                    }
                    bool knee = c.Bone is HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg;
                    o.AddComponent(new HingeJoint { ConnectedBody = parent, Axis = hinge, MinAngle = knee ? -90f : -70f, MaxAngle = knee ? 40f : 60f });
                    break;
                case HumanBone.Chest:
                    o.AddComponent(new BallSocketJoint { ConnectedBody = parent, Axis = along, ConeLimit = 30f, TwistMin = -20f, TwistMax = 20f });
                    break;
                case HumanBone.Head:
                    o.AddComponent(new BallSocketJoint { ConnectedBody = parent, Axis = along, ConeLimit = 40f, TwistMin = -45f, TwistMax = 45f });
                    break;
                case HumanBone.LeftUpperArm or HumanBone.RightUpperArm:
                    o.AddComponent(new BallSocketJoint { ConnectedBody = parent, Axis = along, ConeLimit = 80f, TwistMin = -40f, TwistMax = 40f });
                    break;
                case HumanBone.LeftHand or HumanBone.RightHand or HumanBone.LeftFoot or HumanBone.RightFoot:
                    o.AddComponent(new BallSocketJoint { ConnectedBody = parent, Axis = along, ConeLimit = 30f, TwistMin = -15f, TwistMax = 15f });
                    break;
                default:
                    // Hips to thighs.
                    o.AddComponent(new BallSocketJoint { ConnectedBody = parent, Axis = along, ConeLimit = 70f, TwistMin = -30f, TwistMax = 30f });
                    break;
            }
        }
    }

    private static float Volume(BoneCapsule c)
    {
        float r = c.Radius;
        float cyl = MathF.Max(c.Height - 2f * r, 0f);
        return MathF.PI * r * r * cyl + 4f / 3f * MathF.PI * r * r * r;
    }
}
