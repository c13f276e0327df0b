using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>
/// Creates the aliens and keeps the kill scores: a start wave by difficulty, one new alien at a random spawn
/// point for every alien that dies or vanishes (each counted as a kill), the latest and best count per
/// difficulty in the settings store, a background of alien sounds, and the L key that empties the store.
/// </summary>
public sealed class AlienSpawnScript : Component
{
    public const string KillsLabel = "Kills : ";
    public const string LastKillsLabel = "Last Kills : ";
    public const string HighestKillsLabel = "Highest Kills : ";

    /// <summary>The template every alien is made from.</summary>
    public ObjectTemplate? alienTemplate;
    public List<SceneObject> alienSpawn = new();
    public int kills;
    public int lastKills;
    public int mode;
    private bool highScore;
    /// <summary>The object copied for each background alien sound.</summary>
    public ObjectTemplate? alienSounds;
    /// <summary>The high-score banner's controller; its object carries the fanfare.</summary>
    public AnimationController? anim;
    public UiText? currentKils;
    public UiText? lastKils;
    public UiText? highestKils;

    /// <summary>The best count has been passed once in this game.</summary>
    public bool HighScorePassed => highScore;

    protected override void Start()
    {
        StartSequence(alienSoundLoop());
        var store = Engine.Settings;
        if (store.HasKey(SettingsKeys.Mode)) mode = store.GetInt(SettingsKeys.Mode);
        else
        {
            mode = 1;
            store.SetInt(SettingsKeys.Mode, 1);
        }
        var best = SettingsKeys.Kill(mode);
        var latest = SettingsKeys.LastKill(mode);
        lastKills = store.HasKey(best) ? store.GetInt(best) : 0;
        SetText(lastKils, store.HasKey(latest) ? LastKillsLabel + Mathx.FormatHash(store.GetInt(latest)) : LastKillsLabel + "0");
        SetText(highestKils, store.HasKey(best) ? HighestKillsLabel + Mathx.FormatHash(store.GetInt(best)) : HighestKillsLabel + "0");
        SetText(currentKils, KillsLabel + "0");

        var wave = StartWave(store.GetInt(SettingsKeys.Mode), GameTuning.Of(Engine));
        for (var i = 0; i < wave; i++) CreateSpawn();
    }

    /// <summary>How many aliens stand at the start of a game of difficulty <paramref name="mode"/> (the shipped table unless <paramref name="tuning"/> is given); none for an unknown difficulty.</summary>
    public static int StartWave(int mode, GameTuning? tuning = null) => (tuning ?? GameTuning.Shipped).Difficulty(mode)?.StartWave ?? 0;

    /// <summary>Seconds the "Settings cleared" line stays after L.</summary>
    public const float ClearedNoticeSeconds = 2f;

    protected override void Update()
    {
        if (!Engine.Input.GetKeyDown(Key.L)) return;
        // Said in the language chosen until now, before the store forgets it.
        GameTexts.Notify(Engine, GameTexts.SettingsCleared, ClearedNoticeSeconds);
        Engine.Settings.DeleteAll();
        PlayerOptions.Apply(Engine);
    }

    /// <summary>Creates one alien at a random spawn point and counts one kill.</summary>
    public Alien? CreateSpawn()
    {
        if (alienTemplate == null || alienSpawn.Count == 0) return null;
        var point = alienSpawn[Engine.Random.Range(0, alienSpawn.Count)];
        KeepBodiesReady(alienTemplate);
        var copy = Engine.Instantiate(alienTemplate, point.Transform.Position, System.Numerics.Quaternion.Identity);
        var alien = copy.GetComponent<Alien>();
        if (alien != null)
        {
            var grab = GameTuning.Of(Engine).Grab;
            if (KALDOUtility.RandomInt(SettingsKeys.AlienType, 0, grab.TypeDrawMax) > grab.TypeDrawAbove)
            {
                alien.angle = grab.ViewAngle;
                alien.radius = grab.Reach;
                alien.FocusAlien = true;
            }
            var agent = alien.GetComponent<NavigationAgent>();
            if (agent != null) agent.Enabled = true;
        }

        var old = kills;
        kills++;
        if (kills > lastKills && !highScore)
        {
            highScore = true;
            if (old != 0 && anim != null)
            {
                anim.Play("HighScore");
                anim.GetComponent<AudioEmitter>()?.Play();
            }
        }
        var store = Engine.Settings;
        if (kills > lastKills)
        {
            var best = SettingsKeys.Kill(mode);
            store.SetInt(best, kills);
            SetText(highestKils, HighestKillsLabel + Mathx.FormatHash(store.GetInt(best)));
        }
        store.SetInt(SettingsKeys.LastKill(mode), kills);
        SetText(currentKils, KillsLabel + Mathx.FormatHash(kills));
        return alien;
    }

    private readonly List<Alien> _standing = new();

    /// <summary>
    /// A dead alien's body comes back as a new alien only once it has gone, so the template must hold bodies for those
    /// lying or fading while their replacements grow in (in a crowd, many at once). When fewer wait than a quarter of the
    /// aliens there are (or <see cref="AlienContent.SpareAliens"/>), as many as there are aliens are made ready (a crowd
    /// growing, more aliens than ever before); bodies made now are handed out from the next frame on.
    /// </summary>
    private void KeepBodiesReady(ObjectTemplate template)
    {
        if (!template.Reusable) return;
        _standing.Clear();
        Engine.FindAll(_standing);
        var aliens = _standing.Count;
        _standing.Clear();
        var waiting = template.WaitingCopies;
        if (waiting >= Math.Max(AlienContent.SpareAliens, aliens / 4)) return;
        Engine.PrepareCopies(template, Math.Max(AlienContent.SpareAliens, aliens) - waiting);
    }

    /// <summary>The background alien sounds: one now and then, at a random pitch and volume, only at normal speed.</summary>
    public IEnumerator<Wait> alienSoundLoop()
    {
        if (Time.TimeScale == 1f && alienSounds != null)
        {
            var o = Engine.Instantiate(alienSounds);
            o.Transform.SetParent(Transform, keepWorldPose: true);
            var emitter = o.GetComponent<AudioEmitter>();
            if (emitter != null)
            {
                emitter.Pitch = Engine.Random.Range(0.5f, 1.15f);
                emitter.Volume = Engine.Random.Range(0f, 0.3f);
                emitter.Play();
            }
            Engine.Destroy(o, 3.5f);
        }
        yield return Wait.Seconds(Engine.Random.Range(1.25f, 2.5f));
        StartSequence(alienSoundLoop());
    }

    private static void SetText(UiText? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
