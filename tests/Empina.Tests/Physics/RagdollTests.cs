/*
 * Simulates jointed bodies on a headless host and checks that the joints hold, respect their
 * limits and settle. The ragdoll test builds a tree of bones during scene load, records where each
 * joint sits in its connected bone, sets the fall going, then steps for 750 frames while measuring
 * how far the joints open. That record lives in a static dictionary which the separation measure
 * reads, so it has to be filled after the build and before the first step. Two smaller tests spin
 * a single bone on a kinematic mount and track the widest angle it reaches.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Physics;

public class RagdollTests
{
    /// <summary>
    /// Joint is null for the hips alone, the root that hangs from nothing; loops over the parts
    /// test for it before measuring a joint.
    /// </summary>
    private sealed record Part(SceneObject Obj, Component? Joint);

    /// <summary>An 11-part ragdoll standing with its feet at <paramref name="at"/>: bones nested from the hips.</summary>
    private static List<Part> BuildRagdoll(Vector3 at)
    {
        var parts = new List<Part>();
        // Creates the bone under its parent, then sets its world position, so the offsets below
        // are all measured from the feet and not from the parent bone. It does not add to the
        // list; Ball and Hinge do that once the joint exists.
        SceneObject Bone(string name, Transform? parent, Vector3 worldPos, Collider collider, float mass)
        {
            var o = new SceneObject(name, parent);
            o.Transform.Position = at + worldPos;
            o.AddComponent(collider);
            var rb = o.AddComponent(new RigidBody { AngularDrag = 3f });
            rb.Mass = mass;
            return o;
        }
        // The anchor is given in the bone's own frame, and one twist value becomes a symmetric
        // range: 20 gives -20 to 20.
        void Ball(SceneObject o, RigidBody parent, Vector3 anchor, Vector3 axis, float cone, float twist)
        {
            var j = o.AddComponent(new BallSocketJoint { ConnectedBody = parent, Anchor = anchor, Axis = axis, ConeLimit = cone, TwistMin = -twist, TwistMax = twist });
            parts.Add(new Part(o, j));
        }
        void Hinge(SceneObject o, RigidBody parent, Vector3 anchor, Vector3 axis, float min, float max)
        {
            var j = o.AddComponent(new HingeJoint { ConnectedBody = parent, Anchor = anchor, Axis = axis, MinAngle = min, MaxAngle = max });
            parts.Add(new Part(o, j));
        }

        SceneObject hips = Bone("Hips", null, new Vector3(0f, 1.0f, 0f), new BoxCollider { Size = new Vector3(0.35f, 0.2f, 0.2f) }, 12f);
        // The hips must be first and the head third: the test below takes parts[0] as the root
        // body and parts[2] as the head.
        parts.Add(new Part(hips, null));
        SceneObject chest = Bone("Chest", hips.Transform, new Vector3(0f, 1.35f, 0f), new BoxCollider { Size = new Vector3(0.4f, 0.45f, 0.22f) }, 12f);
        // The joint sits where the two boxes meet: the chest centre at 1.35 less 0.25 is 1.10,
        // which is the top of the hips (1.0 plus half of 0.2).
        Ball(chest, hips.Body(), new Vector3(0f, -0.25f, 0f), Vector3.UnitY, 30f, 20f);
        SceneObject head = Bone("Head", chest.Transform, new Vector3(0f, 1.75f, 0f), new SphereCollider { Radius = 0.12f }, 5f);
        Ball(head, chest.Body(), new Vector3(0f, -0.15f, 0f), Vector3.UnitY, 40f, 45f);
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            SceneObject upperArm = Bone(s + "UpperArm", chest.Transform, new Vector3(side * 0.38f, 1.5f, 0f), new CapsuleCollider { Radius = 0.05f, Height = 0.3f, Direction = 0 }, 2f);
            // Multiplying by the side mirrors the arm: the anchor lies at the inner end, 0.38 -
            // 0.15 = 0.23 m from the middle, and the cone axis points outwards.
            Ball(upperArm, chest.Body(), new Vector3(-side * 0.15f, 0f, 0f), new Vector3(side, 0f, 0f), 80f, 40f);
            SceneObject lowerArm = Bone(s + "LowerArm", upperArm.Transform, new Vector3(side * 0.68f, 1.5f, 0f), new CapsuleCollider { Radius = 0.045f, Height = 0.3f, Direction = 0 }, 1.5f);
            Hinge(lowerArm, upperArm.Body(), new Vector3(-side * 0.15f, 0f, 0f), Vector3.UnitY, -120f, 0f);
            SceneObject upperLeg = Bone(s + "UpperLeg", hips.Transform, new Vector3(side * 0.1f, 0.7f, 0f), new CapsuleCollider { Radius = 0.07f, Height = 0.45f, Direction = 1 }, 7f);
            Ball(upperLeg, hips.Body(), new Vector3(0f, 0.22f, 0f), -Vector3.UnitY, 60f, 30f);
            SceneObject lowerLeg = Bone(s + "LowerLeg", upperLeg.Transform, new Vector3(side * 0.1f, 0.28f, 0f), new CapsuleCollider { Radius = 0.06f, Height = 0.42f, Direction = 1 }, 4f);
            Hinge(lowerLeg, upperLeg.Body(), new Vector3(0f, 0.2f, 0f), Vector3.UnitX, 0f, 130f);
        }
        return parts;
    }

    /// <summary>
    /// Measures in metres how far a joint has been pulled apart: its anchor carried by the bone,
    /// against the recorded point carried by the connected bone. The joint must already be in
    /// JointPointInConnected, or the lookup throws.
    /// </summary>
    private static float Separation(Component joint)
    {
        (RigidBody? conn, Vector3 anchor) = joint switch
        {
            BallSocketJoint b => (b.ConnectedBody, b.Anchor),
            HingeJoint h => (h.ConnectedBody, h.Anchor),
            _ => throw new ArgumentException("not a joint"),
        };
        Vector3 here = joint.Transform.TransformPoint(anchor);
        // Where the connected bone holds the joint: the same point in its frame when the ragdoll was built.
        return Vector3.Distance(here, conn!.Transform.TransformPoint(JointPointInConnected[joint]));
    }

    /// <summary>
    /// Keyed by joint, in the connected bone's local frame. It is static and so outlives a test
    /// case, which is why each run clears it before filling it.
    /// </summary>
    private static readonly Dictionary<Component, Vector3> JointPointInConnected = new();

    public enum Fall
    {
        Dropped,
        Kicked,
        Draped,
        Launched,
    }

    [Theory]
    [InlineData(Fall.Dropped)]
    [InlineData(Fall.Kicked)]
    [InlineData(Fall.Draped)]
    [InlineData(Fall.Launched)]
    public void A_ragdoll_stays_together_and_comes_to_rest(Fall fall)
    {
        List<Part> parts = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            PhysicsFixture.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
            Vector3 at = fall switch
            {
                Fall.Dropped => new Vector3(0f, 3f, 0f),
                Fall.Draped => new Vector3(0f, 0.6f, 0f),
                _ => Vector3.Zero,
            };
            parts = BuildRagdoll(at);
            if (fall == Fall.Draped)
            {
                // Lying across a low wall placed right under its centre of mass.
                Transform hipsT = parts[0].Obj.Transform;
                // The other bones are nested under the hips, so turning the hips lays the whole
                // figure along x in one move, with its joints still closed.
                hipsT.RotateAround(hipsT.Position, Vector3.UnitZ, 90f);
                // Mass-weighted mean of x over the parts. The 58 kg figure balances about 0.026 m
                // from the hips towards the head, so the wall goes there and the body does not
                // simply slide off one side.
                float mass = 0f, x = 0f;
                foreach (Part p in parts)
                {
                    mass += p.Obj.Body().Mass;
                    x += p.Obj.Body().Mass * p.Obj.Transform.Position.X;
                }
                PhysicsFixture.Box("Wall", new Vector3(x / mass, 0.5f, 0f), new Vector3(0.5f, 1f, 3f));
            }
        });
        JointPointInConnected.Clear();
        foreach (Part p in parts)
        {
            if (p.Joint != null)
            {
                RigidBody conn = p.Joint is BallSocketJoint b ? b.ConnectedBody! : ((HingeJoint)p.Joint).ConnectedBody!;
                Vector3 anchor = p.Joint is BallSocketJoint b2 ? b2.Anchor : ((HingeJoint)p.Joint).Anchor;
                // Takes the anchor from the bone's frame to the world and on into the connected
                // bone's frame. Done before any step, so the joint counts as fully closed here and
                // later drift shows up as distance.
                JointPointInConnected[p.Joint] = conn.Transform.InverseTransformPoint(p.Joint.Transform.TransformPoint(anchor));
            }
        }
        RigidBody hips = parts[0].Obj.Body();
        switch (fall)
        {
            case Fall.Kicked:
                host.Step(1);
                hips.Velocity = new Vector3(6f, 4f, 0f);
                // An impulse of 40 on the 5 kg head adds 8 m/s sideways, across the velocity given
                // to the hips, so the neck is wrenched as well as the body thrown.
                parts[2].Obj.Body().AddForce(new Vector3(0f, 0f, 40f), ForceMode.Impulse);
                break;
            case Fall.Launched:
                // As a crash hands the bike's motion to every part.
                foreach (Part p in parts)
                {
                    p.Obj.Body().Velocity = new Vector3(25f, 2f, 0f);
                    p.Obj.Body().AngularVelocity = new Vector3(0f, 0f, 5f);
                }
                break;
        }
        float worst = 0f;
        // Fifteen seconds: a ragdoll draped over a wall swings its limbs longest.
        for (int i = 0; i < 750; i++)
        {
            host.Step(1);
            foreach (Part p in parts)
            {
                Assert.True(VectorMath.IsFinite(p.Obj.Transform.Position) && VectorMath.IsFinite(p.Obj.Transform.Rotation), $"{p.Obj.Name} went non-finite at step {i}");
                // The first eleven steps are left out of the worst gap, so the jolt of the start
                // is not judged; finiteness is checked from step 0.
                if (p.Joint != null && i > 10)
                {
                    worst = MathF.Max(worst, Separation(p.Joint));
                }
            }
        }
        // Joints may stretch while the body tumbles, so the limit in motion is 0.12 m; once at
        // rest each must have closed to under 0.05 m.
        Assert.True(worst < 0.12f, $"a joint opened by {worst} m");
        foreach (Part p in parts)
        {
            RigidBody rb = p.Obj.Body();
            Assert.True(rb.Velocity.Length() < 0.1f && rb.AngularVelocity.Length() < 0.5f,
                $"{p.Obj.Name} still moves: {rb.Velocity}, spin {rb.AngularVelocity}");
            Assert.True(p.Obj.Transform.Position.Y > 0f, $"{p.Obj.Name} is under the ground at {p.Obj.Transform.Position}");
            // As built, the farthest bones are the lower arms, about 0.84 m from the hips, so 1.2
            // m leaves room for any pose of a connected body but not for a lost limb.
            Assert.True(Vector3.Distance(p.Obj.Transform.Position, parts[0].Obj.Transform.Position) < 1.2f, $"{p.Obj.Name} came off");
            if (p.Joint != null)
            {
                Assert.True(Separation(p.Joint) < 0.05f, $"the joint of {p.Obj.Name} is open by {Separation(p.Joint)} m at rest");
            }
        }
        if (fall == Fall.Draped)
        {
            // The wall's top is at 1 m, so at least one bone's centre must still lie near that
            // height; a figure that slid to the ground would fail.
            float top = parts.Max(p => p.Obj.Transform.Position.Y);
            Assert.True(top > 0.95f, $"the ragdoll should hang over the wall, its highest part is at {top}");
        }
    }

    /// <summary>The angle of a hinged bone about its axis, relative to its pose at the start.</summary>
    private static float HingeAngle(SceneObject bone, SceneObject parent, Quaternion rest, Vector3 axis)
    {
        // Taking out the parent's rotation and then the rest pose leaves only the turn made since
        // the start.
        Quaternion rel = Quaternion.Inverse(parent.Transform.Rotation) * bone.Transform.Rotation;
        Quaternion d = Quaternion.Inverse(rest) * rel;
        Vector3 v = new(d.X, d.Y, d.Z);
        // The vector part along the axis is sin(half angle) and W is cos(half angle), so twice
        // their arctangent is the signed turn.
        float angle = 2f * MathF.Atan2(Vector3.Dot(v, axis), d.W) * VectorMath.Rad2Deg;
        // A quaternion and its negative are the same rotation, so the raw angle can be a full turn
        // off: 60 degrees may come out as -300, and adding 360 brings it back.
        return angle > 180f ? angle - 360f : angle < -180f ? angle + 360f : angle;
    }

    /// <summary>
    /// The sign of the spin picks which limit is tested. The extreme must reach 90% of the limit
    /// and pass it by 4 degrees at most: 54 to 64 for the limit of 60, -34 to -27 for -30.
    /// </summary>
    [Theory]
    [InlineData(8f, 60f)]
    [InlineData(-8f, -30f)]
    public void A_hinge_stops_at_its_limits(float spin, float limit)
    {
        SceneObject frame = null!, flap = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            frame = PhysicsFixture.Box("Frame", new Vector3(0f, 5f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
            frame.AddComponent(new RigidBody { IsKinematic = true });
            // The anchor puts the hinge at z = 0.6 - 0.5 = 0.1, on the frame's face. Both boxes
            // start unturned, which is why the identity serves as the rest pose below.
            flap = PhysicsFixture.Box("Flap", new Vector3(0f, 5f, 0.6f), new Vector3(0.1f, 0.1f, 1f));
            flap.AddComponent(new RigidBody { UseGravity = false });
            flap.AddComponent(new HingeJoint { ConnectedBody = frame.Body(), Anchor = new Vector3(0f, 0f, -0.5f), Axis = Vector3.UnitX, MinAngle = -30f, MaxAngle = 60f });
        });
        host.Step(2);
        flap.Body().AngularVelocity = new Vector3(spin, 0f, 0f);
        float extreme = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Step(1);
            float a = HingeAngle(flap, frame, Quaternion.Identity, Vector3.UnitX);
            extreme = spin > 0f ? MathF.Max(extreme, a) : MathF.Min(extreme, a);
        }
        // It swings to the limit on its side and no further than a few degrees past it.
        Assert.InRange(extreme, Math.Min(limit * 0.9f, limit + 4f * MathF.Sign(limit)), Math.Max(limit * 0.9f, limit + 4f * MathF.Sign(limit)));
    }

    [Fact]
    public void A_ball_socket_keeps_its_bone_inside_the_cone()
    {
        SceneObject post = null!, bone = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            post = PhysicsFixture.Box("Post", new Vector3(0f, 5f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
            post.AddComponent(new RigidBody { IsKinematic = true });
            // The bone hangs with its upper end at 4.4 + 0.5 = 4.9, the underside of the post, and
            // its cone axis points down along its length.
            bone = new SceneObject("Bone", new Vector3(0f, 4.4f, 0f));
            bone.AddComponent(new CapsuleCollider { Radius = 0.05f, Height = 1f, Direction = 1 });
            bone.AddComponent(new RigidBody { UseGravity = false });
            bone.AddComponent(new BallSocketJoint { ConnectedBody = post.Body(), Anchor = new Vector3(0f, 0.5f, 0f), Axis = -Vector3.UnitY, ConeLimit = 30f });
        });
        host.Step(2);
        bone.Body().AngularVelocity = new Vector3(0f, 0f, 10f);
        float widest = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Step(1);
            // The post is kinematic and unturned, so world down stands for the middle of the cone
            // and the bone's own down shows how far it leans.
            widest = MathF.Max(widest, VectorMath.Angle(-Vector3.UnitY, bone.Transform.TransformDirection(-Vector3.UnitY)));
        }
        // The lower bound matters too: a bone that never swung out to the 30 degree limit would
        // prove nothing about the cone.
        Assert.InRange(widest, 27f, 34f);
    }
}
