using System.Reflection;
using Greywall.Engine;

namespace Greywall.Game.Platform;

/// <summary>
/// Reaches behaviours of other game subsystems by the type and member names they carry, the way editor
/// wiring and messages do. A behaviour or member that is not there is a missing reference: the lookup
/// gives nothing and the caller skips its step.
/// </summary>
public static class ByName
{
    /// <summary>The first live behaviour on <paramref name="go"/> whose class has this name.</summary>
    public static Behaviour? Component(GameObject? go, string typeName)
    {
        if (!go.Alive()) return null;
        foreach (var c in go.Components)
            if (c is Behaviour b && b.IsAlive && b.GetType().Name == typeName) return b;
        return null;
    }

    /// <summary>Calls the method on the behaviour; false when either is missing.</summary>
    public static bool Call(Behaviour? target, string method, object? arg = null) =>
        target.Alive() && MethodCache.Call(target, method, arg);

    /// <summary>A public field or property of the behaviour, or <paramref name="fallback"/> when it has none of that type.</summary>
    public static T Read<T>(Behaviour? target, string member, T fallback)
    {
        if (!target.Alive()) return fallback;
        var t = target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (t.GetField(member, flags) is { } f && f.GetValue(target) is T fv) return fv;
        if (t.GetProperty(member, flags) is { CanRead: true } p && p.GetIndexParameters().Length == 0 && p.GetValue(target) is T pv) return pv;
        return fallback;
    }
}
