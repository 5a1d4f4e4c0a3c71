/*
 * Brings objects into the world and keeps each component's live state in step with its object.
 * Outside a build an object joins at once; inside one it waits in pendingBuild until the outermost
 * build ends and Flush registers the whole batch before any callback runs. RefreshActive then
 * carries a change of activity down the hierarchy, and RefreshComponent turns it into lifecycle
 * callbacks. Callbacks can re-enter this code, so flags are set before the calls and read again
 * after them.
 */
using System.Buffers;
using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Empina.Platform;

public sealed partial class Engine
{
    // ---------------------------------------------------------------- joining the world

    internal void OnObjectCreated(SceneObject obj)
    {
        obj.Engine = this;
        if (buildDepth > 0)
        {
            pendingBuild.Add(obj);
        }
        else
        {
            // Must come before RefreshActive, which ignores unregistered objects.
            obj.registered = true;
            objects.Add(obj);
            RefreshActive(obj);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        c.creationSeq = ++componentSeq;
        RefreshComponent(c);
    }

    /// <summary>
    /// Objects created until the matching <see cref="EndBuild"/> join the world together at its end, so that a
    /// whole hierarchy is wired before any of its components is created.
    /// </summary>
    public void BeginBuild()
    {
        // Remembers where this build's objects begin, so builds can nest: if the outer build has
        // made 2 objects, the inner one pushes 2, and aborting it discards only entries from index
        // 2 on.
        buildStarts.Push(pendingBuild.Count);
        buildDepth++;
    }

    /// <summary>Discards the objects created since the matching <see cref="BeginBuild"/>.</summary>
    public void AbortBuild()
    {
        int start = buildStarts.Pop();
        buildDepth--;
        for (int i = pendingBuild.Count - 1; i >= start; i--)
        {
            SceneObject o = pendingBuild[i];
            o.Transform.SetParent(null, false);
            o.MarkDestroyedUnregistered();
            pendingBuild.RemoveAt(i);
        }
        if (buildDepth == 0)
        {
            Flush();
        }
    }

    public void EndBuild()
    {
        // The mark is dropped but the objects stay pending, so an inner build's objects join along
        // with the outer build's.
        buildStarts.Pop();
        buildDepth--;
        if (buildDepth == 0)
        {
            Flush();
        }
    }

    private void Flush()
    {
        if (pendingBuild.Count == 0)
        {
            return;
        }
        // Copied and cleared first, because callbacks run below may start builds of their own and
        // fill the list again.
        SceneObject[] batch = pendingBuild.ToArray();
        pendingBuild.Clear();
        long stamp = ++buildStamp;
        // The first pass runs no callbacks: it registers every object and renumbers the
        // components, so that starts follow the batch order rather than the order in which
        // components were added.
        foreach (SceneObject o in batch)
        {
            if (o.destroyed)
            {
                continue;
            }
            o.registered = true;
            o.buildStamp = stamp;
            objects.Add(o);
            foreach (Component c in o.Components)
            {
                c.creationSeq = ++componentSeq;
            }
        }
        foreach (SceneObject o in batch)
        {
            // Checked again, as a callback from an earlier object in the batch may have destroyed
            // this one.
            if (o.destroyed)
            {
                continue;
            }
            Transform? p = o.Transform.Parent;
            // Only the tops of the batch are refreshed. If A and its child B are both in it, B is
            // skipped here and reached through A, so a parent's components are created before its
            // children's.
            if (p == null || p.SceneObject.buildStamp != stamp)
            {
                RefreshActive(o);
            }
        }
    }

    private long buildStamp;

    internal void RefreshActive(SceneObject obj)
    {
        if (!obj.registered)
        {
            return;
        }
        bool now = obj.ComputeActive();
        // No change here means none below, so the walk stops; switching an object under an
        // inactive parent ends at this point.
        if (now == obj.activeInHierarchyFlag)
        {
            return;
        }
        // Stored before the components are refreshed, since RefreshComponent reads it.
        obj.activeInHierarchyFlag = now;
        IReadOnlyList<Component> comps = obj.Components;
        if (comps.Count > 0)
        {
            // A copy, as a component may add or remove others when switched; rented, as switching happens in play.
            int n = comps.Count;
            Component[] snapshot = ArrayPool<Component>.Shared.Rent(n);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    snapshot[i] = comps[i];
                }
                // Runs to n and not to the array's length, as a rented array may be longer than
                // asked for.
                for (int i = 0; i < n; i++)
                {
                    RefreshComponent(snapshot[i]);
                }
            }
            finally
            {
                // Cleared on return so that the shared pool does not keep destroyed components
                // reachable.
                ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
            }
        }
        IReadOnlyList<Transform> kids = obj.Transform.Children;
        if (kids.Count > 0)
        {
            int n = kids.Count;
            Transform[] snapshot = ArrayPool<Transform>.Shared.Rent(n);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    snapshot[i] = kids[i];
                }
                for (int i = 0; i < n; i++)
                {
                    Transform t = snapshot[i];
                    // A child moved elsewhere by an earlier callback no longer follows this object
                    // and is skipped.
                    if (t.Parent == obj.Transform)
                    {
                        RefreshActive(t.SceneObject);
                    }
                }
            }
            finally
            {
                ArrayPool<Transform>.Shared.Return(snapshot, clearArray: true);
            }
        }
    }

    internal void RefreshComponent(Component c)
    {
        SceneObject? o = c.owner;
        bool should = o != null && o.registered && o.activeInHierarchyFlag && c.Enabled && !c.DestroyedFlag;
        // Callbacks run only on a real change, so calling this again without one does nothing, and
        // on and off notifications alternate.
        if (should == c.IsLive)
        {
            return;
        }
        if (should)
        {
            // Set before the callbacks: if one of them disables the component, the nested refresh
            // sees it as live and switches it off, and the checks below then stop this call.
            c.IsLive = true;
            if (!c.Created)
            {
                // Set before the call, so OnCreated runs once even if it throws.
                c.Created = true;
                try
                {
                    c.OnCreated();
                }
                catch (Exception ex)
                {
                    Fail(c, "creation step", ex);
                }
                if (!c.IsLive)
                {
                    return;
                }
            }
            try
            {
                c.OnSwitchedOn();
            }
            catch (Exception ex)
            {
                Fail(c, "switched-on notification", ex);
            }
            if (!c.IsLive)
            {
                return;
            }
            if (!c.Started)
            {
                // A component switched off and on again before the start pass is still queued, and
                // must not be added twice.
                if (!c.QueuedForStart)
                {
                    c.QueuedForStart = true;
                    startQueue.Add(c);
                }
            }
            else
            {
                // Already started, so it rejoins the step lists directly with no second
                // OnSceneStart.
                AddToLists(c);
            }
        }
        else
        {
            // The component is marked off, out of the lists and without its routines before
            // OnSwitchedOff runs, so a nested refresh from that callback does not repeat the work.
            c.IsLive = false;
            RemoveFromLists(c);
            c.StopAllRoutines();
            try
            {
                c.OnSwitchedOff();
            }
            catch (Exception ex)
            {
                Fail(c, "switched-off notification", ex);
            }
        }
    }
}
