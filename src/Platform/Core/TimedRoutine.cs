using System.Collections;

namespace Empina.Platform;

/// <summary>What a timed routine can wait for. Yield <c>null</c> to wait one frame.</summary>
public abstract class WaitInstruction
{
}

/// <summary>Waits seconds of game time (stands still while the time scale is 0). Reusable.</summary>
public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds) => this.Seconds = seconds;

    public float Seconds;
}

/// <summary>Waits seconds of real time (goes on while the time scale is 0). Reusable.</summary>
public sealed class WaitRealSeconds : WaitInstruction
{
    public WaitRealSeconds(float seconds) => this.Seconds = seconds;

    public float Seconds;
}

/// <summary>Waits until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil : WaitInstruction
{
    public WaitUntil(Func<bool> condition) => this.Condition = condition;

    public readonly Func<bool> Condition;
}

/// <summary>Factory for wait instructions.</summary>
public static class Wait
{
    /// <summary>One frame (the same as yielding null).</summary>
    public static readonly WaitInstruction? NextFrame = null;

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>A C# iterator run by the engine's main loop; see <see cref="Component.StartRoutine"/>.</summary>
public sealed class TimedRoutine
{
    internal readonly IEnumerator body;
    internal readonly Component owner;
    internal List<TimedRoutine>? waiters;
    internal bool finished;
    internal bool waitingFrame;

    internal TimedRoutine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
    }

    /// <summary>Still running: not finished and not stopped.</summary>
    public bool IsRunning => !finished;

    /// <summary>Ends the routine; routines waiting for it resume.</summary>
    public void Stop()
    {
        if (finished)
        {
            return;
        }
        owner.owner?.Engine?.routines.Finish(this);
    }
}

/// <summary>
/// Runs timed routines. Waits in game time sit in a heap keyed by their wake time, so a
/// sleeping routine costs nothing per frame beyond the heap's top check.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly PriorityQueue<TimedRoutine, double> gameHeap = new();
    private readonly PriorityQueue<TimedRoutine, double> realHeap = new();
    private List<TimedRoutine> nextFrame = new();
    private List<TimedRoutine> thisFrame = new();
    private readonly List<(TimedRoutine routine, WaitUntil wait)> untilList = new();
    private readonly List<TimedRoutine> resumeNow = new();
    private const double WakeTolerance = 1e-5;
    private readonly Engine engine;

    public RoutineScheduler(Engine engine) => this.engine = engine;

    public int Running { get; private set; }

    public TimedRoutine Start(Component owner, IEnumerator body)
    {
        var r = new TimedRoutine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            // A routine started on an inactive component ends at once.
            r.finished = true;
            return r;
        }
        (owner.routines ??= new List<TimedRoutine>()).Add(r);
        Running++;
        Advance(r);
        return r;
    }

    /// <summary>Resumes the routines whose waits are over; called once per frame after the frame updates.</summary>
    public void Resume()
    {
        (thisFrame, nextFrame) = (nextFrame, thisFrame);
        for (int i = 0; i < thisFrame.Count; i++)
        {
            TimedRoutine r = thisFrame[i];
            r.waitingFrame = false;
            if (!r.finished)
            {
                Advance(r);
            }
        }
        thisFrame.Clear();

        // A small tolerance keeps float frame times from missing a wake-up by a hair.
        double now = Time.CurrentTime + WakeTolerance;
        while (gameHeap.TryPeek(out TimedRoutine? r, out double wake) && wake <= now)
        {
            gameHeap.Dequeue();
            if (!r.finished)
            {
                Advance(r);
            }
        }
        double real = Time.UnscaledTime + WakeTolerance;
        while (realHeap.TryPeek(out TimedRoutine? r, out double wake) && wake <= real)
        {
            realHeap.Dequeue();
            if (!r.finished)
            {
                Advance(r);
            }
        }
        for (int i = 0; i < untilList.Count; i++)
        {
            (TimedRoutine r, WaitUntil w) = untilList[i];
            bool done = r.finished;
            if (!done)
            {
                bool ok;
                try
                {
                    ok = w.Condition();
                }
                catch (Exception ex)
                {
                    Finish(r);
                    untilList.RemoveAt(i);
                    i--;
                    engine.ReportException(ex, $"Timed routine condition of {r.owner} failed: {ex.Message}");
                    continue;
                }
                if (ok)
                {
                    resumeNow.Add(r);
                    done = true;
                }
            }
            if (done)
            {
                untilList.RemoveAt(i);
                i--;
            }
        }
        for (int i = 0; i < resumeNow.Count; i++)
        {
            if (!resumeNow[i].finished)
            {
                Advance(resumeNow[i]);
            }
        }
        resumeNow.Clear();
    }

    private void Advance(TimedRoutine r)
    {
        object? current;
        try
        {
            if (!r.body.MoveNext())
            {
                Finish(r);
                return;
            }
            current = r.body.Current;
        }
        catch (Exception ex)
        {
            Finish(r);
            engine.ReportException(ex, $"Timed routine of {r.owner} failed: {ex}");
            return;
        }
        if (r.finished)
        {
            // The routine stopped itself (or its owner was switched off) while running.
            return;
        }
        switch (current)
        {
            case null:
                r.waitingFrame = true;
                nextFrame.Add(r);
                break;
            case WaitSeconds ws:
                gameHeap.Enqueue(r, Time.CurrentTime + Math.Max(0f, ws.Seconds));
                break;
            case WaitRealSeconds wr:
                realHeap.Enqueue(r, Time.UnscaledTime + Math.Max(0f, wr.Seconds));
                break;
            case WaitUntil wu:
                untilList.Add((r, wu));
                break;
            case TimedRoutine other:
                if (other.finished || other == r)
                {
                    nextFrame.Add(r);
                }
                else
                {
                    (other.waiters ??= new List<TimedRoutine>()).Add(r);
                }
                break;
            case IEnumerator nested:
                // A nested iterator runs as its own routine; this one waits for it.
                TimedRoutine child = Start(r.owner, nested);
                if (child.finished)
                {
                    nextFrame.Add(r);
                }
                else
                {
                    (child.waiters ??= new List<TimedRoutine>()).Add(r);
                }
                break;
            default:
                nextFrame.Add(r);
                break;
        }
    }

    /// <summary>Marks a routine finished and wakes its waiters in this frame's resume pass.</summary>
    public void Finish(TimedRoutine r)
    {
        if (r.finished)
        {
            return;
        }
        r.finished = true;
        Running--;
        r.owner.routines?.Remove(r);
        if (r.waiters != null)
        {
            foreach (TimedRoutine w in r.waiters)
            {
                if (!w.finished)
                {
                    resumeNow.Add(w);
                }
            }
            r.waiters = null;
        }
        _ = engine;
    }

    public void Clear()
    {
        gameHeap.Clear();
        realHeap.Clear();
        nextFrame.Clear();
        thisFrame.Clear();
        untilList.Clear();
        resumeNow.Clear();
        Running = 0;
    }
}
