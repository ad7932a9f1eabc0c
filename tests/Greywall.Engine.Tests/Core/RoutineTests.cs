/*
 * Exercises routines and delayed calls: game and real time waits, chaining, stopping by name, and
 * what ends them. Runner holds the routine bodies and logs its progress, so tests step the host by
 * frames or seconds and read the log to see how far a routine got. Each test takes a fresh host
 * and runner from Make and disposes the host itself.
 */
using System.Collections;
using Greywall.Engine.Hosting;

namespace Greywall.Engine.Tests.Core;

public class RoutineTests
{
    public class Runner : Behaviour
    {
        public List<string> log = new();
        public int restarts;

        public IEnumerator Steps(float wait)
        {
            log.Add("begin");
            yield return new WaitForSeconds(wait);
            log.Add("after game wait");
        }

        public IEnumerator RealSteps(float wait)
        {
            yield return new WaitForSecondsRealtime(wait);
            log.Add("after real wait");
        }

        public IEnumerator Chain(int n)
        {
            // 0.03 seconds is not a whole number of frames at 60 per second, so each wait ends
            // partway through a frame. This is what exposes rounding errors that add up.
            for (int i = 0; i < n; i++) yield return new WaitForSeconds(0.03f);
            log.Add("chain done");
        }

        public IEnumerator Again()
        {
            yield return new WaitForSeconds(1f);
            restarts++;
            // Starts its successor from an enumerator, not by name, just before it ends itself.
            StartRoutine(Again());
        }

        public IEnumerator Outer()
        {
            // Yielding the started routine holds this one until Steps has finished.
            yield return StartRoutine(Steps(0.5f));
            log.Add("outer done");
        }

        public IEnumerator Frames()
        {
            yield return null;
            log.Add("frame 1");
            // The condition is looked at again as frames pass, so the routine resumes only after a
            // test sets flag.
            yield return new WaitUntil(() => flag);
            log.Add("flag seen");
        }

        public bool flag;
        public void Ping() => log.Add("ping");
    }

    static (HeadlessHost host, Runner r) Make()
    {
        var host = new HeadlessHost();
        var r = host.Spawn<Runner>("runner");
        return (host, r);
    }

    [Fact]
    public void RoutineRunsToItsFirstWaitAtOnceAndResumesAfterGameTime()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartRoutine("Steps", 1f);
        // No frame has run yet, so the body must run to its first yield inside StartRoutine.
        Assert.Equal(new[] { "begin" }, r.log);
        host.RunSeconds(0.9f);
        Assert.Single(r.log);
        host.RunSeconds(0.2f);
        Assert.Equal("after game wait", r.log[^1]);
    }

    [Fact]
    public void GameWaitsStandStillAtTimeScaleZeroWhileRealWaitsRun()
    {
        var (host, r) = Make();
        using var _ = host;
        host.Time.TimeScale = 0f;
        r.StartRoutine("Steps", 0.5f);
        r.StartRoutine("RealSteps", 0.5f);
        // Two real seconds pass at scale zero, enough for the real wait of 0.5 while game time has
        // not moved.
        host.RunRealSeconds(2f);
        Assert.Contains("after real wait", r.log);
        Assert.DoesNotContain("after game wait", r.log);
        host.Time.TimeScale = 1f;
        // The game wait was held, not lost: with time running again, 0.6 seconds covers its 0.5.
        host.RunSeconds(0.6f);
        Assert.Contains("after game wait", r.log);
    }

    [Fact]
    public void ChainedShortWaitsKeepTheirTotal()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartRoutine("Chain", 100);
        // 100 waits of 0.03 make 3 seconds, so 2.95 is too early, and the next step allows one
        // spare frame. Rounding each wait up to two frames would take about 3.33 seconds and fail.
        host.RunSeconds(2.95f);
        Assert.DoesNotContain("chain done", r.log);
        host.RunSeconds(0.05f + 1f / 60f);
        Assert.Contains("chain done", r.log);
    }

    [Fact]
    public void StopByNameStopsEveryRoutineStartedUnderThatName()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartRoutine("Steps", 0.5f);
        // Started from an enumerator, yet it must count under the name Steps, so that the single
        // stop below ends both.
        r.StartRoutine(r.Steps(0.5f));
        r.StopRoutine("Steps");
        host.RunSeconds(1f);
        Assert.DoesNotContain("after game wait", r.log);
    }

    [Fact]
    public void RoutineThatRestartsItselfKeepsGoingOncePerSecond()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartRoutine("Again");
        host.RunSeconds(3.5f);
        // Restarts fall at about 1, 2 and 3 seconds, so 3.5 leaves room on both sides.
        Assert.Equal(3, r.restarts);
        // The routine now running was started from inside the previous one, and stopping by name
        // must reach it too.
        r.StopRoutine("Again");
        host.RunSeconds(2f);
        Assert.Equal(3, r.restarts);
    }

    [Fact]
    public void RoutinesSurviveDisablingButEndWhenTheObjectDeactivatesOrIsDestroyed()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartRoutine("Steps", 0.5f);
        r.Enabled = false;
        host.RunSeconds(0.6f);
        Assert.Contains("after game wait", r.log);

        // Clears the first part's entry, which would otherwise make the later checks fail.
        r.log.Clear();
        r.Enabled = true;
        r.StartRoutine("Steps", 0.5f);
        // Deactivating ends the routine for good: switching the object straight back on must not
        // revive it, unlike disabling the component above.
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        host.RunSeconds(0.6f);
        Assert.DoesNotContain("after game wait", r.log);

        r.StartRoutine("Steps", 0.5f);
        GameObject.Destroy(r.gameObject);
        host.RunSeconds(0.6f);
        Assert.DoesNotContain("after game wait", r.log);
    }

    [Fact]
    public void RoutineCanWaitForAnotherRoutineAFrameAndACondition()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartRoutine("Outer");
        r.StartRoutine("Frames");
        host.Frame();
        Assert.Contains("frame 1", r.log);
        host.RunSeconds(0.6f);
        Assert.Contains("outer done", r.log);
        Assert.DoesNotContain("flag seen", r.log);
        r.flag = true;
        host.Frame();
        Assert.Contains("flag seen", r.log);
    }

    [Fact]
    public void DelayedCallRunsAfterGameTimeAndCanBeCancelledByName()
    {
        var (host, r) = Make();
        using var _ = host;
        r.Invoke("Ping", 1f);
        host.RunSeconds(0.9f);
        Assert.DoesNotContain("ping", r.log);
        Assert.True(r.IsInvoking("Ping"));
        host.RunSeconds(0.2f);
        // Exactly one "ping" may be in the log. The same check after the cancelled call proves
        // that it added no second one.
        Assert.Single(r.log, "ping");

        r.Invoke("Ping", 1f);
        r.CancelInvoke("Ping");
        host.RunSeconds(2f);
        Assert.Single(r.log, "ping");
    }

    [Fact]
    public void DelayedCallWaitsAtTimeScaleZero()
    {
        var (host, r) = Make();
        using var _ = host;
        host.Time.TimeScale = 0f;
        r.Invoke("Ping", 0.5f);
        host.RunRealSeconds(2f);
        Assert.Empty(r.log);
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObjectDoesNothing()
    {
        var (host, r) = Make();
        using var _ = host;
        r.gameObject.SetActive(false);
        var routine = r.StartRoutine("Steps", 0.1f);
        // The caller gets a finished routine rather than null, and the empty log shows that the
        // body never reached "begin".
        Assert.True(routine.IsDone);
        Assert.Empty(r.log);
    }
}
