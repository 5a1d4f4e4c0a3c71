/*
 * Takes objects and components out of the world. The ScheduleDestroy overloads queue requests, and
 * ProcessDestroys carries them out near the end of Frame: due timed destroys join the object
 * queue, then components go, then objects. An object goes in two passes over its subtree, the
 * first switching it off and the second notifying and marking it from the leaves up. Destroyed
 * objects stay in the object list as holes, which CompactObjects removes later.
 */
using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Empina.Platform;

public sealed partial class Engine
{
    // ---------------------------------------------------------------- destroying

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroy.Add((Clock.Time + delay, obj));
        }
        else if (!pendingBuild.Contains(obj))
        {
            pendingDestroy.Add(obj);
        }
        else
        {
            // An object still waiting in a build has not joined the world, so it is detached,
            // marked and dropped from the batch at once instead of being queued.
            obj.Transform.SetParent(null, false);
            obj.MarkDestroyedUnregistered();
            pendingBuild.Remove(obj);
        }
    }

    internal void ScheduleDestroy(Component c) => pendingComponentDestroy.Add(c);

    private void ProcessDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            // The margin absorbs rounding in the clock: a destroy due at 2.000005 is taken when
            // the clock reads 2.0, since the limit is then 2.00001.
            double now = Clock.Time + 1e-5;
            // Walks backwards so that RemoveAt does not shift entries still to be checked.
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].time <= now)
                {
                    pendingDestroy.Add(delayedDestroy[i].obj);
                    delayedDestroy.RemoveAt(i);
                }
            }
        }
        // The count is read again on each turn, so a component scheduled from another's
        // OnDestroyed is still handled in this loop.
        for (int i = 0; i < pendingComponentDestroy.Count; i++)
        {
            DestroyComponentNow(pendingComponentDestroy[i]);
        }
        pendingComponentDestroy.Clear();
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            DestroyNow(pendingDestroy[i]);
        }
        pendingDestroy.Clear();
    }

    /// <summary>Destroys an object and its descendants at once (the end of the frame does this for scheduled destroys).</summary>
    public void DestroyNow(SceneObject obj)
    {
        // Makes repeats harmless, such as an object queued twice or a child queued along with its
        // parent.
        if (obj.destroyed || !obj.registered)
        {
            return;
        }
        // Switch the subtree off first so every component hears its switched-off notification.
        SwitchOffSubtree(obj);
        DestroySubtree(obj);
        obj.Transform.SetParent(null, false);
    }

    private void SwitchOffSubtree(SceneObject obj)
    {
        if (obj.activeInHierarchyFlag)
        {
            // Cleared before the components are refreshed, because RefreshComponent reads this
            // flag to decide that they must go off.
            obj.activeInHierarchyFlag = false;
            foreach (Component c in obj.Components.ToArray())
            {
                RefreshComponent(c);
            }
        }
        foreach (Transform t in obj.Transform.Children.ToArray())
        {
            SwitchOffSubtree(t.SceneObject);
        }
    }

    private void DestroySubtree(SceneObject obj)
    {
        foreach (Transform t in obj.Transform.Children.ToArray())
        {
            DestroySubtree(t.SceneObject);
        }
        foreach (Component c in obj.Components.ToArray())
        {
            // Set before the callback, so RefreshComponent cannot bring the component back to
            // life. A component whose OnCreated never ran gets no OnDestroyed either.
            c.DestroyedFlag = true;
            if (c.Created)
            {
                try
                {
                    c.OnDestroyed();
                }
                catch (Exception ex)
                {
                    Fail(c, "destroy notification", ex);
                }
            }
        }
        obj.destroyed = true;
        obj.registered = false;
        objectHoles++;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.DestroyedFlag)
        {
            return;
        }
        // With the flag set, the refresh below finds that the component must be off, so a live one
        // hears OnSwitchedOff before OnDestroyed.
        c.DestroyedFlag = true;
        RefreshComponent(c);
        if (c.Created)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception ex)
            {
                Fail(c, "destroy notification", ex);
            }
        }
        c.owner?.RemoveComponentInternal(c);
    }

    private void CompactObjects()
    {
        // Compacts at 64 holes, or once a quarter of the list is holes: 10 holes in 100 entries
        // wait (40 < 100), while 10 in 30 are removed (40 >= 30).
        if (objectHoles < 64 && objectHoles * 4 < objects.Count)
        {
            return;
        }
        objects.RemoveAll(static o => o.destroyed);
        objectHoles = 0;
    }
}
