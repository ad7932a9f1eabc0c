/*
 * Tests scene loading from a source built in code: immediate, end-of-frame and asynchronous loads,
 * plus a bad index. CodeScenes lists the scenes, Blueprint builds the objects of each, and Keeper
 * plays the singleton that stays alive between scenes. Since both scenes bring a Keeper, the
 * second load always creates a duplicate that has to remove itself.
 */
using Greywall.Engine.Hosting;

namespace Greywall.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>A single instance that survives loads; a duplicate destroys its own object.</summary>
    public class Keeper : Behaviour
    {
        public static int Alive;
        public static Keeper? Instance;
        protected internal override void Awake()
        {
            // The static reference can outlast the world its object lived in, so IsAlive is
            // checked as well; a dead instance must not cause the new one to be destroyed.
            if (Instance != null && Instance.IsAlive && Instance != this) { GameObject.Destroy(gameObject); return; }
            Instance = this;
            GameObject.DontDestroyOnLoad(gameObject);
        }
    }

    sealed class CodeScenes : ISceneSource
    {
        /// <summary>
        /// The position in the list is the build index: 0 is menu and 1 is level1.
        /// </summary>
        public IReadOnlyList<string> BuildList { get; } = new[] { "menu", "level1" };
        public SceneBlueprint Read(World world, string path) => new Blueprint(path);
    }

    sealed class Blueprint(string name) : SceneBlueprint
    {
        public override string Name => name;
        public override IReadOnlyList<GameObject> Build(World world)
        {
            // Objects are created detached and returned; placing them in the scene is left to the
            // loader.
            var root = world.CreateDetached(name + "-root");
            var keeper = world.CreateDetached("Keeper");
            keeper.AddComponent<Keeper>();
            return new[] { root, keeper };
        }
    }

    [Fact]
    public void SceneLoadReplacesObjectsKeepsPersistentOnesAndDropsTheDuplicateKeeper()
    {
        using var stage = new Stage();
        var host = stage.Host;
        // Clears a keeper left by an earlier test, so that the one from the menu scene becomes the
        // instance.
        Keeper.Instance = null;
        host.World.Scenes.Source = new CodeScenes();
        host.World.Scenes.LoadNow(0);
        var first = Keeper.Instance;
        Assert.NotNull(GameObject.Find("menu-root"));
        host.World.Scenes.LoadScene(1);
        Assert.NotNull(GameObject.Find("menu-root"));   // loads happen at the end of the frame
        host.Frame();
        Assert.Null(GameObject.Find("menu-root"));
        Assert.NotNull(GameObject.Find("level1-root"));
        Assert.Equal(1, host.World.Scenes.ActiveScene.BuildIndex);
        // A further frame lets the duplicate's destruction finish before keepers are counted.
        host.Frame();
        Assert.Same(first, Keeper.Instance);
        Assert.True(first!.IsAlive);
        Assert.Single(host.World.FindObjectsOfType<Keeper>());
    }

    [Fact]
    public void AsyncLoadCompletesOverTheNextFrames()
    {
        using var stage = new Stage();
        var host = stage.Host;
        host.World.Scenes.Source = new CodeScenes();
        host.World.Scenes.LoadNow(0);
        var op = host.World.Scenes.LoadSceneAsync(1);
        host.Frame();
        // One frame must not be enough, which separates this from LoadScene, whose load is
        // complete after a single frame.
        Assert.False(op.IsDone);
        host.RunUntil(() => op.IsDone, 1f);
        Assert.NotNull(GameObject.Find("level1-root"));
        Assert.False(op.Failed);
    }

    [Fact]
    public void LoadingAnIndexOutsideTheBuildListLogsAndKeepsTheScene()
    {
        var log = Diagnostics.Log.Capture();
        using var host = new HeadlessHost(new WorldOptions { Log = log });
        // The current log is shared beyond this test, so it is kept here and put back in the
        // finally block even if an assertion fails.
        var prev = Diagnostics.Log.Current;
        Diagnostics.Log.Current = log;
        try
        {
            host.World.Scenes.Source = new CodeScenes();
            host.World.Scenes.LoadNow(0);
            // The list has only indexes 0 and 1. The failed load must leave the menu in place and
            // mention the index in the log, without throwing.
            host.World.Scenes.LoadScene(7);
            host.Frame();
            Assert.NotNull(GameObject.Find("menu-root"));
            Assert.Contains(log.Lines, l => l.Contains("7"));
        }
        finally { Diagnostics.Log.Current = prev; }
    }
}
