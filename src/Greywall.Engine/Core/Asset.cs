namespace Greywall.Engine;

/// <summary>Something loaded from content by its path (clips, sprites, materials, controllers, templates).</summary>
public abstract class Asset
{
    public string Path { get; internal set; } = "";
    public string Name { get; set; } = "";
    public override string ToString() => $"{GetType().Name}({(Path.Length > 0 ? Path : Name)})";
}

/// <summary>An object tree kept outside every scene; instantiating it places a copy.</summary>
public sealed class Template : Asset
{
    public GameObject Root { get; }
    /// <summary>A piece of a scene: the root only holds its objects, and an instance places them in its stead.</summary>
    public bool IsGroup { get; init; }
    public Template(GameObject root) { Root = root; Name = root.Name; }
}

/// <summary>A problem with a content file, naming the file, the object and the field.</summary>
/// <remarks>Quoted values are cut to a readable length: a 1 MB type name must not make a 1 MB log line.</remarks>
public sealed partial class ContentException : Exception
{
    /// <summary>The longest quoted value, file, object path or field a message carries whole.</summary>
    public const int QuoteLimit = 120;

    public string File { get; }
    public string ObjectPath { get; }
    public string Field { get; }

    public ContentException(string file, string objectPath, string field, string problem)
        : base($"{Cut(file)}: object '{Cut(objectPath)}', field '{Cut(field)}': {CutQuotes(problem)}")
    {
        File = file; ObjectPath = objectPath; Field = field;
    }

    /// <summary>The text itself when short, else its start, an ellipsis and how long it was.</summary>
    public static string Cut(string text) =>
        text.Length <= QuoteLimit ? text : $"{text[..(QuoteLimit - 20)]}… ({text.Length} characters)";

    static string CutQuotes(string problem)
    {
        if (problem.Length <= QuoteLimit) return problem;
        string cut = LongQuote().Replace(problem, m => m.Value[0] + Cut(m.Value[1..^1]) + m.Value[^1]);
        // Anything still absurd (an unquoted value) is cut as a whole.
        return cut.Length <= 8 * QuoteLimit ? cut : cut[..(8 * QuoteLimit)] + "…";
    }

    [System.Text.RegularExpressions.GeneratedRegex("'[^'\\n]{120,}'|\"[^\"\\n]{120,}\"")]
    private static partial System.Text.RegularExpressions.Regex LongQuote();
}

/// <summary>
/// Loads and caches assets by content path ("templates/guard.json", "sprites/cash.png"). Each asset type
/// registers how it is read; a path is loaded once per world.
/// </summary>
public sealed class AssetDatabase
{
    static readonly Dictionary<Type, Func<AssetDatabase, string, Asset>> loaders = new();
    readonly Dictionary<(Type, string), Asset> cache = new();
    readonly HashSet<string> loading = new(StringComparer.Ordinal);

    public string ContentRoot { get; }
    public World World { get; }

    internal AssetDatabase(World world, string contentRoot) { World = world; ContentRoot = contentRoot; }

    /// <summary>Tells the engine how to read assets of one type; modules call it from a static constructor or at start-up.</summary>
    public static void RegisterLoader<T>(Func<AssetDatabase, string, T> load) where T : Asset
    {
        lock (loaders) loaders[typeof(T)] = (db, p) => load(db, p);
    }

    public string FullPath(string contentPath) => System.IO.Path.Combine(ContentRoot, contentPath.Replace('\\', '/'));

    /// <summary>
    /// What is wrong with a content path, or null: content paths are relative, use no "..", and resolve inside
    /// the content folder, so a scene cannot make the game read (and quote) any file on the machine.
    /// </summary>
    public string? PathProblem(string contentPath)
    {
        if (contentPath.Length == 0) return "a content path cannot be empty";
        if (contentPath.Length > 1024) return "a content path cannot be that long";
        foreach (char ch in contentPath)
            if (char.IsControl(ch)) return "a content path cannot hold control characters";
        string p = contentPath.Replace('\\', '/');
        if (System.IO.Path.IsPathRooted(p) || p.StartsWith('/') || (p.Length > 1 && p[1] == ':'))
            return "content paths are relative to the content folder, not absolute";
        if (p.Split('/').Contains(".."))
            return "content paths cannot climb out with '..'";
        string root = System.IO.Path.GetFullPath(ContentRoot);
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, p));
        string rootSlash = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(rootSlash, StringComparison.Ordinal) ? null : "the path leads out of the content folder";
    }

    public bool Exists(string contentPath) => File.Exists(FullPath(contentPath));

    /// <summary>Adds an asset made in code under a path, so content can refer to it.</summary>
    public void Add(string contentPath, Asset asset)
    {
        asset.Path = contentPath;
        cache[(asset.GetType(), contentPath)] = asset;
    }

    public T Load<T>(string contentPath) where T : Asset => (T)Load(typeof(T), contentPath);

    public Asset Load(Type type, string contentPath)
    {
        // One file may be read as several asset types (a picture as a texture and as a sprite).
        if (cache.TryGetValue((type, contentPath), out var hit)) return hit;
        foreach (var kv in cache)
            if (kv.Key.Item2 == contentPath && type.IsInstanceOfType(kv.Value)) return kv.Value;
        Func<AssetDatabase, string, Asset>? load;
        lock (loaders)
        {
            loaders.TryGetValue(type, out load);
            if (load == null)
                foreach (var kv in loaders)
                    if (type.IsAssignableFrom(kv.Key)) { load = kv.Value; break; }
        }
        if (load == null) throw new ContentException(contentPath, "", "", $"no loader for assets of type {type.Name}");
        if (PathProblem(contentPath) is { } problem) throw new ContentException(contentPath, "", "", problem);
        if (!loading.Add(contentPath + "|" + type.Name)) throw new ContentException(contentPath, "", "", "refers to itself");
        try
        {
            var asset = load(this, contentPath);
            asset.Path = contentPath;
            if (asset.Name.Length == 0) asset.Name = System.IO.Path.GetFileNameWithoutExtension(contentPath);
            cache[(type, contentPath)] = asset;
            return asset;
        }
        finally { loading.Remove(contentPath + "|" + type.Name); }
    }

    public bool TryGetCached(string contentPath, out Asset? asset)
    {
        foreach (var kv in cache)
            if (kv.Key.Item2 == contentPath) { asset = kv.Value; return true; }
        asset = null;
        return false;
    }
}
