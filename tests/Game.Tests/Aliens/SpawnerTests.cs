/*
 * Checks the alien spawner: how many aliens a difficulty starts with, how kills are counted and
 * stored per difficulty, when the fanfare plays and what clearing the store leaves behind. The
 * nested Game builds an engine with one spawner wired to labels, a banner and a spawn point, and
 * lets a test fill the settings store first. A test then steps one frame, after which the start
 * wave is there, and calls CreateSpawn for more. A spawn adds to the kill count at once, so the
 * expected numbers grow without an alien being shot.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Aliens;

public class SpawnerTests
{
    private sealed class Game : IDisposable
    {
        public readonly GameEngine Engine;
        public readonly FrameStepper Run;
        public readonly ScriptedInput Input;
        public readonly AlienSpawnScript Spawner;
        public readonly UiText Current, Last, Highest;
        public readonly AnimationController Banner;
        public readonly AudioEmitter Fanfare;
        /// <summary>
        /// Raised by the template's factory, so it counts aliens really made, independently of the
        /// kill number the labels show.
        /// </summary>
        public int Created;

        public Game(Action<SettingsStore>? store = null)
        {
            Engine = GameTestEngine.Create(out Run);
            // The store is filled before the spawner is added, so a stored difficulty or score is
            // already there when the spawner first reads it.
            store?.Invoke(Engine.Settings);
            Input = ScriptedInput.AttachTo(Engine);
            var template = new ObjectTemplate("Alien", e =>
            {
                Created++;
                var o = e.CreateObject("Alien");
                o.AddComponent<Alien>();
                return o;
            });
            var banner = Engine.CreateObject("Banner");
            Banner = banner.AddComponent<AnimationController>();
            Banner.AddLayer("Base").AddState("Idle");
            // The fanfare test compares the current state's name with this one, so the two strings
            // must stay equal.
            Banner.GetLayer(0).AddState("HighScore");
            Fanfare = banner.AddComponent<AudioEmitter>();
            Fanfare.Clip = SilentClip();
            Current = Engine.CreateObject("Kills").AddComponent<UiText>();
            Last = Engine.CreateObject("Last").AddComponent<UiText>();
            Highest = Engine.CreateObject("Best").AddComponent<UiText>();
            var point = Engine.CreateObject("Spawn");
            // Away from the origin, so an alien found here was really placed at the spawn point
            // and not left at a default position.
            point.Transform.Position = new Vector3(3f, 0f, 4f);
            Spawner = Engine.CreateObject("Spawner").AddComponent(new AlienSpawnScript
            {
                alienTemplate = template,
                alienSpawn = { point },
                anim = Banner,
                currentKils = Current,
                lastKils = Last,
                highestKils = Highest,
            });
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// 4410 samples at 44100 a second are 0.1 s of silence. The tests look only at IsPlaying and
    /// step no frame between starting and checking it, so the short length does not matter.
    /// </summary>
    private static AudioClip SilentClip() => new("fanfare", new float[4410], 1, 44100);

    /// <summary>
    /// With no mode stored the game settles on 1, whose wave is 4. Those 4 also beat the missing
    /// best of 0 and are stored under "1kill", yet a first best stays without a fanfare.
    /// </summary>
    [Fact]
    public void FirstGameOnAnEmptyStore_CountsTheStartWave_AndStoresDifficultyOne()
    {
        using var g = new Game();
        g.Run.Step();
        Assert.Equal(1, g.Engine.Settings.GetInt(SettingsKeys.Mode));
        Assert.Equal(4, g.Created);
        Assert.Equal("Kills : 4", g.Current.Text);
        Assert.Equal("Last Kills : 0", g.Last.Text);
        Assert.Equal("Highest Kills : 4", g.Highest.Text);
        Assert.Equal(4, g.Engine.Settings.GetInt("1kill"));
        Assert.False(g.Fanfare.IsPlaying);
    }

    [Fact]
    public void ACrowd_TopsTheStartWaveUpToItsTarget_OnceInABattle()
    {
        using var g = new Game();
        // Difficulty 1 alone would make 4 aliens; the crowd target of 9 adds 5. The 30 further
        // frames show that the wave is not topped up again.
        AlienCrowd.AddTo(g.Engine, 9);
        g.Run.Step();
        Assert.Equal(9, g.Created);
        g.Run.Step(30);
        Assert.Equal(9, g.Created);
    }

    [Fact]
    public void SecondGame_ShowsTheLastAndBest_AndThePassedBestFanfaresOnce()
    {
        // Score keys begin with the difficulty's number, so the 40 stored for difficulty 1 must
        // neither show up here nor be changed.
        using var g = new Game(s =>
        {
            s.SetInt("mode", 2);
            s.SetInt("2kill", 12);
            s.SetInt("2lastKill", 12);
            s.SetInt("1kill", 40);
        });
        g.Run.Step();
        Assert.Equal("Last Kills : 12", g.Last.Text);
        Assert.Equal("Highest Kills : 12", g.Highest.Text);
        Assert.Equal("Kills : 6", g.Current.Text);
        // The wave of 6 and these 6 make 12, which only equals the best. A tie is silent; the next
        // spawn makes 13 and passes it.
        for (var i = 0; i < 6; i++) g.Spawner.CreateSpawn();
        Assert.False(g.Fanfare.IsPlaying);
        g.Spawner.CreateSpawn();
        Assert.True(g.Fanfare.IsPlaying);
        Assert.Equal("HighScore", g.Banner.GetCurrentStateInfo(0).Name);
        Assert.Equal("Highest Kills : 13", g.Highest.Text);
        // Stopped by hand so that a second start would be seen: the 14th kill raises the best
        // again but must not replay the fanfare.
        g.Fanfare.Stop();
        g.Spawner.CreateSpawn();
        Assert.False(g.Fanfare.IsPlaying);
        Assert.Equal(14, g.Engine.Settings.GetInt("2kill"));
        Assert.Equal(14, g.Engine.Settings.GetInt("2lastKill"));
        Assert.Equal(40, g.Engine.Settings.GetInt("1kill"));
    }

    /// <summary>
    /// A stored 0 means no start wave, unlike a missing key, which becomes difficulty 1. A 5 lies
    /// above the waves and also gives none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(2, 6)]
    [InlineData(3, 7)]
    [InlineData(4, 10)]
    [InlineData(5, 0)]
    public void StartWave_FollowsTheDifficulty(int mode, int aliens)
    {
        using var g = new Game(s => s.SetInt("mode", mode));
        g.Run.Step();
        Assert.Equal(aliens, g.Created);
    }

    [Fact]
    public void GrabAliens_ComeFromDrawsOfFiveAndSix()
    {
        using var g = new Game(s => s.SetInt("mode", 0));
        g.Run.Step();
        for (var i = 0; i < 60; i++)
        {
            var alien = g.Spawner.CreateSpawn()!;
            // The draw behind the newest alien stays in the store, so it is read before the next
            // CreateSpawn. Draws above 4 give a FocusAlien with its own angle and radius.
            var draw = g.Engine.Settings.GetInt(SettingsKeys.AlienType);
            Assert.Equal(draw > 4, alien.FocusAlien);
            if (alien.FocusAlien) Assert.Equal((35f, 3.5f), (alien.angle, alien.radius));
            Assert.Equal(new Vector3(3f, 0f, 4f), alien.Transform.Position);
        }
    }

    [Fact]
    public void KeyL_EmptiesTheStore_SaysSoForTwoSeconds_InTheLanguageChosenUntilThen_AndTheGameGoesOn()
    {
        using var g = new Game(s =>
        {
            s.SetInt("mode", 3);
            s.SetInt("Language", 1);
        });
        g.Run.Step();
        g.Input.PressKey(Key.L);
        g.Run.Step();
        Assert.False(g.Engine.Settings.HasKey("mode"));
        // The language key is erased along with the rest, yet the notice still appears in the
        // language that was set when the key was pressed.
        Assert.Equal("Configurações apagadas", g.Engine.Notice.Text);
        Assert.Equal(AlienSpawnScript.ClearedNoticeSeconds, g.Engine.Notice.SecondsLeft, 1);
        g.Spawner.CreateSpawn();
        // The wave of 7 and one more spawn make 8. It is stored under difficulty 3 because the
        // spawner keeps its mode in a field, though the stored mode is gone.
        Assert.Equal(8, g.Engine.Settings.GetInt("3lastKill"));
        Assert.Equal(3, g.Spawner.mode);
    }
}
