using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Persistence;

namespace Greywall.Game.Tests.Frontend;

/// <summary>A headless world on the shipped content, with a settings file of its own.</summary>
public sealed class ContentWorld : Stage
{
    public readonly string SettingsFile;

    public ContentWorld(string dir)
        : base(TestContent.Registered(), settings: log => new SettingsStore(Path.Combine(dir, "settings.json"), log.Warn))
    {
        SettingsFile = Path.Combine(dir, "settings.json");
        ContentSceneSource.Install(World);
    }

    public HeadlessHost host => Host;
    public Log log => Log;

    public static string ContentRoot => TestContent.Root;

    /// <summary>The object at a scene path ("/Canvas/Mainmenu/MMPanel") in any loaded scene, active or not.</summary>
    public GameObject At(string path)
    {
        foreach (var s in World.Scenes.Loaded.Append(World.Scenes.PersistentScene))
            if (s.FindByPath(path) is { } go) return go;
        throw new InvalidOperationException($"no object at {path}");
    }
}
