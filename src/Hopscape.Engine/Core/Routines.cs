using System.Reflection;

namespace Hopscape.Engine;

/// <summary>A running routine; stops by itself when its body ends or its owner goes.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    internal readonly IEnumerator<Wait> Body;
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
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly List<Routine> _snapshot = new();

    private sealed class DelayedCall
    {
        public required Component Owner;
        public required MethodInfo Method;
        public double At;
        public bool Cancelled;
    }

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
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
        _calls.Add(new DelayedCall { Owner = owner, Method = method, At = _runtime.Clock.Time + seconds });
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
        _routines.RemoveAll(r => r.Stopped);

        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Owner.IsRemoved) { c.Cancelled = true; continue; }
            if (clock.Time + Epsilon < c.At) continue;
            c.Cancelled = true;
            _runtime.Guard(c.Owner, c.Method.Name, () => c.Method.Invoke(c.Owner, null));
        }
        _calls.RemoveAll(c => c.Cancelled);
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
