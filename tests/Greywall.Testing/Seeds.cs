using System.Globalization;
using Xunit.Abstractions;

namespace Greywall.Testing;

/// <summary>
/// Seeds for randomised tests: drawn fresh each run and printed, or taken from <see cref="Variable"/> to
/// replay a failing run.
/// </summary>
public static class Seeds
{
    public const string Variable = "GREYWALL_TEST_SEED";

    /// <summary>A seed, written to the test's output (shown with a failure) so the run can be replayed.</summary>
    public static int Draw(ITestOutputHelper output)
    {
        string? given = Environment.GetEnvironmentVariable(Variable);
        int seed;
        if (!string.IsNullOrWhiteSpace(given))
        {
            if (!int.TryParse(given, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                throw new FormatException($"{Variable}='{given}' is not a whole number");
            output.WriteLine($"seed {seed} (from {Variable})");
        }
        else
        {
            seed = Random.Shared.Next();
            output.WriteLine($"seed {seed} (replay with {Variable}={seed})");
        }
        return seed;
    }
}
