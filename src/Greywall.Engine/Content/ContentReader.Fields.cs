/*
 * Converts JSON values to the types of the fields they go into and assigns them by reflection.
 * BindMembers finds the member for each key and calls ReadValue, which picks a reader by type;
 * lists and records call back into ReadValue and BindMembers, so nesting can go to any depth the
 * JSON allows. The site and a growing field path travel along so that an error names the exact
 * value. Binding stops at the first error, and members set before it keep their new values.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Greywall.Engine.Events;

namespace Greywall.Engine.Content;

// Second pass: field values by the type of the field they go into.
internal sealed partial class ContentReader
{
    void BindMembers(object target, JsonElement fields, Site site, string prefix, bool allowTypeKey)
    {
        if (fields.ValueKind != JsonValueKind.Object)
            throw Fail(site, prefix, $"expects an object of field values, got {ContentJson.Describe(fields)}");
        var type = target.GetType();
        foreach (var p in ContentJson.Members(fields, (k, why) => Fail(site, Join(prefix, k), why)))
        {
            // ReadRecord has already used "$type" to choose the class. Where the key is not
            // allowed, it goes on to the member lookup like any other name.
            if (allowTypeKey && p.Name == "$type") continue;
            var field = Join(prefix, p.Name);
            var member = ContentMembers.Find(type, p.Name)
                ?? throw Fail(site, field, $"{TypeName(type)} has no public field or property '{p.Name}'");
            if (member.ReadOnly) throw Fail(site, field, $"{TypeName(type)}.{p.Name} is read-only");
            object? existing = null;
            if (member.Readable)
            {
                // The current value only serves ReadRecord, which fills it in place. A getter that
                // throws is treated as having no value, so a write can still go ahead.
                try { existing = member.Get(target); }
                catch (TargetInvocationException) { }
            }
            var value = ReadValue(member.Type, p.Value, existing, site, field);
            // The write is needed even after an in-place fill, because a struct was read as a
            // boxed copy. With {X=1, Y=2} in the field, {"Y": 5} changes the copy to {1, 5}, and
            // only this call stores it.
            try { member.Set(target, value); }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException)
            {
                // Reflection wraps what a setter throws; the inner exception holds the useful
                // message.
                var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                throw Fail(site, field, $"setting it failed: {cause.Message}");
            }
        }
    }

    /// <summary>
    /// The order of the tests matters: special types must be caught before the general cases, since
    /// whatever is left at the end is read as a record.
    /// </summary>
    object? ReadValue(Type t, JsonElement v, object? existing, Site site, string field)
    {
        // The current value is not passed on, so a nullable struct starts from its defaults, not
        // from what the field held.
        if (Nullable.GetUnderlyingType(t) is { } under)
            return v.ValueKind == JsonValueKind.Null ? null : ReadValue(under, v, null, site, field);
        if (v.ValueKind == JsonValueKind.Null) return ReadNull(t, site, field);

        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected("a text", v, site, field);
        if (t == typeof(bool)) return ReadBool(v, site, field);
        if (t == typeof(float)) return ReadFloat(v, site, field);
        if (t == typeof(double)) return ReadNumber(v, site, field);
        // Bool, float and double were handled above, so only the integer types remain. Char and
        // the native-sized integers fall through to ReadRecord, which refuses them as System
        // types.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)) return ReadInteger(t, v, site, field);
        if (t.IsEnum) return ReadEnum(t, v, site, field);
        if (t == typeof(Vector3)) return ReadVector3(v, site, field);
        if (t == typeof(Vector2)) { var a = ReadFloats(v, 2, site, field, "[x, y]"); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector4)) { var a = ReadFloats(v, 4, site, field, "[x, y, z, w]"); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion)) return ReadRotation(v, site, field);
        if (t == typeof(Color)) return ReadColor(v, site, field);
        if (typeof(EventList).IsAssignableFrom(t)) return ReadEventList(t, v, site, field);
        if (typeof(Asset).IsAssignableFrom(t))
            return v.ValueKind == JsonValueKind.String ? LoadAsset(t, v.GetString()!, site, field) : throw Expected("a content path", v, site, field);
        // For an interface field a text is a reference to an existing object, while a JSON object
        // goes on to ReadRecord and must name its class with "$type".
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && v.ValueKind == JsonValueKind.String))
            return ReadReference(t, v, site, field);
        if (t.IsArray && t.GetArrayRank() == 1) return ReadArray(t, v, site, field);
        if (IsList(t)) return ReadList(t, v, site, field);
        return ReadRecord(t, v, existing, site, field);
    }

    object? ReadNull(Type t, Site site, string field)
    {
        // Nullable value types never get here with null, as ReadValue has already answered for
        // them.
        if (t.IsValueType) throw Fail(site, field, $"a {TypeName(t)} cannot be null");
        // Lists and event lists are never left null: code iterates and invokes them without checking.
        if (typeof(EventList).IsAssignableFrom(t)) return NewInstance(t, site, field);
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 0);
        if (IsList(t)) return Activator.CreateInstance(t);
        return null;
    }

    /// <summary>
    /// Only List&lt;T&gt; itself matches, not classes derived from it or list interfaces.
    /// </summary>
    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    Array ReadArray(Type t, JsonElement v, Site site, string field)
    {
        var list = ReadElements(t.GetElementType()!, v, site, field);
        var array = Array.CreateInstance(t.GetElementType()!, list.Count);
        for (int i = 0; i < list.Count; i++) array.SetValue(list[i], i);
        return array;
    }

    IList ReadList(Type t, JsonElement v, Site site, string field)
    {
        var list = (IList)Activator.CreateInstance(t)!;
        foreach (var item in ReadElements(t.GetGenericArguments()[0], v, site, field)) list.Add(item);
        return list;
    }

    List<object?> ReadElements(Type element, JsonElement v, Site site, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected("a list", v, site, field);
        var items = new List<object?>(v.GetArrayLength());
        int i = 0;
        // Elements get no existing value, so a list in content replaces the old one whole and is
        // not merged by index. Paths nest, as in waves[1].delay.
        foreach (var item in v.EnumerateArray()) items.Add(ReadValue(element, item, null, site, $"{field}[{i++}]"));
        return items;
    }

    /// <summary>
    /// A nested record: a JSON object whose keys are the record's fields. A record already in the field is
    /// filled in place, so an override changes only the keys it names; "$type" picks a derived type.
    /// </summary>
    object ReadRecord(Type t, JsonElement v, object? existing, Site site, string field)
    {
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(object) || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false))
            throw Fail(site, field, $"fields of type {TypeName(t)} cannot be set from content");
        if (v.ValueKind != JsonValueKind.Object) throw Expected($"an object of {TypeName(t)} fields", v, site, field);

        var concrete = t;
        if (v.TryGetProperty("$type", out var typeKey))
        {
            if (typeKey.ValueKind != JsonValueKind.String) throw Expected("a type name", typeKey, site, field + ".$type");
            if (!ContentTypes.TryFind(typeKey.GetString()!, t, $"{TypeName(t)} type", out concrete, out var problem))
                throw Fail(site, field + ".$type", problem);
        }
        else if (t.IsAbstract || t.IsInterface)
            throw Fail(site, field, $"{TypeName(t)} is abstract; name the type with \"$type\"");

        // Only an exact type match is filled in place, and then every holder of that same class
        // instance sees the change. If "$type" names another class, a new instance starts from
        // that class's defaults.
        var target = existing != null && existing.GetType() == concrete ? existing : NewInstance(concrete, site, field);
        BindMembers(target, v, site, field, allowTypeKey: true);
        return target;
    }

    object NewInstance(Type t, Site site, string field)
    {
        // Structs go first because they usually declare no parameterless constructor and would
        // fail the next check, though Activator can still create them.
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        if (t.GetConstructor(Type.EmptyTypes) == null) throw Fail(site, field, $"{TypeName(t)} has no constructor without arguments");
        try { return Activator.CreateInstance(t)!; }
        catch (TargetInvocationException e) { throw Fail(site, field, $"{TypeName(t)} could not be created: {e.InnerException?.Message}"); }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression
    /// inside a conditional.
    /// </summary>
    ContentException Expected(string what, JsonElement got, Site site, string field) =>
        Fail(site, field, $"expects {what}, got {ContentJson.Describe(got)}");
}
