/*
 * Checks how a web address reaches an external opener program: as one argument with no shell
 * between, with a failed start logged rather than thrown, and only after the engine's own check of
 * the address. Two tests name an opener that does not exist, so its name in the log is the trace
 * that a start was attempted.
 */
using Corvane.Engine;

namespace Corvane.Desktop.Tests;

public class ProcessUrlOpenerTests
{
    [Fact]
    public void TheAddress_IsOneArgument_OfTheOpenerItself_NeverAShell()
    {
        var opener = new ProcessUrlOpener(new EngineLog { ToConsole = false }, "xdg-open");
        // A shell would act on the `&`, `$(id)` and `;`, so finding this text unchanged as the
        // sole argument shows that nothing interprets it.
        const string url = "https://example.com/a?b=c&d=$(id);e";
        var start = opener.StartInfo(url);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal([url], start.ArgumentList);
        Assert.Equal(string.Empty, start.Arguments);
    }

    [Fact]
    public void MissingOpener_IsLogged_NotThrown()
    {
        var log = new EngineLog { ToConsole = false };
        new ProcessUrlOpener(log, "corvane-no-such-opener").Open("https://example.com/");
        Assert.True(log.Contains("corvane-no-such-opener"));
    }

    [Fact]
    public void ProcessOpener_IsReachedOnlyThroughTheEnginesChecks()
    {
        using var e = new GameEngine(new EngineOptions { LogToConsole = false });
        var log = e.Log;
        e.Platform.UrlOpener = new ProcessUrlOpener(log, "corvane-no-such-opener");
        // The refused address has to go first: both calls write to one log, and the accepted one
        // leaves the opener's name in it.
        Assert.False(e.Platform.OpenUrl("file:///etc/passwd"));
        Assert.False(log.Contains("corvane-no-such-opener"));
        Assert.True(e.Platform.OpenUrl("https://example.com/"));
        Assert.True(log.Contains("corvane-no-such-opener"));
    }
}
