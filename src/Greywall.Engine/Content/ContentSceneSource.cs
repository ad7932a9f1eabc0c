namespace Greywall.Engine.Content;

/// <summary>
/// Scenes from content files. Reading builds the whole scene detached and checks every field, so a broken
/// file is refused before the scene manager destroys the scene that is running.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    public IReadOnlyList<string> BuildList { get; }

    public ContentSceneSource(IReadOnlyList<string> buildList) { BuildList = buildList; }

    /// <summary>A source whose build list is the content root's build.json.</summary>
    public static ContentSceneSource FromContent(string contentRoot) => new(BuildListFile.Read(contentRoot));

    /// <summary>Registers the content loaders and makes the world load scenes from its content root.</summary>
    public static ContentSceneSource Install(World world)
    {
        ContentModule.Register();
        var source = FromContent(world.Assets.ContentRoot);
        world.Scenes.Source = source;
        return source;
    }

    /// <summary>What a menu calls the scene: its file's "title", or null when it has none.</summary>
    public static string? TitleOf(World world, string contentPath) => SceneFile.ReadTitle(world.Assets.ContentRoot, contentPath);

    public SceneBlueprint Read(World world, string contentPath)
    {
        var (name, roots) = SceneFile.Read(world, contentPath);
        return new ContentScene(contentPath, name, roots);
    }
}
