/*
 * Advances an animator by one frame and tells its state behaviours and event handlers what
 * happened. Step runs StepLayer for every layer and only then FireEvents, so event handlers see
 * all layers already moved; RunIKPass follows later in the frame. StepLayer keeps its progress in
 * the layer's LayerRun: it applies a queued request, advances time, ends or starts a blend, then
 * sends updates. Enter, Update, Exit and the methods built on them return false once a callback
 * has stopped or rebuilt the animator, and the caller must then return at once, since the arrays
 * may have been replaced.
 */
namespace Greywall.Engine.Animation;

// One animator step: per layer, requests, time, transitions and state behaviours; then events.
// Any callback may disable or rebuild the animator; the step ends as soon as one does.
public sealed partial class Animator
{
    /// <summary>
    /// Slack for comparing normalized times, so that rounding in the summed value does not make an
    /// exit time count one step late.
    /// </summary>
    const double Eps = 1e-9;

    bool Stopped(int v) => !((IEventSource)this).KeepFiring(v);

    internal void Step(float dt)
    {
        if (!live || destroyPending || gameObject.destroyPending || !Ready()) return;
        // Read after Ready, because Ready may bind a controller and so raise the version; an older
        // value would make the first callback look like a rebuild.
        int v = version;
        float scaled = dt * speed;
        for (int li = 0; li < layers!.Length; li++)
            if (!StepLayer(li, scaled, v)) return;
        for (int li = 0; li < layers!.Length; li++)
            if (!FireEvents(li, v)) return;
    }

    bool StepLayer(int li, float dt, int v)
    {
        var l = layers![li];
        // On its first step a layer enters its starting state and then still advances by dt below.
        // A request queued by that OnStateEnter waits for the next step, as the request branch is
        // skipped here.
        if (!l.Started)
        {
            l.Started = true;
            if (l.Pending != Request.None)
            {
                // Nothing has shown yet, so a request made before the first step replaces the default state outright.
                l.Pending = Request.None;
                l.Cur = l.PendingState;
                l.CurTime = StartTime(StateOf(li, l.Cur), l.PendingTime);
                l.CurFresh = true;
            }
            if (!Enter(li, l.Cur, l.CurTime, v)) return false;
        }
        else if (l.Pending != Request.None && !ApplyRequest(li, l, v)) return false;

        // Time.
        var cur = StateOf(li, l.Cur);
        // The interval is recorded before time moves and names the state by index, so FireEvents
        // still covers the time played here when a transition below leaves this state. A freshly
        // entered state includes its start point, otherwise an event at time 0 would be missed.
        l.EvCur = l.Cur; l.EvCurLo = l.CurTime; l.EvCurIncl = l.CurFresh;
        l.CurTime = Advance(cur, l.CurTime, dt);
        l.EvCurHi = l.CurTime;
        l.CurFresh = false;
        l.EvNext = -1;
        if (l.InTransition)
        {
            var next = StateOf(li, l.Next);
            l.EvNext = l.Next; l.EvNextLo = l.NextTime; l.EvNextIncl = l.NextFresh;
            l.NextTime = Advance(next, l.NextTime, dt);
            l.EvNextHi = l.NextTime;
            l.NextFresh = false;
            // The absolute value lets a blend progress and end even when a negative speed plays
            // the states backwards.
            l.BlendElapsed += MathF.Abs(dt);
        }

        // Transitions: a blend that is done ends; otherwise the first transition whose conditions hold starts.
        if (l.InTransition)
        {
            // While a blend runs no transition is looked for, so conditions that become true
            // meanwhile wait until the step after it ends. With a duration of 0.25 and steps of
            // 0.1, it ends on the third step after it began.
            if (l.BlendElapsed >= l.BlendDuration - 1e-6f && !FinishTransition(li, l, v)) return false;
        }
        else
        {
            var t = FindTransition(li, l);
            if (t != null)
            {
                // Only the transition taken uses up its triggers, and it does so before any
                // callback, so a handler can set one again. Layers share the values, so a trigger
                // used here is already off for the later layers of this step.
                for (int i = 0; i < t.resolved.Length; i++)
                    if (t.resolved[i].IsTrigger) values![t.resolved[i].Parameter].B = false;
                if (!Begin(li, l, t.destinationIndex, t.Offset, t.Duration, v)) return false;
            }
        }

        // Every state still playing hears of the current time.
        if (!Update(li, l.Cur, l.CurTime, v)) return false;
        if (l.InTransition && !Update(li, l.Next, l.NextTime, v)) return false;
        return true;
    }

    /// <summary>
    /// Adds the share of the state's length that dt covers: dt 0.5 at speed 2 and multiplier 1 in a
    /// state of length 4 adds 0.25. A looping state keeps its whole loops, so 2.25 is a quarter
    /// into the third loop; any other state stops at 0 or 1.
    /// </summary>
    double Advance(AnimatorState s, double time, float dt)
    {
        double t = time + (double)dt * s.Speed * Multiplier(s) / s.Length;
        return s.Loop ? t : Math.Clamp(t, 0.0, 1.0);
    }

    /// <summary>
    /// Negative infinity, the "keep the time" mark of Play, becomes 0 here when the time is not
    /// kept. An offset of 1.5 stays 1.5 in a looping state and becomes 1 in one that does not loop.
    /// </summary>
    static double StartTime(AnimatorState s, float normalized)
    {
        double t = float.IsFinite(normalized) ? normalized : 0.0;
        return s.Loop ? Math.Max(t, 0.0) : Math.Clamp(t, 0.0, 1.0);
    }

    /// <summary>
    /// Transitions from any state are tried before the state's own, each list in order, and the
    /// first that holds wins, so list order is priority. Exit times are tested against the interval
    /// this step has just recorded.
    /// </summary>
    AnimatorTransition? FindTransition(int li, LayerRun l)
    {
        var layer = bound!.Layers[li];
        var cur = layer.States[l.Cur];
        var any = layer.anyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.destinationIndex == l.Cur && !t.CanTransitionToSelf) continue;
            if (Holds(t, cur, l.EvCurLo, l.EvCurHi)) return t;
        }
        var own = cur.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i], cur, l.EvCurLo, l.EvCurHi)) return own[i];
        return null;
    }

    /// <summary>
    /// All conditions must hold; with no conditions and no exit time the transition is taken at
    /// once. Bools and triggers are both read from B, and for integer equality the threshold is
    /// rounded, so 1.9999 compares as 2.
    /// </summary>
    bool Holds(AnimatorTransition t, AnimatorState from, double lo, double hi)
    {
        if (t.HasExitTime && !ExitTimeReached(t.ExitTime, from.Loop, lo, hi)) return false;
        var conds = t.resolved;
        for (int i = 0; i < conds.Length; i++)
        {
            var c = conds[i];
            ref var p = ref values![c.Parameter];
            bool isFloat = bound!.Parameters[c.Parameter].Type == AnimatorParameterType.Float;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.B,
                AnimatorConditionMode.IfNot => !p.B,
                AnimatorConditionMode.Greater => isFloat ? p.F > c.Threshold : p.I > c.Threshold,
                AnimatorConditionMode.Less => isFloat ? p.F < c.Threshold : p.I < c.Threshold,
                AnimatorConditionMode.Equals => p.I == (int)MathF.Round(c.Threshold),
                AnimatorConditionMode.NotEqual => p.I != (int)MathF.Round(c.Threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// A looping state with an exit time below 1 reaches it in every loop, from that point to the loop's end
    /// (or when the point was passed during this step); otherwise it is reached once, from that time on.
    /// A state that does not loop stops at 1, so a larger exit time means its end.
    /// </summary>
    internal static bool ExitTimeReached(float exitTime, bool loop, double lo, double hi)
    {
        if (!loop) return hi >= Math.Min(exitTime, 1.0) - Eps;
        if (exitTime >= 1f) return hi >= exitTime - Eps;
        double frac = hi - Math.Floor(hi);
        if (frac >= exitTime - Eps) return true;
        // Finds the latest exit point at or before hi, for a step that crossed it and wrapped
        // round. With exit time 0.75, going from 0.70 to 1.10 gives 0.75, which lies after 0.70,
        // so it was reached; going from 1.00 to 1.10 also gives 0.75, which does not.
        double lastPoint = Math.Floor(hi - exitTime) + exitTime;
        return lastPoint > lo + Eps;
    }

    /// <summary>Starts a move to a state: at once when the duration is 0, else a blend the destination enters now.</summary>
    bool Begin(int li, LayerRun l, int dest, float offset, float seconds, int v)
    {
        var s = StateOf(li, dest);
        // The layer already points at the new state when OnStateExit runs, so a handler that asks
        // for the current state gets the destination.
        if (seconds <= 0f)
        {
            int old = l.Cur;
            double oldTime = l.CurTime;
            l.Cur = dest;
            l.CurTime = StartTime(s, offset);
            l.CurFresh = true;
            if (!Exit(li, old, oldTime, v)) return false;
            return Enter(li, l.Cur, l.CurTime, v);
        }
        l.Next = dest;
        l.NextTime = StartTime(s, offset);
        l.NextFresh = true;
        l.InTransition = true;
        l.BlendElapsed = 0f;
        l.BlendDuration = seconds;
        return Enter(li, dest, l.NextTime, v);
    }

    /// <summary>
    /// Promotes the destination to current, with its time and fresh flag. The flag matters when a
    /// request ends a blend whose destination has not advanced yet: its start point must still
    /// count for events. OnStateExit of the old state is sent only now, while the destination got
    /// its OnStateEnter when the blend began.
    /// </summary>
    bool FinishTransition(int li, LayerRun l, int v)
    {
        int old = l.Cur;
        double oldTime = l.CurTime;
        l.Cur = l.Next;
        l.CurTime = l.NextTime;
        l.CurFresh = l.NextFresh;
        l.Next = -1;
        l.InTransition = false;
        l.BlendElapsed = l.BlendDuration = 0f;
        return Exit(li, old, oldTime, v);
    }

    bool ApplyRequest(int li, LayerRun l, int v)
    {
        var kind = l.Pending;
        // Cleared before any callback, so a request that a handler queues is kept for the next
        // step.
        l.Pending = Request.None;
        int target = l.PendingState;
        var s = StateOf(li, target);
        if (kind == Request.CrossFade)
        {
            // Already playing or heading there: nothing to do, so a cross-fade asked for every frame does not restart it.
            if (target == (l.InTransition ? l.Next : l.Cur)) return true;
            // A running blend is completed at once, because a layer holds only two states; the new
            // blend then starts from what was its destination.
            if (l.InTransition)
            {
                if (!FinishTransition(li, l, v)) return false;
                if (target == l.Cur) return true;
            }
            // A normalized duration is a share of the state being left: 0.25 of a state of length
            // 2 gives 0.5 seconds.
            float seconds = l.PendingNormalizedDuration ? l.PendingDuration * StateOf(li, l.Cur).Length : l.PendingDuration;
            if (seconds > 0f) return Begin(li, l, target, l.PendingTime, seconds, v);
        }
        // Play, or a cross-fade of no length: everything playing is left, the target entered.
        bool keepTime = kind == Request.Play && float.IsNegativeInfinity(l.PendingTime) && target == l.Cur && !l.InTransition;
        if (keepTime) return true;
        int oldCur = l.Cur, oldNext = l.InTransition ? l.Next : -1;
        double curTime = l.CurTime, nextTime = l.NextTime;
        l.Cur = target;
        l.CurTime = StartTime(s, l.PendingTime);
        l.CurFresh = true;
        l.Next = -1;
        l.InTransition = false;
        l.BlendElapsed = l.BlendDuration = 0f;
        // Both states of an interrupted blend have been entered, so both are told they are left,
        // the current one first, before the target is entered.
        if (!Exit(li, oldCur, curTime, v)) return false;
        if (oldNext >= 0 && !Exit(li, oldNext, nextTime, v)) return false;
        return Enter(li, l.Cur, l.CurTime, v);
    }

    /// <summary>
    /// The member names are put into the reported callback name, as in OnStateEnter.
    /// </summary>
    enum Call { Enter, Update, Exit }

    bool Enter(int li, int state, double time, int v) => Notify(Call.Enter, li, state, time, v);
    bool Update(int li, int state, double time, int v) => Notify(Call.Update, li, state, time, v);
    bool Exit(int li, int state, double time, int v) => Notify(Call.Exit, li, state, time, v);

    /// <summary>
    /// All behaviours get the same snapshot of the state. An exception is reported and the next
    /// behaviour still runs, but a stopped animator ends the loop.
    /// </summary>
    bool Notify(Call call, int li, int state, double time, int v)
    {
        var s = StateOf(li, state);
        var list = Behaviours(s);
        if (list.Length == 0) return true;
        var info = new AnimatorStateInfo(s, time, Multiplier(s));
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                switch (call)
                {
                    case Call.Enter: list[i].OnStateEnter(this, info, li); break;
                    case Call.Update: list[i].OnStateUpdate(this, info, li); break;
                    default: list[i].OnStateExit(this, info, li); break;
                }
            }
            catch (Exception e)
            {
                World.ReportException(this, $"{list[i].GetType().Name}.OnState{call} ({s.Layer.Name}.{s.Name})", e);
            }
            if (Stopped(v)) return false;
        }
        return true;
    }

    bool FireEvents(int li, int v)
    {
        var l = layers![li];
        if (l.EvCur >= 0)
        {
            var s = StateOf(li, l.EvCur);
            if (!AnimationEvents.FireCrossed(s.sortedEvents, l.EvCurLo, l.EvCurHi, s.Loop, l.EvCurIncl, gameObject, this, v)) return false;
        }
        if (l.EvNext >= 0)
        {
            var s = StateOf(li, l.EvNext);
            if (!AnimationEvents.FireCrossed(s.sortedEvents, l.EvNextLo, l.EvNextHi, s.Loop, l.EvNextIncl, gameObject, this, v)) return false;
        }
        // Marks the intervals as used.
        l.EvCur = l.EvNext = -1;
        return true;
    }

    /// <summary>For each layer with an IK pass, OnAnimatorIK(layer) on every enabled behaviour of this object.</summary>
    internal void RunIKPass()
    {
        if (!hasIkLayer || !live || destroyPending || gameObject.destroyPending || !Ready()) return;
        int v = version;
        // Done once per pass and not per layer, so the handlers of a later layer build on the
        // goals set for an earlier one.
        ResetGoals();
        isInIKPass = true;
        try
        {
            var comps = gameObject.components;
            for (int li = 0; li < layers!.Length; li++)
            {
                if (!bound!.Layers[li].IkPass) continue;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Behaviour b || !b.live || b.destroyed) continue;
                    try { b.OnAnimatorIK(li); }
                    catch (Exception e) { World.ReportException(b, "OnAnimatorIK", e); }
                    if (Stopped(v)) return;
                }
            }
        }
        finally { isInIKPass = false; }
    }
}
