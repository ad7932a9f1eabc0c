using System.Globalization;
using System.Reflection;
using System.Text;
using Greywall.Desktop.InputBackend;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Content;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Persistence;
using Greywall.Engine.Platform;

namespace Greywall.Desktop;

/// <summary>Builds the world the way every run starts: paths, log, settings, content, bindings, the first scene.</summary>
public sealed class GameBoot
{
    public required AppPaths Paths { get; init; }
    public required Log Log { get; init; }
    public required SettingsStore Settings { get; init; }
    public required World World { get; init; }
    /// <summary>False when the first scene could not be loaded (the error is in the log).</summary>
    public bool SceneLoaded { get; private set; }

    public static GameBoot Start(Options o, IReadOnlyList<string> args)
    {
        var paths = AppPaths.FromCommandLine(args);
        paths.EnsureCreated();
        Greywall.Game.Platform.GameServices.Configure(paths, o.Headless);
        Greywall.Game.Platform.GameServices.DebugNodes = o.DebugNodes;
        var log = Log.ToFile(paths.LogFile);
        Log.Current = log;
        var settings = new SettingsStore(paths.SettingsFile, log.Warn);
        string contentRoot = FindContentRoot();
        RegisterModules();
        var world = new World(new WorldOptions { ContentRoot = contentRoot, Settings = settings, Log = log, Seed = o.Seed });
        world.Input.Bindings = BindingsStore.Load(settings, log);
        // Characters get their bones and poses in every run, so headless and windowed runs agree; bones are
        // made at the start of a frame, before pending Start calls, so behaviours find them from Start on.
        var humanoids = world.GetSystem<Greywall.Engine.Characters.HumanoidSystem>();
        world.PollInput = _ => humanoids.Discover();
        var boot = new GameBoot { Paths = paths, Log = log, Settings = settings, World = world };
        if (o.PoseGallery != null) boot.SceneLoaded = Window.PoseGallery.Build(world, o.PoseGallery, log);
        else boot.LoadFirstScene(o);
        return boot;
    }

    /// <summary>The content folder copied next to the executable, else the repository's, found by walking up.</summary>
    public static string FindContentRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                string c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Greywall.sln"))) return c;
            }
        return beside;
    }

    /// <summary>Makes the game's types known to the content loader and registers the engine's asset loaders.</summary>
    public static void RegisterModules() => Greywall.Game.GameModules.Register();

    void LoadFirstScene(Options o)
    {
        string what = o.SceneFile ?? $"scene {o.Scene}";
        try
        {
            ContentSceneSource source;
            try { source = ContentSceneSource.Install(World); }
            catch (Exception e) when (o.SceneFile != null && e is ContentException or IOException)
            {
                // A scene file runs without a build list; the list only names scenes by index.
                source = new ContentSceneSource(Array.Empty<string>());
                World.Scenes.Source = source;
                Log.Warn($"No build list ({e.Message}); loading {o.SceneFile} alone.");
            }
            if (o.SceneFile != null) World.Scenes.LoadNow(ScenePath(o.SceneFile));
            else World.Scenes.LoadNow(o.Scene);
            SceneLoaded = true;
            Log.Info($"Loaded {what} ({World.Scenes.ActiveScene.Name}).");
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Scene not loaded: {what}: {e.Message}");
        }
    }

    /// <summary>A scene file path as the content loader takes it: relative to the content root when it lies inside.</summary>
    string ScenePath(string file)
    {
        string root = Path.GetFullPath(World.Assets.ContentRoot);
        string full = Path.GetFullPath(file);
        if (!File.Exists(full) && File.Exists(Path.Combine(root, file))) return file.Replace('\\', '/');
        string rel = Path.GetRelativePath(root, full);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? full : rel.Replace('\\', '/');
    }

    /// <summary>The world as text: every object of every loaded scene with its active flag, position and rotation.</summary>
    public static string DescribeState(World world)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"frame {world.Time.FrameCount} game {world.Time.GameTimeExact:0.####} scale {world.Time.TimeScale:0.###}\n");
        foreach (var scene in world.Scenes.Loaded.Append(world.Scenes.PersistentScene))
        {
            sb.Append("scene ").Append(scene.Name).Append('\n');
            foreach (var root in scene.RootObjects) Describe(root, sb);
        }
        return sb.ToString();
    }

    static void Describe(GameObject go, StringBuilder sb)
    {
        var t = go.Transform;
        var p = t.Position; var e = t.EulerAngles;
        sb.Append(CultureInfo.InvariantCulture,
            $"{t.Path} active={go.ActiveInHierarchy} pos=({p.X:0.###},{p.Y:0.###},{p.Z:0.###}) rot=({e.X:0.#},{e.Y:0.#},{e.Z:0.#})\n");
        for (int i = 0; i < t.ChildCount; i++) Describe(t.GetChild(i).gameObject, sb);
    }
}
