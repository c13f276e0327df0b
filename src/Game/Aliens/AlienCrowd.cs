using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>
/// A developer's load: once a battle's spawner has made its start wave, more aliens are spawned until
/// <see cref="Target"/> stand, once in every battle that starts (a retry brings the crowd back). It stays across
/// scene loads, so it waits through the intro, the menus and the loading screen.
/// </summary>
public sealed class AlienCrowd : Component
{
    /// <summary>The number of aliens to stand in each battle.</summary>
    public int Target;

    private int _filledGeneration = -1;
    private readonly List<Alien> _aliens = new();

    /// <summary>Adds the crowd to <paramref name="engine"/>, kept across scene loads.</summary>
    public static AlienCrowd AddTo(GameEngine engine, int target)
    {
        var crowd = engine.CreateObject("AlienCrowd").AddComponent(new AlienCrowd { Target = target });
        engine.Scenes.KeepAcrossLoads(crowd.Object);
        return crowd;
    }

    protected override void Update()
    {
        var generation = Engine.Scenes.Generation;
        if (generation == _filledGeneration) return;
        var spawner = Engine.FindSingle<AlienSpawnScript>();
        if (spawner == null) return;
        _aliens.Clear();
        Engine.FindAll(_aliens);
        // The spawner makes its start wave when it starts, which is before the first frame's updates.
        if (_aliens.Count == 0) return;
        for (var i = _aliens.Count; i < Target; i++) spawner.CreateSpawn();
        _aliens.Clear();
        _filledGeneration = generation;
    }
}
