using Corvane.Engine;

namespace Corvane.Game.Replay;

/// <summary>
/// The game's parts of the fingerprint that replays compare: the hero's position, turn and health, where every
/// alien is and whether it is dead, and the kill count. Scenes without a hero or a spawner leave their parts out.
/// </summary>
internal sealed class BattleFingerprint
{
    private readonly List<Alien> _aliens = new();

    public static void Register(GameEngine engine) => engine.Fingerprint.Add(new BattleFingerprint().Describe);

    private void Describe(GameEngine engine, StateProbe probe)
    {
        if (engine.FindSingle<MyPlayer>() is { } hero)
        {
            probe.Part("hero").Add(hero.Transform.Position).Add(hero.Transform.Rotation);
            probe.Part("health").Add(hero.health).Add(hero.isDead).Add(hero.wasted);
        }
        _aliens.Clear();
        engine.FindAll(_aliens);
        probe.Part("aliens").Add(_aliens.Count);
        for (var i = 0; i < _aliens.Count; i++) probe.Add(_aliens[i].Transform.Position).Add(_aliens[i].isDead);
        _aliens.Clear();
        if (engine.FindSingle<AlienSpawnScript>() is { } spawner) probe.Part("kills").Add(spawner.kills);
    }
}
