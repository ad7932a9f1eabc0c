namespace Greywall.Game.Tests;

/// <summary>The repository's content folder and the one-time module registration every content test needs.</summary>
internal static class TestContent
{
    public static readonly string Root = Find();

    public static void Register() => GameModules.Register();

    static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Greywall.sln"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no Greywall.sln above the test binaries");
    }
}
