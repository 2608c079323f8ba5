using System.Collections;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Engine.Timing;

/// <summary>A running routine; stop it through its component.</summary>
public sealed class Routine
{
    private IEnumerator? _body;

    // Made only when the routine waits on a nested one: most never do, and a routine started in play (the
    // camera easing out at take-off) should cost no more than itself.
    private Stack<IEnumerator>? _nested;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    /// <summary>An ended routine for the scheduler's pool, ready to <see cref="Reuse"/>.</summary>
    internal Routine()
    {
        IsRunning = false;
        Pooled = true;
    }

    internal Component Owner { get; private set; } = null!;

    /// <summary>Started by <see cref="Component.RunRoutine"/>: no one holds it, so it goes back to the pool once it ends.</summary>
    internal bool Pooled { get; set; }

    /// <summary>Makes an ended pooled routine run <paramref name="body"/> for <paramref name="owner"/>.</summary>
    internal void Reuse(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
        _nested?.Clear();
        Kind = WaitKind.NextFrame;
        WaitUntilTime = 0;
        WaitObject = null;
        IsRunning = true;
    }

    /// <summary>Lets go of what the ended routine referred to, so the pool keeps nothing of a scene alive.</summary>
    internal void Release()
    {
        _body = null;
        Owner = null!;
        _nested?.Clear();
        WaitObject = null;
    }

    /// <summary>The innermost enumerator running now.</summary>
    internal IEnumerator Top => _nested is { Count: > 0 } nested ? nested.Peek() : _body!;

    internal void Enter(IEnumerator nested) => (_nested ??= new Stack<IEnumerator>()).Push(nested);

    /// <summary>Leaves the innermost enumerator, which has ended; false when that was the routine itself.</summary>
    internal bool Leave()
    {
        if (_nested is { Count: > 0 } nested)
        {
            nested.Pop();
            return true;
        }

        return false;
    }

    internal WaitKind Kind { get; set; }

    internal double WaitUntilTime { get; set; }

    internal object? WaitObject { get; set; }

    public bool IsRunning { get; internal set; } = true;

    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        EndOfFrame,
        Until,
        While,
        Custom,
        Routine,
    }
}

/// <summary>
/// Delayed calls by method name and routines. Delayed calls count game time; a name that matches no
/// parameterless method is logged as an error and nothing is scheduled. Calls by name are made once per
/// component type and the pending calls live in a reused list, so a steady frame allocates nothing here.
/// </summary>
public sealed class Scheduler
{
    /// <summary>Pooled routines made with the scheduler.</summary>
    private const int SpareRoutines = 4;

    private readonly GameTime _time;
    private readonly List<DelayedCall> _calls = new(256);
    private readonly List<Routine> _routines = new(64);
    private readonly List<Routine> _endOfFrame = new(16);
    private readonly Stack<Routine> _spare = new(2 * SpareRoutines);

    // The pass over due calls keeps its place here, so a call that cancels others shifts it with the list.
    private int _passIndex = -1;
    private int _passCount;

    internal Scheduler(GameTime time)
    {
        _time = time;
        // A few ready from the start, so the first routines started in play do not make theirs either.
        for (var i = 0; i < SpareRoutines; i++)
        {
            _spare.Push(new Routine());
        }
    }

    public int PendingCallCount => _calls.Count;

    public int RoutineCount => _routines.Count;

    internal void Invoke(Component owner, string methodName, float delay, float repeat)
    {
        var action = owner.ResolveNamedCall(methodName);
        if (action is null)
        {
            Log.Error($"{owner}: no method named '{methodName}' to invoke");
            return;
        }

        _calls.Add(new DelayedCall(owner, methodName, action, _time.TimeAsDouble + Math.Max(0f, delay), repeat));
    }

    internal void Cancel(Component owner, string? methodName)
    {
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (ReferenceEquals(c.Owner, owner) && (methodName is null || c.Name == methodName))
            {
                _calls.RemoveAt(i);
                if (i < _passCount)
                {
                    _passCount--;
                }

                if (i <= _passIndex)
                {
                    _passIndex--;
                }
            }
        }
    }

    internal bool IsInvoking(Component owner, string? methodName)
    {
        foreach (var c in _calls)
        {
            if (ReferenceEquals(c.Owner, owner) && (methodName is null || c.Name == methodName))
            {
                return true;
            }
        }

        return false;
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!CanStart(owner))
        {
            routine.IsRunning = false;
            return routine;
        }

        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Starts a routine whose handle no one keeps, on a routine object from the pool.</summary>
    internal void Run(Component owner, IEnumerator body)
    {
        if (!CanStart(owner))
        {
            return;
        }

        Routine routine;
        if (_spare.TryPop(out var spare))
        {
            routine = spare;
            routine.Reuse(owner, body);
        }
        else
        {
            routine = new Routine(owner, body);
        }

        routine.Pooled = true;
        _routines.Add(routine);
        Advance(routine);
    }

    private static bool CanStart(Component owner)
    {
        if (owner.IsActiveAndEnabled || owner.World.IsConstructing)
        {
            return true;
        }

        // A routine needs a live, active owner; like the engines we model, starting one on an inactive
        // object is refused.
        Log.Warning($"{owner}: routine not started because the object is inactive");
        return false;
    }

    internal void Stop(Routine routine)
    {
        routine.IsRunning = false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.IsRunning = false;
            }
        }
    }

    internal void ForgetComponent(Component owner)
    {
        Cancel(owner, null);
        StopAll(owner);
    }

    /// <summary>Runs the delayed calls that are due, in the order they fall due.</summary>
    internal void RunDueCalls(World world)
    {
        var now = _time.TimeAsDouble;

        // Calls scheduled by a call that runs now wait at least until the next pass: only the ones that were
        // pending when the pass began are looked at.
        _passCount = _calls.Count;
        for (_passIndex = 0; _passIndex < _passCount; _passIndex++)
        {
            var c = _calls[_passIndex];
            if (c.Due > now)
            {
                continue;
            }

            if (c.Repeat > 0f)
            {
                c.Due += c.Repeat;
                _calls[_passIndex] = c;
            }
            else
            {
                _calls.RemoveAt(_passIndex);
                _passIndex--;
                _passCount--;
            }

            if (c.Owner.IsAlive)
            {
                world.SafelyCall(c.Owner, c.Name, c.Action);
            }
        }

        _passIndex = -1;
        _passCount = 0;
    }

    /// <summary>Resumes every routine whose wait is over (everything but end-of-frame waits).</summary>
    internal void RunRoutines()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Kind == Routine.WaitKind.EndOfFrame)
            {
                continue;
            }

            if (IsWaitOver(r))
            {
                Advance(r);
            }
        }

        RemoveEnded();
    }

    /// <summary>Drops the routines that have ended, keeping the order of the rest; pooled ones go back to the pool.</summary>
    private void RemoveEnded()
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning)
            {
                _routines[kept++] = r;
            }
            else if (r.Pooled)
            {
                r.Release();
                _spare.Push(r);
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    internal void RunEndOfFrame()
    {
        _endOfFrame.Clear();
        foreach (var r in _routines)
        {
            if (r.IsRunning && r.Kind == Routine.WaitKind.EndOfFrame)
            {
                _endOfFrame.Add(r);
            }
        }

        foreach (var r in _endOfFrame)
        {
            if (r.IsRunning)
            {
                Advance(r);
            }
        }
    }

    private bool IsWaitOver(Routine r) => r.Kind switch
    {
        Routine.WaitKind.NextFrame => true,
        Routine.WaitKind.GameTime => _time.TimeAsDouble >= r.WaitUntilTime,
        Routine.WaitKind.RealTime => _time.RealTimeAsDouble >= r.WaitUntilTime,
        Routine.WaitKind.Until => r.Owner.World.SafelyTest(r.Owner, ((WaitUntil)r.WaitObject!).Condition, false),
        Routine.WaitKind.While => !r.Owner.World.SafelyTest(r.Owner, ((WaitWhile)r.WaitObject!).Condition, true),
        Routine.WaitKind.Custom => !((CustomWait)r.WaitObject!).KeepWaiting,
        Routine.WaitKind.Routine => !((Routine)r.WaitObject!).IsRunning,
        _ => false,
    };

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (!r.Owner.IsAlive)
            {
                r.IsRunning = false;
                return;
            }

            var top = r.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"{r.Owner}: routine failed: {ex}");
                r.IsRunning = false;
                return;
            }

            if (!moved)
            {
                if (!r.Leave())
                {
                    r.IsRunning = false;
                    return;
                }

                // The enclosing routine carries on in the same pass, as if the nested one were inlined.
                continue;
            }

            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Kind = Routine.WaitKind.GameTime;
                    r.WaitUntilTime = _time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.WaitKind.RealTime;
                    r.WaitUntilTime = _time.RealTimeAsDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    return;
                case WaitUntil w:
                    r.Kind = Routine.WaitKind.Until;
                    r.WaitObject = w;
                    return;
                case WaitWhile w:
                    r.Kind = Routine.WaitKind.While;
                    r.WaitObject = w;
                    return;
                case CustomWait w:
                    r.Kind = Routine.WaitKind.Custom;
                    r.WaitObject = w;
                    return;
                case Routine other:
                    r.Kind = Routine.WaitKind.Routine;
                    r.WaitObject = other;
                    return;
                case IEnumerator nested:
                    r.Enter(nested);
                    continue;
                default:
                    // Anything else (a number, say) waits one frame.
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    private struct DelayedCall(Component owner, string name, Action<Component> action, double due, float repeat)
    {
        public readonly Component Owner = owner;
        public readonly string Name = name;
        public readonly Action<Component> Action = action;
        public double Due = due;
        public readonly float Repeat = repeat;
    }
}
