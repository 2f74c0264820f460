using System.Reflection;

namespace Hopscape.Engine;

/// <summary>A running routine; stops by itself when its body ends or its owner goes. The scheduler uses the
/// object again for a later routine once this one has ended and left its list: hold on to it only while it
/// runs.</summary>
public sealed class Routine
{
    internal Component Owner;
    internal IEnumerator<Wait> Body;
    internal double ResumeAt;
    internal bool ResumeInRealTime;
    internal long ResumeFrame;
    internal bool Stopped;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public bool IsRunning => !Stopped;
}

/// <summary>Runs routines and delayed calls once per frame, after the frame steps.</summary>
public sealed class RoutineScheduler
{
    // Waits compare against accumulated floating time; this keeps "12 frames of 1/60" equal to 0.2 s.
    private const double Epsilon = 1e-6;

    private readonly Runtime _runtime;
    // room for the routines a busy level runs at once, so play does not grow the lists
    private readonly List<Routine> _routines = new(256);
    private readonly List<DelayedCall> _calls = new(64);
    private readonly List<Routine> _snapshot = new(256);
    private readonly Stack<Routine> _spare = new(256);
    private readonly Stack<DelayedCall> _spareCalls = new(64);

    private sealed class DelayedCall
    {
        public required Component Owner;
        public required MethodInfo Method;
        public double At;
        public bool Cancelled;
    }

    internal RoutineScheduler(Runtime runtime)
    {
        _runtime = runtime;
        // a busy level runs some dozens at once: made now, they are not made in the middle of play
        for (int i = 0; i < 64; i++) _spare.Push(new Routine(null!, null!) { Stopped = true });
    }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        Routine r;
        if (_spare.Count > 0)
        {
            r = _spare.Pop();
            (r.Owner, r.Body, r.ResumeAt, r.ResumeInRealTime, r.ResumeFrame, r.Stopped) = (owner, body, 0, false, 0, false);
        }
        else r = new Routine(owner, body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r) => r.Stopped = true;

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stopped = true;
    }

    internal void Schedule(Component owner, MethodInfo method, float seconds)
    {
        double at = _runtime.Clock.Time + seconds;
        if (_spareCalls.Count == 0)
        {
            _calls.Add(new DelayedCall { Owner = owner, Method = method, At = at });
            return;
        }
        var c = _spareCalls.Pop();
        (c.Owner, c.Method, c.At, c.Cancelled) = (owner, method, at, false);
        _calls.Add(c);
    }

    internal void CancelCalls(Component owner)
    {
        foreach (var c in _calls) if (c.Owner == owner) c.Cancelled = true;
    }

    /// <summary>Stops everything a removed component owned.</summary>
    internal void Forget(Component owner)
    {
        StopAll(owner);
        CancelCalls(owner);
    }

    internal void Step()
    {
        var clock = _runtime.Clock;
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (r.Stopped || r.Owner.IsRemoved) { r.Stopped = true; continue; }
            if (clock.Frame <= r.ResumeFrame) continue;
            double now = r.ResumeInRealTime ? clock.RealTime : clock.Time;
            if (now + Epsilon < r.ResumeAt) continue;
            Advance(r);
        }
        _snapshot.Clear();
        // ended routines leave the list in order; their objects (and a reusable body) serve later ones
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.Stopped)
            {
                _routines[kept++] = r;
                continue;
            }
            if (r.Body is IReusableRoutine reusable) reusable.Ended();
            r.Body = null!;
            r.Owner = null!;
            _spare.Push(r);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);

        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Owner.IsRemoved) { c.Cancelled = true; continue; }
            if (clock.Time + Epsilon < c.At) continue;
            c.Cancelled = true;
            _runtime.Guard(c.Owner, c.Method.Name, c, static call => call.Method.Invoke(call.Owner, null));
        }
        int keptCalls = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.Cancelled) _calls[keptCalls++] = c;
            else _spareCalls.Push(c);
        }
        _calls.RemoveRange(keptCalls, _calls.Count - keptCalls);
    }

    private void Advance(Routine r)
    {
        bool more = _runtime.Guard(r.Owner, "routine", r.Body, static body => body.MoveNext());
        if (!more || r.Stopped) { r.Stopped = true; return; }
        var w = r.Body.Current;
        var clock = _runtime.Clock;
        r.ResumeInRealTime = w.RealTime;
        r.ResumeAt = (w.RealTime ? clock.RealTime : clock.Time) + w.Seconds;
        // A next-frame wait must not resume in the frame that started it.
        if (w.Seconds <= 0f) r.ResumeAt = double.NegativeInfinity;
        r.ResumeFrame = clock.Frame;
    }

    internal void Clear()
    {
        _routines.Clear();
        _calls.Clear();
    }
}

/// <summary>A routine body the scheduler tells when its routine has ended (run out, stopped, or its owner gone),
/// so it can be started again.</summary>
internal interface IReusableRoutine
{
    void Ended();
}

/// <summary>
/// A routine of one wait and the step after it (and, if given, a step before it), for any number of components
/// of a kind: one is made per behaviour (a static field) and its runs are used again each time one is started,
/// so a wait the game asks for many times a level (after a jump, before a turn, between drips) costs nothing once
/// the first ones exist. A run goes exactly as the iterator <c>{ before(c); yield return Wait.For(seconds);
/// after(c); }</c> would; runs started while others wait are runs of their own, as iterators would be.
/// </summary>
public sealed class WaitThen<T> where T : Component
{
    private readonly Action<T> _after;
    private readonly Action<T>? _before;
    private readonly Stack<Run> _idle = new();

    public WaitThen(Action<T> after, Action<T>? before = null)
    {
        _after = after;
        _before = before;
    }

    /// <summary>Starts a run for <paramref name="target"/> as its routine, waiting <paramref name="seconds"/> of
    /// scaled game time.</summary>
    public Routine Start(T target, float seconds) => StartFor(target, target, seconds);

    /// <summary>The same, run as a routine of <paramref name="runner"/>: it stops when the runner's routines do.</summary>
    public Routine StartFor(T target, Component runner, float seconds)
    {
        Run? run;
        lock (_idle) _idle.TryPop(out run);
        run ??= new Run(this);
        run.Arm(target, seconds);
        return runner.StartRoutine(run);
    }

    private sealed class Run(WaitThen<T> of) : IEnumerator<Wait>, IReusableRoutine
    {
        private T? _target;
        private float _seconds;
        private int _state;

        public void Arm(T target, float seconds)
        {
            _target = target;
            _seconds = seconds;
            _state = 0;
        }

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    of._before?.Invoke(_target!);
                    Current = Wait.For(_seconds);
                    return true;
                case 1:
                    _state = 2;
                    of._after(_target!);
                    return false;
                default:
                    return false;
            }
        }

        public void Ended()
        {
            _state = 2;
            _target = null;
            lock (of._idle) of._idle.Push(this);
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }
}
