/*
 * Runs coroutine-style sequences: enumerators that yield a Wait and are resumed from the frame
 * loop once that wait is over. Start takes the first step at once and leaves the sequence in
 * _added; the next Tick moves it to _running, checks its wait and steps it when due. Stopping,
 * failing or finishing only sets Dead, and the end of Tick takes dead entries out and pools them
 * for Start to reuse. Nothing here locks, so the calls belong on one thread.
 */
namespace RampRush.Platform;

/// <summary>Advances every running timed sequence once per frame.</summary>
public sealed class RoutineRunner
{
    private sealed class Routine
    {
        public int Id;
        public Behaviour Owner = null!;
        /// <summary>
        /// Innermost sequence last; only that one is advanced, and the ones below it wait for it to
        /// end.
        /// </summary>
        public readonly List<IEnumerator<Wait>> Stack = new(2);
        public Wait Current;
        /// <summary>
        /// Seconds left, in scaled or unscaled time depending on the kind of Current.
        /// </summary>
        public double Remaining;
        public long ResumeNotBefore;
        /// <summary>
        /// A mark rather than a removal, because sequences get stopped from inside steps while Tick
        /// is walking the list.
        /// </summary>
        public bool Dead;
    }

    private readonly Engine _engine;
    private readonly List<Routine> _running = new(256);
    private readonly List<Routine> _added = new(64);
    private readonly Stack<Routine> _pool = new();
    private int _nextId = 1;

    internal RoutineRunner(Engine engine) => _engine = engine;

    /// <summary>Number of sequences alive.</summary>
    public int Count => _running.Count + _added.Count;

    internal RoutineHandle Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        if (!owner.GameObject.ActiveInHierarchy || owner.DestroyCalled)
        {
            _engine.Log.Warning($"sequence not started: object '{owner.GameObject.Name}' is inactive");
            return RoutineHandle.None;
        }
        // A pooled object still carries its old Current, Remaining and ResumeNotBefore; the Step
        // below overwrites them or marks the sequence dead, so Tick never acts on them.
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        // A fresh number on reuse keeps an old handle from stopping the new sequence.
        r.Id = _nextId++;
        r.Owner = owner;
        r.Dead = false;
        r.Stack.Clear();
        r.Stack.Add(routine);
        // Listed before its first step, so that a StopAll or StopAllUnder made inside that step
        // finds it.
        _added.Add(r);
        // The first step runs at once.
        Step(r);
        return new RoutineHandle(r.Id);
    }

    internal void Stop(RoutineHandle handle)
    {
        // Id 0 is RoutineHandle.None, which Start returns on refusal; _nextId starts at 1 to keep
        // it free.
        if (handle.Id == 0)
        {
            return;
        }
        Kill(_running, handle.Id);
        Kill(_added, handle.Id);
    }

    private static void Kill(List<Routine> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id)
            {
                list[i].Dead = true;
            }
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _running)
        {
            if (r.Owner == owner)
            {
                r.Dead = true;
            }
        }
        foreach (var r in _added)
        {
            if (r.Owner == owner)
            {
                r.Dead = true;
            }
        }
    }

    /// <summary>Stops every sequence whose owner sits on this object or below it.</summary>
    internal void StopAllUnder(GameObject root)
    {
        foreach (var r in _running)
        {
            if (!r.Dead && r.Owner.GameObject.IsSelfOrDescendantOf(root))
            {
                r.Dead = true;
            }
        }
        foreach (var r in _added)
        {
            if (!r.Dead && r.Owner.GameObject.IsSelfOrDescendantOf(root))
            {
                r.Dead = true;
            }
        }
    }

    /// <summary>Called once per frame by the frame loop.</summary>
    internal void Tick(double scaledDt, double unscaledDt)
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        long frame = _engine.Time.FrameCount;
        // Index loop: routines started during this pass land in _added and wait for the next frame.
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Dead)
            {
                continue;
            }
            // Inactivity ends a sequence for good: reactivating the object later does not resume
            // it.
            if (!r.Owner.GameObject.ActiveInHierarchy || r.Owner.DestroyCalled)
            {
                r.Dead = true;
                continue;
            }
            // Reached by a sequence started earlier in this frame. Started in frame 10, it has
            // ResumeNotBefore 11, so frame 10's time is not taken off its wait.
            if (frame < r.ResumeNotBefore)
            {
                continue;
            }
            bool ready;
            switch (r.Current.Kind)
            {
                case WaitKind.Seconds:
                    r.Remaining -= scaledDt;
                    // The tolerance absorbs rounding: taking 0.1 from 1 ten times leaves about
                    // 1.4e-16, which would otherwise cost an extra frame.
                    ready = r.Remaining <= 1e-7;
                    break;
                case WaitKind.RealSeconds:
                    r.Remaining -= unscaledDt;
                    ready = r.Remaining <= 1e-7;
                    break;
                case WaitKind.Until:
                    ready = Guard(r, r.Current.Condition!);
                    break;
                // NextFrame, and also a Routine wait whose Inner is null, which Step stores like a
                // plain wait.
                default:
                    ready = true;
                    break;
            }
            if (ready)
            {
                Step(r);
            }
        }
        // Compact: drop finished ones without allocating.
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Dead)
            {
                r.Stack.Clear();
                r.Owner = null!;
                _pool.Push(r);
            }
            else
            {
                // Keeps the order: with A, dead B, C the list becomes A, C, C with w = 2, and the
                // last entry is cut off.
                _running[w++] = r;
            }
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    /// <summary>
    /// A condition that throws ends its own sequence and reports false, so the other sequences
    /// still get their turn.
    /// </summary>
    private bool Guard(Routine r, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            r.Dead = true;
            _engine.ReportException(e, $"wait condition of a sequence on '{r.Owner.GameObject.Name}'");
            return false;
        }
    }

    /// <summary>
    /// Advances the sequence until it yields a real wait, ends or dies. Entering and leaving inner
    /// sequences costs no frame: a child that ends without waiting hands control back to its parent
    /// within the same call.
    /// </summary>
    private void Step(Routine r)
    {
        while (true)
        {
            var top = r.Stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                r.Dead = true;
                _engine.ReportException(e, $"sequence on '{r.Owner.GameObject.Name}' ({r.Owner.GetType().Name})");
                return;
            }
            if (r.Dead)
            {
                return; // stopped itself, or its object went inactive inside the step
            }
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    r.Dead = true;
                    return;
                }
                continue; // the parent resumes in the same frame
            }
            var wait = top.Current;
            if (wait.Kind == WaitKind.Routine && wait.Inner != null)
            {
                r.Stack.Add(wait.Inner);
                continue;
            }
            r.Current = wait;
            // Overshoot is not carried over: with 0.03 s frames a 0.05 s wait ends after 0.06 s,
            // and the next wait starts from its full duration.
            r.Remaining = wait.Duration;
            // Never resume in the frame in which the wait began.
            r.ResumeNotBefore = _engine.Time.FrameCount + 1;
            // Checked now because the object could be active again by the next Tick, which would
            // then let the sequence go on.
            if (!r.Owner.GameObject.ActiveInHierarchy)
            {
                r.Dead = true;
            }
            return;
        }
    }

    internal void Clear()
    {
        _running.Clear();
        _added.Clear();
    }
}
