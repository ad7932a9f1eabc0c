using System.Reflection;

namespace Greywall.Engine.Animation;

/// <summary>Hooks animation into the engine: the controller loader and the lookup of state behaviour types.</summary>
public static class AnimationModule
{
    static readonly object gate = new();
    static readonly List<Assembly> registered = new();
    static readonly Dictionary<string, Type> found = new(StringComparer.Ordinal);
    static bool loaderRegistered;

    /// <summary>Registers the controller loader; safe to call any number of times.</summary>
    public static void Register()
    {
        lock (gate)
        {
            if (loaderRegistered) return;
            loaderRegistered = true;
        }
        AssetDatabase.RegisterLoader<AnimatorController>(static (db, path) => AnimatorControllerReader.ReadFile(db.FullPath(path), path));
    }

    /// <summary>Adds an assembly searched first for state behaviour types (one not loaded yet, for example).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            if (registered.Contains(assembly)) return;
            registered.Add(assembly);
            found.Clear();
        }
    }

    /// <summary>
    /// The state behaviour type of that full or short name: assemblies registered here first, then those
    /// registered for content, then every loaded one.
    /// Hits are cached; misses are not, since the assembly may load later.
    /// </summary>
    public static Type? FindBehaviourType(string name, out string problem)
    {
        problem = "";
        lock (gate)
        {
            if (found.TryGetValue(name, out var hit)) return hit;
            var t = Search(registered, name, out problem);
            if (t == null && problem.Length == 0)
            {
                // Assemblies registered for content in general come next, then everything loaded.
                var content = Content.ContentTypes.Assemblies.Where(a => !registered.Contains(a)).ToList();
                t = Search(content, name, out problem);
                if (t == null && problem.Length == 0)
                {
                    var loaded = AppDomain.CurrentDomain.GetAssemblies().Where(a => !registered.Contains(a) && !content.Contains(a)).ToList();
                    t = Search(loaded, name, out problem);
                }
            }
            if (t == null)
            {
                if (problem.Length == 0) problem = $"no state behaviour type named '{name}' in the loaded assemblies";
                return null;
            }
            if (t.IsAbstract || t.ContainsGenericParameters) { problem = $"state behaviour type '{name}' is abstract"; return null; }
            if (t.GetConstructor(Type.EmptyTypes) == null) { problem = $"state behaviour type '{name}' has no parameterless constructor"; return null; }
            found[name] = t;
            return t;
        }
    }

    static Type? Search(List<Assembly> assemblies, string name, out string problem)
    {
        problem = "";
        Type? exact = null, shortHit = null;
        string ambiguity = "";
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic) continue;
            foreach (var t in LoadableTypes(asm))
            {
                if (!typeof(StateMachineBehaviour).IsAssignableFrom(t)) continue;
                if (t.FullName == name || t.FullName?.Replace('+', '.') == name) { exact ??= t; continue; }
                if (t.Name != name) continue;
                if (shortHit != null && shortHit != t && ambiguity.Length == 0)
                    ambiguity = $"'{name}' could be {shortHit.FullName} or {t.FullName}; use the full name";
                shortHit ??= t;
            }
        }
        if (exact != null) return exact;
        problem = ambiguity;
        return ambiguity.Length > 0 ? null : shortHit;
    }

    static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
