/*
 * Reads event lists into PersistentCall entries while field values are being bound. ReadEventList
 * hands each list item to ReadCall, which checks its keys and then takes one of two routes: a
 * switch of the whole object through SetActive, or a method on a behaviour found by
 * FindCallTarget. On the second route ReadArgument converts the argument by the method's parameter
 * type, using the same ReadValue as ordinary fields. Targets are looked up at once, so the objects
 * they name must already exist.
 */
using System.Reflection;
using System.Text.Json;
using Greywall.Engine.Events;

namespace Greywall.Engine.Content;

// Event lists: [{ "target": "/GameManager", "method": "LevelComplete_Direct" }, { ..., "arg": 2 }]
internal sealed partial class ContentReader
{
    EventList ReadEventList(Type t, JsonElement v, Site site, string field)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw Expected("a list of calls [{ \"target\": path, \"method\": name }]", v, site, field);
        // A fresh list of the field's own type is filled, so content replaces calls already in the
        // field instead of adding to them.
        var list = (EventList)NewInstance(t, site, field);
        int i = 0;
        // The index goes into the error path: a fault in the third call's method is reported at
        // field[2].method.
        foreach (var item in v.EnumerateArray()) list.AddCall(ReadCall(item, site, $"{field}[{i++}]"));
        return list;
    }

    PersistentCall ReadCall(JsonElement item, Site site, string field)
    {
        if (item.ValueKind != JsonValueKind.Object) throw Expected("a call { \"target\": path, \"method\": name }", item, site, field);
        string? targetPath = null, method = null;
        JsonElement? arg = null;
        foreach (var p in ContentJson.Members(item, (k, why) => Fail(site, field + "." + k, why)))
            switch (p.Name)
            {
                case "target": targetPath = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected("an object path", p.Value, site, field + ".target"); break;
                case "method": method = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected("a method name", p.Value, site, field + ".method"); break;
                case "arg": arg = p.Value; break;
                default: throw Fail(site, field + "." + p.Name, $"unknown key '{p.Name}' (calls take target, method, arg)");
            }
        if (string.IsNullOrEmpty(targetPath)) throw Fail(site, field + ".target", "every call needs a target");
        if (string.IsNullOrEmpty(method)) throw Fail(site, field + ".method", "every call needs a method");

        // For "/Door" this switches the object itself, unless ObjectCall returns null because a
        // behaviour there has its own public SetActive. "/Door#Gate" names a behaviour, so it
        // always skips this branch.
        if (method == "SetActive" && !targetPath.Contains('#') && ObjectCall(targetPath, site, field) is { } go)
        {
            // Unlike on the behaviour route below, a missing or null arg is an error here.
            if (arg is not { ValueKind: JsonValueKind.True or JsonValueKind.False } on)
                throw Fail(site, field + ".arg", "SetActive on an object takes true or false");
            return new PersistentCall(go, on.GetBoolean());
        }
        var target = FindCallTarget(targetPath, method, site, field);
        // An explicit null counts the same as no arg, so it skips the check for a one-argument
        // form.
        object? argument = arg is { ValueKind: not JsonValueKind.Null } a ? ReadArgument(target.GetType(), method, a, site, field + ".arg") : null;
        return new PersistentCall(target, method, argument);
    }

    /// <summary>"/Obj#Type" names the behaviour; a bare "/Obj" takes its first behaviour that has the method.</summary>
    Behaviour FindCallTarget(string text, string method, Site site, string field)
    {
        // The split is at the last '#', so everything before it stays part of the object path.
        int hash = text.LastIndexOf('#');
        var go = FindObject(hash < 0 ? text : text[..hash], site, field + ".target", allowTemplates: false);
        if (hash >= 0)
        {
            var b = (Behaviour)FindComponent(go, text[(hash + 1)..], typeof(Behaviour), site, field + ".target");
            return HasPublic(b.GetType(), method) ? b : throw Fail(site, field + ".method", $"{TypeName(b.GetType())} has no public method '{method}'");
        }
        // If several behaviours have the method, the order of Components decides; the "#Type" form
        // picks a particular one.
        foreach (var c in go.Components)
            if (c is Behaviour b && HasPublic(b.GetType(), method)) return b;
        throw Fail(site, field + ".method", $"no behaviour on '{text}' has a public method '{method}'");
    }

    /// <summary>The object itself, when none of its behaviours has a public SetActive of its own.</summary>
    GameObject? ObjectCall(string path, Site site, string field)
    {
        var go = FindObject(path, site, field + ".target", allowTemplates: false);
        foreach (var c in go.Components)
            if (c is Behaviour b && HasPublic(b.GetType(), "SetActive")) return null;
        return go;
    }

    /// <summary>
    /// One public overload is enough; a name with only non-public methods is refused.
    /// </summary>
    static bool HasPublic(Type type, string method) =>
        MethodCache.Has(type, method) && Array.Exists(MethodCache.Find(type, method), m => m.IsPublic);

    /// <summary>The argument as the parameter type of the method's one-argument form (int, float, bool, string or an enum).</summary>
    object? ReadArgument(Type targetType, string method, JsonElement v, Site site, string field)
    {
        // With several public one-argument overloads, the first that MethodCache returns sets the
        // type: for a float parameter, "arg": 2 becomes 2f.
        MethodInfo? withArg = Array.Find(MethodCache.Find(targetType, method), m => m.IsPublic && m.GetParameters().Length == 1);
        if (withArg == null) throw Fail(site, field, $"{TypeName(targetType)}.{method} takes no argument");
        var p = withArg.GetParameters()[0].ParameterType;
        // This check comes before ReadValue because ReadValue would also accept vectors, assets,
        // lists and records.
        if (p != typeof(int) && p != typeof(float) && p != typeof(bool) && p != typeof(string) && !p.IsEnum)
            throw Fail(site, field, $"{TypeName(targetType)}.{method} takes a {TypeName(p)}; event arguments are int, float, bool, string or an enum member");
        return ReadValue(p, v, null, site, field);
    }
}
