/*
 * Looks up objects and components by scanning the world's object list in join order, with no
 * index, so each search costs time in proportion to the number of objects. All searches go through
 * Live, which passes over destroyed entries not yet compacted away. Objects still waiting in a
 * build are not in that list and cannot be found until the build is flushed.
 */
using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Empina.Platform;

public sealed partial class Engine
{
    // ---------------------------------------------------------------- finding

    private IEnumerable<SceneObject> Live()
    {
        // Goes by index and reads the count on each turn, so objects that join while a caller is
        // enumerating are reached too, where a foreach over the list would throw.
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (!o.destroyed)
            {
                yield return o;
            }
        }
    }

    /// <summary>Every object in the world (active or not), in the order they joined.</summary>
    public IEnumerable<SceneObject> AllObjects() => Live();

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in Live())
        {
            // Uses the stored hierarchy flag, so an object under a switched-off parent is skipped
            // even if it is not switched off itself.
            if (o.activeInHierarchyFlag && o.Tag == tag)
            {
                return o;
            }
        }
        return null;
    }

    internal List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (SceneObject o in Live())
        {
            if (o.activeInHierarchyFlag && o.Tag == tag)
            {
                list.Add(o);
            }
        }
        return list;
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (SceneObject o in Live())
        {
            if (o.activeInHierarchyFlag && o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first object with the name, active or not.</summary>
    public SceneObject? FindByNameIncludingInactive(string name)
    {
        foreach (SceneObject o in Live())
        {
            if (o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (SceneObject o in Live())
        {
            // Only the object's activity is tested here; the component's own Enabled is not
            // consulted.
            if (!includeInactive && !o.activeInHierarchyFlag)
            {
                continue;
            }
            T? c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    internal List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject o in Live())
        {
            if (!includeInactive && !o.activeInHierarchyFlag)
            {
                continue;
            }
            o.GetComponents(list);
        }
        return list;
    }
}
