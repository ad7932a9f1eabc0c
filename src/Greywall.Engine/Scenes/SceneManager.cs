/*
 * Keeps at most one queued scene request and carries it out at the end of a frame. LoadScene and
 * LoadSceneAsync only record the request; EndOfFrame reads the blueprint, waits out any remaining
 * frames, then hands over to Switch, which destroys the loaded scenes and builds and wakes the new
 * one. LoadNow skips the queue and calls Switch directly. The persistent scene is kept out of the
 * loaded list, which is why its objects outlive a switch.
 */
using Greywall.Engine.Diagnostics;

namespace Greywall.Engine;

/// <summary>Loads scenes by build index or path at the end of a frame; persistent objects survive loads.</summary>
public sealed class SceneManager
{
    readonly World world;
    readonly List<Scene> loaded = new();
    Request? pending;

    sealed class Request
    {
        public string Path = "";
        public int BuildIndex;
        public SceneLoadOperation? Async;
        /// <summary>
        /// Kept after the first successful read, so an async request that waits several frames
        /// reads its file once.
        /// </summary>
        public SceneBlueprint? Blueprint;
        public int FramesLeft;
    }

    public ISceneSource? Source { get; set; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> Loaded => loaded;
    public int SceneCountInBuild => Source?.BuildList.Count ?? 0;

    /// <summary>Raised after a new scene's objects have woken (Awake and OnEnable ran).</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneManager(World world)
    {
        this.world = world;
        PersistentScene = new Scene("DontDestroyOnLoad", "", -1, persistent: true);
        ActiveScene = new Scene("Untitled", "", -1);
        loaded.Add(ActiveScene);
    }

    /// <summary>All scenes to search: the active one first, then the others, then the persistent one.</summary>
    internal IEnumerable<Scene> SearchOrder()
    {
        yield return ActiveScene;
        foreach (var s in loaded) if (s != ActiveScene) yield return s;
        yield return PersistentScene;
    }

    public void LoadScene(int buildIndex) => Queue(PathOf(buildIndex), buildIndex, null);
    /// <summary>
    /// A path outside the build list is still queued, with build index -1; only a bad index is
    /// turned away at once.
    /// </summary>
    public void LoadScene(string contentPath) => Queue(contentPath, IndexOf(contentPath), null);

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation();
        // For a bad index the operation comes back already failed and done.
        Queue(PathOf(buildIndex), buildIndex, op);
        return op;
    }

    string PathOf(int buildIndex)
    {
        var list = Source?.BuildList;
        if (list == null || buildIndex < 0 || buildIndex >= list.Count) return "";
        return list[buildIndex];
    }

    int IndexOf(string path)
    {
        var list = Source?.BuildList;
        if (list == null) return -1;
        for (int i = 0; i < list.Count; i++) if (list[i] == path) return i;
        // With duplicate paths the lowest index wins; -1 means not listed.
        return -1;
    }

    void Queue(string path, int buildIndex, SceneLoadOperation? op)
    {
        // Returns before touching the pending request, so a bad index leaves an earlier valid
        // request queued.
        if (path.Length == 0)
        {
            world.Log.Error($"Scene {buildIndex} is not in the build list; nothing loaded.");
            if (op != null) { op.Failed = true; op.IsDone = true; }
            return;
        }
        // A later request replaces an earlier one that has not happened yet.
        if (pending?.Async is { } old) { old.Failed = true; old.IsDone = true; }
        pending = new Request { Path = path, BuildIndex = buildIndex, Async = op, FramesLeft = op != null ? 2 : 0 };
    }

    /// <summary>Runs at the end of a frame: reads and switches to a requested scene.</summary>
    internal void EndOfFrame()
    {
        var req = pending;
        if (req == null) return;
        if (req.Blueprint == null)
        {
            // Reading comes before anything is destroyed, so a failure caught here leaves the
            // current scene running.
            try { req.Blueprint = Source!.Read(world, req.Path); }
            catch (ContentException e) { Fail(req, e.Message); return; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Fail(req, $"{req.Path}: {e.Message}");
                return;
            }
        }
        if (req.FramesLeft > 0)
        {
            req.FramesLeft--;
            // An async load starts with 2 frames left: the first call reports 0.9 * 1 / 2 = 0.45,
            // the second 0.9, and the third switches and reports 1.
            if (req.Async != null) req.Async.Progress = 0.9f * (2 - req.FramesLeft) / 2f;
            return;
        }
        // Cleared before the switch, because waking objects or SceneLoaded handlers may queue
        // another load, which clearing afterwards would drop.
        pending = null;
        Switch(req.Blueprint, req.Path, req.BuildIndex);
        if (req.Async != null) { req.Async.Progress = 1f; req.Async.IsDone = true; }
    }

    void Fail(Request req, string message)
    {
        pending = null;
        world.Log.Error($"Scene not loaded: {message}");
        if (req.Async != null) { req.Async.Failed = true; req.Async.IsDone = true; }
    }

    /// <summary>Replaces every non-persistent scene with the one read; public for hosts that start a scene at once.</summary>
    public Scene Switch(SceneBlueprint blueprint, string path, int buildIndex)
    {
        // Walks copies, so the lists may change while objects are being destroyed.
        foreach (var s in loaded.ToArray())
        {
            foreach (var root in s.roots.ToArray()) world.Lifecycle.DestroyTree(root);
            s.roots.Clear();
        }
        loaded.Clear();
        var scene = new Scene(blueprint.Name, path, buildIndex);
        loaded.Add(scene);
        // Set before building and waking, so code run by either already sees the new scene as
        // active.
        ActiveScene = scene;
        var roots = blueprint.Build(world);
        foreach (var r in roots)
        {
            r.SetWorldRecursive(world);
            r.SetSceneRecursive(scene);
            scene.AddRoot(r);
        }
        // A separate pass: every root has its world and scene before the first one wakes, so
        // waking code can find objects from later roots.
        foreach (var r in roots) world.Lifecycle.Activate(r);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Loads a scene now, outside the frame loop (start-up and tests).</summary>
    public Scene LoadNow(int buildIndex) => LoadNow(PathOf(buildIndex), buildIndex);

    public Scene LoadNow(string path) => LoadNow(path, IndexOf(path));

    Scene LoadNow(string path, int buildIndex)
    {
        if (Source == null) throw new InvalidOperationException("no scene source is set");
        if (path.Length == 0) throw new ContentException("build list", "", "", $"no scene with build index {buildIndex}");
        // A read error reaches the caller with the old scene intact, since Read finishes before
        // Switch starts.
        return Switch(Source.Read(world, path), path, buildIndex);
    }

    internal void MoveToPersistent(GameObject go)
    {
        if (go.Transform.Parent != null) go.Transform.SetParentRaw(null, true);
        // Must come before the scene is reassigned, as go.Scene is what still leads to the old
        // root list.
        go.Scene?.RemoveRoot(go);
        go.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRoot(go);
    }
}
