using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Persistence;
using Xunit.Abstractions;

namespace Greywall.Engine.Tests.Persistence;

public sealed class SettingsKillTests(ITestOutputHelper output) : IDisposable
{
    // Only a guard against a hung child; nothing here measures time.
    static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(90);

    readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task Killing_the_writer_at_any_moment_keeps_every_value_it_reported_as_flushed()
    {
        string file = dir.File("settings.json");
        int stored = 0;
        // Where the kills fall is drawn; a failing run replays from its printed seed.
        int seed = Seeds.Draw(output);
        var random = new Random(seed);

        // Each round reopens what the previous kill left behind and carries on from it.
        for (int round = 0; round < 3; round++)
        {
            int reported = await RunAndKill(file, linesBeforeKill: random.Next(3, 80), spin: random.Next(0, 200_000));
            Assert.True(reported > stored, $"seed {seed}, round {round}: child reported {reported} after {stored} was stored, so it did not resume from the file");

            using (JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file)))
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);

            var log = Log.Capture();
            var store = new SettingsStore(file, log.Warn);
            Assert.Empty(log.Lines);
            stored = store.GetInt("n", -1);
            Assert.True(stored >= reported, $"seed {seed}, round {round}: file holds {stored}, child reported {reported} as flushed");
            // All keys come from the same save, never a mix of two.
            Assert.Equal(stored / 2f, store.GetFloat("half", -1f));
            Assert.Equal("v" + stored, store.GetString("tag"));
        }
    }

    /// <summary>Runs the child, kills it after a number of reported flushes and a spin, and returns the highest value it reported.</summary>
    static async Task<int> RunAndKill(string file, int linesBeforeKill, int spin)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildDll());
        start.ArgumentList.Add(file);

        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the kill-test child");
        var errors = new StringBuilder();
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (errors) errors.AppendLine(e.Data);
        };
        child.BeginErrorReadLine();

        int highest = 0;
        try
        {
            using var guard = new CancellationTokenSource(HangGuard);
            for (int i = 0; i < linesBeforeKill; i++)
            {
                string? line = await child.StandardOutput.ReadLineAsync(guard.Token);
                if (line is null)
                {
                    await child.WaitForExitAsync(guard.Token);
                    lock (errors) Assert.Fail($"child exited with {child.ExitCode} before being killed: {errors}");
                }
                highest = int.Parse(line);
            }
            // Spin a drawn while so the kill does not line up with the print.
            Thread.SpinWait(spin);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
        }
        await child.WaitForExitAsync();

        // Whatever else it printed before dying was flushed too; a torn last line only reads as a smaller number.
        string rest = await child.StandardOutput.ReadToEndAsync();
        foreach (string line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(line, out int n)) highest = System.Math.Max(highest, n);
        return highest;
    }

    static string DotnetHost()
    {
        string? fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    // The child is built into its own bin dir with the same configuration and framework as this assembly.
    static string ChildDll()
    {
        string config = typeof(SettingsKillTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        string framework = Path.GetFileName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));

        string dll = Repo.At("tests", "SettingsKillChild", "bin", config, framework, "SettingsKillChild.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing; it is built with the test project");
        return dll;
    }
}
