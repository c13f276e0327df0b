using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Battle;

/// <summary>
/// What the battle's build makes by pure computation, made on worker threads beside the game: the hero's and the
/// aliens' sounds (synthesised from fixed seeds) and the ground's mesh and surface picture (from the area's seed).
/// None of it touches an engine, and each is made by one thread from its own inputs, so it comes out the same on
/// any thread and on any machine. A loading screen starts it as it appears (<see cref="Prepare"/>), so the work
/// is done while the screen waits; the scene builder takes it (<see cref="Take"/>) and waits for what is not ready yet.
/// </summary>
public sealed class BattleContent
{
    private readonly Task<GameSounds> _sounds;
    private readonly Task<AlienSounds> _alienSounds;
    private readonly Task<Mesh> _groundMesh;
    private readonly Task<UiPicture> _groundPicture;

    private BattleContent(int areaSeed)
    {
        AreaSeed = areaSeed;
        _sounds = Task.Run(() => GameSounds.Create());
        _alienSounds = Task.Run(() => AlienSounds.Create());
        _groundMesh = Task.Run(() => BattleArea.GroundMesh(areaSeed));
        _groundPicture = Task.Run(GroundTexture.Create);
    }

    /// <summary>The seed of the area whose ground is made.</summary>
    public int AreaSeed { get; }

    /// <summary>The hero's, the gun's and the battle's one-shot sounds.</summary>
    public GameSounds Sounds => Wait(_sounds);

    /// <summary>The aliens' sounds, shared by the battle and its warm-up kill.</summary>
    public AlienSounds AlienSounds => Wait(_alienSounds);

    /// <summary>The ground's mesh (<see cref="BattleArea.GroundMesh"/>).</summary>
    public Mesh GroundMesh => Wait(_groundMesh);

    /// <summary>The ground's surface picture (<see cref="GroundTexture.Create"/>).</summary>
    public UiPicture GroundPicture => Wait(_groundPicture);

    /// <summary>Starts making the content of the next battle of <paramref name="engine"/>.</summary>
    public static void Prepare(GameEngine engine, int areaSeed = BattleArea.DefaultSeed) =>
        Slot(engine).Next ??= new BattleContent(areaSeed);

    /// <summary>
    /// The content started by <see cref="Prepare"/> for an area of <paramref name="areaSeed"/>, or content started now;
    /// either way the engine holds none afterwards, so every build has content of its own.
    /// </summary>
    public static BattleContent Take(GameEngine engine, int areaSeed = BattleArea.DefaultSeed)
    {
        var slot = Slot(engine);
        var prepared = slot.Next;
        slot.Next = null;
        return prepared is { } p && p.AreaSeed == areaSeed ? p : new BattleContent(areaSeed);
    }

    // A worker's fault comes out here, in the build step that needs the result, as if the step had made it.
    private static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static Prepared Slot(GameEngine engine)
    {
        if (!engine.Services.TryGet<Prepared>(out var slot))
        {
            slot = new Prepared();
            engine.Services.Set(slot);
        }
        return slot;
    }

    /// <summary>The engine's content made ahead of its next battle.</summary>
    private sealed class Prepared
    {
        public BattleContent? Next;
    }
}
