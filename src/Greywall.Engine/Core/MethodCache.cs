using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Greywall.Engine;

/// <summary>Calls behaviour methods by name with zero or one argument (messages, delayed calls, event lists).</summary>
public static class MethodCache
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();
    [ThreadStatic] static object?[]? oneArg;

    /// <summary>Methods of that name with at most one parameter, most derived first.</summary>
    public static MethodInfo[] Find(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        var found = new List<MethodInfo>();
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        return found.ToArray();
    });

    public static bool Has(Type type, string name) => Find(type, name).Length > 0;

    /// <summary>Calls the method on the behaviour when it has one; returns whether it did.</summary>
    public static bool Call(Behaviour target, string name, object? arg)
    {
        var m = Pick(Find(target.GetType(), name), arg);
        if (m == null) return false;
        try
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) m.Invoke(target, null);
            else
            {
                // Reused per thread: messages are frequent (animation events), nesting is rare.
                var args = oneArg ?? new object?[1];
                oneArg = null;
                args[0] = Convert(arg, ps[0].ParameterType);
                try { m.Invoke(target, args); }
                finally { args[0] = null; oneArg = args; }
            }
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            if (target.gameObject.WorldOrNull is { } w) w.ReportException(target, name, e.InnerException);
            else throw;
        }
        return true;
    }

    internal static IEnumerator? InvokeRoutine(Behaviour target, string name, object? arg)
    {
        foreach (var m in Find(target.GetType(), name))
        {
            if (!typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 || arg == null)
                return (IEnumerator?)m.Invoke(target, ps.Length == 0 ? null : new[] { Convert(arg, ps[0].ParameterType) });
        }
        return null;
    }

    static MethodInfo? Pick(MethodInfo[] candidates, object? arg)
    {
        MethodInfo? zero = null;
        foreach (var m in candidates)
        {
            int n = m.GetParameters().Length;
            if (n == 1 && arg != null) return m;
            if (n == 0) zero ??= m;
        }
        return zero ?? (candidates.Length > 0 ? candidates[0] : null);
    }

    /// <summary>Converts an event or message argument to a parameter type; a missing argument gives the type's default.</summary>
    public static object? Convert(object? value, Type to)
    {
        if (value == null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(value)) return value;
        if (to.IsEnum)
            return value is string s ? Enum.Parse(to, s) : Enum.ToObject(to, System.Convert.ToInt32(value, CultureInfo.InvariantCulture));
        if (to == typeof(string)) return System.Convert.ToString(value, CultureInfo.InvariantCulture);
        if (to == typeof(bool) && value is int i) return i != 0;
        return System.Convert.ChangeType(value, to, CultureInfo.InvariantCulture);
    }
}
