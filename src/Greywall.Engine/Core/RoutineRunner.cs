/*
 * Steps iterators and makes timed method calls for behaviours. Start runs a routine up to its
 * first yield at once; Step turns the yielded value into a wait kind, which RunFramePass or
 * RunFixedPass tests later. Stopping and cancelling only set flags, so both are allowed during a
 * pass, and Compact drops the flagged entries at the end of the frame pass. Each routine is also
 * listed on its owner, so Lifecycle can end them all when the object goes inactive.
 */
using System.Collections;

namespace Greywall.Engine;

/// <summary>Steps routines and delayed calls on the main loop.</summary>
public sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> active = new();
    readonly List<DelayedCall> calls = new();
    // Finished delayed calls are reused: a guard schedules one on every hit it takes.
    readonly Stack<DelayedCall> spareCalls = new();
    /// <summary>
    /// Above zero while active is being walked; Compact then leaves the lists alone.
    /// </summary>
    int walking;

    sealed class DelayedCall
    {
        public Behaviour Owner = null!;
        public string Method = "";
        public double Due;
        /// <summary>
        /// Seconds between calls; a negative value means the call is made once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    internal RoutineRunner(World world) { this.world = world; }

    /// <summary>Routines started so far (each start allocates its iterator and its handle).</summary>
    public long StartCount { get; private set; }

    /// <summary>
    /// Finished routines stay listed until Compact, so they are left out of the count.
    /// </summary>
    public int ActiveCount { get { int n = 0; foreach (var r in active) if (!r.done) n++; return n; } }

    internal Routine Start(Behaviour owner, IEnumerator it, string? name)
    {
        if (!owner.IsAlive || !owner.gameObject.ActiveInHierarchy) return Routine.Finished;
        StartCount++;
        var r = new Routine { iterator = it, owner = owner, name = name };
        (owner.routines ??= new List<Routine>()).Add(r);
        // Added before the first step, so a nested routine started by that step sits after its
        // parent in the list.
        active.Add(r);
        Step(r, fromTimedWait: false);
        return r;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        if (owner.routines == null) return;
        // Stop only marks the routine and drops its iterator, so neither list changes under a
        // running walk.
        foreach (var r in owner.routines) if (r.name == name) r.Stop();
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.routines == null) return;
        foreach (var r in owner.routines) r.Stop();
    }

    internal void EndAllOf(Behaviour owner)
    {
        StopAll(owner);
        CancelInvoke(owner, null);
        // The owner's list is emptied at once, while active keeps the stopped routines until
        // Compact.
        owner.routines?.Clear();
    }

    internal void Invoke(Behaviour owner, string method, float delay, float repeat)
    {
        if (!owner.IsAlive || !owner.gameObject.ActiveInHierarchy) return;
        // A reused record still holds old values, so all five fields are set below.
        var c = spareCalls.Count > 0 ? spareCalls.Pop() : new DelayedCall();
        c.Owner = owner;
        c.Method = method;
        c.Due = world.Time.GameTimeExact + delay;
        c.Repeat = repeat;
        c.Cancelled = false;
        calls.Add(c);
    }

    internal void CancelInvoke(Behaviour owner, string? method)
    {
        // A null method matches all calls of the owner.
        foreach (var c in calls)
            if (c.Owner == owner && (method == null || c.Method == method)) c.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, string method)
    {
        foreach (var c in calls) if (!c.Cancelled && c.Owner == owner && c.Method == method) return true;
        return false;
    }

    /// <summary>The once-per-frame pass: routines whose wait is over, then delayed calls that are due.</summary>
    internal void RunFramePass()
    {
        walking++;
        // Routines started during the pass lie beyond n. They have already had their first step in
        // Start and are looked at again next frame.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.done) continue;
            switch (r.wait)
            {
                case WaitKind.NextFrame:
                    // A routine that yields in frame 10 resumes at frame 11 at the earliest,
                    // however it was stepped.
                    if (world.Time.FrameCount > r.frame) Step(r, false);
                    break;
                case WaitKind.GameSeconds:
                    if (world.Time.GameTimeExact >= r.due - TimeState.Tolerance) Step(r, true);
                    break;
                case WaitKind.RealSeconds:
                    if (world.Time.RealTimeExact >= r.due - TimeState.Tolerance) Step(r, true);
                    break;
                case WaitKind.Condition:
                    if (CheckCondition(r)) Step(r, false);
                    break;
                case WaitKind.OtherRoutine:
                    // A nested routine comes after its parent in the list, so when it ends in this
                    // pass the parent resumes in the next one.
                    if (r.awaited == null || r.awaited.done) Step(r, false);
                    break;
            }
        }
        walking--;

        double now = world.Time.GameTimeExact;
        // A call scheduled by another call waits for the next frame pass, even with zero delay.
        int m = calls.Count;
        for (int i = 0; i < m; i++)
        {
            var c = calls[i];
            if (c.Cancelled || now < c.Due - TimeState.Tolerance) continue;
            if (!c.Owner.IsAlive || !c.Owner.gameObject.ActiveInHierarchy) { c.Cancelled = true; continue; }
            // The next time counts from the due time, not from now: due at 1.0 with a repeat of
            // 0.5 and run at 1.2, it is next due at 1.5. The lower bound keeps the due time moving
            // when the repeat is 0.
            if (c.Repeat >= 0f) c.Due += Math.Max(c.Repeat, 1e-4f);
            else c.Cancelled = true;
            // Runs after the record is updated, so a method that cancels its own repeat is not
            // overruled.
            MethodCache.Call(c.Owner, c.Method, null);
        }
        Compact();
    }

    /// <summary>Resumes routines that wait for a fixed step; runs right after each physics step.</summary>
    internal void RunFixedPass()
    {
        walking++;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            // Routines that finish here stay in the list until the next frame pass compacts it.
            if (!r.done && r.wait == WaitKind.FixedStep) Step(r, false);
        }
        walking--;
    }

    bool CheckCondition(Routine r)
    {
        // True means the wait is over: WaitUntil ends when the condition gives true (true !=
        // false), WaitWhile when it gives false (false != true). A condition that throws ends the
        // routine.
        try { return r.condition!() != r.conditionWhile; }
        catch (Exception e) { world.ReportException(r.owner!, "routine condition", e); r.Stop(); return false; }
    }

    void Step(Routine r, bool fromTimedWait)
    {
        double previousDue = r.due;
        // Kept because the switch below overwrites r.wait before the new due time is worked out.
        var previousWait = r.wait;
        var it = r.iterator;
        if (it == null) { r.done = true; return; }
        bool more;
        try { more = it.MoveNext(); }
        catch (Exception e)
        {
            world.ReportException(r.owner!, $"routine {r.name}", e);
            more = false;
        }
        // The routine may have stopped itself (or been stopped) while it ran.
        if (!more || r.done) { r.Stop(); return; }

        var t = world.Time;
        switch (it.Current)
        {
            case null:
                r.wait = WaitKind.NextFrame; r.frame = t.FrameCount; break;
            case WaitForSeconds w:
                // If a wait due at 2.0 is resumed at 2.03, a following wait of 1 second is due at
                // 3.0 rather than 3.03.
                r.wait = WaitKind.GameSeconds;
                // Chained waits count from the end of the last one, so their total holds.
                r.due = (fromTimedWait && previousWait == WaitKind.GameSeconds ? Math.Min(previousDue, t.GameTimeExact) : t.GameTimeExact) + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.wait = WaitKind.RealSeconds;
                // The same chaining on the real clock. After a wait of another kind, counting
                // starts from the current time.
                r.due = (fromTimedWait && previousWait == WaitKind.RealSeconds ? Math.Min(previousDue, t.RealTimeExact) : t.RealTimeExact) + w.Seconds;
                break;
            case WaitForFixedUpdate:
                r.wait = WaitKind.FixedStep; break;
            case WaitUntil u:
                r.wait = WaitKind.Condition; r.condition = u.Condition; r.conditionWhile = false;
                // A condition that already holds still costs one frame, so a loop yielding it
                // cannot spin within a single step.
                if (CheckCondition(r)) goto case null;
                break;
            case WaitWhile u:
                r.wait = WaitKind.Condition; r.condition = u.Condition; r.conditionWhile = true;
                if (CheckCondition(r)) goto case null;
                break;
            case Routine other:
                r.wait = WaitKind.OtherRoutine; r.awaited = other; break;
            case IEnumerator nested:
                r.wait = WaitKind.OtherRoutine;
                // The nested iterator takes its first step right here. Even if it finishes at
                // once, the parent resumes only in a later frame pass.
                r.awaited = r.owner != null ? Start(r.owner, nested, Routine.NameOf(nested)) : Routine.Finished;
                break;
            default:
                // Any other yielded value, such as a number, waits one frame.
                r.wait = WaitKind.NextFrame; r.frame = t.FrameCount; break;
        }
    }

    void Compact()
    {
        if (walking > 0) return;
        int w = 0;
        // Surviving entries slide forward in order: from done, B, done, D the list becomes B, D.
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.done) { r.owner?.routines?.Remove(r); continue; }
            active[w++] = r;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
        w = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            // The owner is cleared so that a spare record does not keep a destroyed behaviour in
            // memory.
            if (c.Cancelled) { c.Owner = null!; spareCalls.Push(c); continue; }
            calls[w++] = c;
        }
        if (w < calls.Count) calls.RemoveRange(w, calls.Count - w);
    }
}
