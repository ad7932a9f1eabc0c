/*
 * Checks what the game reads at start: key bindings kept in a settings store, and the command
 * line. The binding tests go through BindingsStore.Load with a captured log, so that the number of
 * warnings can be checked along with the result. The option tests call Options.Parse directly and
 * look at the parsed values or at the message of the exception.
 */
using Greywall.Desktop;
using Greywall.Desktop.InputBackend;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Input;
using Greywall.Engine.Persistence;

namespace Greywall.Desktop.Tests.Unit;

public sealed class SettingsAndOptionsTests
{
    [Fact]
    public void Bindings_are_written_on_first_run_and_read_back_changed()
    {
        GameBoot.RegisterModules();
        // The folder has a fresh name and does not exist yet, so the store has to create it when
        // it writes.
        var file = Path.Combine(Path.GetTempPath(), "greywall-bind-" + Guid.NewGuid().ToString("N"), "settings.json");
        var log = Log.Capture();
        var first = new SettingsStore(file, log.Warn);
        var defaults = BindingsStore.Load(first, log);
        // The file is read straight from disk below, so the store must have written it by then.
        first.Flush();
        Assert.Contains("InputBindings", File.ReadAllText(file));
        Assert.Equal(Key.E, defaults.Buttons["Action"][0]);

        // The player rebinds pick-up to Q in the file; a new start honours it and keeps the other defaults.
        var edited = new SettingsStore(file, log.Warn);
        // The pattern stops after the first key, so the rest of the list survives and the result
        // is Q, PadA. If the stored text had another form, nothing would be replaced and the check
        // for Q would fail.
        edited.SetString(BindingsStore.SettingsKey, edited.GetString(BindingsStore.SettingsKey).Replace("\"Action\":[\"E\"", "\"Action\":[\"Q\"", StringComparison.Ordinal));
        edited.Flush();
        // A new store reads the file again, which shows that the edit reached the disk.
        var again = BindingsStore.Load(new SettingsStore(file, log.Warn), log);
        Assert.Equal([Key.Q, Key.PadA], again.Buttons["Action"]);
        Assert.Equal(InputBindings.Defaults().Buttons["Fire1"], again.Buttons["Fire1"]);
        Assert.Equal(0, log.WarningCount);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"buttons\":{\"Action\":[\"NoSuchKey\"]}}")]
    [InlineData("{\"axes\":{\"Horizontal\":5}}")]
    public void Unreadable_bindings_fall_back_to_the_defaults_with_a_warning(string json)
    {
        GameBoot.RegisterModules();
        var log = Log.Capture();
        var store = SettingsStore.InMemory();
        store.SetString(BindingsStore.SettingsKey, json);
        var b = BindingsStore.Load(store, log);
        Assert.Equal(InputBindings.Defaults().Buttons["Action"], b.Buttons["Action"]);
        // One warning in each case, whether the text is not JSON, names an unknown key or has a
        // number where an axis belongs.
        Assert.Equal(1, log.WarningCount);
    }

    [Theory]
    [InlineData(new[] { "--scene" }, "needs a value")]
    [InlineData(new[] { "--scene", "x" }, "whole number")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    [InlineData(new[] { "--headless" }, "--frames N or --input FILE")]
    [InlineData(new[] { "--input", "--frames", "3" }, "needs a value")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string problem)
    {
        // In the last case --frames follows --input directly and is not taken for the file name.
        var e = Assert.Throws<ArgumentException>(() => Options.Parse(args));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_full_command_line_parses()
    {
        // Covers both ways to give a value, "--frames 20" written with '=' and the others with a
        // space. The -7 shows that a leading minus does not stop a number from being a value.
        var o = Options.Parse(["--scene", "3", "--fullscreen", "--frames=20", "--screenshot", "a.png", "--seed", "-7", "--input", "in.txt", "--record", "out.txt", "--profile", "p", "--frame-stats", "fs.txt"]);
        Assert.Equal((3, false, 20, "a.png", -7, "in.txt", "out.txt", "p", "fs.txt"), (o.Scene, o.Windowed, o.Frames, o.Screenshot, o.Seed, o.InputFile, o.RecordFile, o.Profile, o.FrameStatsFile));
        // No option here names the fixed time step; it follows from the others, and --windowed
        // alone does not bring it.
        Assert.True(o.FixedDelta);
        Assert.False(Options.Parse(["--windowed"]).FixedDelta);
        Assert.True(Options.Parse(["--windowed"]).Windowed);
    }
}
