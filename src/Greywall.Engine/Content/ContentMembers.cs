/*
 * Looks up, by exact name, the public instance fields and properties that content may set, and
 * wraps both kinds so the reader can treat them alike. Find asks Of, which builds a type's name
 * map by reflection once and caches it for later lookups. Callers check ReadOnly before Set and
 * Readable before Get, since the wrapper does not check either itself.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Greywall.Engine.Content;

/// <summary>A public field or property content can set by name.</summary>
internal sealed class ContentMember
{
    /// <summary>
    /// Exactly one of these two is set, depending on the constructor used; the null-forgiving
    /// operators below rely on that.
    /// </summary>
    readonly FieldInfo? fieldInfo;
    readonly PropertyInfo? propertyInfo;

    public string Name { get; }
    public Type Type { get; }
    public bool ReadOnly { get; }
    public bool Readable => fieldInfo != null || propertyInfo!.GetMethod is { IsPublic: true };

    public ContentMember(FieldInfo f) { fieldInfo = f; Name = f.Name; Type = f.FieldType; ReadOnly = f.IsInitOnly; }

    public ContentMember(PropertyInfo p)
    {
        propertyInfo = p; Name = p.Name; Type = p.PropertyType;
        // A missing or non-public setter makes the property read-only to content, even if its own
        // class can write it.
        ReadOnly = p.SetMethod is not { IsPublic: true };
    }

    public object? Get(object target) => fieldInfo != null ? fieldInfo.GetValue(target) : propertyInfo!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (fieldInfo != null) fieldInfo.SetValue(target, value);
        else propertyInfo!.SetValue(target, value);
    }
}

/// <summary>The settable members of each type, most derived first; the engine's own base classes contribute none.</summary>
internal static class ContentMembers
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> cache = new();

    public static ContentMember? Find(Type type, string name) =>
        Of(type).TryGetValue(name, out var m) ? m : null;

    /// <summary>
    /// The returned map is the cached instance itself, so callers must only read it.
    /// </summary>
    public static Dictionary<string, ContentMember> Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        // Component and Behaviour expose run-time handles (name, tag, Enabled); objects set those with their own keys.
        for (var x = t; x != null && x != typeof(object) && x != typeof(ValueType) && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
        {
            // DeclaredOnly yields one class level at a time; with TryAdd, a derived member
            // therefore wins over a base member of the same name.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var f in x.GetFields(flags))
                if (!f.IsLiteral) map.TryAdd(f.Name, new ContentMember(f));
            foreach (var p in x.GetProperties(flags))
                if (p.GetIndexParameters().Length == 0) map.TryAdd(p.Name, new ContentMember(p));
        }
        return map;
    });
}
