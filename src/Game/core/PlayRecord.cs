using System.Globalization;
using System.Text;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Keeps the figures of a play session: kills, shots, hits, deaths by reason and the time the hero was alive.
/// It watches the hero; nothing in the game reads it. The host prints its figures with the frame statistics.
/// </summary>
public sealed class PlayRecord : Component
{
    private readonly List<(string Reason, int Count)> _deaths = new();
    private MyPlayer? _player;
    private AlienSpawnScript? _spawner;
    private bool _wasWasted;

    /// <summary>Seconds of game time in which the hero was alive.</summary>
    public double TimeAlive { get; private set; }

    public int Deaths { get; private set; }

    public IReadOnlyList<(string Reason, int Count)> DeathsByReason => _deaths;

    public int Kills => _spawner?.kills ?? 0;

    public int Shots => _player?.ShotsFired ?? 0;

    public int Hits => _player?.AlienHits ?? 0;

    public int Mode => _spawner?.mode ?? Engine.Settings.GetInt(SettingsKeys.Mode);

    protected override void Start()
    {
        _player = Engine.FindSingle<MyPlayer>();
        _spawner = Engine.FindSingle<AlienSpawnScript>();
    }

    protected override void LateUpdate()
    {
        if (_player == null) return;
        var wasted = _player.wasted;
        if (wasted && !_wasWasted) CountDeath(_player.missionFailedInfo?.Text ?? string.Empty);
        _wasWasted = wasted;
        if (!wasted) TimeAlive += Time.DeltaTime;
    }

    private void CountDeath(string reason)
    {
        Deaths++;
        for (var i = 0; i < _deaths.Count; i++)
        {
            if (_deaths[i].Reason != reason) continue;
            _deaths[i] = (reason, _deaths[i].Count + 1);
            return;
        }
        _deaths.Add((reason, 1));
    }

    /// <summary>The figures as JSON members (without braces): "kills", "shots", "hits", "deaths", "time_alive_s", "difficulty".</summary>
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
        return sb.ToString();
    }
}
