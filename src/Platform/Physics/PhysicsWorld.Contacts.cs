/*
 * Follows contacts in Jitter's contact buffers and turns each first contact of two colliders into
 * a collision report. OnPostSubStep adds up the impulse of each arbiter in every substep.
 * ProcessContacts, run after the step, folds those sums into one ContactPair per pair of colliders
 * and decides when the impact is over. Finished pairs wait in pendingCollisions, and MakeCollision
 * builds the report for one side of a pair. Both passes go through GetArb and stamp entries with
 * stepCount, so the count must be the same for a step's substeps and its ProcessContacts call.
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
        public ShapeRef s1 = null!;
        public ShapeRef s2 = null!;
        public ContactPair pair = null!;
        public ArbiterKey key;
        public long seen;
        /// <summary>Impulse on the body of <see cref="s1"/> in the current step, over its substeps.</summary>
        public Vector3 stepImpulse;
        public int count;
        /// <summary>
        /// Four slots match the four contact bits of a ContactData mask. Only the first count
        /// entries are valid; the rest may hold values from an earlier use.
        /// </summary>
        public readonly Vector3[] points = new Vector3[4];
        public readonly Vector3[] normals = new Vector3[4];
        public readonly float[] depths = new float[4];
        public bool touching;
    }

    /// <summary>Two colliders in contact: the reports of their first contact and when it ended.</summary>
    private sealed class ContactPair
    {
        /// <summary>
        /// The collider with the lower id, as in PairKey. Impulses are stored as they act on a, and
        /// the relative velocity as b's minus a's, so every reader on b's side has to negate them.
        /// </summary>
        public ColliderEntry a = null!;
        public ColliderEntry b = null!;
        public long key;
        public Vector3 impulseOnA;
        /// <summary>
        /// Sum over the pair's arbiters for one step only. ProcessContacts adds it to impulseOnA
        /// while the pair is unreported and then clears it.
        /// </summary>
        public Vector3 stepImpulseOnA;
        public Vector3 relativeVelocity;
        public int steps;
        public long lastSeen;
        /// <summary>
        /// Set once per contact. It keeps a lasting contact from being reported again until the
        /// pair has been dropped and made anew.
        /// </summary>
        public bool reported;
        public bool touching;
        public readonly List<ArbInfo> arbiters = new(2);
    }

    private readonly Dictionary<ArbiterKey, ArbInfo> arbiters = new();
    private readonly Dictionary<long, ContactPair> contactPairs = new();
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
    /// Gives the same key for either order of the ids by putting the lower one in the upper 32
    /// bits: (7, 3) and (3, 7) both give 3 &lt;&lt; 32 | 7. The uint cast stops sign extension from
    /// overwriting the upper half.
    /// </summary>
    private static long PairKey(int idA, int idB) =>
        idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

    /// <summary>
    /// Finds the tracking entry of an arbiter, or makes it and ties it to its collider pair.
    /// Returns null when either shape is not in shapeById, which happens once RemoveShapes has
    /// taken it out; callers then skip the contact.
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
        if (s1.owner.body.jb == null || !cd.Body1.Equals(s1.owner.body.jb.Handle))
        {
            (s1, s2) = (s2, s1);
        }
        // A pooled entry still carries its last use, so each value that is read before being
        // written is reset here. The point arrays can stay as they are because count is 0.
        info = arbPool.Count > 0 ? arbPool.Pop() : new ArbInfo();
        info.s1 = s1;
        info.s2 = s2;
        info.stepImpulse = Vector3.Zero;
        info.count = 0;
        info.touching = false;
        info.seen = stepCount;
        long key = PairKey(s1.owner.id, s2.owner.id);
        // Several arbiters can share one pair, for example when a box rests on many triangles of
        // one mesh collider. The first makes the pair and the others join it.
        if (!contactPairs.TryGetValue(key, out ContactPair? pair))
        {
            pair = new ContactPair
            {
                a = s1.owner.id < s2.owner.id ? s1.owner : s2.owner,
                key = key,
                lastSeen = stepCount,
            };
            pair.b = pair.a == s1.owner ? s2.owner : s1.owner;
            // Taken only when the pair is made, from the preVelocity of both bodies, so later
            // arbiters and later steps do not alter the reported approach speed.
            pair.relativeVelocity = pair.b.body.preVelocity - pair.a.body.preVelocity;
            contactPairs.Add(key, pair);
            contactPairList.Add(pair);
        }
        info.pair = pair;
        info.key = cd.Key;
        pair.arbiters.Add(info);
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
            // An arbiter without contact points has nothing to add, and its last snapshot must
            // stay for the report.
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
            {
                continue;
            }
            ArbInfo? info = GetArb(ref cd);
            if (info == null)
            {
                continue;
            }
            info.seen = stepCount;
            Vector3 sum = Vector3.Zero;
            // Unused slots are skipped by their mask bit, so whatever they hold does not enter the
            // sum.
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
            info.stepImpulse -= sum;
            // Taken in each substep too, so a contact that is gone by the end of the step still
            // has points to report and still counts as touching.
            Snapshot(info, ref cd);
        }
    }

    /// <summary>
    /// The impulse as a world vector: the normal part plus friction along both tangents, in the
    /// direction of Jitter's normal. With a normal of (0, -1, 0), a normal impulse of 5 and no
    /// friction it is (0, -5, 0), which the caller subtracts to give the first body (0, 5, 0).
    /// </summary>
    private static Vector3 Impulse(ref ContactData.Contact c) =>
        (Vector3)c.Normal * c.Impulse + (Vector3)c.Tangent1 * c.TangentImpulse1 + (Vector3)c.Tangent2 * c.TangentImpulse2;

    /// <summary>
    /// Replaces the entry's points, normals and depths with the arbiter's present ones. The
    /// touching flag starts false and becomes true if at least one point is close enough.
    /// </summary>
    private static void Snapshot(ArbInfo info, ref ContactData cd)
    {
        info.count = 0;
        info.touching = false;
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
            // Jitter keeps contact points relative to the body positions, so adding those gives
            // one world point on each body.
            Vector3 q1 = (Vector3)b1 + (Vector3)c.RelativePosition1;
            Vector3 q2 = (Vector3)b2 + (Vector3)c.RelativePosition2;
            Vector3 n = c.Normal;
            // The normal runs from body 1 to body 2, so the value is positive when the bodies
            // overlap and negative across a gap. Points up to 0.02 apart still count as touching:
            // a depth of -0.01 does, one of -0.05 does not.
            float depth = Vector3.Dot(q1 - q2, n);
            int k = info.count++;
            info.points[k] = (q1 + q2) * 0.5f;
            info.normals[k] = n;
            info.depths[k] = depth;
            if (depth > -0.02f)
            {
                info.touching = true;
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
                info.seen = stepCount;
                Snapshot(info, ref cd);
            }
        }
        // Contacts of sleeping bodies are only stamped, so a resting pair is not taken for one
        // that came apart and is not reported again on waking. No entry is made for an arbiter
        // that is not tracked yet.
        Span<ContactData> sleeping = world.RawData.InactiveContacts;
        for (int i = 0; i < sleeping.Length; i++)
        {
            if ((sleeping[i].UsageMask & ContactData.MaskContactAll) != 0 && arbiters.TryGetValue(sleeping[i].Key, out ArbInfo? info))
            {
                info.seen = stepCount;
            }
        }

        foreach (KeyValuePair<ArbiterKey, ArbInfo> kv in arbiters)
        {
            ArbInfo info = kv.Value;
            if (info.seen != stepCount)
            {
                // An entry last seen in step 10 survives steps 11 and 12 and is dropped in step
                // 13. Keys are collected first so that the dictionary is not changed while it is
                // enumerated.
                if (stepCount - info.seen > ApartSteps)
                {
                    arbScratch.Add(kv.Key);
                }
                continue;
            }
            ContactPair pair = info.pair;
            // The arbiter's sum acts on s1, which may belong to either collider, so it is turned
            // round when s1 is not on a's side.
            pair.stepImpulseOnA += info.s1.owner == pair.a ? info.stepImpulse : -info.stepImpulse;
            pair.lastSeen = stepCount;
            pair.touching |= info.touching;
            info.stepImpulse = Vector3.Zero;
        }
        for (int i = 0; i < arbScratch.Count; i++)
        {
            if (arbiters.Remove(arbScratch[i], out ArbInfo? info))
            {
                info.pair.arbiters.Remove(info);
                arbPool.Push(info);
            }
        }
        arbScratch.Clear();

        // Runs backwards because RemovePairAt takes out the element at i.
        for (int i = contactPairList.Count - 1; i >= 0; i--)
        {
            ContactPair pair = contactPairList[i];
            bool seen = pair.lastSeen == stepCount;
            bool remove = false;
            if (!pair.reported)
            {
                if (seen)
                {
                    pair.steps++;
                    pair.impulseOnA += pair.stepImpulseOnA;
                    float step = pair.stepImpulseOnA.Length();
                    float total = pair.impulseOnA.Length();
                    // Ready when the bodies touch, when the impact has lasted MaxImpactSteps, or
                    // when it has died down: with a total of 100, a step of 2 or less ends it. The
                    // first step cannot be judged that way, since step and total are then equal.
                    if (pair.touching || pair.steps >= MaxImpactSteps || (pair.steps >= 2 && step <= total * ImpactSettled))
                    {
                        Report(pair);
                    }
                }
                else if (pair.impulseOnA != Vector3.Zero)
                {
                    // Held apart without touching (continuous collision): an impact all the same.
                    Report(pair);
                }
                else
                {
                    // The pair was near but no impulse passed, so it is forgotten without a
                    // report.
                    remove = true;
                }
            }
            else if (stepCount - pair.lastSeen > ApartSteps)
            {
                remove = true;
            }
            // Both values belong to a single step and are cleared for every pair, reported or not.
            pair.stepImpulseOnA = Vector3.Zero;
            pair.touching = false;
            if (remove)
            {
                RemovePairAt(i);
            }
        }
    }

    private void Report(ContactPair pair)
    {
        pair.reported = true;
        pendingCollisions.Add(pair);
    }

    /// <summary>
    /// Drops a pair with its arbiters, which return to the pool, and with any report still waiting.
    /// Checking that the key was removed keeps an entry from being pooled twice.
    /// </summary>
    private void RemovePairAt(int index)
    {
        ContactPair pair = contactPairList[index];
        contactPairList.RemoveAt(index);
        contactPairs.Remove(pair.key);
        foreach (ArbInfo info in pair.arbiters)
        {
            if (arbiters.Remove(info.key))
            {
                arbPool.Push(info);
            }
        }
        pair.arbiters.Clear();
        pendingCollisions.Remove(pair);
    }

    /// <summary>Forgets contacts and trigger overlaps of a collider leaving the world: no reports.</summary>
    private void ForgetPairsOf(ColliderEntry ce)
    {
        for (int i = contactPairList.Count - 1; i >= 0; i--)
        {
            ContactPair p = contactPairList[i];
            if (p.a == ce || p.b == ce)
            {
                RemovePairAt(i);
            }
        }
        ForgetTriggerPairsOf(ce);
    }

    /// <summary>
    /// Builds the report as one side sees it. Points come from the arbiters' latest snapshots,
    /// while impulse and relative velocity are the stored values, negated for b.
    /// </summary>
    private Collision MakeCollision(ContactPair pair, bool forA)
    {
        ColliderEntry self = forA ? pair.a : pair.b;
        ColliderEntry other = forA ? pair.b : pair.a;
        int n = 0;
        foreach (ArbInfo info in pair.arbiters)
        {
            n += info.count;
        }
        var contacts = new ContactPoint[n];
        int k = 0;
        foreach (ArbInfo info in pair.arbiters)
        {
            // The normal from the other collider towards this one: Jitter's points from body 1 to body 2.
            bool selfIsFirst = info.s1.owner == self;
            for (int i = 0; i < info.count; i++)
            {
                contacts[k++] = new ContactPoint
                {
                    point = info.points[i],
                    normal = selfIsFirst ? -info.normals[i] : info.normals[i],
                    separation = -info.depths[i],
                    thisCollider = self.collider,
                    otherCollider = other.collider,
                };
            }
        }
        Vector3 impulse = forA ? pair.impulseOnA : -pair.impulseOnA;
        Vector3 rel = forA ? pair.relativeVelocity : -pair.relativeVelocity;
        return new Collision(self.collider, other.collider, contacts, impulse, rel);
    }
}
