/*
 * Finds which colliders overlap trigger colliders and tells the components on both sides about
 * entries, exits and first contacts. PollTriggers probes the shape grids with the shapes of the
 * movers, collects a key for each overlapping pair and queues the differences from the previous
 * poll. DeliverReports later empties those queues, together with pendingCollisions, and calls the
 * component handlers, so no handler runs while the grids are being searched. A key holds nothing
 * but two collider ids, so a collider that leaves must be purged from the sets and queues through
 * ForgetTriggerPairsOf.
 */
namespace Empina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Trigger overlaps are found here after every step rather than by Jitter: its narrow phase never sees
    // pairs without a dynamic body, and sleeping bodies would look like they left.
    private HashSet<long> insideNow = new();
    /// <summary>
    /// Pairs found by the previous poll. PollTriggers swaps this set with insideNow, so both are
    /// reused rather than allocated again.
    /// </summary>
    private HashSet<long> insideBefore = new();
    /// <summary>
    /// Polling only appends to this list and triggerExits; DeliverTriggers empties them. Without a
    /// delivery in between, the reports of several polls add up.
    /// </summary>
    private readonly List<long> triggerEnters = new();
    private readonly List<long> triggerExits = new();
    private readonly List<long> longScratch = new();
    private readonly List<Component> receivers = new();
    private readonly List<ContactPair> deliveryScratch = new();

    private struct OverlapVisitor : IShapeVisitor
    {
        public PhysicsWorld W;
        /// <summary>
        /// Must be set before each grid query: it is the mover's shape that every shape found is
        /// tested against.
        /// </summary>
        public ShapeRef Probe;

        public readonly void Visit(ShapeRef s)
        {
            ColliderEntry a = Probe.Owner;
            ColliderEntry b = s.Owner;
            // Colliders of one body do not report each other, which also drops a probe that meets
            // itself in the grid. Of the rest, at least one side must be a trigger.
            if (a.Body == b.Body || (!a.IsTrigger && !b.IsTrigger))
            {
                return;
            }
            long key = PairKey(a.Id, b.Id);
            // The exact shape test comes last, after the set lookup and the layer check. A pair
            // can turn up repeatedly, through several shapes of one collider or because both sides
            // are movers, and needs only one successful test.
            if (W.insideNow.Contains(key) || !W.LayersCollide(a.Layer, b.Layer) || !Geometry.Overlap(Probe, s))
            {
                return;
            }
            W.insideNow.Add(key);
        }
    }

    private void PollTriggers()
    {
        (insideBefore, insideNow) = (insideNow, insideBefore);
        // After the swap this holds the older result, so it must be emptied before the visitor
        // fills it.
        insideNow.Clear();
        bool anyTriggers = triggerGrid.Count > 0;
        if (anyTriggers)
        {
            var visitor = new OverlapVisitor { W = this };
            // Only movers probe, so a pair in which neither body is in this list is not found.
            for (int i = 0; i < movers.Count; i++)
            {
                List<ColliderEntry> cols = movers[i].Colliders;
                for (int c = 0; c < cols.Count; c++)
                {
                    ColliderEntry ce = cols[c];
                    ShapeRef[] shapes = ce.Shapes;
                    for (int k = 0; k < shapes.Length; k++)
                    {
                        ShapeRef s = shapes[k];
                        visitor.Probe = s;
                        triggerGrid.Query(s.Min, s.Max, ref visitor);
                        // A solid shape needs only the trigger grid, since Visit rejects two
                        // solids. A trigger must search the solids as well.
                        if (ce.IsTrigger)
                        {
                            solids.Query(s.Min, s.Max, ref visitor);
                        }
                    }
                }
            }
        }
        // With pairs P and Q before and Q and R now, P is queued as an exit and R as an entry. If
        // the trigger grid was empty, insideNow is too, and every earlier pair becomes an exit.
        foreach (long key in insideBefore)
        {
            if (!insideNow.Contains(key))
            {
                triggerExits.Add(key);
            }
        }
        foreach (long key in insideNow)
        {
            if (!insideBefore.Contains(key))
            {
                triggerEnters.Add(key);
            }
        }
    }

    /// <summary>Drops the trigger overlaps of a collider leaving the world; it hears no exit, and neither does the other side.</summary>
    private void ForgetTriggerPairsOf(ColliderEntry ce)
    {
        // The next poll compares against this set, so a key left here would be queued as an exit.
        ForgetIn(insideNow, ce.Id);
        ForgetIn(insideBefore, ce.Id);
        RemoveWith(triggerEnters, ce.Id);
        RemoveWith(triggerExits, ce.Id);
    }

    private void ForgetIn(HashSet<long> set, int id)
    {
        // Matches are collected first and removed afterwards, so the set is not changed while it
        // is being enumerated.
        foreach (long key in set)
        {
            if (Involves(key, id))
            {
                longScratch.Add(key);
            }
        }
        for (int i = 0; i < longScratch.Count; i++)
        {
            set.Remove(longScratch[i]);
        }
        longScratch.Clear();
    }

    private static void RemoveWith(List<long> list, int id)
    {
        // Runs backwards because RemoveAt shifts later items down; going forwards would skip the
        // item after each removal.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (Involves(list[i], id))
            {
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The upper 32 bits hold one id and the lower 32 the other: 0x0000000500000007 involves 5 and
    /// 7. The cast to uint keeps just the lower half.
    /// </summary>
    private static bool Involves(long key, int id) => (int)(key >> 32) == id || (int)(uint)key == id;

    /// <summary>Delivers the reports of the last step: first contacts, then trigger exits, then trigger entries.</summary>
    internal void DeliverReports()
    {
        if (pendingCollisions.Count > 0)
        {
            deliveryScratch.AddRange(pendingCollisions);
            pendingCollisions.Clear();
            for (int i = 0; i < deliveryScratch.Count; i++)
            {
                ContactPair pair = deliveryScratch[i];
                // A contact that is no longer in contactPairs by the time of delivery goes
                // unreported.
                if (!contactPairs.ContainsKey(pair.Key))
                {
                    continue;
                }
                // Both views are built before either is sent, so B's is not computed from a state
                // that A's handlers have already changed.
                Collision forA = MakeCollision(pair, true);
                Collision forB = MakeCollision(pair, false);
                SendCollision(pair.A, forA);
                SendCollision(pair.B, forB);
            }
            deliveryScratch.Clear();
        }
        DeliverTriggers(triggerExits, enter: false);
        DeliverTriggers(triggerEnters, enter: true);
    }

    private void DeliverTriggers(List<long> keys, bool enter)
    {
        if (keys.Count == 0)
        {
            return;
        }
        longScratch.AddRange(keys);
        keys.Clear();
        for (int i = 0; i < longScratch.Count; i++)
        {
            long key = longScratch[i];
            int idA = (int)(key >> 32);
            int idB = (int)(uint)key;
            // An id past the end of the table or an empty slot gives null, and the pair is then
            // dropped without a report to either side.
            ColliderEntry? a = idA < colliderById.Count ? colliderById[idA] : null;
            ColliderEntry? b = idB < colliderById.Count ? colliderById[idB] : null;
            if (a == null || b == null)
            {
                continue;
            }
            SendTrigger(a, b, enter);
            // The first report may have taken either side out of the world.
            if (a.Collider.entry == a && b.Collider.entry == b)
            {
                SendTrigger(b, a, enter);
            }
        }
        longScratch.Clear();
    }

    /// <summary>The components that hear about a collider: its own object's, and its body object's when that is another object.</summary>
    private void GatherReceivers(ColliderEntry ce)
    {
        receivers.Clear();
        AddLive(ce.Collider.SceneObject);
        if (ce.Body.Obj != ce.Collider.SceneObject)
        {
            AddLive(ce.Body.Obj);
        }
    }

    private void AddLive(SceneObject o)
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Copies the list without filtering, so handlers may add or remove components while
            // the senders loop. Whether a component is active is checked just before its call.
            receivers.Add(comps[i]);
        }
    }

    private void SendTrigger(ColliderEntry self, ColliderEntry other, bool enter)
    {
        GatherReceivers(self);
        Collider otherCollider = other.Collider;
        for (int i = 0; i < receivers.Count; i++)
        {
            Component c = receivers[i];
            // Tested at this point rather than when gathering, because an earlier receiver may
            // have switched this one off.
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                if (enter)
                {
                    c.OnTriggerEnter(otherCollider);
                }
                else
                {
                    c.OnTriggerExit(otherCollider);
                }
            }
            catch (Exception ex)
            {
                // Caught for each component, so one failing handler does not keep the remaining
                // receivers from their report.
                engine.ReportException(ex, $"{c.GetType().Name} on '{c.owner?.Name}' failed in its trigger {(enter ? "entry" : "exit")} report: {ex}");
            }
        }
        receivers.Clear();
    }

    private void SendCollision(ColliderEntry self, Collision collision)
    {
        GatherReceivers(self);
        for (int i = 0; i < receivers.Count; i++)
        {
            Component c = receivers[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                c.OnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, $"{c.GetType().Name} on '{c.owner?.Name}' failed in its collision report: {ex}");
            }
        }
        receivers.Clear();
    }

    /// <summary>Whether two colliders overlap a trigger volume pair right now (after the last step).</summary>
    internal bool IsInside(Collider a, Collider b) =>
        a.entry != null && b.entry != null && insideNow.Contains(PairKey(a.entry.Id, b.entry.Id));
}
