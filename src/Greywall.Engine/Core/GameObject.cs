/*
 * Models one node of a scene tree: flags, a component list, and a Transform that links it to its
 * parent and children. Changes to the active flag, the parent or the components are stored here
 * first and then passed to the world's Lifecycle, which works out activeInHierarchy and runs the
 * callbacks. Component lookups read the list directly and skip destroyed entries. The static
 * helpers forward to the current world, except the destroy and persistence calls, which use the
 * object's own world.
 */
using System.Numerics;

namespace Greywall.Engine;

/// <summary>A named object in a scene: tag, layer, active flags, a transform and components.</summary>
public sealed class GameObject
{
    string name;
    string tag = "Untagged";
    int layer;
    bool activeSelf = true;
    /// <summary>
    /// Cached result of the whole parent chain's flags, written by Lifecycle.Propagate; activeSelf
    /// is only this object's own wish.
    /// </summary>
    internal bool activeInHierarchy;
    internal readonly List<Component> components = new();
    /// <summary>
    /// Null while the object is detached. Lifecycle never activates an object without a scene, so
    /// templates stay dormant whatever their flags say.
    /// </summary>
    internal Scene? scene;
    /// <summary>
    /// destroyPending bars activation while the teardown callbacks still run; destroyed is set once
    /// they are over.
    /// </summary>
    internal bool destroyed, destroyPending;
    /// <summary>Live behaviours here with a trigger stay callback, and with any other physics callback: events skip objects with none.</summary>
    internal int liveStayHandlers, liveContactHandlers;
    World? world;

    public Transform Transform { get; }
    public World World => world ?? throw new InvalidOperationException($"'{name}' belongs to no world.");
    internal World? WorldOrNull => world;

    /// <summary>Creates an object in the current world's active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Current, attach: true) { }

    internal GameObject(string name, World? world, bool attach)
    {
        this.name = name;
        this.world = world;
        Transform = new Transform(this);
        if (attach && world != null)
        {
            scene = world.Scenes.ActiveScene;
            // The scene and its root list must be set before Activate, which leaves an object
            // without a scene inactive.
            scene.AddRoot(this);
            world.Lifecycle.Activate(this);
        }
    }

    /// <summary>An object that belongs to no scene yet (templates, objects being loaded).</summary>
    internal static GameObject Detached(string name, World? world) => new(name, world, attach: false);

    public string Name { get => name; set => name = value ?? ""; }
    public string Tag { get => tag; set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    public int Layer
    {
        get => layer;
        set
        {
            // The range matches the 32 bits of a layer mask, where layer n is bit 1 << n.
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            // Setting the same layer again leaves the counter alone, so it causes no needless
            // re-read of layers.
            if (layer == value) return;
            layer = value;
            Interlocked.Increment(ref layerChanges);
        }
    }

    static int layerChanges;

    /// <summary>Changes whenever any object's layer changes, so the physics sync reads layers only then.</summary>
    internal static int LayerChanges => Volatile.Read(ref layerChanges);
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsAlive => !destroyed;
    public Scene? Scene => scene;
    public bool CompareTag(string t) => tag == t;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        world?.Lifecycle.RefreshActive(this);
    }

    /// <summary>
    /// Stores the flag without running callbacks; it takes effect at the next RefreshActive that
    /// reaches this object.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal void SetParentInternal(Transform? newParent, bool worldPositionStays)
    {
        // The order below matters: the root lists are updated while the scene field still names
        // the old scene, then the subtree takes the new scene, and only then is the active state
        // worked out from the new parent and scene.
        if (destroyed) return;
        var oldParent = Transform.Parent;
        if (oldParent == newParent) return;
        Transform.SetParentRaw(newParent, worldPositionStays);
        // The new parent's scene wins. Without one, an object that had a parent goes to the active
        // scene, and one that was already a root keeps its own. For example, unparenting a child
        // of a persistent object puts it in the active scene, not the persistent one.
        var newScene = newParent?.gameObject.scene ?? (oldParent != null ? world?.Scenes.ActiveScene : scene);
        if (oldParent == null) scene?.RemoveRoot(this);
        if (newParent == null) newScene?.AddRoot(this);
        SetSceneRecursive(newScene);
        world?.Lifecycle.RefreshActive(this);
    }

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in Transform.children) c.gameObject.SetSceneRecursive(s);
    }

    /// <summary>
    /// Sets the field for the whole subtree and nothing more: no callbacks run and no active state
    /// changes.
    /// </summary>
    internal void SetWorldRecursive(World? w)
    {
        world = w;
        foreach (var c in Transform.children) c.gameObject.SetWorldRecursive(w);
    }

    // Components ----------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponentInstance(Component c)
    {
        // Attach comes first because the callbacks that ActivateOne may run use the behaviour's
        // gameObject. On an inactive object Awake is held back until Propagate first activates it.
        c.Attach(this);
        components.Add(c);
        if (activeInHierarchy && c is Behaviour b) world!.Lifecycle.ActivateOne(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // MarkDestroyed flags components but leaves them in the list, so this check is what makes
        // a destroyed object appear to have none.
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing the list; GetComponentsInChildren relies on this to gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>On this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree from the search. Objects without a scene are
        // exempt, since they are never active and a search in a template would otherwise find
        // nothing.
        if (!includeInactive && !activeInHierarchy && scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && scene != null) return;
        GetComponents(results);
        foreach (var child in Transform.children) child.gameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>On this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object and looks at inactive ancestors too, as there is no active check
        // here.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the method of that name on every behaviour of this object that has one.</summary>
    public void SendMessage(string method, object? arg = null)
    {
        if (destroyed) return;
        // Walks by index because a called method may add or remove components, which would make a
        // foreach throw. A component appended during the walk is reached as well.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && !b.destroyed) MethodCache.Call(b, method, arg);
    }

    /// <summary>Calls the method on this object and every object below it.</summary>
    public void BroadcastMessage(string method, object? arg = null)
    {
        SendMessage(method, arg);
        // Indexed for the same reason: a handler may change the children. The object itself hears
        // the message before its descendants.
        for (int i = 0; i < Transform.children.Count; i++) Transform.children[i].gameObject.BroadcastMessage(method, arg);
    }

    // World-wide helpers ----------------------------------------------------------------------------

    public static GameObject? Find(string name) => World.Current.Find(name);
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);
    public static T? FindObjectOfType<T>() where T : class => World.Current.FindObjectOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : class => World.Current.FindObjectsOfType<T>();

    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        World.Current.Instantiate(original, null, null, parent);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(original, position, rotation, parent);
    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        World.Current.Instantiate(template.Root, null, null, parent);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(template.Root, position, rotation, parent);

    /// <summary>
    /// A null object is ignored, but one that belongs to no world makes the World property throw.
    /// </summary>
    public static void Destroy(GameObject? obj, float delay = 0f) { if (obj != null) obj.World.Destroy(obj, delay); }
    public static void Destroy(Component? component, float delay = 0f) { if (component != null && component.IsAlive) component.World.Destroy(component, delay); }
    public static void DontDestroyOnLoad(GameObject obj) => obj.World.MakePersistent(obj);

    /// <summary>
    /// Called through Lifecycle.MarkTree after the destroy callbacks have run, since those
    /// callbacks could no longer look up components once the flags are set.
    /// </summary>
    internal void MarkDestroyed()
    {
        destroyed = true;
        foreach (var c in components) c.destroyed = true;
    }

    public override string ToString() => $"GameObject({name})";
}
