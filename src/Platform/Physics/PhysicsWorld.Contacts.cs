/*
 * Turns Jitter's per-substep contact data into at most one collision report per spell of contact
 * between two colliders. OnPostSubStep sums impulses into the ArbInfo of each shape pair;
 * ProcessContacts, run after the step, moves those sums into the ContactPair of the two colliders
 * and queues a first contact in pendingCollisions once its impact is over; MakeCollision builds
 * the Collision as one side sees it. Both passes mark entries with stepCount, so it must stay the
 * same from a step's substeps through its ProcessContacts. The arbiters table and the pairs'
 * Arbiters lists hold the same ArbInfo objects and must change together.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Empina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>One Jitter arbiter (a pair of touching shapes) as seen in the last steps.</summary>
    private sealed class ArbInfo
    {
        /// <summary>
        /// GetArb puts the shape of Jitter's first body here, so the stored normals point from S1
        /// towards S2.
        /// </summary>
        public ShapeRef S1 = null!;
        public ShapeRef S2 = null!;
        public ContactPair Pair = null!;
        public ArbiterKey Key;
        /// <summary>
        /// The stepCount at which this arbiter last had contact points, active or asleep; its age
        /// decides when the arbiter is dropped.
        /// </summary>
        public long Seen;
        /// <summary>Impulse on the body of <see cref="S1"/> in the current step, over its substeps.</summary>
        public Vector3 StepImpulse;
        /// <summary>
        /// How many leading entries of the three arrays are valid, 0 to 4; entries beyond it are
        /// left over from earlier snapshots.
        /// </summary>
        public int Count;
        public readonly Vector3[] Points = new Vector3[4];
        public readonly Vector3[] Normals = new Vector3[4];
        public readonly float[] Depths = new float[4];
        public bool Touching;
    }

    /// <summary>Two colliders in contact: the reports of their first contact and when it ended.</summary>
    private sealed class ContactPair
    {
        public ColliderEntry A = null!;
        public ColliderEntry B = null!;
        public long Key;
        /// <summary>
        /// Summed over the steps until the pair is reported, then left alone, so the report carries
        /// the impact and not the resting load that follows.
        /// </summary>
        public Vector3 ImpulseOnA;
        public Vector3 StepImpulseOnA;
        /// <summary>
        /// Velocity of B minus velocity of A, taken once from PreVelocity when the pair is created.
        /// </summary>
        public Vector3 RelativeVelocity;
        public int Steps;
        public long LastSeen;
        /// <summary>
        /// Stays true until the pair is removed, which is what keeps a lasting contact from being
        /// reported again.
        /// </summary>
        public bool Reported;
        public bool Touching;
        public readonly List<ArbInfo> Arbiters = new(2);
    }

    private readonly Dictionary<ArbiterKey, ArbInfo> arbiters = new();
    private readonly Dictionary<long, ContactPair> contactPairs = new();
    /// <summary>
    /// The same pairs as contactPairs, in a list so that they can be walked by index and removed
    /// during the walk.
    /// </summary>
    private readonly List<ContactPair> contactPairList = new();
    private readonly List<ContactPair> pendingCollisions = new();
    private readonly List<ArbiterKey> arbScratch = new();
    private readonly Stack<ArbInfo> arbPool = new();

    /// <summary>Steps an impact may spread over (continuous collision slows a fast body over a few steps) before it is reported.</summary>
    private const int MaxImpactSteps = 8;

    /// <summary>An impact is over once a step adds less than this share of its impulse.</summary>
    private const float ImpactSettled = 0.02f;

    /// <summary>Steps without contact before a pair counts as apart again.</summary>
    private const int ApartSteps = 2;

    /// <summary>
    /// The smaller id goes in the high half, so the order of arguments does not matter: 7 and 3, or
    /// 3 and 7, both give (3 &lt;&lt; 32) | 7. The uint cast stops a negative low id from
    /// overwriting the high half with its sign bits.
    /// </summary>
    private static long PairKey(int idA, int idB) =>
        idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

    /// <summary>
    /// Finds the record of an arbiter, or creates it together with its collider pair. Returns null
    /// when either shape is no longer in shapeById, and callers then skip the contact.
    /// </summary>
    private ArbInfo? GetArb(ref ContactData cd)
    {
        if (arbiters.TryGetValue(cd.Key, out ArbInfo? info))
        {
            return info;
        }
        if (!shapeById.TryGetValue(cd.Key.Key1, out ShapeRef? s1) || !shapeById.TryGetValue(cd.Key.Key2, out ShapeRef? s2))
        {
            return null;
        }
        // Make s1 the shape of Jitter's first body.
        if (s1.Owner.Body.Jb == null || !cd.Body1.Equals(s1.Owner.Body.Jb.Handle))
        {
            (s1, s2) = (s2, s1);
        }
        // A pooled record still holds its old values, so each field read later is set again here;
        // the arrays can stay as they are because Count is 0.
        info = arbPool.Count > 0 ? arbPool.Pop() : new ArbInfo();
        info.S1 = s1;
        info.S2 = s2;
        info.StepImpulse = Vector3.Zero;
        info.Count = 0;
        info.Touching = false;
        info.Seen = stepCount;
        long key = PairKey(s1.Owner.Id, s2.Owner.Id);
        // Two colliders with several shapes can have several arbiters; they all share one pair, so
        // their impulses add up to a single report.
        if (!contactPairs.TryGetValue(key, out ContactPair? pair))
        {
            pair = new ContactPair
            {
                A = s1.Owner.Id < s2.Owner.Id ? s1.Owner : s2.Owner,
                Key = key,
                LastSeen = stepCount,
            };
            pair.B = pair.A == s1.Owner ? s2.Owner : s1.Owner;
            pair.RelativeVelocity = pair.B.Body.PreVelocity - pair.A.Body.PreVelocity;
            contactPairs.Add(key, pair);
            contactPairList.Add(pair);
        }
        info.Pair = pair;
        info.Key = cd.Key;
        pair.Arbiters.Add(info);
        arbiters.Add(cd.Key, info);
        return info;
    }

    /// <summary>After each substep: the impulse each contact applied in it.</summary>
    private void OnPostSubStep(TimeStep ts)
    {
        Span<ContactData> contacts = world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
            {
                continue;
            }
            ArbInfo? info = GetArb(ref cd);
            if (info == null)
            {
                continue;
            }
            info.Seen = stepCount;
            Vector3 sum = Vector3.Zero;
            uint mask = cd.UsageMask;
            if ((mask & ContactData.MaskContact0) != 0)
            {
                sum += Impulse(ref cd.Contact0);
            }
            if ((mask & ContactData.MaskContact1) != 0)
            {
                sum += Impulse(ref cd.Contact1);
            }
            if ((mask & ContactData.MaskContact2) != 0)
            {
                sum += Impulse(ref cd.Contact2);
            }
            if ((mask & ContactData.MaskContact3) != 0)
            {
                sum += Impulse(ref cd.Contact3);
            }
            // Jitter's normal points from its first body to its second; the first body is pushed against it.
            info.StepImpulse -= sum;
            // Taken in each substep so that a contact that loses its points before the step ends
            // still has its latest ones for the report.
            Snapshot(info, ref cd);
        }
    }

    /// <summary>
    /// Normal impulse plus both friction impulses as one world vector, in the direction of the push
    /// on the second body.
    /// </summary>
    private static Vector3 Impulse(ref ContactData.Contact c) =>
        (Vector3)c.Normal * c.Impulse + (Vector3)c.Tangent1 * c.TangentImpulse1 + (Vector3)c.Tangent2 * c.TangentImpulse2;

    private static void Snapshot(ArbInfo info, ref ContactData cd)
    {
        info.Count = 0;
        info.Touching = false;
        uint mask = cd.UsageMask;
        JVector p1 = cd.Body1.Data.Position;
        JVector p2 = cd.Body2.Data.Position;
        if ((mask & ContactData.MaskContact0) != 0)
        {
            Add(info, ref cd.Contact0, p1, p2);
        }
        if ((mask & ContactData.MaskContact1) != 0)
        {
            Add(info, ref cd.Contact1, p1, p2);
        }
        if ((mask & ContactData.MaskContact2) != 0)
        {
            Add(info, ref cd.Contact2, p1, p2);
        }
        if ((mask & ContactData.MaskContact3) != 0)
        {
            Add(info, ref cd.Contact3, p1, p2);
        }

        static void Add(ArbInfo info, ref ContactData.Contact c, JVector b1, JVector b2)
        {
            Vector3 q1 = (Vector3)b1 + (Vector3)c.RelativePosition1;
            Vector3 q2 = (Vector3)b2 + (Vector3)c.RelativePosition2;
            Vector3 n = c.Normal;
            // Positive when the shapes overlap along the normal. With n = (0, 1, 0), q1.Y = 1.00
            // and q2.Y = 0.97 the depth is 0.03; with q2.Y = 1.05 it is -0.05, a gap too wide to
            // count as touching below.
            float depth = Vector3.Dot(q1 - q2, n);
            int k = info.Count++;
            info.Points[k] = (q1 + q2) * 0.5f;
            info.Normals[k] = n;
            info.Depths[k] = depth;
            if (depth > -0.02f)
            {
                info.Touching = true;
            }
        }
    }

    /// <summary>After a step: which collider pairs touch, and which first contacts are ready to report.</summary>
    private void ProcessContacts()
    {
        Span<ContactData> active = world.RawData.ActiveContacts;
        for (int i = 0; i < active.Length; i++)
        {
            ref ContactData cd = ref active[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
            {
                // An arbiter kept after its last contact point went: not touching.
                continue;
            }
            ArbInfo? info = GetArb(ref cd);
            if (info != null)
            {
                info.Seen = stepCount;
                Snapshot(info, ref cd);
            }
        }
        // Sleeping contacts only have their age refreshed, so a pair at rest does not count as
        // apart and report again on waking. They start no new pairs, hence the plain lookup
        // instead of GetArb.
        Span<ContactData> sleeping = world.RawData.InactiveContacts;
        for (int i = 0; i < sleeping.Length; i++)
        {
            if ((sleeping[i].UsageMask & ContactData.MaskContactAll) != 0 && arbiters.TryGetValue(sleeping[i].Key, out ArbInfo? info))
            {
                info.Seen = stepCount;
            }
        }

        foreach (KeyValuePair<ArbiterKey, ArbInfo> kv in arbiters)
        {
            ArbInfo info = kv.Value;
            if (info.Seen != stepCount)
            {
                // An arbiter last seen in step 10 survives steps 11 and 12 and is dropped in step
                // 13. Keys are gathered first and removed after the loop over the dictionary.
                if (stepCount - info.Seen > ApartSteps)
                {
                    arbScratch.Add(kv.Key);
                }
                continue;
            }
            ContactPair pair = info.Pair;
            // StepImpulse acts on the owner of S1, which may be the pair's B; the sign is turned
            // so that arbiters of either order add up for A.
            pair.StepImpulseOnA += info.S1.Owner == pair.A ? info.StepImpulse : -info.StepImpulse;
            pair.LastSeen = stepCount;
            pair.Touching |= info.Touching;
            info.StepImpulse = Vector3.Zero;
        }
        for (int i = 0; i < arbScratch.Count; i++)
        {
            if (arbiters.Remove(arbScratch[i], out ArbInfo? info))
            {
                info.Pair.Arbiters.Remove(info);
                arbPool.Push(info);
            }
        }
        arbScratch.Clear();

        // Runs backwards because RemovePairAt shifts the entries after the removed one.
        for (int i = contactPairList.Count - 1; i >= 0; i--)
        {
            ContactPair pair = contactPairList[i];
            bool seen = pair.LastSeen == stepCount;
            bool remove = false;
            if (!pair.Reported)
            {
                if (seen)
                {
                    pair.Steps++;
                    pair.ImpulseOnA += pair.StepImpulseOnA;
                    float step = pair.StepImpulseOnA.Length();
                    float total = pair.ImpulseOnA.Length();
                    // Reported at once on real touch, otherwise when the impulse has settled or
                    // after MaxImpactSteps. With a total of 10, a step adding 0.2 or less counts
                    // as settled. In the first step the step and the total are equal, so that test
                    // waits for the second.
                    if (pair.Touching || pair.Steps >= MaxImpactSteps || (pair.Steps >= 2 && step <= total * ImpactSettled))
                    {
                        Report(pair);
                    }
                }
                else if (pair.ImpulseOnA != Vector3.Zero)
                {
                    // Held apart without touching (continuous collision): an impact all the same.
                    Report(pair);
                }
                else
                {
                    // Contact ended before any impulse was applied: the pair is dropped
                    // unreported, and a later contact starts afresh.
                    remove = true;
                }
            }
            else if (stepCount - pair.LastSeen > ApartSteps)
            {
                remove = true;
            }
            // Both values belong to a single step and must be cleared for seen and unseen pairs
            // alike, or they would leak into the next step's decision.
            pair.StepImpulseOnA = Vector3.Zero;
            pair.Touching = false;
            if (remove)
            {
                RemovePairAt(i);
            }
        }
    }

    private void Report(ContactPair pair)
    {
        pair.Reported = true;
        pendingCollisions.Add(pair);
    }

    /// <summary>
    /// Takes a pair out of both collections, frees its arbiters and cancels its report if that is
    /// still queued. An arbiter is pooled only if it was still in the table, so the same object
    /// cannot enter the pool twice here.
    /// </summary>
    private void RemovePairAt(int index)
    {
        ContactPair pair = contactPairList[index];
        contactPairList.RemoveAt(index);
        contactPairs.Remove(pair.Key);
        foreach (ArbInfo info in pair.Arbiters)
        {
            if (arbiters.Remove(info.Key))
            {
                arbPool.Push(info);
            }
        }
        pair.Arbiters.Clear();
        pendingCollisions.Remove(pair);
    }

    /// <summary>Forgets contacts and trigger overlaps of a collider leaving the world: no reports.</summary>
    private void ForgetPairsOf(ColliderEntry ce)
    {
        for (int i = contactPairList.Count - 1; i >= 0; i--)
        {
            ContactPair p = contactPairList[i];
            if (p.A == ce || p.B == ce)
            {
                RemovePairAt(i);
            }
        }
        ForgetTriggerPairsOf(ce);
    }

    /// <summary>
    /// Builds the report for one side. The contacts come from the arbiters' latest snapshots at the
    /// time of the call, and the array is empty if none holds a point.
    /// </summary>
    private Collision MakeCollision(ContactPair pair, bool forA)
    {
        ColliderEntry self = forA ? pair.A : pair.B;
        ColliderEntry other = forA ? pair.B : pair.A;
        int n = 0;
        foreach (ArbInfo info in pair.Arbiters)
        {
            n += info.Count;
        }
        var contacts = new ContactPoint[n];
        int k = 0;
        foreach (ArbInfo info in pair.Arbiters)
        {
            // The normal from the other collider towards this one: Jitter's points from body 1 to body 2.
            bool selfIsFirst = info.S1.Owner == self;
            for (int i = 0; i < info.Count; i++)
            {
                contacts[k++] = new ContactPoint
                {
                    Point = info.Points[i],
                    Normal = selfIsFirst ? -info.Normals[i] : info.Normals[i],
                    Separation = -info.Depths[i],
                    ThisCollider = self.Collider,
                    OtherCollider = other.Collider,
                };
            }
        }
        // Impulse and relative velocity are stored from A's side; B sees both reversed.
        Vector3 impulse = forA ? pair.ImpulseOnA : -pair.ImpulseOnA;
        Vector3 rel = forA ? pair.RelativeVelocity : -pair.RelativeVelocity;
        return new Collision(self.Collider, other.Collider, contacts, impulse, rel);
    }
}
