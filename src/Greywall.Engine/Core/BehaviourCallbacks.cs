/*
 * Uses reflection to find which engine callbacks a behaviour type overrides and caches the answer
 * per type, so that Lifecycle.Enable can add a behaviour only to the call lists it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Greywall.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides, so idle ones cost nothing per frame.</summary>
internal sealed class BehaviourCallbacks
{
    static readonly ConcurrentDictionary<Type, BehaviourCallbacks> cache = new();

    public bool Update, FixedUpdate, LateUpdate, TriggerStay;
    /// <summary>Any of the trigger enter and exit and collision callbacks.</summary>
    public bool Contact;

    public static BehaviourCallbacks Of(Type t) => cache.GetOrAdd(t, static t => new BehaviourCallbacks
    {
        Update = Overrides(t, "Update"),
        FixedUpdate = Overrides(t, "FixedUpdate"),
        LateUpdate = Overrides(t, "LateUpdate"),
        TriggerStay = Overrides(t, "OnTriggerStay", typeof(Physics.Collider)),
        Contact = Overrides(t, "OnTriggerEnter", typeof(Physics.Collider)) || Overrides(t, "OnTriggerExit", typeof(Physics.Collider))
            || Overrides(t, "OnCollisionEnter", typeof(Physics.Collision)) || Overrides(t, "OnCollisionExit", typeof(Physics.Collision)),
    });

    static bool Overrides(Type t, string name, params Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // GetBaseDefinition leads from an override back to the virtual method it began as, so a
        // same-named method that hides the callback with "new" does not count. The last test drops
        // types that merely inherit Behaviour's own version.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
