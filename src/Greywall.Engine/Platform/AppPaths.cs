namespace Greywall.Engine.Platform;

/// <summary>
/// Where the game keeps the user's files. Settings live in the config dir; the log, analytics and
/// screenshots live in the state dir. With a profile both are the profile dir. Nothing goes next to
/// the executable: install folders are often read-only and shared between users.
/// </summary>
public sealed class AppPaths
{
    const string AppDirName = "greywall";
    public const string ProfileOption = "--profile";

    AppPaths(string configDir, string stateDir, string? profileDir)
    {
        ConfigDir = configDir;
        StateDir = stateDir;
        ProfileDir = profileDir;
    }

    public string ConfigDir { get; }
    public string StateDir { get; }

    /// <summary>The profile dir when one was given, else null.</summary>
    public string? ProfileDir { get; }

    public string SettingsFile => Path.Combine(ConfigDir, "settings.json");
    public string LogFile => Path.Combine(StateDir, "greywall.log");
    public string AnalyticsDir => Path.Combine(StateDir, "analytics");
    public string ScreenshotsDir => Path.Combine(StateDir, "screenshots");

    public static AppPaths Default() =>
        Default(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static AppPaths Default(Func<string, string?> env, string home)
    {
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
            throw new InvalidOperationException("Cannot find the user's home directory to keep settings in; pass --profile DIR.");
        string config = BaseDir(env("XDG_CONFIG_HOME"), home, ".config");
        string state = BaseDir(env("XDG_STATE_HOME"), home, Path.Combine(".local", "state"));
        return new AppPaths(Path.Combine(config, AppDirName), Path.Combine(state, AppDirName), null);
    }

    public static AppPaths ForProfile(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir))
            throw new ArgumentException("Profile directory must not be empty.", nameof(dir));
        string full = Path.GetFullPath(dir);
        return new AppPaths(full, full, full);
    }

    /// <summary>Honours <c>--profile DIR</c> or <c>--profile=DIR</c>; otherwise the default dirs.</summary>
    public static AppPaths FromCommandLine(IReadOnlyList<string> args)
    {
        string? profile = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == ProfileOption)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{ProfileOption} needs a directory.", nameof(args));
                profile = args[++i];
            }
            else if (args[i].StartsWith(ProfileOption + "=", StringComparison.Ordinal))
            {
                profile = args[i][(ProfileOption.Length + 1)..];
                if (profile.Length == 0)
                    throw new ArgumentException($"{ProfileOption} needs a directory.", nameof(args));
            }
        }
        return profile is null ? Default() : ForProfile(profile);
    }

    public void EnsureCreated()
    {
        Directory.CreateDirectory(ConfigDir);
        Directory.CreateDirectory(StateDir);
    }

    // Relative XDG values are ignored, as the base-dir convention asks: they would resolve against
    // whatever the working directory happens to be.
    static string BaseDir(string? fromEnv, string home, string fallback) =>
        !string.IsNullOrEmpty(fromEnv) && Path.IsPathFullyQualified(fromEnv) ? fromEnv : Path.Combine(home, fallback);
}
