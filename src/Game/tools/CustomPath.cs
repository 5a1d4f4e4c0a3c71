using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;

namespace Empina.Game.Tools;

/// <summary>How an anchor of a path holds its two handles.</summary>
public enum BezierControlPointMode
{
    /// <summary>The handles move on their own.</summary>
    Free = 0,

    /// <summary>The handles stay on one line through the anchor, each keeping its length.</summary>
    Aligned = 1,

    /// <summary>The handles mirror each other through the anchor.</summary>
    Mirrored = 2,
}

/// <summary>
/// A path of cubic Bézier segments, stored as control points in its object's local space: anchor, handle,
/// handle, anchor, handle, handle, anchor, ... (3n + 1 points for n segments). In play it answers where a
/// point along it lies and which way it runs there, in world space, for t from 0 (its start) to 1 (its
/// end); a query picks its segment by index arithmetic, with no search. The editing operations keep the
/// handles of each anchor as its mode says; a looped path ends where it starts.
/// </summary>
public sealed class CustomPath : Component
{
    public Vector3[] points = Array.Empty<Vector3>();
    public BezierControlPointMode[] modes = Array.Empty<BezierControlPointMode>();

    /// <summary>Templates the scene builder places along the path (<see cref="PlaceCopies"/>).</summary>
    public List<Template> templates = new();

    public Vector3 rotationVector3;
    public Vector3 scaleVector3 = Vector3.One;
    public bool showDirections;
    public bool showPointsNumbers;

    /// <summary>Placed copies face along the path.</summary>
    public bool lookForward;

    /// <summary>Placed copies take a template at random (else in turn).</summary>
    public bool randomTemplates;

    /// <summary>The editor hides the templates' originals once copies are placed (templates here have none).</summary>
    public bool hideTemplates;

    /// <summary>How many copies were placed, and the object that holds them.</summary>
    public int copies;

    public SceneObject? copiesParent;

    /// <summary>Copies placed per segment.</summary>
    public int frequency = 4;

    /// <summary>Height added to placed copies.</summary>
    public float altitude;

    /// <summary>Spacing along x of the points added by <see cref="Reset"/> and <see cref="AddCurve"/>.</summary>
    public float curveSegmentLength = 2f;

    private bool loop;
    private bool refused;

    public CustomPath() => Reset();

    /// <summary>The last anchor coincides with the first.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (value && points.Length > 0 && modes.Length > 0)
            {
                modes[^1] = modes[0];
                SetControlPoint(0, points[0]);
            }
        }
    }

    public int ControlPointCount => points.Length;

    public int CurveCount => points.Length < 1 ? 0 : (points.Length - 1) / 3;

    /// <summary>The path can answer queries: it has at least two points (refused, with an error, when it has fewer).</summary>
    public bool isValid => points.Length >= 2;

    /// <summary>Checks the path when its scene is built: fewer than two points is an error naming its object.</summary>
    public override void OnCreated() => Check();

    /// <summary>Reports a path that cannot be followed (once); answers whether it can.</summary>
    public bool Check()
    {
        if (isValid)
        {
            if (points.Length % 3 != 1 && !refused)
            {
                refused = true;
                Log.Warning($"The path '{PathName}' has {points.Length} points; a path of curves has 3n + 1, so its last {(points.Length - 1) % 3} are not used.");
            }
            return true;
        }
        if (!refused)
        {
            refused = true;
            Log.Error($"The path '{PathName}' has {points.Length} point{(points.Length == 1 ? "" : "s")}; a path needs at least two. Nothing follows it.");
        }
        return false;
    }

    private string PathName => Name;

    // ---------------------------------------------------------------- queries

    public Vector3 GetControlPoint(int index) => points[index];

    public Vector3[] GetPoints() => points;

    public BezierControlPointMode GetControlPointMode(int index) => modes[(index + 1) / 3];

    /// <summary>The point at t (0 start, 1 end) in world space.</summary>
    public Vector3 GetPoint(float t) => ToWorld(LocalPoint(t));

    /// <summary>The derivative at t, as a world-space vector (its length is the path's speed there).</summary>
    public Vector3 GetVelocity(float t)
    {
        Vector3 d = LocalVelocity(t);
        return Transform.TransformPoint(d) - Transform.Position;
    }

    /// <summary>The direction of travel at t (unit length), or zero where the path does not move.</summary>
    public Vector3 GetDirection(float t)
    {
        Vector3 v = GetVelocity(t);
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>The point at t in the path object's local space.</summary>
    public Vector3 LocalPoint(float t)
    {
        if (points.Length == 0)
        {
            return Vector3.Zero;
        }
        if (!Segment(t, out int i, out float s))
        {
            return Vector3.Lerp(points[0], points[^1], Math.Clamp(float.IsNaN(t) ? 0f : t, 0f, 1f));
        }
        return Bezier.Point(points[i], points[i + 1], points[i + 2], points[i + 3], s);
    }

    /// <summary>The derivative at t in local space.</summary>
    public Vector3 LocalVelocity(float t)
    {
        if (points.Length < 2)
        {
            return Vector3.Zero;
        }
        if (!Segment(t, out int i, out float s))
        {
            return points[^1] - points[0];
        }
        return Bezier.Derivative(points[i], points[i + 1], points[i + 2], points[i + 3], s);
    }

    /// <summary>
    /// The segment of t: at t ≥ 1 the last one at its end, else segment ⌊t·n⌋ at the remainder. Answers
    /// false for a path without a whole segment (two or three points: a straight line from first to last).
    /// </summary>
    private bool Segment(float t, out int first, out float s)
    {
        int n = CurveCount;
        if (n <= 0)
        {
            first = 0;
            s = 0f;
            return false;
        }
        if (t >= 1f)
        {
            first = (n - 1) * 3;
            s = 1f;
            return true;
        }
        float x = (float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f)) * n;
        int k = Math.Min((int)x, n - 1);
        s = x - k;
        first = k * 3;
        return true;
    }

    private Vector3 ToWorld(Vector3 local) => Transform.TransformPoint(local);

    // ---------------------------------------------------------------- editing

    /// <summary>Four points one segment long along x from (1, 0, 0), both anchors free.</summary>
    public void Reset()
    {
        float l = curveSegmentLength;
        points = new[] { new Vector3(1f, 0f, 0f), new Vector3(1f + l, 0f, 0f), new Vector3(1f + 2f * l, 0f, 0f), new Vector3(1f + 3f * l, 0f, 0f) };
        modes = new[] { BezierControlPointMode.Free, BezierControlPointMode.Free };
        refused = false;
    }

    /// <summary>Adds a segment after the last point, along x; a looped path stays closed.</summary>
    public void AddCurve()
    {
        float l = curveSegmentLength;
        Vector3 q = points[^1];
        int n = points.Length;
        Array.Resize(ref points, n + 3);
        points[n] = q + new Vector3(l, 0f, 0f);
        points[n + 1] = q + new Vector3(2f * l, 0f, 0f);
        points[n + 2] = q + new Vector3(3f * l, 0f, 0f);
        Array.Resize(ref modes, modes.Length + 1);
        modes[^1] = modes[^2];
        EnforceMode(points.Length - 4);
        if (loop)
        {
            points[^1] = points[0];
            modes[^1] = modes[0];
            EnforceMode(0);
        }
    }

    /// <summary>Moves a point; an anchor carries its handles with it (and, on a loop, the other end).</summary>
    public void SetControlPoint(int index, Vector3 point)
    {
        int count = points.Length;
        if (index % 3 == 0)
        {
            Vector3 delta = point - points[index];
            if (loop)
            {
                if (index == 0)
                {
                    points[1] += delta;
                    points[count - 2] += delta;
                    points[count - 1] = point;
                }
                else if (index == count - 1)
                {
                    points[0] = point;
                    points[1] += delta;
                    points[index - 1] += delta;
                }
                else
                {
                    points[index - 1] += delta;
                    points[index + 1] += delta;
                }
            }
            else
            {
                if (index > 0)
                {
                    points[index - 1] += delta;
                }
                if (index + 1 < count)
                {
                    points[index + 1] += delta;
                }
            }
        }
        points[index] = point;
        EnforceMode(index);
    }

    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        int a = (index + 1) / 3;
        modes[a] = mode;
        if (loop)
        {
            if (a == 0)
            {
                modes[^1] = mode;
            }
            else if (a == modes.Length - 1)
            {
                modes[0] = mode;
            }
        }
        EnforceMode(index);
    }

    /// <summary>Makes the handles of the anchor of <paramref name="index"/> follow its mode, the one on the other side of <paramref name="index"/> giving way.</summary>
    public void EnforceMode(int index)
    {
        int a = (index + 1) / 3;
        BezierControlPointMode mode = modes[a];
        if (mode == BezierControlPointMode.Free || (!loop && (a == 0 || a == modes.Length - 1)))
        {
            return;
        }
        int middle = a * 3;
        int fixedIndex, enforcedIndex;
        if (index <= middle)
        {
            fixedIndex = middle - 1;
            if (fixedIndex < 0)
            {
                fixedIndex = points.Length - 2;
            }
            enforcedIndex = middle + 1;
            if (enforcedIndex >= points.Length)
            {
                enforcedIndex = 1;
            }
        }
        else
        {
            fixedIndex = middle + 1;
            if (fixedIndex >= points.Length)
            {
                fixedIndex = 1;
            }
            enforcedIndex = middle - 1;
            if (enforcedIndex < 0)
            {
                enforcedIndex = points.Length - 2;
            }
        }
        Vector3 anchor = points[middle];
        Vector3 tangent = anchor - points[fixedIndex];
        if (mode == BezierControlPointMode.Aligned)
        {
            float length = tangent.Length();
            tangent = length > 0f ? tangent / length * Vector3.Distance(anchor, points[enforcedIndex]) : Vector3.Zero;
        }
        points[enforcedIndex] = anchor + tangent;
    }

    /// <summary>A copy of <paramref name="array"/> without the element at <paramref name="index"/>.</summary>
    public static T[] RemoveElementAtIndex<T>(T[] array, int index)
    {
        if (index < 0 || index >= array.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "Index is out of range.");
        }
        var result = new T[array.Length - 1];
        Array.Copy(array, 0, result, 0, index);
        Array.Copy(array, index + 1, result, index, array.Length - index - 1);
        return result;
    }

    /// <summary>A copy without <paramref name="count"/> elements from <paramref name="startIndex"/>; a range past the end removes only the element at the start.</summary>
    public static T[] RemoveRange<T>(T[] array, int startIndex, int count)
    {
        if (startIndex < 0 || startIndex >= array.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(startIndex), "Start index is out of range.");
        }
        if (count < 0 || startIndex + count > array.Length)
        {
            count = 1;
        }
        var result = new T[array.Length - count];
        Array.Copy(array, 0, result, 0, startIndex);
        Array.Copy(array, startIndex + count, result, startIndex, array.Length - startIndex - count);
        return result;
    }

    // ---------------------------------------------------------------- copies along the path

    /// <summary>
    /// Lays out <see cref="frequency"/> copies of the templates per segment along the path, under a parent
    /// of their own (what the scene editor does; the scene builder calls it). Answers the parent.
    /// </summary>
    public SceneObject? PlaceCopies(GameRandom? random = null)
    {
        if (!Check() || templates.Count == 0 || frequency <= 0)
        {
            return null;
        }
        if (copiesParent != null)
        {
            SceneObject.Destroy(copiesParent);
        }
        copiesParent = new SceneObject(Name + " copies");
        int total = frequency * Math.Max(1, CurveCount);
        float steps = loop ? total : Math.Max(1, total - 1);
        Quaternion turn = Rotation.Euler(rotationVector3);
        for (int i = 0; i < total; i++)
        {
            float t = i / steps;
            Template template = randomTemplates && random != null ? templates[random.Range(0, templates.Count)] : templates[i % templates.Count];
            Vector3 at = GetPoint(t) + new Vector3(0f, altitude, 0f);
            Quaternion facing = Quaternion.Identity;
            Vector3 d = GetDirection(t);
            if (lookForward && d != Vector3.Zero)
            {
                facing = Rotation.LookRotation(d, Vector3.UnitY);
            }
            SceneObject? copy = template.Clone(at, facing * turn, copiesParent.Transform);
            if (copy != null)
            {
                copy.Transform.LocalScale = scaleVector3;
            }
        }
        copies = total;
        return copiesParent;
    }
}

/// <summary>The cubic Bézier curve of four points (the published formula), for s from 0 to 1.</summary>
public static class Bezier
{
    public static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        float u = 1f - s;
        return u * u * u * p0 + 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s * p3;
    }

    public static Vector3 Derivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        float u = 1f - s;
        return 3f * u * u * (p1 - p0) + 6f * u * s * (p2 - p1) + 3f * s * s * (p3 - p2);
    }
}
