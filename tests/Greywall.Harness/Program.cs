/*
 * Picks the harnesses named by the first argument, runs them in turn with one shared seed and
 * gives each its own Report. A harness that throws is recorded as failed and the next still runs.
 * An unknown name exits with 2.
 */
using System.Globalization;
using Greywall.Harness;

// greywall-harness fuzz|kill|soak|all [--long] [--seed N]: each harness prints its figures as key=value
// lines and the run exits 1 when any of them found a fault.
string which = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
bool longForm = args.Contains("--long");
// Clearing the sign bit keeps the seed non-negative once the tick count has wrapped.
int seed = Environment.TickCount & 0x7fffffff;
for (int i = 0; i < args.Length - 1; i++)
    if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);

// KillTest starts this executable again with this verb and parses its output, so the branch comes
// before anything else is printed.
if (which == KillTest.ChildVerb) return KillTest.Child(args[1]);

var harnesses = new List<(string Name, Func<Report, bool> Run)>();
if (which is "fuzz" or "all") harnesses.Add(("fuzz", r => ContentFuzzer.Run(r, seed, longForm ? 20_000 : 2_000)));
if (which is "kill" or "all") harnesses.Add(("kill", r => KillTest.Run(r, seed, longForm ? 200 : 20)));
if (which is "soak" or "all") harnesses.Add(("soak", r => Soak.Run(r, seed, longForm ? 600f : 20f)));
if (harnesses.Count == 0)
{
    Console.Error.WriteLine("usage: Greywall.Harness fuzz|kill|soak|all [--long] [--seed N]");
    return 2;
}

bool allPassed = true;
foreach (var (name, run) in harnesses)
{
    var report = new Report(name);
    report.Add("seed", seed);
    report.Add("form", longForm ? "long" : "short");
    bool passed;
    try { passed = run(report); }
    catch (Exception e) when (e is not OutOfMemoryException)
    {
        report.Problem($"harness failed: {e}");
        passed = false;
    }
    report.Add("result", passed ? "pass" : "fail");
    report.Print();
    allPassed &= passed;
}
return allPassed ? 0 : 1;
