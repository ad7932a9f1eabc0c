using Greywall.Engine;

namespace Greywall.Game.Tests.Level;

/// <summary>The eleven build-list scenes, each built by code (empty unless a builder is set).</summary>
public sealed class CodeScenes : ISceneSource
{
    readonly List<string> paths = new();
    public readonly Dictionary<int, Func<World, IReadOnlyList<GameObject>>> Builders = new();

    public CodeScenes()
    {
        paths.Add("scenes/menu.json");
        for (int i = 1; i <= 10; i++) paths.Add($"scenes/level{i:00}.json");
    }

    public IReadOnlyList<string> BuildList => paths;

    public SceneBlueprint Read(World world, string contentPath)
    {
        int index = paths.IndexOf(contentPath);
        var build = Builders.TryGetValue(index, out var b) ? b : _ => Array.Empty<GameObject>();
        return new CodeScene(Path.GetFileNameWithoutExtension(contentPath), build);
    }

    sealed class CodeScene(string name, Func<World, IReadOnlyList<GameObject>> build) : SceneBlueprint
    {
        public override string Name => name;
        public override IReadOnlyList<GameObject> Build(World world) => build(world);
    }

    /// <summary>Loads a scene now from a builder, as the scene manager would at the end of a frame.</summary>
    public Scene Open(World world, int buildIndex, Func<World, IReadOnlyList<GameObject>> build)
    {
        Builders[buildIndex] = build;
        return world.Scenes.LoadNow(buildIndex);
    }
}

/// <summary>Detached objects for code-built scenes: created without waking, fields set, then placed by the scene.</summary>
public static class Make
{
    public static GameObject Obj(World world, string name, GameObject? parent = null, bool active = true)
    {
        var go = world.CreateDetached(name);
        if (parent != null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        if (!active) go.SetActive(false);
        return go;
    }

    public static T With<T>(this GameObject go, Action<T>? set = null) where T : Component, new()
    {
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }
}
