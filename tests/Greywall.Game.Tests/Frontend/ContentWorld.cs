using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Persistence;
using Greywall.Game.Level;

namespace Greywall.Game.Tests.Frontend;

/// <summary>A headless world on the shipped content, with a settings file of its own.</summary>
public sealed class ContentWorld : IDisposable
{
    public readonly HeadlessHost host;
    public readonly Log log = Log.Capture();
    public readonly string SettingsFile;

    public ContentWorld(string dir)
    {
        EngineModules.RegisterAll();
        ContentTypes.Register(typeof(GameManager).Assembly);
        SettingsFile = Path.Combine(dir, "settings.json");
        var settings = new SettingsStore(SettingsFile, log.Warn);
        host = new HeadlessHost(new WorldOptions { ContentRoot = ContentRoot, Settings = settings, Log = log });
        ContentSceneSource.Install(host.World);
    }

    public World World => host.World;

    public static string ContentRoot => TestContent.Root;

    /// <summary>The object at a scene path ("/Canvas/Mainmenu/MMPanel") in any loaded scene, active or not.</summary>
    public GameObject At(string path)
    {
        foreach (var s in World.Scenes.Loaded.Append(World.Scenes.PersistentScene))
            if (s.FindByPath(path) is { } go) return go;
        throw new InvalidOperationException($"no object at {path}");
    }

    public void Dispose() => host.Dispose();
}
