using System.Numerics;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Persistence;

namespace Greywall.Engine;

/// <summary>Settings a host gives a new world.</summary>
public sealed class WorldOptions
{
    public string ContentRoot { get; init; } = "content";
    public SettingsStore? Settings { get; init; }
    public Log? Log { get; init; }
    public int Seed { get; init; } = 1;
}

/// <summary>Something the engine steps at fixed points of the frame (physics, navigation, animation).</summary>
public abstract class EngineSystem
{
    public World World { get; internal set; } = null!;
    /// <summary>Systems of the same phase run in ascending order.</summary>
    public virtual int Order => 0;
    /// <summary>After every behaviour's FixedUpdate, once per fixed step.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>After the fixed steps, before any behaviour's Update (the UI takes its clicks here).</summary>
    protected internal virtual void BeforeUpdate(float dt) { }
    /// <summary>After Update, before routines.</summary>
    protected internal virtual void AfterUpdate(float dt) { }
    /// <summary>After routines and delayed calls, before LateUpdate (animators and the IK pass).</summary>
    protected internal virtual void Animate(float dt) { }
    /// <summary>After LateUpdate.</summary>
    protected internal virtual void AfterLateUpdate(float dt) { }
    /// <summary>At the very end of the frame, after destruction and scene loads.</summary>
    protected internal virtual void EndOfFrame() { }
}

/// <summary>
/// Everything one running game holds: objects and scenes, the clock, routines, assets, settings and the
/// engine systems. One world is current per thread; the static helpers (Time, GameObject.Find) use it.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? current;

    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread.");
    public static World? CurrentOrNull => current;

    public TimeState Time { get; } = new();
    public Input.InputState Input { get; } = new();
    public Lifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public AssetDatabase Assets { get; }
    public SettingsStore Settings { get; }
    public Log Log { get; }
    /// <summary>Raised after a behaviour's exception is logged, with the exception itself (tests keep its stack trace).</summary>
    public event Action<Behaviour, string, Exception>? BehaviourThrew;
    public System.Random Random { get; private set; }
    public bool QuitRequested { get; private set; }
    bool quitSent;
    /// <summary>Whether a frame is in progress; loads and destruction wait for its end.</summary>
    public bool InFrame { get; private set; }

    readonly List<EngineSystem> systems = new();
    readonly Dictionary<Type, EngineSystem> systemsByType = new();
    readonly List<(object target, double due)> delayedDestroys = new();
    readonly List<object> destroyQueue = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Assets = new AssetDatabase(this, options.ContentRoot);
        Settings = options.Settings ?? SettingsStore.InMemory();
        Log = options.Log ?? Log.Current;
        Random = new System.Random(options.Seed);
        MakeCurrent();
    }

    public void MakeCurrent() => current = this;

    public void Reseed(int seed) => Random = new System.Random(seed);

    // Systems ------------------------------------------------------------------------------------

    /// <summary>The world's instance of a system, created on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T { World = this };
        systemsByType[typeof(T)] = sys;
        int i = 0;
        while (i < systems.Count && systems[i].Order <= sys.Order) i++;
        systems.Insert(i, sys);
        return sys;
    }

    public T? FindSystem<T>() where T : EngineSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // The frame ------------------------------------------------------------------------------------

    /// <summary>Called by the host between the simulation and the end of the frame.</summary>
    public Action<World>? Render { get; set; }
    /// <summary>Called first in a frame, before the input source is read.</summary>
    public Action<World>? PollInput { get; set; }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        MakeCurrent();
        InFrame = true;
        try
        {
            Time.BeginFrame(realDelta);
            PollInput?.Invoke(this);
            Input.Poll();
            Lifecycle.RunPendingStarts();

            while (Time.TakeFixedStep())
            {
                Time.inFixedStep = true;
                Lifecycle.RunUpdates(Lifecycle.fixedUpdates);
                for (int i = 0; i < systems.Count; i++) Guard(systems[i], "fixed step", static (x, d) => x.FixedStep(d), TimeState.FixedStep);
                Routines.RunFixedPass();
                Time.inFixedStep = false;
                Lifecycle.RunPendingStarts();
            }

            float dt = Time.DeltaTime;
            for (int i = 0; i < systems.Count; i++) Guard(systems[i], "before update", static (x, d) => x.BeforeUpdate(d), dt);
            Lifecycle.RunUpdates(Lifecycle.updates);
            for (int i = 0; i < systems.Count; i++) Guard(systems[i], "update", static (x, d) => x.AfterUpdate(d), dt);
            Routines.RunFramePass();
            for (int i = 0; i < systems.Count; i++) Guard(systems[i], "animation", static (x, d) => x.Animate(d), dt);
            Lifecycle.RunUpdates(Lifecycle.lateUpdates);
            for (int i = 0; i < systems.Count; i++) Guard(systems[i], "late update", static (x, d) => x.AfterLateUpdate(d), dt);

            Render?.Invoke(this);
        }
        finally
        {
            Time.inFixedStep = false;
            InFrame = false;
        }
        EndOfFrame();
    }

    void Guard(EngineSystem s, string what, Action<EngineSystem, float> call, float dt)
    {
        try { call(s, dt); }
        catch (Exception e) { Log.Error($"{s.GetType().Name} {what}: {e.GetType().Name}: {e.Message}"); }
    }

    void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Time.GameTimeExact;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
                if (now >= delayedDestroys[i].due - TimeState.Tolerance)
                {
                    destroyQueue.Add(delayedDestroys[i].target);
                    delayedDestroys.RemoveAt(i);
                }
        }
        // Destruction may queue more (OnDestroy destroying others); drain until quiet.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go: Lifecycle.DestroyTree(go); break;
                case Component c: Lifecycle.DestroyComponent(c); break;
            }
        }
        destroyQueue.Clear();
        Scenes.EndOfFrame();
        Lifecycle.updates.Compact();
        Lifecycle.fixedUpdates.Compact();
        Lifecycle.lateUpdates.Compact();
        // Systems may be created while others run, so walk by index.
        for (int i = 0; i < systems.Count; i++) systems[i].EndOfFrame();
        if (Settings.IsDirty)
        {
            try { Settings.Flush(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings not saved to {Settings.FilePath}: {e.Message}");
            }
        }
    }

    // Objects ----------------------------------------------------------------------------------------

    public GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var copy = Cloner.Clone(original, this);
        if (parent != null) copy.Transform.SetParentRaw(parent, worldPositionStays: false);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        Place(copy, parent);
        return copy;
    }

    /// <summary>Makes a detached object tree part of the world under a parent or as a root of the active scene, and wakes it.</summary>
    public void Place(GameObject detached, Transform? parent)
    {
        detached.SetWorldRecursive(this);
        var scene = parent?.gameObject.Scene ?? Scenes.ActiveScene;
        if (parent == null) scene.AddRoot(detached);
        detached.SetSceneRecursive(scene);
        Lifecycle.Activate(detached);
    }

    /// <summary>Builds a detached object that belongs to no scene (templates and loaders).</summary>
    public GameObject CreateDetached(string name) => GameObject.Detached(name, this);

    public GameObject CloneDetached(GameObject original) => Cloner.Clone(original, this);

    internal void Destroy(object target, float delay)
    {
        if (delay > 0f) { delayedDestroys.Add((target, Time.GameTimeExact + delay)); return; }
        switch (target)
        {
            case GameObject go when !go.destroyed:
                if (!InFrame) { Lifecycle.DestroyTree(go); return; }
                go.destroyPending = true;
                break;
            case Component c when !c.destroyed:
                if (!InFrame) { Lifecycle.DestroyComponent(c); return; }
                c.destroyPending = true;
                break;
            default: return;
        }
        destroyQueue.Add(target);
    }

    internal void MakePersistent(GameObject go) => Scenes.MoveToPersistent(go);

    public GameObject? Find(string name)
    {
        foreach (var s in Scenes.SearchOrder())
            foreach (var r in s.roots)
            {
                var hit = FindIn(r, name);
                if (hit != null) return hit;
            }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy || go.destroyPending) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.children)
        {
            var hit = FindIn(c.gameObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        GameObject? found = null;
        Walk(go => { if (go.Tag == tag) { found = go; return false; } return true; });
        return found;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        Walk(go => { if (go.Tag == tag) list.Add(go); return true; });
        return list.ToArray();
    }

    /// <summary>The first enabled instance of a type on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        T? found = null;
        Walk(go =>
        {
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (c is not Behaviour b || b.live)) { found = t; return false; }
            return true;
        });
        return found;
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        Walk(go =>
        {
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (c is not Behaviour b || b.live)) list.Add(t);
            return true;
        });
        return list.ToArray();
    }

    /// <summary>Visits every active object of every loaded scene until the visitor returns false.</summary>
    public void Walk(Func<GameObject, bool> visit)
    {
        foreach (var s in Scenes.SearchOrder())
            foreach (var r in s.roots.ToArray())
                if (!WalkIn(r, visit)) return;
    }

    static bool WalkIn(GameObject go, Func<GameObject, bool> visit)
    {
        if (!go.activeInHierarchy || go.destroyPending) return true;
        if (!visit(go)) return false;
        for (int i = 0; i < go.Transform.children.Count; i++)
            if (!WalkIn(go.Transform.children[i].gameObject, visit)) return false;
        return true;
    }

    // Quitting and errors ------------------------------------------------------------------------------

    /// <summary>Tells every behaviour the program quits, and flushes settings.</summary>
    public void Quit()
    {
        if (quitSent) return;
        quitSent = true;
        QuitRequested = true;
        MakeCurrent();
        foreach (var s in Scenes.SearchOrder())
            foreach (var r in s.roots.ToArray()) QuitTree(r);
        Settings.Flush();
    }

    /// <summary>Asks the host to end the program at the end of this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    void QuitTree(GameObject go)
    {
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b && b.awakened && !b.destroyed) Lifecycle.Guard(b, "OnApplicationQuit", static x => x.OnApplicationQuit());
        foreach (var t in go.Transform.children.ToArray()) QuitTree(t.gameObject);
    }

    internal void ReportException(Behaviour b, string where, Exception e)
    {
        string who = b.IsAlive || b.gameObject != null ? b.transform.Path : b.GetType().Name;
        Log.Error($"{who} ({b.GetType().Name}) {where}: {e.GetType().Name}: {e.Message}");
        BehaviourThrew?.Invoke(b, where, e);
    }

    public void Dispose()
    {
        // Systems holding native memory (the physics world) free it now rather than at finalisation.
        foreach (var s in systems)
            if (s is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Log.Error($"{s.GetType().Name} dispose: {e.Message}"); }
            }
        if (current == this) current = null;
    }
}
