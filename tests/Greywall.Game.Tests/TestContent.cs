namespace Greywall.Game.Tests;

/// <summary>The repository's content folder and the one-time module registration every content test needs.</summary>
internal static class TestContent
{
    public static readonly string Root = Repo.Content;

    public static void Register() => GameModules.Register();

    /// <summary>Registers the modules and returns the content folder, for a stage's constructor.</summary>
    public static string Registered()
    {
        Register();
        return Root;
    }
}
