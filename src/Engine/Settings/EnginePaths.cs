namespace Corvane.Engine;

/// <summary>
/// Where the game keeps its files on a desktop: the settings file in the user's configuration folder
/// (XDG_CONFIG_HOME/corvane/settings.json, else ~/.config/corvane/settings.json) and the log in the
/// state folder (XDG_STATE_HOME/corvane/corvane.log, else ~/.local/state/corvane/corvane.log).
/// A relative XDG folder is ignored, as the XDG base-directory rules ask.
/// </summary>
public static class EnginePaths
{
    public const string AppFolder = "corvane";

    /// <summary>The default settings file for this user.</summary>
    public static string SettingsFile() => SettingsFile(Environment.GetEnvironmentVariable, Home());

    /// <summary>The default log file for this user.</summary>
    public static string LogFile() => LogFile(Environment.GetEnvironmentVariable, Home());

    /// <summary>The folder where the window's recording key saves replays (replays/ in the state folder).</summary>
    public static string ReplayFolder() => ReplayFolder(Environment.GetEnvironmentVariable, Home());

    /// <summary>The replay folder for the given environment and home folder.</summary>
    public static string ReplayFolder(Func<string, string?> environment, string home)
        => Path.Combine(BaseFolder(environment, "XDG_STATE_HOME", home, Path.Combine(".local", "state")), AppFolder, "replays");

    /// <summary>The settings file for the given environment and home folder.</summary>
    public static string SettingsFile(Func<string, string?> environment, string home)
        => Path.Combine(BaseFolder(environment, "XDG_CONFIG_HOME", home, ".config"), AppFolder, "settings.json");

    /// <summary>The log file for the given environment and home folder.</summary>
    public static string LogFile(Func<string, string?> environment, string home)
        => Path.Combine(BaseFolder(environment, "XDG_STATE_HOME", home, Path.Combine(".local", "state")), AppFolder, "corvane.log");

    private static string BaseFolder(Func<string, string?> environment, string variable, string home, string fallback)
    {
        var value = environment(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
    }

    private static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Directory.GetCurrentDirectory() : home;
    }
}
