namespace Greywall.Engine;

/// <summary>Where scenes come from: the build list and a reader that validates a scene file completely.</summary>
public interface ISceneSource
{
    /// <summary>Scene content paths in build-index order (0 the menu, 1-10 the levels).</summary>
    IReadOnlyList<string> BuildList { get; }

    /// <summary>Reads and checks a scene file; throws <see cref="ContentException"/> on the first problem.</summary>
    SceneBlueprint Read(World world, string contentPath);
}

/// <summary>A scene that has been read and checked, ready to be built into objects.</summary>
public abstract class SceneBlueprint
{
    public abstract string Name { get; }

    /// <summary>Creates the scene's root objects, detached and not yet awake, in file order.</summary>
    public abstract IReadOnlyList<GameObject> Build(World world);
}

/// <summary>A scene load spread over the next frames.</summary>
public sealed class SceneLoadOperation
{
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    public bool Failed { get; internal set; }
}
