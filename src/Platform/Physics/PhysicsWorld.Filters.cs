using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- filters

    /// <summary>
    /// The broad phase's own test, before a pair is even listed: Jitter's (shapes of two different
    /// bodies), and not two static bodies. A scene's static shapes all enter the tree at its load; without
    /// this each one listed a pair with every static shape it overlapped (some 30,000 in the city), which
    /// the first steps then dropped again, growing and shrinking the pair table on the way.
    /// </summary>
    internal static bool KeepTreePair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b)
        {
            JBody? ra = a.RigidBody, rb = b.RigidBody;
            if (ra == rb)
            {
                return false;
            }
            return ra == null || rb == null || ra.MotionType != MotionType.Static || rb.MotionType != MotionType.Static;
        }
        return true;
    }

    /// <summary>Keeps pairs Jitter need not solve out of its narrow phase: same body, no moving body, layers apart, joined bodies.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld w;

        public PairFilter(PhysicsWorld w) => this.w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b)
            {
                return true;
            }
            BodyEntry ba = a.Ref.Owner.Body;
            BodyEntry bb = b.Ref.Owner.Body;
            if (ba == bb || (ba.Kind != BodyKind.Dynamic && bb.Kind != BodyKind.Dynamic))
            {
                return false;
            }
            if (!w.LayersCollide(a.Ref.Owner.Layer, b.Ref.Owner.Layer))
            {
                return false;
            }
            List<JointEntry> js = ba.Joints.Count <= bb.Joints.Count ? ba.Joints : bb.Joints;
            for (int i = 0; i < js.Count; i++)
            {
                JointEntry j = js[i];
                if ((j.BodyA == ba && j.BodyB == bb) || (j.BodyA == bb && j.BodyB == ba))
                {
                    return false;
                }
            }
            return true;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        world.Dispose();
    }

    /// <summary>World bounds of a box of half-size <paramref name="half"/> at <paramref name="localCenter"/> in t's frame.</summary>
    internal static Bounds OrientedBounds(Transform t, Vector3 localCenter, Vector3 half)
    {
        Matrix4x4 m = t.LocalToWorldMatrix;
        Vector3 c = Vector3.Transform(localCenter, m);
        Vector3 ax = new Vector3(m.M11, m.M12, m.M13) * half.X;
        Vector3 ay = new Vector3(m.M21, m.M22, m.M23) * half.Y;
        Vector3 az = new Vector3(m.M31, m.M32, m.M33) * half.Z;
        Vector3 e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return new Bounds(c, e * 2f);
    }
}
