namespace Greywall.Engine.Events;

/// <summary>
/// An ordered list of calls set in content (persistent calls) plus listeners added by code. Behaviours derive
/// their own list types from it; invoking calls the persistent entries in order, then the listeners.
/// </summary>
public class EventList
{
    readonly List<PersistentCall> calls = new();
    // Listeners belong to the code that added them, never to a copy of the object.
    [NotCloned] List<Action>? listeners;
    [NotCloned] Action[]? snapshot;

    public IReadOnlyList<PersistentCall> Calls => calls;
    public int ListenerCount => listeners?.Count ?? 0;

    public void AddCall(PersistentCall call) => calls.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void AddCall(Behaviour target, string method, object? argument = null) => calls.Add(new PersistentCall(target, method, argument));
    public void ClearCalls() => calls.Clear();

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (listeners ??= new List<Action>()).Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners != null && listeners.Remove(listener)) snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners?.Clear();
        snapshot = null;
    }

    /// <summary>Calls every entry in order; entries whose target is gone are skipped.</summary>
    public void Invoke()
    {
        // Count read once: calls added while invoking wait for the next invoke.
        int n = calls.Count;
        for (int i = 0; i < n && i < calls.Count; i++) calls[i].Invoke();
        if (listeners == null || listeners.Count == 0) return;
        // Listeners may add or remove listeners; walk a copy that is only rebuilt after a change.
        var current = snapshot ??= listeners.ToArray();
        for (int i = 0; i < current.Length; i++) current[i]();
    }
}
