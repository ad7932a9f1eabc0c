/*
 * Resolves type names to types through an index built on first use from the registered assemblies,
 * then filters by the wanted base type. Find remembers its answer per name and base type, misses
 * included, and TryFind turns a null or an ambiguity into problem text. The assembly list, the
 * index and the cache are guarded by one lock, and registering an assembly drops the last two so
 * that the next lookup sees its types.
 */
using System.Reflection;

namespace Greywall.Engine.Content;

/// <summary>
/// Finds the types content files name ("GameManager", "Greywall.Engine.Physics.BoxCollider",
/// "PlayerWeaponObject.WeaponType", "PlayerWeaponObject+WeaponType") across the registered assemblies.
/// The engine is registered from the start; hosts register the game.
/// </summary>
public static class ContentTypes
{
    static readonly object gate = new();
    static readonly List<Assembly> assemblies = new() { typeof(ContentTypes).Assembly };
    static Dictionary<string, List<Type>>? index;
    static readonly Dictionary<(string, Type), Type?> cache = new();

    /// <summary>
    /// Hands out a copy, so a caller can enumerate it outside the lock while another thread
    /// registers.
    /// </summary>
    public static IReadOnlyList<Assembly> Assemblies { get { lock (gate) return assemblies.ToArray(); } }

    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            if (assemblies.Contains(assembly)) return;
            assemblies.Add(assembly);
            // Both go together: a remembered miss may now have a match, and a remembered hit may
            // now be ambiguous.
            index = null;
            cache.Clear();
        }
    }

    /// <summary>The type of that name that derives from <paramref name="baseType"/>, or null when there is none.</summary>
    /// <exception cref="AmbiguousMatchException">Two registered types fit the name.</exception>
    public static Type? Find(string name, Type baseType)
    {
        lock (gate)
        {
            if (cache.TryGetValue((name, baseType), out var hit)) return hit;
            index ??= BuildIndex();
            Type? found = null;
            if (index.TryGetValue(name, out var candidates))
                foreach (var t in candidates)
                {
                    // Filtering comes before the ambiguity check, so a component and an unrelated
                    // type can share a short name without a clash.
                    if (!baseType.IsAssignableFrom(t) || t == found) continue;
                    if (found != null)
                        throw new AmbiguousMatchException($"'{name}' could be {found.FullName} or {t.FullName}; use the full name");
                    found = t;
                }
            // An ambiguous name throws before this point, so it is not remembered and throws again
            // on the next lookup.
            cache[(name, baseType)] = found;
            return found;
        }
    }

    /// <summary>A component type by name; the problem text explains a miss.</summary>
    public static bool TryFindComponent(string name, out Type type, out string problem) =>
        TryFind(name, typeof(Component), "component type", out type, out problem);

    public static bool TryFind(string name, Type baseType, string what, out Type type, out string problem)
    {
        // Stays null whenever the result is false; callers may use it only after true.
        type = null!;
        try
        {
            var t = Find(name, baseType);
            if (t == null)
            {
                problem = $"unknown {what} '{name}'";
                return false;
            }
            if (t.IsAbstract || t.ContainsGenericParameters)
            {
                problem = $"{what} '{name}' is abstract";
                return false;
            }
            type = t;
            problem = "";
            return true;
        }
        catch (AmbiguousMatchException e)
        {
            problem = e.Message;
            return false;
        }
    }

    static Dictionary<string, List<Type>> BuildIndex()
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
            foreach (var t in LoadableTypes(asm))
            {
                if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                var nested = NestedName(t);
                var ns = string.IsNullOrEmpty(t.Namespace) ? "" : t.Namespace + ".";
                // WeaponType nested in PlayerWeaponObject in namespace N gets the keys WeaponType,
                // PlayerWeaponObject+WeaponType, PlayerWeaponObject.WeaponType and the last two
                // again with "N." in front. For a type that is not nested some of these coincide,
                // and Add drops the repeats.
                Add(map, t.Name, t);
                Add(map, nested, t);
                Add(map, nested.Replace('+', '.'), t);
                Add(map, ns + nested, t);
                Add(map, ns + nested.Replace('+', '.'), t);
                foreach (var alias in t.GetCustomAttributes<ContentNameAttribute>(inherit: false)) Add(map, alias.Name, t);
            }
        return map;
    }

    static string NestedName(Type t) => t.DeclaringType == null ? t.Name : NestedName(t.DeclaringType) + "+" + t.Name;

    static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        // The exception's list holds null for each type that failed to load; keeping the others
        // means one missing dependency does not hide the whole assembly.
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
