using System.Globalization;
using System.Text;
using Corvane.Engine;

namespace Corvane.Game.Replay;

/// <summary>
/// Keeps the figures of a play session: kills, shots, hits, deaths by reason and the time the hero was alive,
/// and, from watching the aliens, the beams and grabs they started, the grabs the hero tapped free of or
/// lost, the aliens shot down and the damage the hero took. It only watches; nothing in the game reads it.
/// The host prints its figures with the frame statistics and the balance report adds them up.
/// </summary>
public sealed class PlayRecord : Component
{
    private readonly List<(string Reason, int Count)> _deaths = new();
    private readonly List<WatchedAlien> _watched = new();
    private readonly List<Alien> _found = new();
    private MyPlayer? _player;
    private AlienSpawnScript? _spawner;
    private bool _wasWasted;
    private float _lastHealth;
    private int _spawnsSeen = -1;

    /// <summary>Seconds of game time in which the hero was alive.</summary>
    public double TimeAlive { get; private set; }

    /// <summary>Seconds of time alive before the first death, or none while the hero has not died.</summary>
    public double? FirstDeathAfter { get; private set; }

    public int Deaths { get; private set; }

    public IReadOnlyList<(string Reason, int Count)> DeathsByReason => _deaths;

    /// <summary>The spawner's count, as the HUD shows it: every alien it made, the start wave included.</summary>
    public int Kills => _spawner?.kills ?? 0;

    public int Shots => _player?.ShotsFired ?? 0;

    public int Hits => _player?.AlienHits ?? 0;

    public int Mode => _spawner?.mode ?? Engine.Settings.GetInt(SettingsKeys.Mode);

    /// <summary>Aliens that died by a shot (not those that vanished after a beam or a grab).</summary>
    public int ShotDown { get; private set; }

    /// <summary>Beams that aliens began to charge.</summary>
    public int BeamsStarted { get; private set; }

    /// <summary>Grabs: an alien seized the hero.</summary>
    public int GrabsStarted { get; private set; }

    /// <summary>Grabs the hero tapped free of.</summary>
    public int EscapesWon { get; private set; }

    /// <summary>Grabs that ended with the hero carried off.</summary>
    public int EscapesLost { get; private set; }

    /// <summary>Health the hero lost, in hit points.</summary>
    public double DamageTaken { get; private set; }

    /// <summary>The hero is alive now (not on the death screen).</summary>
    public bool Alive => _player is { isDead: false };

    /// <summary>How many deaths had <paramref name="reason"/>.</summary>
    public int DeathsOf(string reason)
    {
        for (var i = 0; i < _deaths.Count; i++)
            if (_deaths[i].Reason == reason) return _deaths[i].Count;
        return 0;
    }

    protected override void Start()
    {
        _player = Engine.FindSingle<MyPlayer>();
        _spawner = Engine.FindSingle<AlienSpawnScript>();
        if (_player != null) _lastHealth = _player.health;
    }

    protected override void LateUpdate()
    {
        WatchAliens();
        if (_player == null) return;
        var health = _player.health;
        if (health < _lastHealth) DamageTaken += _lastHealth - health;
        _lastHealth = health;
        var wasted = _player.wasted;
        if (wasted && !_wasWasted) CountDeath(_player.missionFailedInfo?.Text ?? string.Empty);
        _wasWasted = wasted;
        if (!wasted) TimeAlive += Time.DeltaTime;
    }

    private void CountDeath(string reason)
    {
        Deaths++;
        FirstDeathAfter ??= TimeAlive;
        for (var i = 0; i < _deaths.Count; i++)
        {
            if (_deaths[i].Reason != reason) continue;
            _deaths[i] = (reason, _deaths[i].Count + 1);
            return;
        }
        _deaths.Add((reason, 1));
    }

    /// <summary>Looks at every alien once per frame and counts the changes it went through since the last look.</summary>
    private void WatchAliens()
    {
        // Every alien of a battle comes from the spawner, which counts each one; look for new ones only then.
        var spawns = _spawner?.kills ?? _spawnsSeen + 1;
        if (spawns != _spawnsSeen)
        {
            _spawnsSeen = spawns;
            _found.Clear();
            Engine.FindAll(_found);
            foreach (var alien in _found)
                if (!IsWatched(alien)) _watched.Add(new WatchedAlien(alien));
        }
        for (var i = _watched.Count - 1; i >= 0; i--)
        {
            var w = _watched[i];
            var alien = w.Alien;
            if (!alien.Exists)
            {
                _watched.RemoveAt(i);
                continue;
            }
            if (alien.isShooting && !w.Shooting) BeamsStarted++;
            if (alien.thisIsFocusing && !w.Holding) GrabsStarted++;
            if (alien.tapSucess && !w.Won) EscapesWon++;
            if (alien.tapFail && !w.Lost) EscapesLost++;
            // The dying step of a shot leaves the body to the ragdoll; a beam's end shrinks it at once, a grab's end ends its hold first.
            if (alien.isDead && !w.Dead && !alien.shrink && !alien.tapSucess && !alien.tapFail) ShotDown++;
            _watched[i] = w with
            {
                Shooting = alien.isShooting,
                Holding = alien.thisIsFocusing,
                Won = alien.tapSucess,
                Lost = alien.tapFail,
                Dead = alien.isDead,
            };
        }
    }

    private bool IsWatched(Alien alien)
    {
        for (var i = 0; i < _watched.Count; i++)
            if (ReferenceEquals(_watched[i].Alien, alien)) return true;
        return false;
    }

    private readonly record struct WatchedAlien(Alien Alien, bool Shooting = false, bool Holding = false, bool Won = false, bool Lost = false, bool Dead = false);

    /// <summary>
    /// The figures as JSON members (without braces): "kills", "shots", "hits", "deaths", "time_alive_s", "difficulty",
    /// then "shot_down", "beams", "grabs", "escapes_won", "escapes_lost", "damage_taken" and "alive" (the hero, as the run ends).
    /// </summary>
    public string ToJsonMembers()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("\"kills\":").Append(Kills.ToString(c));
        sb.Append(",\"shots\":").Append(Shots.ToString(c));
        sb.Append(",\"hits\":").Append(Hits.ToString(c));
        sb.Append(",\"deaths\":{");
        for (var i = 0; i < _deaths.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(_deaths[i].Reason.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append("\":").Append(_deaths[i].Count.ToString(c));
        }
        sb.Append('}');
        sb.Append(",\"time_alive_s\":").Append(TimeAlive.ToString("F1", c));
        sb.Append(",\"difficulty\":").Append(Mode.ToString(c));
        sb.Append(",\"shot_down\":").Append(ShotDown.ToString(c));
        sb.Append(",\"beams\":").Append(BeamsStarted.ToString(c));
        sb.Append(",\"grabs\":").Append(GrabsStarted.ToString(c));
        sb.Append(",\"escapes_won\":").Append(EscapesWon.ToString(c));
        sb.Append(",\"escapes_lost\":").Append(EscapesLost.ToString(c));
        sb.Append(",\"damage_taken\":").Append(DamageTaken.ToString("F1", c));
        sb.Append(",\"alive\":").Append(Alive ? "true" : "false");
        return sb.ToString();
    }
}
