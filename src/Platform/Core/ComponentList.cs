/*
 * Sorts components into call lists, one per lifecycle step. ComponentTypeInfo finds by reflection
 * which of the three update methods a type overrides, so a component need join only the lists that
 * call it. ComponentList keeps its members in an array and stores each one's index in the
 * component itself, so removal needs no search. A caller brackets a pass with BeginWalk and
 * EndWalk, and indexes hold still in between.
 */
namespace Empina.Platform;

/// <summary>Which lifecycle steps a component type overrides; found once per type.</summary>
internal static class ComponentTypeInfo
{
    [Flags]
    public enum Steps
    {
        None = 0,
        Frame = 1,
        Physics = 2,
        Late = 4,
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Steps> Cache = new();

    public static Steps Of(Type t) => Cache.GetOrAdd(t, Compute);

    private static Steps Compute(Type t)
    {
        Steps s = Steps.None;
        if (Overrides(t, nameof(Component.FrameUpdate)))
        {
            s |= Steps.Frame;
        }
        if (Overrides(t, nameof(Component.PhysicsStep)))
        {
            s |= Steps.Physics;
        }
        if (Overrides(t, nameof(Component.LateFrameUpdate)))
        {
            s |= Steps.Late;
        }
        return s;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes);
        // DeclaringType is the nearest class that declares the method, so an override inherited
        // from an intermediate base class counts too.
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// The components called for one step, in the order they joined. Removal leaves a hole that
/// is closed after the current pass, so the list can change while it is being walked.
/// </summary>
internal sealed class ComponentList
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    /// <summary>
    /// Number of passes now open; Compact moves members only when it is zero.
    /// </summary>
    private int walking;

    public delegate ref int SlotOf(Component c);

    private readonly SlotOf slot;

    public ComponentList(SlotOf slot) => this.slot = slot;

    public int Count => count - holes;

    public void Add(Component c)
    {
        ref int s = ref slot(c);
        // A slot of zero or more marks a member, so adding twice changes nothing.
        if (s >= 0)
        {
            return;
        }
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count] = c;
        s = count;
        count++;
    }

    public void Remove(Component c)
    {
        ref int s = ref slot(c);
        if (s < 0)
        {
            return;
        }
        // The hole keeps later members at their indexes, so an open walk neither skips nor repeats
        // one.
        items[s] = null;
        s = -1;
        holes++;
        if (walking == 0)
        {
            Compact();
        }
    }

    /// <summary>The components present when the pass began; later additions wait for the next pass.</summary>
    public int BeginWalk()
    {
        walking++;
        return count;
    }

    public Component? this[int i] => items[i];

    public void EndWalk()
    {
        walking--;
        if (walking == 0 && holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        // Members only move down, so order is kept and no unread entry is overwritten: [A, null,
        // C] becomes [A, C], and C's slot goes from 2 to 1.
        for (int r = 0; r < count; r++)
        {
            Component? c = items[r];
            if (c != null)
            {
                items[w] = c;
                slot(c) = w;
                w++;
            }
        }
        for (int i = w; i < count; i++)
        {
            items[i] = null;
        }
        count = w;
        holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] is Component c)
            {
                slot(c) = -1;
            }
            items[i] = null;
        }
        count = 0;
        holes = 0;
    }
}
