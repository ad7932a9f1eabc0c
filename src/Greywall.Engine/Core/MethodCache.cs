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
    static readonly ConcurrentDictionary<MethodInfo, Type?> parameterOf = new();
    [ThreadStatic] static object?[]? oneArg;

    /// <summary>The type of the method's one parameter, or null when it takes none (GetParameters copies an array each call).</summary>
    static Type? ParameterOf(MethodInfo m) => parameterOf.GetOrAdd(m, static m =>
    {
        var ps = m.GetParameters();
        return ps.Length == 0 ? null : ps[0].ParameterType;
    });

    static object? InvokeWith(MethodInfo m, object target, Type? parameter, object? arg)
    {
        if (parameter == null) return m.Invoke(target, null);
        // Reused per thread: messages are frequent (animation events), nesting is rare.
        var args = oneArg ?? new object?[1];
        oneArg = null;
        args[0] = Convert(arg, parameter);
        try { return m.Invoke(target, args); }
        finally { args[0] = null; oneArg = args; }
    }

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
        try { InvokeWith(m, target, ParameterOf(m), arg); }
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
            var parameter = ParameterOf(m);
            if (parameter != null || arg == null)
                return (IEnumerator?)InvokeWith(m, target, parameter, arg);
        }
        return null;
    }

    static MethodInfo? Pick(MethodInfo[] candidates, object? arg)
    {
        MethodInfo? zero = null;
        foreach (var m in candidates)
        {
            bool one = ParameterOf(m) != null;
            if (one && arg != null) return m;
            if (!one) zero ??= m;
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
