namespace Empina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Trigger overlaps are found here after every step rather than by Jitter: its narrow phase never sees
    // pairs without a dynamic body, and sleeping bodies would look like they left.
    private HashSet<long> insideNow = new();
    private HashSet<long> insideBefore = new();
    private readonly List<long> triggerEnters = new();
    private readonly List<long> triggerExits = new();
    private readonly List<long> longScratch = new();
    private readonly List<Component> receivers = new();
    private readonly List<ContactPair> deliveryScratch = new();

    private struct OverlapVisitor : IShapeVisitor
    {
        public PhysicsWorld w;
        public ShapeRef probe;

        public readonly void Visit(ShapeRef s)
        {
            ColliderEntry a = probe.owner;
            ColliderEntry b = s.owner;
            if (a.body == b.body || (!a.isTrigger && !b.isTrigger))
            {
                return;
            }
            long key = PairKey(a.id, b.id);
            if (w.insideNow.Contains(key) || !w.LayersCollide(a.layer, b.layer) || !Geometry.Overlap(probe, s))
            {
                return;
            }
            w.insideNow.Add(key);
        }
    }

    private void PollTriggers()
    {
        (insideBefore, insideNow) = (insideNow, insideBefore);
        insideNow.Clear();
        bool anyTriggers = triggerGrid.Count > 0;
        if (anyTriggers)
        {
            var visitor = new OverlapVisitor { w = this };
            for (int i = 0; i < movers.Count; i++)
            {
                List<ColliderEntry> cols = movers[i].colliders;
                for (int c = 0; c < cols.Count; c++)
                {
                    ColliderEntry ce = cols[c];
                    ShapeRef[] shapes = ce.shapes;
                    for (int k = 0; k < shapes.Length; k++)
                    {
                        ShapeRef s = shapes[k];
                        visitor.probe = s;
                        triggerGrid.Query(s.min, s.max, ref visitor);
                        if (ce.isTrigger)
                        {
                            solids.Query(s.min, s.max, ref visitor);
                        }
                    }
                }
            }
        }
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
        ForgetIn(insideNow, ce.id);
        ForgetIn(insideBefore, ce.id);
        RemoveWith(triggerEnters, ce.id);
        RemoveWith(triggerExits, ce.id);
    }

    private void ForgetIn(HashSet<long> set, int id)
    {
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
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (Involves(list[i], id))
            {
                list.RemoveAt(i);
            }
        }
    }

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
                if (!contactPairs.ContainsKey(pair.key))
                {
                    continue;
                }
                Collision forA = MakeCollision(pair, true);
                Collision forB = MakeCollision(pair, false);
                SendCollision(pair.a, forA);
                SendCollision(pair.b, forB);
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
            ColliderEntry? a = idA < colliderById.Count ? colliderById[idA] : null;
            ColliderEntry? b = idB < colliderById.Count ? colliderById[idB] : null;
            if (a == null || b == null)
            {
                continue;
            }
            SendTrigger(a, b, enter);
            // The first report may have taken either side out of the world.
            if (a.collider.entry == a && b.collider.entry == b)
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
        AddLive(ce.collider.sceneObject);
        if (ce.body.obj != ce.collider.sceneObject)
        {
            AddLive(ce.body.obj);
        }
    }

    private void AddLive(SceneObject o)
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            receivers.Add(comps[i]);
        }
    }

    private void SendTrigger(ColliderEntry self, ColliderEntry other, bool enter)
    {
        GatherReceivers(self);
        Collider otherCollider = other.collider;
        for (int i = 0; i < receivers.Count; i++)
        {
            Component c = receivers[i];
            if (!c.isActiveAndEnabled)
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
                engine.ReportException(ex, $"{c.GetType().Name} on '{c.owner?.name}' failed in its trigger {(enter ? "entry" : "exit")} report: {ex}");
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
            if (!c.isActiveAndEnabled)
            {
                continue;
            }
            try
            {
                c.OnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, $"{c.GetType().Name} on '{c.owner?.name}' failed in its collision report: {ex}");
            }
        }
        receivers.Clear();
    }

    /// <summary>Whether two colliders overlap a trigger volume pair right now (after the last step).</summary>
    internal bool IsInside(Collider a, Collider b) =>
        a.entry != null && b.entry != null && insideNow.Contains(PairKey(a.entry.id, b.entry.id));
}
