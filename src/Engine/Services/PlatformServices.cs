namespace Corvane.Engine;

/// <summary>Application services: quit, the mobile-platform test and opening web addresses.</summary>
public sealed class PlatformServices
{
    private readonly GameEngine _engine;

    internal PlatformServices(GameEngine engine) => _engine = engine;

    public bool IsMobile => _engine.Options.Mobile;

    public void Quit() => _engine.QuitRequested = true;
}
