using System.Collections;

namespace Torvane.Engine.Core;

/// <summary>What a routine can wait on besides null (the next frame), a Task or another routine.</summary>
public static class Wait
{
    /// <summary>After rendering, before the frame is presented.</summary>
    public static readonly object EndOfFrame = new Marker("EndOfFrame");

    /// <summary>After the next FixedUpdate pass, before the physics step.</summary>
    public static readonly object PhysicsStep = new Marker("PhysicsStep");

    /// <summary>Scaled seconds: stands still at time scale 0.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, false);

    /// <summary>Real seconds, whatever the time scale.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, true);

    public static WaitCondition Until(Func<bool> condition) => new(condition, true);
    public static WaitCondition While(Func<bool> condition) => new(condition, false);

    private sealed class Marker(string name)
    {
        public override string ToString() => name;
    }
}

public sealed class WaitSeconds(float seconds, bool realTime)
{
    public float Seconds { get; } = seconds;
    public bool RealTime { get; } = realTime;
}

public sealed class WaitCondition(Func<bool> condition, bool until)
{
    internal bool Done() => condition() == until;
}

/// <summary>A running routine; yield it from another routine to wait for it to end.</summary>
public sealed class RoutineHandle
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal WaitCondition? Condition;
    internal Task? Task;
    internal RoutineHandle? Other;

    internal RoutineHandle(Behaviour owner) => Owner = owner;

    public bool IsDone { get; internal set; }
}

internal enum WaitKind { NextFrame, EndOfFrame, PhysicsStep, ScaledSeconds, RealSeconds, Condition, Task, Routine }

/// <summary>Runs the routines of the engine's behaviours at the points of the frame they wait for.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<RoutineHandle> _routines = new();
    private readonly List<RoutineHandle> _snapshot = new();

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    internal RoutineHandle Start(Behaviour owner, IEnumerator routine)
    {
        var h = new RoutineHandle(owner);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Warning($"[Routines] {owner.GetType().Name} on '{owner.Name}' is not active: the routine was not started");
            h.IsDone = true;
            return h;
        }
        h.Stack.Push(routine);
        _routines.Add(h);
        Advance(h);
        return h;
    }

    internal void Stop(RoutineHandle h)
    {
        if (h.IsDone) return;
        Finish(h);
        _routines.Remove(h);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            var h = _routines[i];
            if (h.Owner != owner) continue;
            _routines.RemoveAt(i);
            Finish(h);
        }
    }

    internal void StopEverything()
    {
        foreach (var h in _routines.ToArray()) Finish(h);
        _routines.Clear();
    }

    private static void Finish(RoutineHandle h)
    {
        if (h.IsDone) return;
        h.IsDone = true;
        while (h.Stack.Count > 0)
        {
            var e = h.Stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, "[Routines] while stopping"); }
        }
    }

    /// <summary>Resume every routine whose wait of the given kinds is over.</summary>
    internal void Resume(bool physicsPoint, bool endOfFrame)
    {
        if (_routines.Count == 0) return;
        var t = _runtime.Time;
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        for (int i = 0; i < _snapshot.Count; i++)
        {
            var h = _snapshot[i];
            if (h.IsDone) continue;
            bool ready;
            if (physicsPoint) ready = h.Kind == WaitKind.PhysicsStep;
            else if (endOfFrame) ready = h.Kind == WaitKind.EndOfFrame && h.YieldFrame <= t.FrameCount;
            else
            {
                ready = h.Kind switch
                {
                    WaitKind.NextFrame => h.YieldFrame < t.FrameCount,
                    // A wait of seconds lasts at least until the next frame, even when it is zero.
                    WaitKind.ScaledSeconds => h.YieldFrame < t.FrameCount && t.TimeSinceStart >= h.ResumeAt,
                    WaitKind.RealSeconds => h.YieldFrame < t.FrameCount && t.RealtimeSinceStartup >= h.ResumeAt,
                    WaitKind.Condition => SafeDone(h),
                    WaitKind.Task => h.Task!.IsCompleted,
                    WaitKind.Routine => h.Other!.IsDone,
                    _ => false,
                };
            }
            if (ready) Advance(h);
        }
        // The snapshot must not keep finished routines (and the objects they belong to) alive until the next pass,
        // which never comes while no routine runs.
        _snapshot.Clear();
        _routines.RemoveAll(static h => h.IsDone);
    }

    private static bool SafeDone(RoutineHandle h)
    {
        try { return h.Condition!.Done(); }
        catch (Exception ex)
        {
            Log.Exception(ex, "[Routines] wait condition");
            Finish(h);
            return false;
        }
    }

    /// <summary>Step the routine until it waits on something that is not yet over.</summary>
    private void Advance(RoutineHandle h)
    {
        var t = _runtime.Time;
        while (!h.IsDone)
        {
            // Switched off or destroyed (even earlier this frame): the routine ends here.
            if (!h.Owner.IsActiveAndEnabled || h.Owner.IsDestroyed) { Finish(h); return; }
            var top = h.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"[Routines] {h.Owner.GetType().Name}");
                Finish(h);
                return;
            }
            if (h.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                h.Stack.Pop();
                (top as IDisposable)?.Dispose();
                if (h.Stack.Count == 0) { h.IsDone = true; return; }
                continue; // the parent goes on at once
            }

            object? y = top.Current;
            switch (y)
            {
                case null:
                    h.Kind = WaitKind.NextFrame;
                    h.YieldFrame = t.FrameCount;
                    return;
                case IEnumerator nested:
                    h.Stack.Push(nested);
                    continue;
                case RoutineHandle other:
                    if (other.IsDone) continue;
                    h.Kind = WaitKind.Routine;
                    h.Other = other;
                    return;
                case WaitSeconds ws:
                    h.YieldFrame = t.FrameCount;
                    if (ws.RealTime) { h.Kind = WaitKind.RealSeconds; h.ResumeAt = t.RealtimeSinceStartup + ws.Seconds; }
                    else { h.Kind = WaitKind.ScaledSeconds; h.ResumeAt = t.TimeSinceStart + ws.Seconds; }
                    return;
                case WaitCondition wc:
                    h.Condition = wc;
                    h.Kind = WaitKind.Condition;
                    if (SafeDone(h)) continue;
                    return;
                case Task task:
                    if (task.IsCompleted) continue;
                    h.Kind = WaitKind.Task;
                    h.Task = task;
                    return;
                default:
                    if (ReferenceEquals(y, Wait.EndOfFrame))
                    {
                        h.Kind = WaitKind.EndOfFrame;
                        // Yielded at the end-of-frame point itself: wait for the next frame's.
                        h.YieldFrame = _runtime.InEndOfFrame ? t.FrameCount + 1 : t.FrameCount;
                        return;
                    }
                    if (ReferenceEquals(y, Wait.PhysicsStep)) { h.Kind = WaitKind.PhysicsStep; return; }
                    // Anything else counts as one frame.
                    h.Kind = WaitKind.NextFrame;
                    h.YieldFrame = t.FrameCount;
                    return;
            }
        }
    }
}
