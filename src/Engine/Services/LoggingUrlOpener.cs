namespace Corvane.Engine;

/// <summary>
/// The opener an engine starts with: it opens nothing and only writes to the log what it would have
/// opened. A host that can reach a browser installs its own opener in <see cref="PlatformServices.UrlOpener"/>.
/// </summary>
public sealed class LoggingUrlOpener(EngineLog log) : IUrlOpener
{
    public void Open(string url) => log.Info($"No opener is installed; '{url}' was not opened.");
}
