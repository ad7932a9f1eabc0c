using Greywall.Engine.Content;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;

namespace Greywall.Engine.Tests.Content;

/// <summary>A throw-away content root: tests write small scene and template files into it and load them.</summary>
internal sealed class ContentFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "greywall-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder()
    {
        Directory.CreateDirectory(Root);
        ContentTypes.Register(typeof(ContentFolder).Assembly);
        ContentModule.Register();
        AssetDatabase.RegisterLoader<NoteAsset>((db, path) => new NoteAsset(File.ReadAllText(db.FullPath(path)).Trim()));
    }

    /// <summary>Writes a file; single quotes stand for double quotes so the JSON in tests stays readable.</summary>
    public ContentFolder Write(string path, string json)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json.Replace('\'', '"'));
        return this;
    }

    /// <summary>A scene file holding these objects (a JSON list body, quotes as in <see cref="Write"/>).</summary>
    public ContentFolder Scene(string path, string objects) =>
        Write(path, "{ 'formatVersion': 1, 'objects': [" + objects + "] }");

    public ContentFolder Template(string path, string root) =>
        Write(path, "{ 'formatVersion': 1, 'root': " + root + " }");

    public HeadlessHost Host(params string[] buildList)
    {
        var host = new HeadlessHost(new WorldOptions { ContentRoot = Root, Log = Log.Capture() });
        host.World.Scenes.Source = new ContentSceneSource(buildList);
        return host;
    }

    /// <summary>Loads a scene at once into a new host.</summary>
    public HeadlessHost Load(string path)
    {
        var host = Host(path);
        host.World.Scenes.LoadNow(path);
        return host;
    }

    /// <summary>The problem reading a scene reports, or a failure when it reads fine.</summary>
    public ContentException ReadError(string path)
    {
        using var host = Host(path);
        return Assert.Throws<ContentException>(() => host.World.Scenes.Source!.Read(host.World, path));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

internal static class SceneLookup
{
    public static GameObject Object(this HeadlessHost host, string path) =>
        host.World.Scenes.ActiveScene.FindByPath(path) ?? throw new Xunit.Sdk.XunitException($"no object at {path}");

    public static T Get<T>(this HeadlessHost host, string path) where T : class =>
        host.Object(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on {path}");
}
