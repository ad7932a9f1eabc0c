/*
 * Converts single JSON values into the C# values that fields and transforms take, and throws an
 * error naming the site and field when the kind, range or shape is wrong. Numbers build on each
 * other: ReadFloat narrows the result of ReadNumber, ReadFloats collects several of those, and
 * vectors, quaternions and colour lists are made from that array. ReadInteger and ReadEnum take
 * the wanted type as an argument and return a boxed value. None of these methods changes the
 * reader's state, so they can be called in any order.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Greywall.Engine.Content;

// Numbers, flags, enums, vectors, rotations and colours.
internal sealed partial class ContentReader
{
    /// <summary>
    /// Takes the JSON literals alone; the text "true" and the number 1 are refused.
    /// </summary>
    bool ReadBool(JsonElement v, Site site, string field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Expected("true or false", v, site, field),
    };

    /// <summary>A finite number; 1e400 and the like are refused here rather than turning into infinities.</summary>
    double ReadNumber(JsonElement v, Site site, string field)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected("a number", v, site, field);
        // TryGetDouble can succeed with an infinity, so the result is tested as well.
        if (!v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Fail(site, field, $"{v.GetRawText()} is out of range");
        return d;
    }

    /// <summary>A number that fits a float: 1e39 would become an infinity and fail later, every frame.</summary>
    float ReadFloat(JsonElement v, Site site, string field)
    {
        double d = ReadNumber(v, site, field);
        // Compared as a double, because the cast below would turn 1e39 into an infinity without an
        // exception.
        if (System.Math.Abs(d) > float.MaxValue)
            throw Fail(site, field, $"{v.GetRawText()} is out of range for a float (at most ±3.4e38)");
        return (float)d;
    }

    /// <summary>
    /// Reads through a long and then converts to the wanted type, so 300 for a byte overflows and
    /// is reported as not fitting. A fraction such as 1.5 already fails at the long.
    /// </summary>
    object ReadInteger(Type t, JsonElement v, Site site, string field)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected("a whole number", v, site, field);
        // Handled apart because the upper half of this type's range does not fit in a long.
        if (t == typeof(ulong))
            return v.TryGetUInt64(out var big) ? big : throw Expected("a whole number from 0", v, site, field);
        if (!v.TryGetInt64(out long n)) throw Expected("a whole number", v, site, field);
        try { return Convert.ChangeType(n, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Fail(site, field, $"{n} does not fit in a {TypeName(t)}"); }
    }

    object ReadEnum(Type t, JsonElement v, Site site, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw Expected($"a {TypeName(t)} member name", v, site, field);
        var text = v.GetString()!;
        var names = Enum.GetNames(t);
        // Flags combine as "A, B"; every part must be a member's exact name (numbers are not names).
        foreach (var part in text.Split(','))
            if (Array.IndexOf(names, part.Trim()) < 0)
                throw Fail(site, field, $"'{part.Trim()}' is not a member of {TypeName(t)} ({string.Join(", ", names)})");
        // Enum.Parse would combine "A, B" for any enum, so a list is refused here unless the type
        // is marked as flags.
        if (text.Contains(',') && !t.IsDefined(typeof(FlagsAttribute), false))
            throw Fail(site, field, $"{TypeName(t)} takes one member, got '{text}'");
        return Enum.Parse(t, text);
    }

    /// <summary>
    /// Reads exactly count floats from a list, or from an object with one key per axis. The form
    /// text is used just for errors.
    /// </summary>
    float[] ReadFloats(JsonElement v, int count, Site site, string field, string form)
    {
        var names = count == 2 ? "xy" : count == 3 ? "xyz" : "xyzw";
        var values = new float[count];
        if (v.ValueKind == JsonValueKind.Array)
        {
            if (v.GetArrayLength() != count) throw Fail(site, field, $"expects {form}, got {v.GetArrayLength()} numbers");
            int i = 0;
            // The index on the left is evaluated before i++ in the field name, so the value's slot
            // and the reported index agree.
            foreach (var item in v.EnumerateArray()) values[i] = ReadFloat(item, site, $"{field}[{i++}]");
            return values;
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in ContentJson.Members(v, (k, why) => Fail(site, field + "." + k, why)))
            {
                // Finds the slot by the key's letter, so key order does not matter. For three
                // values "w" is not in the names and is refused.
                int at = p.Name.Length == 1 ? names.IndexOf(p.Name[0]) : -1;
                if (at < 0) throw Fail(site, field + "." + p.Name, $"unknown key '{p.Name}' (expects {string.Join(", ", names.ToCharArray())})");
                values[at] = ReadFloat(p.Value, site, field + "." + p.Name);
            }
            // Without this check a forgotten axis would silently stay 0.
            foreach (var c in names)
                if (!v.TryGetProperty(c.ToString(), out _)) throw Fail(site, field, $"missing '{c}'");
            return values;
        }
        throw Expected(form, v, site, field);
    }

    Vector3 ReadVector3(JsonElement v, Site site, string field)
    {
        var a = ReadFloats(v, 3, site, field, "[x, y, z]");
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>Euler degrees [x, y, z] (Z, then X, then Y), or a quaternion {x, y, z, w}.</summary>
    Quaternion ReadRotation(JsonElement v, Site site, string field)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            var q = ReadFloats(v, 4, site, field, "{x, y, z, w}");
            var rotation = new Quaternion(q[0], q[1], q[2], q[3]);
            // A squared length under 1e-8 is a length under 0.0001, too close to zero to normalize
            // reliably. Longer ones are scaled to length 1: {0, 0, 0, 2} becomes {0, 0, 0, 1}.
            if (rotation.LengthSquared() < 1e-8f) throw Fail(site, field, "a rotation quaternion cannot be zero");
            return Quaternion.Normalize(rotation);
        }
        // Four numbers in a list are refused, since a quaternion has to be written with keys.
        // Values that are neither list nor object go on to ReadVector3, which rejects them.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() != 3)
            throw Fail(site, field, "rotations are Euler degrees [x, y, z] or a quaternion {x, y, z, w}");
        return Rotation.Euler(ReadVector3(v, site, field));
    }

    /// <summary>"#rrggbb", "#rrggbbaa", or [r, g, b] / [r, g, b, a] with parts from 0 to 1.</summary>
    Color ReadColor(JsonElement v, Site site, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var hex) ? hex : throw Fail(site, field, $"'{v.GetString()}' is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
        // The length is checked here because it is passed on as the expected count. Objects stop
        // here too, so the axis letters in ReadFloats play no part in colours.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4))
            throw Expected("a colour \"#rrggbb[aa]\" or [r, g, b, a]", v, site, field);
        var parts = ReadFloats(v, v.GetArrayLength(), site, field, "[r, g, b, a]");
        foreach (var x in parts)
            if (x is < 0f or > 1f) throw Fail(site, field, $"colour parts go from 0 to 1, got {x.ToString(CultureInfo.InvariantCulture)}");
        // Alpha defaults to 1, so [1, 0.5, 0] gives the same colour as [1, 0.5, 0, 1].
        return new Color(parts[0], parts[1], parts[2], parts.Length == 4 ? parts[3] : 1f);
    }
}
