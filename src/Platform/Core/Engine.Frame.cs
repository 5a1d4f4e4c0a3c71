/*
 * Advances the world by one frame, turning real time into game time and spending it in
 * fixed-length physics steps before the frame and late updates. The three step lists hold started
 * components whose type takes part in that step; ProcessStarts and the refresh code fill them, and
 * switching off empties them. Requests that would disturb a walk, such as destroys and scene
 * loads, wait until the updates are over. Exceptions from component callbacks and hooks are caught
 * and passed to ReportException with a description of where they arose.
 */
using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Empina.Platform;

public sealed partial class Engine
{
    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(float realSeconds)
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(Engine));
        }
        MakeCurrent();
        // NaN, infinite or negative time counts as zero: the frame still runs, but the clock does
        // not move.
        if (!float.IsFinite(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }
        Clock.unscaledFrame = realSeconds;
        Clock.UnscaledTime += realSeconds;
        float step = Clock.fixedStepLength;
        int maxSteps = Math.Max(1, Options.MaxPhysicsStepsPerFrame);
        // The frame time is capped before scaling, then again by what physics can absorb. With
        // steps of 0.02, at most 5 per frame and 0.01 left over, game time is at most 5 * 0.02 -
        // 0.01 = 0.09.
        float game = MathF.Min(realSeconds, Clock.MaximumFrameTime) * Clock.scale;
        // Game time never runs ahead of the physics: a frame longer than the physics steps it may run
        // is slowed down for the clock and the bodies alike.
        game = MathF.Min(game, MathF.Max(0f, maxSteps * step - physicsAccumulator));
        Clock.scaledFrame = game;
        Clock.Time += game;
        Clock.FrameCount++;

        Input.BeginFrame();
        for (int i = 0; i < startOfFrameHooks.Count; i++)
        {
            Guard(startOfFrameHooks[i], "start-of-frame hook");
        }
        // Runs before physics, so components queued since the last pass can take part in this
        // frame's steps.
        ProcessStarts();

        physicsAccumulator += game;
        int steps = 0;
        // The tolerance stops float rounding from delaying a step: with a step of 0.02, 0.019999
        // is enough, and the accumulator then goes slightly below zero and evens out later.
        while (physicsAccumulator >= step * 0.9999f && steps < maxSteps)
        {
            physicsAccumulator -= step;
            steps++;
            Clock.FixedTime += step;
            Clock.inPhysicsStep = true;
            try
            {
                // The bound is taken once for the walk, and a slot may read as null, hence the
                // check below. EndWalk is in a finally block so that the list leaves its walking
                // state even if an exception escapes.
                int n = physicsList.BeginWalk();
                try
                {
                    for (int i = 0; i < n; i++)
                    {
                        Component? c = physicsList[i];
                        if (c != null)
                        {
                            try
                            {
                                c.PhysicsStep();
                            }
                            catch (Exception ex)
                            {
                                Fail(c, "physics step", ex);
                            }
                        }
                    }
                }
                finally
                {
                    physicsList.EndWalk();
                }
                Physics.Step(step);
                Physics.DeliverReports();
            }
            finally
            {
                Clock.inPhysicsStep = false;
            }
            // Runs after the physics flag is cleared, so OnSceneStart is outside the step; a
            // component started here can join the next step of this same frame.
            ProcessStarts();
        }
        // Matters if the step length has shrunk: 0.019 left over with a step now 0.002 and at most
        // 5 steps leaves 0.009, which is cut to 0.002 so that the backlog does not carry on.
        if (steps == maxSteps && physicsAccumulator > step)
        {
            physicsAccumulator = step;
        }
        LastPhysicsSteps = steps;

        int fc = frameList.BeginWalk();
        try
        {
            for (int i = 0; i < fc; i++)
            {
                Component? c = frameList[i];
                if (c != null)
                {
                    try
                    {
                        c.FrameUpdate();
                    }
                    catch (Exception ex)
                    {
                        Fail(c, "frame update", ex);
                    }
                }
            }
        }
        finally
        {
            frameList.EndWalk();
        }

        routines.Resume();

        int lc = lateList.BeginWalk();
        try
        {
            for (int i = 0; i < lc; i++)
            {
                Component? c = lateList[i];
                if (c != null)
                {
                    try
                    {
                        c.LateFrameUpdate();
                    }
                    catch (Exception ex)
                    {
                        Fail(c, "late update", ex);
                    }
                }
            }
        }
        finally
        {
            lateList.EndWalk();
        }

        Audio.Update(realSeconds, game);
        for (int i = 0; i < endOfFrameHooks.Count; i++)
        {
            Guard(endOfFrameHooks[i], "end-of-frame hook");
        }
        // Comes after the end-of-frame hooks, so destroys they ask for without a delay happen in
        // this frame.
        ProcessDestroys();
        CompactObjects();
        if (pendingSceneIndex >= 0)
        {
            // The request is cleared before loading, so this reset cannot wipe out a new request
            // made during the load.
            int idx = pendingSceneIndex;
            pendingSceneIndex = -1;
            LoadSceneNow(idx);
        }
    }

    /// <summary>Physics steps run in the last frame.</summary>
    public int LastPhysicsSteps { get; private set; }

    private void Guard(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            ReportException(ex, $"{what} failed: {ex}");
        }
    }

    private void Fail(Component c, string step, Exception ex)
    {
        string objName = c.owner?.Name ?? "?";
        ReportException(ex, $"{c.GetType().Name} on '{objName}' failed in its {step}: {ex}");
    }

    private void ProcessStarts()
    {
        // The two lists swap roles, so components queued by an OnSceneStart go into the other list
        // while this batch is walked, and the loop picks them up next.
        while (startQueue.Count > 0)
        {
            (startQueue, startBatch) = (startBatch, startQueue);
            // The queue is in switch-on order, which can differ from creation order.
            startBatch.Sort(static (a, b) => a.creationSeq.CompareTo(b.creationSeq));
            for (int i = 0; i < startBatch.Count; i++)
            {
                Component c = startBatch[i];
                // Cleared before the check, so a component skipped for being off can be queued
                // again when it is next switched on.
                c.QueuedForStart = false;
                if (!c.IsLive || c.Started)
                {
                    continue;
                }
                // Set before the call, so a start that throws is not tried again.
                c.Started = true;
                try
                {
                    c.OnSceneStart();
                }
                catch (Exception ex)
                {
                    Fail(c, "scene start", ex);
                }
                // OnSceneStart may have switched the component off, in which case it must stay out
                // of the lists.
                if (c.IsLive)
                {
                    AddToLists(c);
                }
            }
            startBatch.Clear();
        }
    }

    private void AddToLists(Component c)
    {
        ComponentTypeInfo.Steps s = ComponentTypeInfo.Of(c.GetType());
        if ((s & ComponentTypeInfo.Steps.Frame) != 0)
        {
            frameList.Add(c);
        }
        if ((s & ComponentTypeInfo.Steps.Physics) != 0)
        {
            physicsList.Add(c);
        }
        if ((s & ComponentTypeInfo.Steps.Late) != 0)
        {
            lateList.Add(c);
        }
    }

    private void RemoveFromLists(Component c)
    {
        // Also reached by components that were switched off before they started and so are in none
        // of the lists.
        frameList.Remove(c);
        physicsList.Remove(c);
        lateList.Remove(c);
    }
}
