/*
 * Checks that the settings file follows XDG_CONFIG_HOME and the log XDG_STATE_HOME, and that an
 * unset, empty or relative value falls back to the home folder.
 */
namespace Corvane.Engine.Tests;

public class EnginePathsTests
{
    [Theory]
    [InlineData(null, null, "/home/ana/.config/corvane/settings.json", "/home/ana/.local/state/corvane/corvane.log")]
    [InlineData("/xdg/config", "/xdg/state", "/xdg/config/corvane/settings.json", "/xdg/state/corvane/corvane.log")]
    [InlineData("", "", "/home/ana/.config/corvane/settings.json", "/home/ana/.local/state/corvane/corvane.log")]
    [InlineData("relative/config", "relative", "/home/ana/.config/corvane/settings.json", "/home/ana/.local/state/corvane/corvane.log")]
    public void Files_FollowTheXdgFolders_OrTheHomeFolder(string? config, string? state, string settings, string log)
    {
        // Passed in as the lookup, so the paths depend on the row and not on the variables of the
        // test process.
        string? Environment(string name) => name switch
        {
            "XDG_CONFIG_HOME" => config,
            "XDG_STATE_HOME" => state,
            _ => null,
        };
        Assert.Equal(settings, EnginePaths.SettingsFile(Environment, "/home/ana"));
        Assert.Equal(log, EnginePaths.LogFile(Environment, "/home/ana"));
    }
}
