using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>Base of test classes whose helpers make engines: every engine handed to <see cref="Own"/> is disposed after the test.</summary>
public abstract class OwnsEngines : IDisposable
{
    private readonly List<GameEngine> _engines = new();

    protected GameEngine Own(GameEngine engine)
    {
        _engines.Add(engine);
        return engine;
    }

    public void Dispose()
    {
        foreach (var e in _engines) e.Dispose();
        _engines.Clear();
        GC.SuppressFinalize(this);
    }
}
