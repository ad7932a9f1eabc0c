/*
 * Pins down the order of behaviour callbacks from waking to destruction, and how activation,
 * enabling and errors affect it. Probes write each callback to a journal as "name.callback", and
 * tests compare the whole journal after stepping the host frame by frame. A probe's OnCallback
 * hook lets a test act from inside a callback, which is where ordering is most delicate.
 */
using Greywall.Engine.Hosting;

namespace Greywall.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Sets the journal before the component exists, because the probe picks it up in a field
    /// initializer and Awake may run inside AddComponent. The finally block clears it, so a probe
    /// added later by other means does not write here.
    /// </summary>
    static Probe Add(GameObject go, List<string> journal)
    {
        Probe.NextJournal = journal;
        try { return go.AddComponent<Probe>(); }
        finally { Probe.NextJournal = null; }
    }

    [Fact]
    public void NewObjectWakesAtOnceAndStartsBeforeItsFirstUpdate()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var log = new List<string>();
        Add(new GameObject("a"), log);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update" }, log);
    }

    [Fact]
    public void DisabledBehaviourWakesButDoesNotStartUntilEnabled()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var log = new List<string>();
        var go = new GameObject("a");
        // Adding the probe to an inactive object holds back Awake, which leaves time to disable
        // the probe first. Activation then gives Awake alone.
        go.SetActive(false);
        var p = Add(go, log);
        p.Enabled = false;
        go.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "a.Awake" }, log);
        p.Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update" }, log);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivatingEnablesThemWithoutASecondAwakeOrStart()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var log = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(child, log);
        host.Frame();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; only its state in the hierarchy follows the parent.
        // That is why reactivating the parent is enough to bring it back.
        Assert.True(child.ActiveSelf);
        host.Frame();
        parent.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.OnDisable", "c.OnEnable", "c.Update" }, log);
    }

    [Fact]
    public void OnEnableThatDeactivatesAnotherObjectIsRespected()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var log = new List<string>();
        var root = new GameObject("root");
        // Keeping the root inactive lets both probes and the hook be in place before one
        // activation wakes them together.
        root.SetActive(false);
        var a = new GameObject("a"); a.Transform.SetParent(root.Transform);
        var b = new GameObject("b"); b.Transform.SetParent(root.Transform);
        var pa = Add(a, log);
        Add(b, log);
        // Runs while the activation is still going through the tree, before b has had its turn. b
        // must then be skipped entirely, without even an Awake.
        pa.OnCallback = (_, what) => { if (what == "OnEnable") b.SetActive(false); };
        root.SetActive(true);
        host.Frame();
        Assert.False(b.ActiveInHierarchy);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update" }, log);
    }

    [Fact]
    public void StartThatDestroysItsOwnObjectRunsNoUpdateAndEndsWithOnDestroy()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var log = new List<string>();
        var go = new GameObject("a");
        var p = Add(go, log);
        // Destroying from Start must suppress the Update due in the same frame, yet still give
        // OnDisable before OnDestroy. The second frame shows that nothing more arrives.
        p.OnCallback = (self, what) => { if (what == "Start") GameObject.Destroy(self.gameObject); };
        host.Frame();
        host.Frame();
        Assert.False(go.IsAlive);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.OnDisable", "a.OnDestroy" }, log);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrame()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var log = new List<string>();
        // The spawner has a journal of its own, so log holds only the callbacks of the new object.
        var spawner = Add(new GameObject("s"), new List<string>());
        // The empty-log test makes this spawn once: the new probe's Awake fills the log at once,
        // so the second Update does nothing.
        spawner.OnCallback = (_, what) => { if (what == "Update" && log.Count == 0) Add(new GameObject("n"), log); };
        host.Frame();
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, log);
        host.Frame();
        Assert.Equal(new[] { "n.Awake", "n.OnEnable", "n.Start", "n.Update" }, log);
    }

    [Fact]
    public void DelayedDestroyHappensAfterThatMuchGameTime()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var go = new GameObject("a");
        GameObject.Destroy(go, 0.5f);
        // 0.45 seconds is short of the 0.5 delay; another 0.1 brings the total to 0.55, past it.
        host.RunSeconds(0.45f);
        Assert.True(go.IsAlive);
        host.RunSeconds(0.1f);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var log = new List<string>();
        var go = new GameObject("a");
        var p = Add(go, log);
        host.Frame();
        GameObject.Destroy(p);
        // The destruction is checked only after a frame has run, and the object must outlive its
        // component.
        host.Frame();
        Assert.True(go.IsAlive);
        Assert.False(p.IsAlive);
        Assert.Null(go.GetComponent<Probe>());
        Assert.Equal("a.OnDestroy", log[^1]);
    }

    [Fact]
    public void QuitReachesEveryAwakeBehaviour()
    {
        var host = new HeadlessHost();
        var q = host.Spawn<QuitProbe>("q");
        host.Frame();
        host.World.Quit();
        // The flag is read without another frame, so Quit has to call the behaviours before it
        // returns.
        Assert.True(q.Quit);
        host.World.Dispose();
    }

    sealed class QuitProbe : Behaviour
    {
        public bool Quit;
        protected internal override void OnApplicationQuit() => Quit = true;
    }

    [Fact]
    public void ExceptionInOneBehaviourDoesNotStopTheOthers()
    {
        var log = Diagnostics.Log.Capture();
        using var host = new HeadlessHost(new WorldOptions { Log = log });
        // The failing behaviour is spawned before the good one, so the good one's Update shows
        // that the frame carried on after the exception.
        var bad = host.Spawn<Thrower>("bad");
        var journal = new List<string>();
        Add(new GameObject("good"), journal);
        host.RunFrames(2);
        Assert.Contains("good.Update", journal);
        // The log line must name the object's path, the callback and the exception's message, so
        // that a failure can be traced.
        Assert.Contains(log.Lines, l => l.Contains("/bad") && l.Contains("Update") && l.Contains("boom"));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
