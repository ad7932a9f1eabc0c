namespace Greywall.Engine;

/// <summary>A loaded scene: its root objects in file order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string Name { get; }
    public string Path { get; }
    /// <summary>Position in the build list; -1 for scenes outside it.</summary>
    public int BuildIndex { get; }
    public bool IsPersistent { get; }

    internal Scene(string name, string path, int buildIndex, bool persistent = false)
    {
        Name = name; Path = path; BuildIndex = buildIndex; IsPersistent = persistent;
    }

    public IReadOnlyList<GameObject> RootObjects => roots;
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    /// <summary>Finds an object by its path from this scene's root, "/A/B" or "A/B".</summary>
    public GameObject? FindByPath(string path)
    {
        var p = path.TrimStart('/');
        int slash = p.IndexOf('/');
        var first = slash < 0 ? p : p[..slash];
        foreach (var r in roots)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(p[(slash + 1)..]);
            if (t != null) return t.gameObject;
        }
        return null;
    }

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}
