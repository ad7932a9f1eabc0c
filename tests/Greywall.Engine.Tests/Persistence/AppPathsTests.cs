/*
 * Checks which directories and files AppPaths chooses from XDG variables, from a profile directory
 * and from the command line. Expected paths are built under a temp directory held by each test
 * instance. Default receives its variable lookup and home directory as arguments, so those cases
 * do not depend on the machine's own environment.
 */
using Greywall.Engine.Platform;

namespace Greywall.Engine.Tests.Persistence;

public sealed class AppPathsTests : IDisposable
{
    readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    // Table values starting with '/' are made absolute under the temp dir; others are used as given.
    string? Abs(string? spec) => spec is not null && spec.StartsWith('/') ? Path.Combine(dir.Path, spec[1..]) : spec;

    /// <summary>
    /// Each variable is judged by itself: null, empty and relative values fall back under home,
    /// while an absolute one is used even if the other is missing.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/home/.config/greywall", "/home/.local/state/greywall")]
    [InlineData("", "", "/home/.config/greywall", "/home/.local/state/greywall")]
    [InlineData("/xdg/cfg", "/xdg/state", "/xdg/cfg/greywall", "/xdg/state/greywall")]
    [InlineData("/xdg/cfg", null, "/xdg/cfg/greywall", "/home/.local/state/greywall")]
    [InlineData("relative/cfg", "relative", "/home/.config/greywall", "/home/.local/state/greywall")]
    public void Default_dirs_follow_xdg_variables_and_fall_back_under_home(string? xdgConfig, string? xdgState, string config, string state)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Abs(xdgConfig), ["XDG_STATE_HOME"] = Abs(xdgState) };

        var paths = AppPaths.Default(name => env.GetValueOrDefault(name), Abs("/home")!);

        // Both sides go through GetFullPath because Abs keeps the forward slashes of the table,
        // which may differ from the platform's separator.
        Assert.Equal(Path.GetFullPath(Abs(config)!), Path.GetFullPath(paths.ConfigDir));
        Assert.Equal(Path.GetFullPath(Abs(state)!), Path.GetFullPath(paths.StateDir));
        Assert.Equal(Path.Combine(paths.ConfigDir, "settings.json"), paths.SettingsFile);
        Assert.Equal(Path.Combine(paths.StateDir, "greywall.log"), paths.LogFile);
        Assert.Null(paths.ProfileDir);
    }

    [Fact]
    public void Profile_holds_every_user_file_and_ensure_created_makes_it()
    {
        // The profile lies two levels below the temp directory, so EnsureCreated has to make the
        // parent too.
        string profile = Path.Combine(dir.Path, "profiles", "speedrun");

        var paths = AppPaths.ForProfile(profile);
        paths.EnsureCreated();

        Assert.True(Directory.Exists(profile));
        Assert.Equal(profile, paths.ProfileDir);
        foreach (string p in new[] { paths.ConfigDir, paths.StateDir, paths.SettingsFile, paths.LogFile, paths.AnalyticsDir, paths.ScreenshotsDir })
            Assert.StartsWith(profile, p);
        Assert.Equal(Path.Combine(profile, "settings.json"), paths.SettingsFile);
        Assert.Equal(Path.Combine(profile, "greywall.log"), paths.LogFile);
    }

    [Theory]
    [InlineData("--profile", "P")]
    [InlineData("--profile=P")]
    [InlineData("--windowed", "--profile", "P", "--seed", "4")]
    public void Command_line_profile_option_is_honoured(params string[] args)
    {
        string profile = dir.File("P");
        // The ordinal, case-sensitive replace turns "--profile=P" into "--profile=" plus the path
        // and leaves the lower-case p of the option name alone.
        string[] resolved = args.Select(a => a.Replace("P", profile, StringComparison.Ordinal)).ToArray();

        Assert.Equal(profile, AppPaths.FromCommandLine(resolved).ProfileDir);
    }

    /// <summary>
    /// The value is missing at the end, empty after the equals sign, or replaced by another option,
    /// which must not be taken as a directory name.
    /// </summary>
    [Theory]
    [InlineData("--profile")]
    [InlineData("--profile=")]
    [InlineData("--profile", "--windowed")]
    public void Profile_option_without_a_directory_is_an_error(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => AppPaths.FromCommandLine(args));
    }
}
