using System.Collections;

namespace Greywall.Engine.Events;

/// <summary>
/// One entry of an event list set in content: a behaviour, the name of one of its methods and at most one
/// argument (int, float, bool, string or an enum member), kept already converted so invoking does not box;
/// or an object switched on or off (<c>SetActive</c>), the one call made on an object itself.
/// </summary>
public sealed class PersistentCall
{
    /// <summary>The behaviour called; null for a call on an object.</summary>
    public Behaviour? Target { get; }
    /// <summary>The object switched on or off; null for a call on a behaviour.</summary>
    public GameObject? ObjectTarget { get; }
    public string Method { get; }
    public object? Argument { get; }
    /// <summary>The method is a routine (returns an iterator), so invoking starts it instead of calling it.</summary>
    public bool IsRoutine { get; }

    public PersistentCall(Behaviour target, string method, object? argument = null)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Method = method ?? throw new ArgumentNullException(nameof(method));
        Argument = argument;
        var found = MethodCache.Find(target.GetType(), method);
        if (found.Length == 0) throw new ArgumentException($"{target.GetType().Name} has no method '{method}'", nameof(method));
        IsRoutine = Array.TrueForAll(found, m => typeof(IEnumerator).IsAssignableFrom(m.ReturnType));
    }

    public PersistentCall(GameObject target, bool active)
    {
        ObjectTarget = target ?? throw new ArgumentNullException(nameof(target));
        Method = "SetActive";
        Argument = active;
    }

    internal void Invoke()
    {
        if (ObjectTarget != null)
        {
            if (ObjectTarget.IsAlive) ObjectTarget.SetActive((bool)Argument!);
            return;
        }
        if (Target == null || !Target.IsAlive) return;
        if (IsRoutine) Target.StartRoutine(Method, Argument);
        else MethodCache.Call(Target, Method, Argument);
    }

    public override string ToString() =>
        ObjectTarget != null ? $"{ObjectTarget.Name}.SetActive({Argument})" : Argument == null ? $"{Target}.{Method}()" : $"{Target}.{Method}({Argument})";
}
