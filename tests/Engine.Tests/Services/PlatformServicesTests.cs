/*
 * Checks which addresses Platform.OpenUrl passes on and which it refuses. Setup puts a capturing
 * opener in place of the engine's own, so the tests can compare the return value, the addresses
 * handed over and the log without opening anything. The last test keeps the engine's own opener.
 */
namespace Corvane.Engine.Tests;

public class PlatformServicesTests : OwnsEngines
{
    private sealed class CapturingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();

        public void Open(string url) => Opened.Add(url);
    }

    private (GameEngine Engine, CapturingOpener Opener) Setup()
    {
        var e = Own(TestEngine.Create(out _));
        var opener = new CapturingOpener();
        e.Platform.UrlOpener = opener;
        return (e, opener);
    }

    /// <summary>
    /// The opener gets the normalised address: scheme and host in lower case and a slash for an
    /// empty path, with the query unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://www.example.com/studio", "https://www.example.com/studio")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a?b=c&d=e", "https://example.com/a?b=c&d=e")]
    [InlineData("mailto:studio@example.com?subject=Corvane", "mailto:studio@example.com?subject=Corvane")]
    public void WebAndMailAddresses_AreHandedToTheOpener(string url, string handed)
    {
        var (e, opener) = Setup();
        Assert.True(e.Platform.OpenUrl(url));
        Assert.Equal([handed], opener.Opened);
    }

    /// <summary>
    /// Covers other schemes, texts without one, a space or line break inside, and web or mail
    /// addresses with no host or recipient.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("steam://run/1")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("https://exa mple.com")]
    [InlineData("https://example.com/\nrm -rf")]
    [InlineData("http:example.com")]
    [InlineData("https://")]
    [InlineData("mailto:")]
    [InlineData("")]
    [InlineData(null)]
    public void OtherAddresses_AreRefusedWithALogLine(string? url)
    {
        var (e, opener) = Setup();
        Assert.False(e.Platform.OpenUrl(url));
        Assert.Empty(opener.Opened);
        Assert.True(e.Log.Contains("Refused to open"));
    }

    [Fact]
    public void TheEnginesOwnOpener_OnlyLogsTheAddress()
    {
        using var e = TestEngine.Create(out _);
        Assert.IsType<LoggingUrlOpener>(e.Platform.UrlOpener);
        // True means that the address was accepted, not that anything was opened.
        Assert.True(e.Platform.OpenUrl("https://example.com/studio"));
        Assert.True(e.Log.Contains("'https://example.com/studio' was not opened"));
    }
}
