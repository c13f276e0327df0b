using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Battle;

/// <summary>
/// Plays the first kill of the battle once while Survival loads, so that its code is compiled before a player
/// fires: an alien is shot, falls as a ragdoll onto a triangle ground, lies, bursts red and shrinks away.
/// All of it happens in an engine of its own that is thrown away afterwards, so the game's engine keeps its
/// objects, random draws, settings and kill count exactly as they were.
/// </summary>
public static class BattleWarmup
{
    private const float FrameTime = 1f / 60f;

    /// <summary>The longest the played kill may take: the body lies at most 5 s, then bursts and shrinks.</summary>
    private const int MaxFrames = 8 * 60;

    /// <summary>Frames of the played kill in one step of <see cref="Steps"/>, so that no frame of a loading screen waits long.</summary>
    public const int FramesPerStep = 16;

    /// <summary>Steps a loading screen always gives the warm-up, however soon the kill is over.</summary>
    public const int LoadingSteps = 2 + MaxFrames / FramesPerStep;

    /// <summary>
    /// The warm-up for a scene builder: <see cref="Steps"/>, then empty steps up to <see cref="LoadingSteps"/>.
    /// Every load plays the kill, also once its code is compiled (a few milliseconds a step then): the loading screen
    /// counts up from the progress the steps report, so a load that skipped it would become active some frames sooner
    /// than one that played it, and a recording would replay differently in a process that had loaded a battle before.
    /// The alien plays <paramref name="sounds"/> when given (the battle's own), else sounds made for it.
    /// </summary>
    public static IEnumerable<float> ForLoading(GameEngine game, AlienSounds? sounds = null)
    {
        var n = 0;
        foreach (var p in Steps(game, sounds: sounds))
            if (n < LoadingSteps)
            {
                n++;
                yield return p;
            }
        for (; n < LoadingSteps; n++) yield return 1f;
    }

    /// <summary>What the warm-up went through; each flag is true once its step has run.</summary>
    public readonly record struct Outcome(bool Shot, bool Ragdolled, bool BurstRed, bool Removed, int Frames);

    /// <summary>
    /// Plays the kill in a throwaway engine and makes <paramref name="game"/> the current engine again.
    /// A fault in the warm-up is logged on <paramref name="game"/> as a warning and never stops the load.
    /// </summary>
    public static Outcome Run(GameEngine game)
    {
        var outcome = default(Outcome);
        foreach (var _ in Steps(game, o => outcome = o)) { }
        return outcome;
    }

    /// <summary>
    /// The same kill in steps of at most <see cref="FramesPerStep"/> frames, each yielding how far the kill has gone
    /// (0 to 1), for a scene builder that spreads it over the frames of a loading screen. Between steps
    /// <paramref name="game"/> is the current engine; <paramref name="done"/> gets the outcome at the end.
    /// </summary>
    public static IEnumerable<float> Steps(GameEngine game, Action<Outcome>? done = null, AlienSounds? sounds = null)
    {
        GameEngine? stage = null;
        var outcome = default(Outcome);
        try
        {
            stage = Try(game, () => new GameEngine(new EngineOptions { Seed = 1, LogToConsole = false }));
            game.MakeCurrent();
            if (stage == null) yield break;
            using var kill = PlayKill(stage, sounds, o => outcome = o).GetEnumerator();
            while (Try(game, () => { stage.MakeCurrent(); return kill.MoveNext(); }))
            {
                game.MakeCurrent();
                yield return kill.Current;
            }
            if (stage.HookErrors > 0) game.Log.Warn($"Battle warm-up: {stage.HookErrors} hook error(s) in the played kill.");
        }
        finally
        {
            stage?.Dispose();
            game.MakeCurrent();
        }
        done?.Invoke(outcome);
    }

    /// <summary>Runs a part of the warm-up; a fault is logged as a warning and ends it (the default value).</summary>
    private static T? Try<T>(GameEngine game, Func<T> part)
    {
        try
        {
            return part();
        }
        catch (Exception ex)
        {
            game.Log.Warn($"Battle warm-up skipped: {ex.Message}");
            return default;
        }
    }

    private static IEnumerable<float> PlayKill(GameEngine stage, AlienSounds? sounds, Action<Outcome> report)
    {
        GameLayers.Register(stage);
        BuildGround(stage);
        var aliens = AlienContent.Register(stage, new ContentShapes(), sounds);
        yield return 0.05f;
        var body = stage.Instantiate(aliens.Alien, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        body.Transform.LocalScale = Vector3.One;
        var alien = body.GetComponent<Alien>()!;
        // Let it start and stand for a few frames, so the parts follow the animated bones as in play.
        for (var i = 0; i < 10; i++) stage.RunFrame(FrameTime);
        yield return 0.1f;

        var part = alien.hips?.Object.GetComponentInChildren<AlienImpact>();
        if (part == null) yield break;
        part.TakeDamage();
        var shot = alien.isDead;
        var ragdolled = body.GetComponent<RagdollSwitch>()?.IsRagdoll ?? false;
        var burstRed = false;
        var frames = 0;
        while (body.Exists && frames < MaxFrames)
        {
            stage.RunFrame(FrameTime);
            frames++;
            if (!burstRed) burstRed = stage.FindObject(AlienEffects.RedName) != null;
            if (frames % FramesPerStep == 0) yield return 0.1f + 0.9f * frames / MaxFrames;
        }
        report(new Outcome(shot, ragdolled, burstRed, !body.Exists, frames));
    }

    /// <summary>A flat patch of triangles under the alien, as the battle area's ground is a triangle mesh.</summary>
    private static void BuildGround(GameEngine stage)
    {
        const int cells = 4;
        const float size = 4f;
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
                vertices[z * (cells + 1) + x] = new Vector3((x - cells / 2f) * size, 0f, (z - cells / 2f) * size);
        var indices = new int[cells * cells * 6];
        var n = 0;
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                var a = z * (cells + 1) + x;
                var b = a + 1;
                var c = a + cells + 1;
                var d = c + 1;
                // Counter-clockwise seen from above: the solid side faces up.
                indices[n++] = a; indices[n++] = c; indices[n++] = b;
                indices[n++] = b; indices[n++] = c; indices[n++] = d;
            }
        var ground = stage.CreateObject("Ground");
        ground.Layer = GameLayers.Ground;
        ground.AddComponent<MeshCollider>().SetMesh(vertices, indices);
    }
}
