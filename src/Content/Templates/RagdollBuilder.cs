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
            if (!s.bones.TryGetValue(c.bone, out Transform? bone))
            {
                continue;
            }
            float mass = MathF.Max(0.5f, totalMass * Volume(c) / MathF.Max(totalVolume, 1e-6f));
            RigidBody rb = bone.sceneObject.AddComponent(new RigidBody { mass = mass, angularDrag = 0.6f, drag = 0.05f });
            bone.sceneObject.AddComponent(new CapsuleCollider
            {
                radius = c.radius,
                height = MathF.Max(c.height, 2f * c.radius),
                direction = c.axis,
                center = c.center,
                friction = 0.7f,
            });
            s.bodies[c.bone] = rb;
        }
        foreach (BoneCapsule c in capsules)
        {
            if (!s.bodies.TryGetValue(c.bone, out RigidBody? rb) || c.bone == HumanBone.Hips)
            {
                continue;
            }
            RigidBody? parent = null;
            for (Transform? p = rb.transform.parent; p != null && parent == null; p = p.parent)
            {
                parent = p.sceneObject.GetComponent<RigidBody>();
            }
            if (parent == null)
            {
                continue;
            }
            // The bone runs from its joint towards its capsule's middle.
            Vector3 along = VectorMath.SafeNormalize(c.center);
            if (along == Vector3.Zero)
            {
                along = c.direction;
            }
            SceneObject o = rb.sceneObject;
            switch (c.bone)
            {
                case HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg or HumanBone.LeftLowerArm or HumanBone.RightLowerArm:
                    // Knees and elbows bend about the axis across the limb and the body's forward direction.
                    Vector3 hinge = VectorMath.SafeNormalize(Vector3.Cross(along, Vector3.UnitZ));
                    if (hinge == Vector3.Zero)
                    {
                        hinge = Vector3.UnitX;
                    }
                    bool knee = c.bone is HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg;
                    o.AddComponent(new HingeJoint { connectedBody = parent, axis = hinge, minAngle = knee ? -90f : -70f, maxAngle = knee ? 40f : 60f });
                    break;
                case HumanBone.Chest:
                    o.AddComponent(new BallSocketJoint { connectedBody = parent, axis = along, coneLimit = 30f, twistMin = -20f, twistMax = 20f });
                    break;
                case HumanBone.Head:
                    o.AddComponent(new BallSocketJoint { connectedBody = parent, axis = along, coneLimit = 40f, twistMin = -45f, twistMax = 45f });
                    break;
                case HumanBone.LeftUpperArm or HumanBone.RightUpperArm:
                    o.AddComponent(new BallSocketJoint { connectedBody = parent, axis = along, coneLimit = 80f, twistMin = -40f, twistMax = 40f });
                    break;
                case HumanBone.LeftHand or HumanBone.RightHand or HumanBone.LeftFoot or HumanBone.RightFoot:
                    o.AddComponent(new BallSocketJoint { connectedBody = parent, axis = along, coneLimit = 30f, twistMin = -15f, twistMax = 15f });
                    break;
                default:
                    // Hips to thighs.
                    o.AddComponent(new BallSocketJoint { connectedBody = parent, axis = along, coneLimit = 70f, twistMin = -30f, twistMax = 30f });
                    break;
            }
        }
    }

    private static float Volume(BoneCapsule c)
    {
        float r = c.radius;
        float cyl = MathF.Max(c.height - 2f * r, 0f);
        return MathF.PI * r * r * cyl + 4f / 3f * MathF.PI * r * r * r;
    }
}
