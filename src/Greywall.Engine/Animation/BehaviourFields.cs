/*
 * Copies values from a JSON object onto the public fields of a behaviour through reflection.
 * TryBind takes the properties in document order, looks up each field and has TryConvert turn the
 * value into that field's exact type before storing it. The first problem ends the run and returns
 * false with the field's name and a message. Fields stored before that point keep their new
 * values.
 */
using System.Reflection;
using System.Text.Json;

namespace Greywall.Engine.Animation;

/// <summary>
/// Sets public fields of a state behaviour from a JSON object by name: numbers, booleans, strings and
/// enums (by member name or number). Kept small on purpose; the general content binder can replace it.
/// </summary>
internal static class BehaviourFields
{
    /// <summary>
    /// Matches instance fields, inherited ones included; properties and static fields are not
    /// found, and names are case-sensitive.
    /// </summary>
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public;

    /// <summary>Sets the fields; on a problem returns the field's name and what is wrong with it.</summary>
    public static bool TryBind(object target, JsonElement fields, out string field, out string problem)
    {
        field = ""; problem = "";
        if (fields.ValueKind != JsonValueKind.Object) { problem = "must be an object of field values"; return false; }
        var type = target.GetType();
        foreach (var prop in fields.EnumerateObject())
        {
            // Set before the checks so a failure can name the field; cleared again once all have
            // passed.
            field = prop.Name;
            var f = type.GetField(prop.Name, Flags);
            if (f == null || f.IsInitOnly || f.IsLiteral) { problem = $"{type.Name} has no public field '{prop.Name}'"; return false; }
            if (!TryConvert(prop.Value, f.FieldType, out var value, out problem)) return false;
            f.SetValue(target, value);
        }
        field = "";
        return true;
    }

    static bool TryConvert(JsonElement v, Type to, out object? value, out string problem)
    {
        value = null; problem = "";
        if (to == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) { value = v.GetString(); return true; }
            if (v.ValueKind == JsonValueKind.Null) { value = null; return true; }
            problem = "must be a string"; return false;
        }
        if (to == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
            problem = "must be true or false"; return false;
        }
        if (to.IsEnum)
        {
            // Enum.TryParse also accepts digits in a string, so "99" would parse; IsDefined
            // rejects a result with no member.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(to, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(to, e!))
            { value = e; return true; }
            // IsDefined throws when given an int for an enum with another underlying type, hence
            // ToObject first.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.IsDefined(to, Enum.ToObject(to, n)))
            { value = Enum.ToObject(to, n); return true; }
            problem = $"must be one of {string.Join(", ", Enum.GetNames(to))}"; return false;
        }
        if (v.ValueKind != JsonValueKind.Number) { problem = $"must be a number ({to.Name})"; return false; }
        bool ok = true;
        // A number too large for a float, such as 1e39, reads as infinity and is refused here.
        if (to == typeof(float)) { float x = v.GetSingle(); ok = float.IsFinite(x); value = x; }
        else if (to == typeof(double)) { double x = v.GetDouble(); ok = double.IsFinite(x); value = x; }
        else if (to == typeof(int)) { ok = v.TryGetInt32(out int x); value = x; }
        else if (to == typeof(long)) { ok = v.TryGetInt64(out long x); value = x; }
        else if (to == typeof(short)) { ok = v.TryGetInt16(out short x); value = x; }
        else if (to == typeof(byte)) { ok = v.TryGetByte(out byte x); value = x; }
        else { problem = $"fields of type {to.Name} cannot be set from a controller file"; return false; }
        // For example, 300 for a byte field or 1.5 for an int field ends here.
        if (!ok) problem = $"{v.GetRawText()} does not fit a {to.Name}";
        return ok;
    }
}
