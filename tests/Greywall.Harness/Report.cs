/*
 * Gathers a harness's results in memory and writes them out only when Print is called. Figures
 * keep the order they were added in, and the clock starts at construction, so the printed seconds
 * cover the run up to Print.
 */
using System.Diagnostics;
using System.Globalization;

namespace Greywall.Harness;

/// <summary>One harness's figures, printed as key=value lines, and the first few problems it met.</summary>
public sealed class Report
{
    const int ProblemsShown = 20;

    readonly string harness;
    readonly List<(string Key, string Value)> figures = new();
    readonly List<string> problems = new();
    readonly Stopwatch clock = Stopwatch.StartNew();

    public Report(string harness) { this.harness = harness; }

    public int ProblemCount { get; private set; }

    public void Add(string key, object value) =>
        figures.Add((key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""));

    public void Problem(string text)
    {
        // Counted before the cap: 25 problems print 20 lines but problems=25.
        ProblemCount++;
        if (problems.Count < ProblemsShown) problems.Add(text.Length > 600 ? text[..600] + "…" : text);
    }

    public void Print()
    {
        // Folding line breaks keeps a stack trace on one key=value line.
        foreach (var p in problems) Console.WriteLine($"harness={harness} problem={p.ReplaceLineEndings(" | ")}");
        var line = string.Join(' ', figures.Select(f => $"{f.Key}={f.Value}"));
        Console.WriteLine(FormattableString.Invariant($"harness={harness} {line} problems={ProblemCount} seconds={clock.Elapsed.TotalSeconds:0.0}"));
    }
}
