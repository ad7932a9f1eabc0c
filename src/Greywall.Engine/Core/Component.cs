/*
 * Links each attached component to its owning GameObject and forwards name, tag, world, lookups
 * and messages to it, so a component keeps no copy of that state. GameObject.AddComponentInstance
 * calls Attach before the component enters the object's list; until then the forwarding members
 * throw. IsAlive combines the component's own destroyed flag with the owner's.
 */
namespace Greywall.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.Transform;
    public World World => gameObject.World;
    public string name { get => gameObject.Name; set => gameObject.Name = value; }
    public string tag { get => gameObject.Tag; set => gameObject.Tag = value; }

    internal bool destroyed;
    /// <summary>
    /// While this is set, Lifecycle does not enable, start or update the behaviour, yet lookups
    /// still return it and IsAlive stays true until destroyed is set.
    /// </summary>
    internal bool destroyPending;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !destroyed && owner != null && owner.IsAlive;

    internal void Attach(GameObject go) => owner = go;

    public bool CompareTag(string t) => gameObject.Tag == t;
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public void SendMessage(string method, object? arg = null) => gameObject.SendMessage(method, arg);

    /// <summary>Called on the copy right after an object tree is cloned, before it wakes.</summary>
    protected internal virtual void OnCloned() { }

    /// <summary>
    /// Reads the field rather than the throwing property, so an unattached component can still be
    /// printed.
    /// </summary>
    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
