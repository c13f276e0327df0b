using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.Battle;

/// <summary>What the battle sounds like, measured on the engine's mix: shots, the fanfare, the menu music, pausing and levels.</summary>
public sealed class BattleSoundTests
{
    private const int BlockFrames = AudioMixer.SampleRate / 60;

    /// <summary>
    /// A bot battle at difficulty 4 whose best count is 12: the start wave counts 10, so the third kill passes it.
    /// Every frame's shot and kill counts are kept.
    /// </summary>
    private sealed class Battle : IDisposable
    {
        public readonly GameEngine Engine;
        public readonly FrameStepper Run;
        public readonly AudioCapture Mix = new();
        public readonly List<int> Shots = new();
        public readonly List<int> Kills = new();
        public readonly AudioEmitter Fanfare;

        public Battle(bool fanfareHeard = true)
        {
            Engine = GameTestEngine.Create(out Run, seed: 5);
            Engine.Settings.SetInt(SettingsKeys.Mode, 4);
            Engine.Settings.SetInt(SettingsKeys.Kill(4), 12);
            GameSetup.Register(Engine);
            Engine.Input.AddSource(new BattleBot(5));
            Engine.Audio.AddOutput(Mix);
            Assert.True(Engine.Scenes.LoadNow("Survival"));
            Fanfare = Engine.FindSingle<HighScoreBanner>()!.GetComponent<AudioEmitter>()!;
            if (!fanfareHeard) Fanfare.Volume = 0f;
        }

        public void Play(int frames)
        {
            var hero = Engine.FindSingle<MyPlayer>()!;
            var spawner = Engine.FindSingle<AlienSpawnScript>()!;
            for (var i = 0; i < frames; i++)
            {
                Run.Step();
                Shots.Add(hero.ShotsFired);
                Kills.Add(spawner.kills);
            }
        }

        public void Dispose() => Engine.Dispose();
    }

    private static float Peak(IReadOnlyList<float> samples, int fromFrame, int toFrame)
    {
        var peak = 0f;
        for (var i = 2 * fromFrame; i < 2 * toFrame && i < samples.Count; i++) peak = Math.Max(peak, Math.Abs(samples[i]));
        return peak;
    }

    /// <summary>Root mean square of the left channel's change from sample to sample: the crackle of a sound.</summary>
    private static float Sharpness(IReadOnlyList<float> samples, int fromFrame, int toFrame)
    {
        double sum = 0;
        for (var i = 2 * fromFrame + 2; i < 2 * toFrame && i < samples.Count; i += 2) sum += Math.Pow(samples[i] - samples[i - 2], 2);
        return (float)Math.Sqrt(sum / (toFrame - fromFrame));
    }

    [Fact]
    public void ABattle_FiresWithATransientInTheNextFrame_NeverClips_AndIsSilentWhilePaused()
    {
        using var b = new Battle();
        b.Play(60 * 20);
        // A shot's impact and spent case crackle in the first 5 ms after the frame that fired: the sharp part of the
        // sound (sample to sample change) rises well above that of the frame before. A shot into the sky, or one masked by a
        // louder sound, has no such rise, so half of the shots are asked for.
        var rises = new List<float>();
        for (var f = 20; f < b.Shots.Count - 1; f++)
        {
            if (b.Shots[f] == b.Shots[f - 1]) continue;
            var before = Sharpness(b.Mix.Samples, f * BlockFrames, (f + 1) * BlockFrames);
            var after = Sharpness(b.Mix.Samples, (f + 1) * BlockFrames, (f + 1) * BlockFrames + 240);
            rises.Add(after / before);
        }
        var shown = string.Join(" ", rises.Select(r => r.ToString("0.0")));
        Assert.True(rises.Count >= 8, shown);
        Assert.True(rises.Order().ElementAt(rises.Count / 2) >= 2.5f, shown);
        Assert.True(rises.Count(r => r >= 2f) >= rises.Count / 2, shown);
        Assert.True(b.Engine.Audio.Mixer.PeakBeforeLimit < AudioMixer.LimitKnee, $"peak {b.Engine.Audio.Mixer.PeakBeforeLimit}");
        Assert.Equal(0, b.Engine.Audio.Mixer.LimitedSamples);
        Assert.True(b.Mix.Rms(0, b.Mix.Frames) > 0.02f); // about -34 dBFS or louder: a battle is heard

        b.Engine.FindSingle<PauseMenu>()!.Pause();
        var pausedFrom = b.Mix.Frames;
        b.Play(60);
        Assert.Equal(0f, Peak(b.Mix.Samples, pausedFrom, b.Mix.Frames));
        Assert.Equal(60 * BlockFrames, b.Mix.Frames - pausedFrom);
        b.Engine.FindSingle<PauseMenu>()!.Resume();
        var resumedFrom = b.Mix.Frames;
        b.Play(60);
        Assert.True(b.Mix.Rms(resumedFrom, b.Mix.Frames) > 0.005f);
        Assert.Equal(0, b.Engine.HookErrors);
    }

    [Fact]
    public void TheFanfare_PlaysOnceAGame_WhenTheBestCountIsPassed()
    {
        // Two runs of the same battle, one with the fanfare turned down: what differs is the fanfare alone.
        var (heard, kills, fanfare) = FanfareRun(fanfareHeard: true);
        var (muted, _, _) = FanfareRun(fanfareHeard: false);
        Assert.True(kills[^1] >= 16, $"{kills[^1]} kills");
        Assert.Equal(heard.Length, muted.Length);
        var first = -1;
        var last = -1;
        for (var i = 0; i < heard.Length; i++)
        {
            if (heard[i] == muted[i]) continue;
            if (first < 0) first = i / 2;
            last = i / 2;
        }
        var passedIn = kills.IndexOf(13);
        Assert.InRange(first, (passedIn + 1) * BlockFrames, (passedIn + 1) * BlockFrames + 300);
        Assert.InRange(last - first, fanfare.Length * 0.9f, fanfare.Length + 1);
        Assert.Equal(1, fanfare.Count);
    }

    private static (float[] Mix, List<int> Kills, (int Count, float Length) Fanfare) FanfareRun(bool fanfareHeard)
    {
        using var b = new Battle(fanfareHeard);
        b.Play(60 * 25);
        return (b.Mix.Samples.ToArray(), b.Kills, (b.Fanfare.StartCount, b.Fanfare.Clip!.Length * AudioMixer.SampleRate));
    }

    [Fact]
    public void TheMenuMusic_FadesOutInTheBattle_AndIsGone()
    {
        using var e = GameTestEngine.Create(out var run);
        e.Scenes.Register("Intro", IntroScene.Build);
        e.Scenes.Register("MainMenu", en => en.CreateObject("MenuMarker"));
        e.Scenes.Register("Survival", en => en.CreateObject("BattleMarker"));
        var mix = new AudioCapture();
        e.Audio.AddOutput(mix);
        e.Scenes.LoadNow("Intro");
        run.Step(60);
        e.Scenes.Load("MainMenu");
        run.Step(60);
        var menu = mix.Rms(mix.Frames - AudioMixer.SampleRate / 2, mix.Frames);
        Assert.True(menu > 0.01f, $"menu music at {menu}");

        e.Scenes.Load("Survival");
        run.Step();
        var fadeFrom = mix.Frames;
        run.Step(60);
        // 0.55 of volume at 2.5 a second: quieter every 50 ms, and nothing from 0.25 s on.
        var steps = Enumerable.Range(0, 5).Select(i => mix.Rms(fadeFrom + i * 2400, fadeFrom + (i + 1) * 2400)).ToArray();
        for (var i = 1; i < steps.Length - 1; i++) Assert.True(steps[i] < steps[i - 1], string.Join(" ", steps));
        Assert.Equal(0f, mix.Rms(fadeFrom + AudioMixer.SampleRate / 4, mix.Frames));
        Assert.Null(e.FindObject("MenuMusic"));
    }
}
