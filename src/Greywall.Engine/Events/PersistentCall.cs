using System.Collections;

namespace Greywall.Engine.Events;

/// <summary>
/// One entry of an event list set in content: a behaviour, the name of one of its methods and at most one
/// argument (int, float, bool, string or an enum member), kept already converted so invoking does not box.
/// </summary>
public sealed class PersistentCall
{
    public Behaviour Target { get; }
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

    internal void Invoke()
    {
        if (!Target.IsAlive) return;
        if (IsRoutine) Target.StartRoutine(Method, Argument);
        else MethodCache.Call(Target, Method, Argument);
    }

    public override string ToString() => Argument == null ? $"{Target}.{Method}()" : $"{Target}.{Method}({Argument})";
}
