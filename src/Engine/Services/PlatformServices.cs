namespace Corvane.Engine;

/// <summary>Application services: quit, the mobile-platform test, opening web addresses and videos of saved replays.</summary>
public sealed class PlatformServices
{
    /// <summary>Longest address handed to the opener.</summary>
    public const int MaxUrlLength = 2048;

    private readonly GameEngine _engine;

    internal PlatformServices(GameEngine engine)
    {
        _engine = engine;
        UrlOpener = new LoggingUrlOpener(engine.Log);
    }

    /// <summary>True when the game behaves as on a phone (touch layout, rewarded videos).</summary>
    public bool IsMobile => _engine.Options.Mobile;

    /// <summary>The game's wish for a full-screen window; the host applies it after the frame and keeps it true to the window.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Asks the host to end the main loop after this frame.</summary>
    public void Quit() => _engine.QuitRequested = true;

    /// <summary>The saved replays and the maker of their videos; none (the default) where the host cannot make videos.</summary>
    public IReplayVideos? ReplayVideos { get; set; }

    /// <summary>What hands addresses to the browser or mail program: by default it only logs them; the host installs one that opens them, and tests one that captures them.</summary>
    public IUrlOpener UrlOpener { get; set; }

    /// <summary>
    /// Hands an http, https or mailto address to the <see cref="UrlOpener"/>; any other scheme, or an
    /// address that is malformed, holds blanks or control characters, is refused with a log line.
    /// Returns whether the address was handed over.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!TryMakeOpenable(url, out var address, out var why))
        {
            _engine.Log.Warn($"Refused to open '{Printable(url)}': {why}.");
            return false;
        }
        _engine.Log.Info($"Opening '{address}'.");
        UrlOpener.Open(address);
        return true;
    }

    /// <summary>Checks an address and gives the form to hand to an opener, or the reason it is refused.</summary>
    public static bool TryMakeOpenable(string? url, out string address, out string why)
    {
        address = string.Empty;
        if (string.IsNullOrEmpty(url)) { why = "the address is empty"; return false; }
        if (url.Length > MaxUrlLength) { why = "the address is too long"; return false; }
        foreach (var c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { why = "the address holds blanks or control characters"; return false; }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { why = "the address is malformed"; return false; }
        switch (uri.Scheme)
        {
            case "http" or "https":
                if (!url.Contains("://", StringComparison.Ordinal) || string.IsNullOrEmpty(uri.Host))
                {
                    why = "a web address needs a host";
                    return false;
                }
                break;
            case "mailto":
                if (url.Length <= "mailto:".Length) { why = "a mail address needs a recipient"; return false; }
                break;
            default:
                why = $"the scheme '{uri.Scheme}' is not opened";
                return false;
        }
        address = uri.AbsoluteUri;
        why = string.Empty;
        return true;
    }

    private static string Printable(string? url)
    {
        if (url == null) return "(none)";
        var text = url.Length > 200 ? url[..200] + "…" : url;
        return string.Create(text.Length, text, static (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }
}
