/*
 * Climbs from the binaries' folder, then from the working directory, to the nearest folder holding
 * Greywall.sln; this runs once, and a failure surfaces as a TypeInitializationException.
 */
namespace Greywall.Harness;

static class Repo
{
    public static string Root { get; } = Find();

    public static string Content => Path.Combine(Root, "content");

    static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Greywall.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Greywall.sln above " + AppContext.BaseDirectory);
    }
}
