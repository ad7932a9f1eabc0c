using System.Text.Json;

namespace Greywall.Engine.Content;

/// <summary>What a reader is reading: a scene (absolute paths allowed), a template (only "./" paths) or plain data (no object references).</summary>
internal enum ReadMode { Scene, Template, Data }

/// <summary>Where a value is read: the object path errors name, and the object "./" paths start from.</summary>
internal readonly record struct Site(string ObjectPath, GameObject? ScopeRoot);

/// <summary>
/// Reads one content file's objects in two passes: first every object, component and template instance is
/// created (detached, nothing wakes), then field values are bound, so a reference may point anywhere in the
/// file, before or after the object that holds it. The first problem throws a <see cref="ContentException"/>.
/// </summary>
internal sealed partial class ContentReader
{
    readonly World world;
    readonly string file;
    readonly ReadMode mode;
    readonly List<GameObject> roots = new();
    readonly List<PendingBind> pending = new();

    readonly record struct PendingBind(object Target, JsonElement Fields, Site Site, string Prefix);

    public ContentReader(World world, string file, ReadMode mode)
    {
        this.world = world;
        this.file = file;
        this.mode = mode;
    }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Second pass: sets every field value queued by the first.</summary>
    public void BindAll()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            BindMembers(p.Target, p.Fields, p.Site, p.Prefix, allowTypeKey: false);
        }
        pending.Clear();
    }

    /// <summary>Binds field values onto a plain object at once (data files such as state behaviours of a controller).</summary>
    public void BindNow(object target, JsonElement fields, string objectPath, string prefix) =>
        BindMembers(target, fields, new Site(objectPath, null), prefix, allowTypeKey: false);

    ContentException Fail(Site site, string field, string problem) => new(file, site.ObjectPath, field, problem);

    static string Join(string prefix, string name) => prefix.Length == 0 ? name : prefix + "." + name;

    /// <summary>A type's name as content writes it: nested types with a dot, generics with their arguments.</summary>
    internal static string TypeName(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return TypeName(u) + "?";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (Type.GetTypeCode(t) is var code && code != TypeCode.Object && !t.IsEnum)
            return code switch
            {
                TypeCode.Boolean => "bool", TypeCode.Int32 => "int", TypeCode.Single => "float", TypeCode.Double => "double",
                TypeCode.String => "string", TypeCode.Int64 => "long", TypeCode.Byte => "byte", _ => t.Name,
            };
        var name = t.Name;
        if (t.IsGenericType)
        {
            int tick = name.IndexOf('`');
            if (tick > 0) name = name[..tick];
            name += "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
        }
        return t.DeclaringType != null && !t.IsGenericParameter ? TypeName(t.DeclaringType) + "." + name : name;
    }
}
