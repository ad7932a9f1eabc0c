using System.Collections;
using Greywall.Engine.Physics;

namespace Greywall.Engine;

/// <summary>
/// A component with an enabled flag and the engine's lifecycle: Awake once when its object is first active,
/// OnEnable each time it becomes enabled and active, Start once before its first Update, OnDisable, OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awakened, started, live;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal List<Routine>? routines;
    internal BehaviourCallbacks callbacks = BehaviourCallbacks.Of(typeof(Behaviour));

    protected Behaviour() { callbacks = BehaviourCallbacks.Of(GetType()); }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed) return;
            var go = gameObject;
            if (!go.ActiveInHierarchy || go.World == null) return;
            if (value) go.World.Lifecycle.Enable(this);
            else go.World.Lifecycle.Disable(this, objectDeactivated: false);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    // Engine components hook in here; they run before the public callbacks.
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnAnimatorIK(int layerIndex) { }
    /// <summary>A pointer press that no UI element caught landed on this object's collider.</summary>
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPreRender() { }
    protected internal virtual void OnPostRender() { }

    // Routines -------------------------------------------------------------------------------------

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine, Routine.NameOf(routine));

    /// <summary>Starts the routine method of this name, with at most one argument.</summary>
    public Routine StartRoutine(string methodName, object? arg = null)
    {
        var it = MethodCache.InvokeRoutine(this, methodName, arg);
        return it == null ? Routine.Finished : World.Routines.Start(this, it, methodName);
    }

    /// <summary>Stops every routine this behaviour started under that name.</summary>
    public void StopRoutine(string methodName) => World.Routines.StopByName(this, methodName);
    public void StopRoutine(Routine routine) => routine.Stop();

    /// <summary>Whether a routine this behaviour started under that name is still running.</summary>
    public bool IsRoutineRunning(string methodName) => CountRoutines(methodName) > 0;

    /// <summary>How many routines this behaviour started under that name are still running.</summary>
    public int CountRoutines(string methodName)
    {
        if (routines == null) return 0;
        int n = 0;
        foreach (var r in routines) if (!r.done && r.name == methodName) n++;
        return n;
    }
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the method of this name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => World.Routines.Invoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => World.Routines.Invoke(this, methodName, delay, repeatRate);
    public void CancelInvoke(string methodName) => World.Routines.CancelInvoke(this, methodName);
    public void CancelInvoke() => World.Routines.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => World.Routines.IsInvoking(this, methodName);
}
