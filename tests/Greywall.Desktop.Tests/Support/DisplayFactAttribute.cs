namespace Greywall.Desktop.Tests.Support;

/// <summary>A test that needs an X display: it runs when DISPLAY is set or xvfb-run can make one, and is skipped otherwise.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available) Skip = "no X display: DISPLAY is not set and xvfb-run is not installed";
    }
}

/// <summary>A table of cases that needs an X display, skipped like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.Available) Skip = "no X display: DISPLAY is not set and xvfb-run is not installed";
    }
}

public static class Display
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun { get; } = Find("xvfb-run");

    public static bool Available => HasDisplay || XvfbRun != null;

    static string? Find(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, tool);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>A test that opens a window inside the test process: it needs DISPLAY itself (CI runs the tests under xvfb-run).</summary>
public sealed class InProcessDisplayFactAttribute : FactAttribute
{
    public InProcessDisplayFactAttribute()
    {
        if (!Display.HasDisplay) Skip = "no X display in this process: DISPLAY is not set (run the tests under xvfb-run)";
    }
}

/// <summary>Raylib keeps one window per process: classes whose tests open one in process run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessWindowCollection
{
    public const string Name = "in-process window";
}
