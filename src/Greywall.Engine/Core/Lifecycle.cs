/*
 * Drives behaviours through Awake, OnEnable, Start, the per-frame calls, OnDisable and OnDestroy.
 * RefreshActive and Propagate compare each object's wanted state with its cached one and call
 * ActivateOne or Disable on its behaviours when they differ. Enable puts a behaviour in the lists
 * for the callbacks it overrides and queues its first Start; RunPendingStarts must run before
 * RunUpdates will call it. BehaviourList leaves gaps on removal so that walks in progress keep
 * their indexes, and Compact closes them between walks.
 */
namespace Greywall.Engine;

/// <summary>
/// Runs the behaviours' lifecycle callbacks as objects wake, activate, deactivate and go, and keeps the
/// per-frame call lists. Callbacks may change the tree they are called from, so every walk re-checks state.
/// </summary>
public sealed class Lifecycle
{
    readonly World world;
    /// <summary>
    /// The numbers are phases: they select the callback in RunUpdates and the slot field each list
    /// uses on a behaviour.
    /// </summary>
    internal readonly BehaviourList updates = new(0), fixedUpdates = new(1), lateUpdates = new(2);
    internal readonly List<Behaviour> pendingStart = new();

    internal Lifecycle(World world) { this.world = world; }

    /// <summary>Brings a newly placed object and its subtree to the active state its flags ask for.</summary>
    internal void Activate(GameObject go) => RefreshActive(go);

    internal void RefreshActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        // A root has no parent to ask, so being in a scene counts as an active parent.
        bool parentActive = parent == null ? go.scene != null : parent.gameObject.activeInHierarchy;
        Propagate(go, parentActive);
    }

    void Propagate(GameObject go, bool parentActive)
    {
        if (go.destroyed) return;
        bool want = go.ActiveSelf && parentActive && go.scene != null && !go.destroyPending;
        if (want != go.activeInHierarchy)
        {
            go.activeInHierarchy = want;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || b.destroyed) continue;
                // A callback above may have flipped this object again; follow the latest state.
                if (go.activeInHierarchy != want) break;
                if (want) ActivateOne(b);
                else Disable(b, objectDeactivated: true);
            }
        }
        // Children are visited even when this object did not change, as their own flags may have.
        // They get the current state rather than "want", because a callback may have flipped it.
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
            Propagate(children[i].gameObject, go.activeInHierarchy);
    }

    internal void ActivateOne(Behaviour b)
    {
        if (!b.awakened)
        {
            // Set before the call, so that if Awake itself leads back here it does not run twice.
            b.awakened = true;
            Guard(b, "Awake", static x => { x.EngineAwake(); x.Awake(); });
            // Awake may have deactivated or destroyed its own object; OnEnable must not follow
            // then.
            if (!b.gameObject.activeInHierarchy || b.destroyed) return;
        }
        if (b.Enabled) Enable(b);
    }

    internal void Enable(Behaviour b)
    {
        if (b.live || b.destroyed || b.destroyPending) return;
        // ActivateOne sets awakened and then comes back here, so this goes round once at most.
        if (!b.awakened) { ActivateOne(b); return; }
        // Set before OnEnable runs, so a behaviour that disables itself there passes the live
        // check in Disable and leaves the lists properly.
        b.live = true;
        if (b.callbacks.TriggerStay) b.gameObject.liveStayHandlers++;
        if (b.callbacks.Contact) b.gameObject.liveContactHandlers++;
        if (b.callbacks.Update) updates.Add(b);
        if (b.callbacks.FixedUpdate) fixedUpdates.Add(b);
        if (b.callbacks.LateUpdate) lateUpdates.Add(b);
        if (!b.started) pendingStart.Add(b);
        Guard(b, "OnEnable", static x => { x.EngineEnable(); x.OnEnable(); });
    }

    internal void Disable(Behaviour b, bool objectDeactivated)
    {
        // Comes before the live check, so routines of a behaviour that is already disabled end
        // too. When only the behaviour is switched off, they are left alone.
        if (objectDeactivated) world.Routines.EndAllOf(b);
        if (!b.live) return;
        b.live = false;
        if (b.callbacks.TriggerStay) b.gameObject.liveStayHandlers--;
        if (b.callbacks.Contact) b.gameObject.liveContactHandlers--;
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
        Guard(b, "OnDisable", static x => { x.EngineDisable(); x.OnDisable(); });
    }

    internal void RunPendingStarts()
    {
        // Starts may enable more behaviours; those start in this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // Enabling, disabling and enabling again before this pass queues a behaviour twice;
            // the started flag skips the second entry. One that is not live now is dropped, and
            // Enable queues it again later.
            if (b.started || !b.live || b.destroyed || b.destroyPending) continue;
            b.started = true;
            Guard(b, "Start", static x => x.Start());
        }
        pendingStart.Clear();
    }

    internal void RunUpdates(BehaviourList list)
    {
        list.iterating++;
        // The count is fixed on entry: with 3 entries, a behaviour added during the walk lands at
        // index 3 and waits for the next walk.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            // A null is a gap left by a removal, possibly during this very walk. Behaviours
            // enabled since the last start pass wait until Start has run.
            if (b == null || !b.started || b.destroyPending || b.gameObject.destroyPending) continue;
            try
            {
                switch (list.Phase)
                {
                    case 0: b.Update(); break;
                    case 1: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { world.ReportException(b, list.Phase == 0 ? "Update" : list.Phase == 1 ? "FixedUpdate" : "LateUpdate", e); }
        }
        list.iterating--;
    }

    /// <summary>Ends an object's subtree: disable callbacks, then OnDestroy for everything that woke.</summary>
    internal void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        if (go.activeInHierarchy)
        {
            // Makes Propagate refuse to reactivate the object if an OnDisable callback asks for
            // it.
            go.destroyPending = true;
            Propagate(go, false);
        }
        // Runs while the tree is still attached and unmarked, so OnDestroy can still reach parents
        // and components. Detaching and marking come after.
        DestroyCallbacks(go);
        var parent = go.Transform.Parent;
        if (parent != null) parent.children.Remove(go.Transform);
        else go.scene?.RemoveRoot(go);
        MarkTree(go);
    }

    void DestroyCallbacks(GameObject go)
    {
        for (int i = 0; i < go.components.Count; i++)
            if (go.components[i] is Behaviour b && !b.destroyed) DestroyComponentCallbacks(b);
        for (int i = 0; i < go.Transform.children.Count; i++) DestroyCallbacks(go.Transform.children[i].gameObject);
    }

    void DestroyComponentCallbacks(Behaviour b)
    {
        world.Routines.EndAllOf(b);
        world.Routines.CancelInvoke(b, null);
        // OnDestroy is paired with Awake, so a behaviour that never woke gets only the engine's
        // own cleanup.
        if (b.awakened) Guard(b, "OnDestroy", static x => { x.OnDestroy(); x.EngineDestroy(); });
        else b.EngineDestroy();
    }

    static void MarkTree(GameObject go)
    {
        go.MarkDestroyed();
        go.activeInHierarchy = false;
        foreach (var c in go.Transform.children) MarkTree(c.gameObject);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            // Removes the behaviour from the call lists and ends its routines before OnDestroy,
            // the same order DestroyTree follows.
            Disable(b, objectDeactivated: true);
            DestroyComponentCallbacks(b);
        }
        c.destroyed = true;
        c.gameObject.components.Remove(c);
    }

    internal void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        // A throwing callback is reported and swallowed, so the remaining behaviours still get
        // theirs.
        try { call(b); }
        catch (Exception e) { world.ReportException(b, what, e); }
    }
}

/// <summary>A list of behaviours that tolerates adds and removes while it is being walked.</summary>
internal sealed class BehaviourList
{
    Behaviour?[] items = new Behaviour?[64];
    /// <summary>
    /// count is the end of the used range, gaps included; the number of live entries is count -
    /// holes.
    /// </summary>
    int count, holes;
    internal int iterating;
    public readonly int Phase;

    public BehaviourList(int phase) { Phase = phase; }

    public int Count => count;
    public Behaviour? this[int i] => items[i];

    public void Add(Behaviour b)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        SetSlot(b, count);
        count++;
    }

    public void Remove(Behaviour b)
    {
        int slot = GetSlot(b);
        if (slot < 0) return;
        // Emptying the slot instead of shifting the rest keeps the indexes of a running walk
        // valid.
        items[slot] = null;
        SetSlot(b, -1);
        holes++;
    }

    /// <summary>Closes the gaps left by removals, keeping the order; only between walks.</summary>
    public void Compact()
    {
        // Moving entries during a walk would make it skip some. Otherwise [A, null, C] becomes [A,
        // C]: C's slot goes from 2 to 1 and count from 3 to 2.
        if (holes == 0 || iterating > 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            items[w] = b;
            SetSlot(b, w);
            w++;
        }
        // Clears the leftover tail, so the array does not keep removed behaviours alive.
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    int GetSlot(Behaviour b) => Phase switch { 0 => b.updateSlot, 1 => b.fixedSlot, _ => b.lateSlot };

    void SetSlot(Behaviour b, int v)
    {
        switch (Phase)
        {
            case 0: b.updateSlot = v; break;
            case 1: b.fixedSlot = v; break;
            default: b.lateSlot = v; break;
        }
    }
}
