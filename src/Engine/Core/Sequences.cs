/*
 * Drives iterators that yield waits, and named delayed calls, each tied to an owning component.
 * Starting a sequence runs it at once to its first wait; after that, RunResumes moves on those
 * whose wait is over and RunEndOfFrame those waiting for the frame's end. Both go through Advance,
 * which records the next wait in the handle. Stopping or cancelling only sets a flag that the
 * loops check, and the entries leave the lists in a later sweep, so user code may stop or start
 * things while a loop is running.
 */
namespace Corvane.Engine;

/// <summary>A running timed sequence; stopping it ends the sequence before its next step.</summary>
public sealed class SequenceHandle
{
    internal SequenceHandle(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Steps { get; }
    internal Wait Current;
    /// <summary>
    /// Read against scaled or real time depending on the kind of the current wait; the other kinds
    /// don't use it.
    /// </summary>
    internal double ResumeAt;
    /// <summary>
    /// Frame in which the current wait began; RunResumes passes over the handle until a later
    /// frame.
    /// </summary>
    internal long WaitFrame;

    /// <summary>True until the sequence finishes, is stopped, or its owner goes away.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the sequence; safe to call from inside the sequence itself and more than once.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        // Cleared before the dispose, so a finally block in the sequence that calls Stop again
        // returns at once.
        IsRunning = false;
        try { Steps.Dispose(); } catch (InvalidOperationException) { /* disposing a running iterator from inside itself */ }
    }
}

/// <summary>Runs the timed sequences and repeating timed calls of one engine.</summary>
public sealed class SequenceRunner
{
    private sealed class ScheduledCall
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double NextAt;
        /// <summary>
        /// Zero or less means the call runs once.
        /// </summary>
        public float Period;
        public bool Cancelled;
    }

    private readonly GameEngine _engine;
    private readonly List<SequenceHandle> _active = new();
    private readonly List<SequenceHandle> _endOfFrame = new();
    /// <summary>
    /// Reused between frames, so that sequences can join _endOfFrame while the batch is being run.
    /// </summary>
    private readonly List<SequenceHandle> _endOfFrameBatch = new();
    private readonly List<ScheduledCall> _calls = new();

    internal SequenceRunner(GameEngine engine) => _engine = engine;

    /// <summary>Number of sequences currently running.</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            // Handles that have ended stay in the list until the next RunResumes, so the list's
            // length would count too many.
            foreach (var h in _active) if (h.IsRunning) n++;
            return n;
        }
    }

    internal SequenceHandle Start(Component owner, IEnumerator<Wait> steps)
    {
        var h = new SequenceHandle(owner, steps);
        if (!owner.Exists || !owner.Object.ActiveInHierarchy)
        {
            _engine.Log.Warn($"Sequence not started: '{owner.Object.Name}' is inactive or destroyed.");
            h.IsRunning = false;
            return h;
        }
        // The first step runs inside the caller's call, so a sequence that ends without waiting
        // never enters _active.
        Advance(h);
        if (h.IsRunning) _active.Add(h);
        return h;
    }

    private void Advance(SequenceHandle h)
    {
        bool more;
        try
        {
            more = h.Steps.MoveNext();
        }
        catch (Exception e)
        {
            // An exception ends only this sequence; the caller's loop goes on with the others.
            _engine.ReportHookError(h.Owner, "sequence", e);
            more = false;
        }
        if (!h.IsRunning) return; // stopped from inside
        if (!more)
        {
            h.IsRunning = false;
            return;
        }
        h.Current = h.Steps.Current;
        h.WaitFrame = _engine.Time.FrameCount;
        var clock = _engine.Time;
        switch (h.Current.Kind)
        {
            case Wait.WaitKind.ScaledSeconds: h.ResumeAt = clock.Time + h.Current.Amount; break;
            case Wait.WaitKind.RealSeconds: h.ResumeAt = clock.RealTime + h.Current.Amount; break;
            // The handle is in _active as well, which is why RunResumes has to skip this kind of
            // wait.
            case Wait.WaitKind.EndOfFrame: _endOfFrame.Add(h); break;
        }
    }

    private bool Ready(SequenceHandle h)
    {
        // Absorbs rounding in the summed clock, so a wait isn't held a frame longer for a tiny
        // shortfall.
        const double eps = 1e-6;
        var clock = _engine.Time;
        switch (h.Current.Kind)
        {
            // The frame check in RunResumes has already made sure that a later frame has come.
            case Wait.WaitKind.NextFrame: return true;
            case Wait.WaitKind.ScaledSeconds: return clock.Time + eps >= h.ResumeAt;
            case Wait.WaitKind.RealSeconds: return clock.RealTime + eps >= h.ResumeAt;
            case Wait.WaitKind.Until:
                try { return h.Current.Condition!(); }
                catch (Exception e) { _engine.ReportHookError(h.Owner, "sequence condition", e); h.Stop(); return false; }
            // A wait on no sequence counts as over.
            case Wait.WaitKind.Sequence: return h.Current.Other == null || !h.Current.Other.IsRunning;
            default: return false; // end of frame: resumed by RunEndOfFrame
        }
    }

    /// <summary>Resumes the sequences whose waits are over, then the repeating calls that are due. Runs after the frame updates.</summary>
    internal void RunResumes()
    {
        var frame = _engine.Time.FrameCount;
        // Taken before the loop, so sequences started by a resumed step are left for the next
        // frame.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var h = _active[i];
            if (!h.IsRunning) continue;
            if (!h.Owner.Exists) { h.Stop(); continue; }
            // Even a wait of zero seconds lasts until the next frame: one begun in frame 10 is
            // first tested in frame 11.
            if (h.WaitFrame >= frame || h.Current.Kind == Wait.WaitKind.EndOfFrame) continue;
            if (Ready(h)) Advance(h);
        }
        RunCalls();
        _active.RemoveAll(static h => !h.IsRunning);
    }

    /// <summary>Resumes sequences waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var frame = _engine.Time.FrameCount;
        _endOfFrameBatch.Clear();
        // Walks backwards so that RemoveAt doesn't shift entries still to be visited; the batch
        // comes out reversed.
        for (var i = _endOfFrame.Count - 1; i >= 0; i--)
        {
            var h = _endOfFrame[i];
            if (h.WaitFrame <= frame)
            {
                _endOfFrameBatch.Add(h);
                _endOfFrame.RemoveAt(i);
            }
        }
        // The second backward walk restores the order of waiting: A, B, C is collected as C, B, A
        // and run as A, B, C.
        for (var i = _endOfFrameBatch.Count - 1; i >= 0; i--)
        {
            var h = _endOfFrameBatch[i];
            if (!h.IsRunning) continue;
            if (!h.Owner.Exists) { h.Stop(); continue; }
            // A sequence that waits for the end of the frame again resumes at the end of the next one.
            h.WaitFrame = frame;
            Advance(h);
            if (h.IsRunning && h.Current.Kind == Wait.WaitKind.EndOfFrame)
            {
                // Advance has already queued the handle again, so it is removed first to keep a
                // single entry. With frame 10 running, WaitFrame becomes 11 and the next resume
                // comes at the end of frame 11.
                _endOfFrame.Remove(h);
                _endOfFrame.Add(h);
                h.WaitFrame = frame + 1;
            }
        }
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < _active.Count; i++)
            if (_active[i].Owner == owner) _active[i].Stop();
    }

    internal void ScheduleRepeating(Component owner, string name, Action action, float delay, float period)
    {
        // Due times are on the scaled clock, and a negative delay counts as zero.
        _calls.Add(new ScheduledCall
        {
            Owner = owner,
            Name = name,
            Action = action,
            NextAt = _engine.Time.Time + Math.Max(0f, delay),
            Period = period,
        });
    }

    internal bool IsScheduled(Component owner, string name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == name) return true;
        return false;
    }

    internal void CancelScheduled(Component owner, string name)
    {
        // Only flagged, since an action may cancel calls while RunCalls is walking the list by
        // index.
        foreach (var c in _calls)
            if (c.Owner == owner && c.Name == name) c.Cancelled = true;
    }

    internal void CancelAllScheduled(Component owner)
    {
        foreach (var c in _calls)
            if (c.Owner == owner) c.Cancelled = true;
    }

    private void RunCalls()
    {
        if (_calls.Count == 0) return;
        var now = _engine.Time.Time;
        var count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || !c.Owner.Exists) { c.Cancelled = true; continue; }
            if (now + 1e-6 < c.NextAt) continue;
            // Set before the action runs, so the action can cancel its own repeat. Adding to the
            // due time rather than to now keeps the rhythm: due at 2.0 with period 0.5 and run at
            // 3.2, it is next due at 2.5 and catches up by one call per pass.
            if (c.Period > 0f) c.NextAt += c.Period;
            else c.Cancelled = true;
            try { c.Action(); }
            catch (Exception e) { _engine.ReportHookError(c.Owner, "timed call " + c.Name, e); }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }
}
