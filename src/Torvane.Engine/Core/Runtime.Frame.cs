/*
 * Advances the clock and drives systems, components and routines through one frame in a fixed
 * order. Input, queued main-thread work, due destroys and pending Starts come first, then as many
 * fixed steps as the scaled time allows, then Update, animation, LateUpdate, cameras, rendering
 * and presenting. Marked objects are torn down only after presenting. RunPhase calls the systems
 * and RunPass the components; both catch and log exceptions per call, so one failure does not end
 * the frame. Components enter the passes through the callback lists and the pending-start queue
 * that enabling fills.
 */
namespace Torvane.Engine.Core;

// The frame: one call per frame from the host, its phases and the component passes.
public sealed partial class Runtime
{
    private bool _reportedBadDelta;

    /// <summary>Run one frame that took <paramref name="unscaledDelta"/> real seconds (non-finite counts as 0, logged once).</summary>
    public void RunFrame(float unscaledDelta)
    {
        var t = Time;
        var prev = _current;
        // Callbacks reached from this frame see this runtime as the current one; the finally block
        // puts the previous one back.
        _current = this;
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        t.PresentWait = 0;
        try
        {
            t.FrameCount++;
            PresentedThisFrame = false;
            if (!float.IsFinite(unscaledDelta))
            {
                // NaN passes every comparison and would poison the clock and every pose for the rest of the run.
                if (!_reportedBadDelta)
                {
                    _reportedBadDelta = true;
                    Log.Error($"[Runtime] frame {t.FrameCount} was given a frame time of {unscaledDelta}; such frames count as 0 s");
                }
                unscaledDelta = 0f;
            }
            else if (unscaledDelta < 0f) unscaledDelta = 0f;
            t.UnscaledDeltaTime = unscaledDelta;
            t.RealtimeSinceStartup += unscaledDelta;
            // Only the real-time clock takes the full delta. With a maximum of 0.1 and a time
            // scale of 0.5, a 0.4 s frame adds 0.4 to RealtimeSinceStartup, 0.1 to
            // UnscaledTimeSinceStart and 0.05 to TimeSinceStart.
            float clamped = MathF.Min(unscaledDelta, t.MaximumDeltaTime);
            t.UnscaledTimeSinceStart += clamped;
            t.FrameDeltaTime = clamped * t.TimeScale;
            t.DeltaTime = t.FrameDeltaTime;
            t.TimeSinceStart += t.FrameDeltaTime;

            RunPhase(Phase.PollInput);
            MainThread.Drain();
            RunDelayedDestroys();
            RunStarts();

            // Fixed steps for the scaled time that passed.
            t.Accumulator += t.FrameDeltaTime;
            double step = t.FixedDeltaTime;
            // Leftover time carries over: with a step of 0.02, an accumulator of 0.05 runs two
            // steps and keeps 0.01. The small tolerance lets a sum that rounding left just short
            // still count as a step, and the reset after the loop removes the tiny negative
            // remainder this can leave.
            while (t.Accumulator + 1e-7 >= step)
            {
                t.Accumulator -= step;
                t.FixedTime += (float)step;
                t.InFixedStep = true;
                try
                {
                    RunPass(_fixed, 2);
                    Routines.Resume(physicsPoint: true, endOfFrame: false);
                    RunPhase(Phase.PhysicsStep, (float)step);
                }
                finally { t.InFixedStep = false; }
                // Components enabled during the step get their Start before the next step or
                // Update.
                RunStarts();
            }
            if (t.Accumulator < 0) t.Accumulator = 0;

            RunPass(_update, 0);
            Routines.Resume(physicsPoint: false, endOfFrame: false);
            AdvanceAsyncLoads();
            RunPhase(Phase.Animate, t.FrameDeltaTime);
            RunPass(_late, 1);
            RunPhase(Phase.UpdateCameras);
            RunPhase(Phase.Render);
            InEndOfFrame = true;
            try { Routines.Resume(physicsPoint: false, endOfFrame: true); }
            finally { InEndOfFrame = false; }
            RunPhase(Phase.Present);
            FlushDestroyed();
            RunPhase(Phase.EndFrame);
        }
        finally
        {
            // Time spent waiting to present is taken out, so this measures work; the floor at 0
            // covers a wait larger than the elapsed time.
            t.FrameWorkTime = (float)Math.Max(0.0, System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalSeconds - t.PresentWait);
            // With no previous runtime, this one stays current between frames.
            _current = prev ?? this;
        }
    }

    private static void Guard(Action a, EngineSystem s)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, $"[{s.GetType().Name}]"); }
    }

    private enum Phase { PollInput, PhysicsStep, Animate, UpdateCameras, Render, Present, EndFrame }

    /// <summary>One phase of every system; a system that throws is logged and the others still run. No allocation.</summary>
    private void RunPhase(Phase phase, float dt = 0f)
    {
        var systems = _systems;
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            try
            {
                switch (phase)
                {
                    case Phase.PollInput: s.PollInput(); break;
                    case Phase.PhysicsStep: s.PhysicsStep(dt); break;
                    case Phase.Animate: s.Animate(dt); break;
                    case Phase.UpdateCameras: s.UpdateCameras(); break;
                    case Phase.Render: s.Render(); break;
                    case Phase.Present: s.Present(); break;
                    default: s.EndFrame(); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"[{s.GetType().Name}] {phase}"); }
        }
    }

    private void RunPass(CallbackList list, int kind)
    {
        // Read once, so components added by a callback do not lengthen this pass. Compact waits
        // until the walk is over, keeping indexes steady.
        int n = list.PassLength;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            // A component enabled after the last RunStarts is running but not started, so it is
            // skipped here until its Start has had its turn.
            if (c == null || !c._running || !c._started || c._destroyed || c._owner!._destroyed) continue;
            try
            {
                switch (kind)
                {
                    case 0: c.Update(); break;
                    case 1: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}]"); }
        }
        list.Compact();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Works on a copy: a Start that enables other components queues them for the next
        // RunStarts, not this one.
        _startPass.Clear();
        _startPass.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startPass)
        {
            // Cleared even when the component is skipped below, so one switched off before its
            // Start can be queued again when re-enabled.
            c._pendingStart = false;
            if (c._started || !c._running || c.IsDestroyed) continue;
            // Set before the call, so a Start that throws is not retried, and set without a Start
            // callback too, because RunPass requires it.
            c._started = true;
            if ((c._callbacks & CallbackMask.Start) != 0)
            {
                try { c.Start(); }
                catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}] Start"); }
            }
        }
        _startPass.Clear();
    }
}
