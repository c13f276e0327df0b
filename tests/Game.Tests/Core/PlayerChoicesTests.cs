/*
 * Checks that the player's stored choices take effect in play: aim mode, field of view, captions,
 * volumes and HUD colours. The tests store a setting, before the scene loads or while it runs,
 * step the frames and read the result from the live components, the mixed sound or the picture's
 * pixels. Battle builds the seeded Survival scene for the caption, sound and colour tests, and
 * BattleMix records its audio. The colour tests pass colours through a simulation of colour
 * blindness into CIELAB and measure how far apart they end up.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.Core;

/// <summary>What the player's own choices do in play: hold-to-aim, the field-of-view offset, captions and the HUD colour sets.</summary>
public class PlayerChoicesTests
{
    /// <summary>
    /// Aim starts as a toggle, so releasing the button changes nothing and a second tap turns it
    /// off. The setting is then switched in the running game with no reload, and from there letting
    /// go must end aiming within one frame.
    /// </summary>
    [Fact]
    public void AimByHold_AimsOnlyWhileHeld_AndTheToggleStaysTheGamesOwn()
    {
        using var f = new HeroFixture();
        f.Run.Step(10);
        f.Input.Hold(InputNames.Aim);
        f.Run.Step(5);
        f.Input.Release(InputNames.Aim);
        f.Run.Step(5);
        Assert.True(f.Player.aiming); // toggle: one press turns aim on and it stays

        f.Input.Tap(InputNames.Aim);
        f.Run.Step();
        Assert.False(f.Player.aiming);

        f.Engine.Settings.SetInt(SettingsKeys.AimHold, 1);
        f.Input.Hold(InputNames.Aim);
        f.Run.Step(5);
        Assert.True(f.Player.aiming);
        // The aim point may be absent, so it is checked only where there is one.
        Assert.True(f.Player.AimPoint == null || f.Player.AimPoint.ActiveSelf);
        f.Input.Release(InputNames.Aim);
        f.Run.Step();
        Assert.False(f.Player.aiming);
    }

    /// <summary>
    /// The views without an offset are 55 walking and 45 aiming. An offset of 25 gives the same 70
    /// and 60 as 15 does, so the upper end of the range is 15.
    /// </summary>
    [Theory]
    [InlineData(0f, 55f, 45f)]
    [InlineData(15f, 70f, 60f)]
    [InlineData(-10f, 45f, 35f)]
    [InlineData(25f, 70f, 60f)] // kept within its range
    public void FieldOfViewOffset_AddsToEveryView(float offset, float walking, float aiming)
    {
        using var rig = new CameraRig(stored: s => s.SetFloat(SettingsKeys.FovOffset, offset));
        // Each reading waits three seconds and compares to one decimal place, which gives a view
        // that eases towards its target time to arrive.
        rig.Settle(3f);
        Assert.Equal(walking, rig.View.FieldOfView, 1);
        rig.Player.aiming = true;
        rig.Run.StepSeconds(3f);
        Assert.Equal(aiming, rig.View.FieldOfView, 1);
    }

    /// <summary>
    /// The number at the end of a murmur clip chooses the words, so 1, 5 and 7 differ, and a murmur
    /// without a number gets no caption. The last column says whether the caption also tells the
    /// direction: true for the aliens, false for the hero.
    /// </summary>
    [Theory]
    [InlineData("alienSpawn2", "Alien arrives, warbling", true)]
    [InlineData("alienDeath1", "Alien gurgles and falls", true)]
    [InlineData("alienAmbience", "Alien host drones", true)]
    [InlineData("grabComment3", "Hero cries out", false)]
    [InlineData("murmur1", "Hero mutters", false)]
    [InlineData("murmur5", "Hero grunts, pleased", false)]
    [InlineData("murmur7", "Hero cries out", false)]
    [InlineData("GunLoop", null, false)]
    [InlineData("murmurX", null, false)]
    public void Captions_NameTheHerosCommentsAndTheAliensSounds(string clip, string? english, bool side)
    {
        var caption = Captions.CaptionFor(clip);
        Assert.Equal(english, caption?.Words.English);
        // Rows that expect no caption skip this check, so their side value has no effect.
        if (caption is { } c) Assert.Equal(side, c.Side);
    }

    /// <summary>
    /// x is the distance to the right and z the distance ahead. The larger of the two decides: (-9,
    /// 9.5) is ahead because 9.5 exceeds 9, while (-9, -8) is left because 9 exceeds 8.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, SoundSide.Ahead)]
    [InlineData(10f, 1f, SoundSide.Right)]
    [InlineData(-10f, 1f, SoundSide.Left)]
    [InlineData(1f, -10f, SoundSide.Behind)]
    [InlineData(-9f, 9.5f, SoundSide.Ahead)]
    [InlineData(-9f, -8f, SoundSide.Left)]
    public void CaptionSide_IsSeenFromTheListener(float x, float z, SoundSide side)
    {
        // A listener at (5, 2, 5) turned 90° to face +X: its right is −Z. Heights do not count.
        var at = new Vector3(5f, 2f, 5f);
        var forward = Vector3.UnitX;
        var right = -Vector3.UnitZ;
        // For x = 10 and z = 1 this gives (6, 9, -5). The extra 7 in height would upset the answer
        // if height were counted.
        var source = at + x * right + z * forward + new Vector3(0f, 7f, 0f);
        Assert.Equal(side, Captions.SideOf(at, forward, right, source));
    }

    /// <summary>
    /// Settings are stored before the game registers and the scene loads, so the battle starts with
    /// them. The fixed seed makes runs repeatable, and the caller owns the returned engine and must
    /// dispose it.
    /// </summary>
    private static (GameEngine Engine, FrameStepper Run) Battle(Action<SettingsStore> stored)
    {
        var e = GameTestEngine.Create(out var run, seed: 5);
        stored(e.Settings);
        GameSetup.Register(e);
        Assert.True(e.Scenes.LoadNow(SceneNames.Survival));
        return (e, run);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Battle_CaptionsTheArrivingAliensWithTheirSide_OnlyWhenChosen(bool on, bool portuguese)
    {
        var (e, run) = Battle(s =>
        {
            s.SetInt(SettingsKeys.Captions, on ? 1 : 0);
            s.SetInt(SettingsKeys.Language, portuguese ? 1 : 0);
        });
        using var _ = e;
        var captions = e.FindSingle<Captions>()!;
        // Lines are gathered on every frame because a caption can come and go before the last one.
        var seen = new HashSet<string>();
        for (var i = 0; i < 240; i++)
        {
            run.Step();
            seen.UnionWith(captions.Shown());
        }
        if (!on)
        {
            Assert.Empty(seen);
            Assert.All(captions.rows, r => Assert.False(r!.ActiveSelf));
            return;
        }
        var arrives = GameTexts.AlienArrives.In(portuguese ? Language.Portuguese : Language.English);
        var sides = GameTexts.Sides.Select(w => w.In(portuguese ? Language.Portuguese : Language.English)).ToArray();
        // A line reads as the arrival words, a dash and then the side, all in the chosen language.
        // Which side it is depends on where the alien lands, so any of them will do.
        Assert.Contains(seen, line => line.StartsWith(arrives + " — ", StringComparison.Ordinal) && sides.Any(line.EndsWith));
        Assert.All(seen, line => Assert.True(line.Length > 0));
    }

    /// <summary>
    /// Captions are switched off so that the battle adds no lines of its own; Add is called
    /// directly. Repeating "a" at 101.0 renews it, which leaves "b" from 100.5 as the oldest. "c"
    /// fills the third place, so "d" pushes "b" out, and Shown lists the newest first.
    /// </summary>
    [Fact]
    public void CaptionLines_RenewARepeatedLine_AndTheOldestGivesWayWhenFull()
    {
        var (e, run) = Battle(s => s.SetInt(SettingsKeys.Captions, 0));
        using var _ = e;
        var captions = e.FindSingle<Captions>()!;
        run.Step();
        captions.Add("a", 100.0);
        captions.Add("b", 100.5);
        captions.Add("a", 101.0);
        Assert.Equal(["a", "b"], captions.Shown().ToArray());
        captions.Add("c", 101.1);
        captions.Add("d", 101.2);
        Assert.DoesNotContain("b", captions.Shown());
        Assert.Equal(["d", "c", "a"], captions.Shown().ToArray());
    }

    /// <summary>
    /// Scene seed, bot seed and frame count are the same on every call, so two mixes differ only
    /// through the stored settings and can be compared. The samples are copied out before the
    /// engine is disposed.
    /// </summary>
    private static float[] BattleMix(Action<SettingsStore> stored)
    {
        var (e, run) = Battle(stored);
        using var _ = e;
        var mix = new AudioCapture();
        e.Audio.AddOutput(mix);
        e.Input.AddSource(new BattleBot(5));
        run.Step(300);
        return mix.Samples.ToArray();
    }

    /// <summary>
    /// The sum of squared samples: scaling the sound by 0.5 scales this by 0.25, the ratio expected
    /// below. It is added up as double to keep small samples from being lost in a long sum.
    /// </summary>
    private static double Energy(float[] samples) => samples.Sum(x => (double)x * x);

    [Fact]
    public void Volumes_ScaleTheBattlesMix_AndTheGroupsAddUpToIt()
    {
        var full = BattleMix(_ => { });
        Assert.True(Energy(full) > 0);
        var half = BattleMix(s => s.SetFloat(SettingsKeys.MasterVolume, 0.5f));
        Assert.Equal(full.Length, half.Length);
        // Well below the soft limit, half the master volume is half of every sample.
        Assert.Equal(0.25, Energy(half) / Energy(full), 2);

        var silent = BattleMix(s =>
        {
            s.SetFloat(SettingsKeys.EffectsVolume, 0f);
            s.SetFloat(SettingsKeys.VoiceVolume, 0f);
            s.SetFloat(SettingsKeys.MusicVolume, 0f);
        });
        // Exact zero is required, so a sound that bypassed these three groups would fail here.
        Assert.Equal(0.0, Energy(silent));
        var noVoice = BattleMix(s => s.SetFloat(SettingsKeys.VoiceVolume, 0f));
        // The hero's comment at the start of play is gone, the gun and the aliens are not.
        Assert.InRange(Energy(noVoice), 1e-9, Energy(full) * 0.999);
    }

    // ---- colour sets ----

    // Machado, Oliveira and Fernandes' simulation (full severity) on linear RGB.
    private static readonly Dictionary<string, float[,]> Blindness = new()
    {
        ["protanopia"] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        ["deuteranopia"] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        ["tritanopia"] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    /// <summary>The battle's grass, dry grass, dirt, sky and fog as painted, and the grass and sky as a window run draws them lit.</summary>
    private static readonly Color[] Backgrounds =
    [
        Palette.Grass, Palette.DryGrass, Palette.Dirt, Palette.Sky, Palette.Fog,
        new(125 / 255f, 145 / 255f, 68 / 255f), new(161 / 255f, 197 / 255f, 220 / 255f),
    ];

    /// <summary>
    /// Shows a colour as someone with the given colour blindness would see it. The matrix works on
    /// linear light, so the sRGB curve is undone first. Negative entries can push a channel out of
    /// range, so the result is clamped: pure red under protanopia gives a third channel of
    /// -0.003882, which becomes 0.
    /// </summary>
    private static Vector3 Seen(Color c, float[,] m)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        var l = new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
        var r = new Vector3(
            m[0, 0] * l.X + m[0, 1] * l.Y + m[0, 2] * l.Z,
            m[1, 0] * l.X + m[1, 1] * l.Y + m[1, 2] * l.Z,
            m[2, 0] * l.X + m[2, 1] * l.Y + m[2, 2] * l.Z);
        return Vector3.Clamp(r, Vector3.Zero, Vector3.One);
    }

    /// <summary>
    /// Turns linear RGB into CIELAB, where distance roughly follows how different two colours look.
    /// The divisors are the white point, so white (1, 1, 1) gives x = y = z = 1 and the result
    /// (100, 0, 0), and black gives a lightness of 0.
    /// </summary>
    private static Vector3 Lab(Vector3 l)
    {
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        var x = (0.4124f * l.X + 0.3576f * l.Y + 0.1805f * l.Z) / 0.9505f;
        var y = 0.2126f * l.X + 0.7152f * l.Y + 0.0722f * l.Z;
        var z = (0.0193f * l.X + 0.1192f * l.Y + 0.9505f * l.Z) / 1.089f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    /// <summary>
    /// Both colours go through the same simulation before they are compared, so this is the
    /// difference left to that viewer.
    /// </summary>
    private static float Difference(Color a, Color b, float[,] m) => Vector3.Distance(Lab(Seen(a, m)), Lab(Seen(b, m)));

    [Theory]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    public void ColourBlindSet_TheHitMarkerStaysDistinctFromTheGroundAndTheSky(string kind)
    {
        var m = Blindness[kind];
        // About 30 apart in CIELAB is an easily told difference; the standard red marker is 6 from the grass with protanopia.
        foreach (var ground in Backgrounds)
            Assert.True(Difference(HudColours.ColourBlind.HitMarker, ground, m) >= 30f, $"{kind}: marker against {ground}");
        Assert.True(Difference(HudColours.ColourBlind.HealthFill, HudColours.ColourBlind.HealthBack, m) >= 30f);
    }

    /// <summary>
    /// Keeps the measure honest: the same calculation must score the standard marker below 15, half
    /// of what the colour-blind set has to reach.
    /// </summary>
    [Fact]
    public void StandardRedMarker_IsLostInTheGrass_ForRedBlindPlayers() =>
        Assert.True(Difference(HudColours.Standard.HitMarker, Palette.Grass, Blindness["protanopia"]) < 15f);

    /// <summary>
    /// Looks for a visible pixel of this colour in RGBA data, four bytes to a pixel. Fully
    /// transparent pixels are ignored, since their colour is not seen, and each channel may be off
    /// by 1 to allow for rounding.
    /// </summary>
    private static bool Holds(UiPicture p, Color c)
    {
        var (r, g, b) = ((byte)MathF.Round(c.R * 255f), (byte)MathF.Round(c.G * 255f), (byte)MathF.Round(c.B * 255f));
        for (var i = 0; i < p.Pixels.Length; i += 4)
            if (p.Pixels[i + 3] > 0 && Math.Abs(p.Pixels[i] - r) <= 1 && Math.Abs(p.Pixels[i + 1] - g) <= 1 && Math.Abs(p.Pixels[i + 2] - b) <= 1) return true;
        return false;
    }

    [Fact]
    public void Battle_ShowsTheChosenColourSet_AndFollowsAChangeInPlay()
    {
        var (e, run) = Battle(s => s.SetInt(SettingsKeys.HudColours, 1));
        using var _ = e;
        run.Step(2);
        var colours = e.FindSingle<HudColours>()!;
        Assert.Equal(1, colours.Shown);
        Assert.True(Holds(colours.hitMarker!.Picture!, HudColours.ColourBlind.HitMarker));
        Assert.Equal(HudColours.ColourBlind.HealthFill, colours.healthFill!.Color);

        // Changed while the battle runs: one frame later the new colour must be in the picture and
        // the old one gone from it, so a partly repainted marker fails.
        e.Settings.SetInt(SettingsKeys.HudColours, 0);
        run.Step();
        Assert.True(Holds(colours.hitMarker.Picture!, HudColours.Standard.HitMarker));
        Assert.False(Holds(colours.hitMarker.Picture!, HudColours.ColourBlind.HitMarker));
        Assert.Equal(HudColours.Standard.HealthFill, colours.healthFill.Color);
        Assert.Same(e.FindSingle<MyPlayer>()!.killX!.Object, colours.hitMarker.Object);
    }
}
