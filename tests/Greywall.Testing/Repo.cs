namespace Greywall.Testing;

/// <summary>The repository the tests run from: found once, by the solution file above the test binaries.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    /// <summary>The shipped content folder.</summary>
    public static string Content => Path.Combine(Root, "content");

    /// <summary>A path below the repository root.</summary>
    public static string At(params string[] parts) => Path.Combine([Root, .. parts]);

    static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Greywall.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Greywall.sln above " + AppContext.BaseDirectory);
    }
}
