/*
 * Names the frame-benchmark scenarios and pairs each with a function that builds its engine, so
 * registering one does not build it. EngineOverhead fills an engine with trivial components and
 * sequences to expose the engine's own cost, while GameScene loads a real scene.
 */
using Corvane.Engine;

namespace Corvane.Bench;

public static partial class FrameBenchmarks
{
    static partial void RegisterAll()
    {
        Add("engine-overhead", EngineOverhead);
        Add("survival-bot", () => GameScene("Survival", bot: true));
        Add("camera-yard-bot", () => GameScene("CameraYard", bot: true));
        RegisterBodyScenarios();
        Add("navigation-200", NavigationBench.Chase200);
        RegisterBattleScenarios();
    }

    /// <summary>10,000 components with a trivial frame update and 1,000 running timed sequences.</summary>
    private static GameEngine EngineOverhead()
    {
        var e = new GameEngine(new EngineOptions { Seed = 1, LogToConsole = false });
        for (var i = 0; i < 10_000; i++)
            e.CreateObject("c" + i).AddComponent<Spinner>();
        var host = e.CreateObject("host").AddComponent<SequenceHost>();
        for (var i = 0; i < 1_000; i++)
            host.StartSequence(SequenceHost.Loop(i));
        return e;
    }

    /// <summary>A real scene of the game, optionally played by the scripted bot.</summary>
    private static GameEngine GameScene(string scene, bool bot)
    {
        var e = new GameEngine(new EngineOptions { Seed = 7, LogToConsole = false });
        Corvane.Game.GameSetup.Register(e);
        // The bot becomes an input source before the scene loads, so it is in place from the first
        // frame.
        if (bot) e.Input.AddSource(new PlayerBot());
        e.Scenes.LoadNow(scene);
        return e;
    }

    private sealed class Spinner : Component
    {
        private float _angle;
        protected internal override void Update() => _angle += Time.DeltaTime;
    }

    private sealed class SequenceHost : Component
    {
        public static IEnumerator<Wait> Loop(int i)
        {
            // Odd sequences repeat a wait of 0.05 to 0.11 s (i = 13 gives 0.05 + 6 * 0.01 = 0.11),
            // which spreads their wake-ups; even ones resume every frame. The wait is built once,
            // outside the loop.
            var wait = Wait.Seconds(0.05f + i % 7 * 0.01f);
            while (true)
            {
                yield return i % 2 == 0 ? Wait.NextFrame : wait;
            }
        }
    }
}
