/*
 * Checks the opening of the game and the trailer scenes: the order and timing of the intro's
 * panels and video, skipping it, the menu music that carries on across scenes, the reduced drawing
 * resolution, and the trailer's camera and soldier. The intro tests load the real intro scene with
 * simple marker scenes for what follows, then step time and look at the active scene and its
 * components. Whether the intro can be skipped depends on the IntroSeen setting, which is stored
 * by the time the menu opens.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.FrontEnd;

public class IntroTests
{
    /// <summary>
    /// A test engine with the intro registered, on a screen of the video's own size: the video paints every frame
    /// at the size it is shown at, and what these tests follow (its timing, its panels, skipping it) is the same
    /// at any size.
    /// </summary>
    private static GameEngine IntroEngine(out FrameStepper run)
    {
        var e = GameTestEngine.Create(out run);
        e.Screen.Width = IntroClip.Width;
        e.Screen.Height = IntroClip.Height;
        e.Scenes.Register("Intro", IntroScene.Build);
        return e;
    }

    /// <summary>The game's intro scene with stand-ins for the menu and the battle.</summary>
    private static GameEngine MakeIntro(out FrameStepper run, VideoClip? clip, bool replaceClip)
    {
        var e = IntroEngine(out run);
        e.Scenes.Register("MainMenu", en => en.CreateObject("MenuMarker"));
        e.Scenes.Register("Survival", en => en.CreateObject("BattleMarker"));
        e.Scenes.LoadNow("Intro");
        // Passing null here makes the video fail to play. The player can still be inactive at this
        // point, hence includeInactive; when replaceClip is false, the clip argument is ignored.
        if (replaceClip) e.FindSingle<VideoPlayer>(includeInactive: true)!.Clip = clip;
        return e;
    }

    [Theory]
    // 3 s disclaimer, 3 s logo, the video (at least 1 s), 5 + 5 s title cards, 1 s of black.
    [InlineData(false, 17f + IntroClip.Seconds)]
    [InlineData(true, 18f)]
    public void TheIntro_Lasts17SecondsPlusTheVideo_OrOneSecondForAVideoThatFails_ThenOpensTheMenu(bool videoFails, float seconds)
    {
        using var e = MakeIntro(out var run, null, replaceClip: videoFails);
        // The limit is 2400 frames, 40 seconds at 60 frames a second, so with 17 seconds of panels
        // the video can last about 23 seconds before this fails.
        Assert.True(run.StepUntil(() => e.Scenes.ActiveSceneName == "MainMenu", 60 * 40));
        Assert.InRange(e.Time.Time, seconds, seconds + 3f / 60f);
    }

    /// <summary>
    /// On a first run, a key press and a click during the disclaimer must do nothing. The setting
    /// is still missing at that point and is 1 once the menu is reached, so leaving the game early
    /// does not count as having seen the intro.
    /// </summary>
    [Fact]
    public void FirstIntro_CannotBeSkipped_AndOnceSeen_IsRemembered()
    {
        using var e = MakeIntro(out var run, null, replaceClip: false);
        var input = ScriptedInput.AttachTo(e);
        run.StepSeconds(2f);
        input.PressKey(Key.Escape).PressKey(Key.Space).Click(MouseButton.Left);
        run.Step(3);
        Assert.Equal("Intro", e.Scenes.ActiveSceneName);
        Assert.False(e.Settings.HasKey(SettingsKeys.IntroSeen));
        Assert.True(run.StepUntil(() => e.Scenes.ActiveSceneName == "MainMenu", 60 * 40));
        Assert.Equal(1, e.Settings.GetInt(SettingsKeys.IntroSeen));
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("click")]
    [InlineData("tap")]
    [InlineData("pad A")]
    [InlineData("pad Start")]
    public void SeenIntro_IsSkippedToTheMenu(string how)
    {
        using var e = IntroEngine(out var run);
        e.Settings.SetInt(SettingsKeys.IntroSeen, 1);
        e.Scenes.Register("MainMenu", en => en.CreateObject("MenuMarker"));
        // A second input source beside the scripted one, needed for the two gamepad rows.
        var device = new DeviceInput { GamepadConnected = true };
        e.Input.AddSource(device);
        var input = ScriptedInput.AttachTo(e);
        e.Scenes.LoadNow("Intro");
        // The disclaimer and the logo take 3 s each, so this is two seconds into the video.
        run.StepSeconds(8f); // in the video
        switch (how)
        {
            case "Escape": input.PressKey(Key.Escape); break;
            case "Enter": input.PressKey(Key.Enter); break;
            case "Space": input.PressKey(Key.Space); break;
            case "click": input.Click(MouseButton.Left); break;
            case "tap": input.PutTouch(1, new Vector2(300f, 300f)); break;
            case "pad A": device.GamepadButtonPressed(GamepadButton.South); break;
            default: device.GamepadButtonPressed(GamepadButton.Start); break;
        }
        run.Step(2);
        Assert.Equal("MainMenu", e.Scenes.ActiveSceneName);
        Assert.Equal(0, e.HookErrors);
    }

    [Fact]
    public void TheIntroVideo_FadesInFromBlack_AndEndsOnAFullPicture()
    {
        var clip = IntroClip.Create();
        Assert.True(clip.PaintsAtAnySize);
        // Average of the red, green and blue bytes as a fraction of full white, from 0 to 1,
        // leaving alpha out. The sum is a long because a whole picture's bytes could overflow an
        // int.
        static float Brightness(UiPicture p)
        {
            var sum = 0L;
            for (var i = 0; i < p.Pixels.Length; i += 4) sum += p.Pixels[i] + p.Pixels[i + 1] + p.Pixels[i + 2];
            return sum / (p.Pixels.Length / 4f * 3f * 255f);
        }
        // Plays the clip in a fresh engine up to the given frame. The screen is set to 640 × 360
        // before playing, and because the clip paints at the size shown, there are fewer pixels to
        // paint.
        float At(int frame)
        {
            using var e = GameTestEngine.Create(out var run);
            var video = e.CreateObject("Video").AddComponent(new VideoPlayer { Clip = clip });
            e.Screen.Width = 640;
            e.Screen.Height = 360;
            Assert.True(video.Play());
            run.StepSeconds(frame / IntroClip.FramesPerSecond);
            return Brightness(video.Frame!);
        }
        Assert.True(At(0) < 0.02f);
        // Two frames before the end, so the video is still playing when its picture is read.
        Assert.True(At((int)(IntroClip.Seconds * IntroClip.FramesPerSecond) - 2) > 0.3f, "no fade to black at the end");
    }

    [Fact]
    public void TheIntro_ShowsItsPanelsInOrder()
    {
        using var e = MakeIntro(out var run, null, replaceClip: false);
        var faders = new List<Fader>();
        e.FindAll(faders, includeInactive: true);
        // Names the panels that are active and not fading out, worked out afresh on each call.
        string Showing() => string.Join(",", faders.Where(f => f.Object.ActiveInHierarchy && !f.Fade).Select(f => f.Object.Name));
        var video = e.FindSingle<VideoPlayer>(includeInactive: true)!;

        // The readings fall well inside each stage: 1 s is in the disclaimer (0 to 3), 4 s in the
        // logo (3 to 6) and 7 s in the video. Adding the video's length lands one second into the
        // first title card, and five more seconds one second into the second.
        run.StepSeconds(1f);
        Assert.Equal("Disclaimer", Showing());
        Assert.False(faders.Single(f => f.Object.Name == "StudioLogo").Object.ActiveSelf);
        run.StepSeconds(3f);
        Assert.Equal("StudioLogo", Showing());
        run.StepSeconds(3f);
        Assert.True(video.IsPlaying);
        Assert.Equal("", Showing());
        run.StepSeconds(IntroClip.Seconds);
        Assert.False(video.Object.ActiveSelf);
        Assert.Equal("TitleCard1", Showing());
        run.StepSeconds(5f);
        Assert.Equal("TitleCard2", Showing());
    }

    /// <summary>
    /// The music object has to outlive the scene that made it, at full volume through the menu and
    /// loading. In the battle it fades and then removes itself.
    /// </summary>
    [Fact]
    public void MenuMusic_PlaysAcrossTheMenuAndLoading_AndFadesOutInTheBattle()
    {
        using var e = MakeIntro(out var run, null, replaceClip: false);
        e.Scenes.Register("Loading", en => en.CreateObject("LoadingMarker"));
        run.Step();
        var music = e.FindSingle<MenuMusic>()!;
        foreach (var scene in new[] { "MainMenu", "Loading" })
        {
            e.Scenes.Load(scene);
            run.Step(30);
            Assert.Equal(scene, e.Scenes.ActiveSceneName);
            Assert.True(music.Exists);
            Assert.True(music._musicSource!.IsPlaying);
            Assert.Equal(0.55f, music._musicSource.Volume);
        }
        e.Scenes.Load("Survival");
        run.Step(2);
        Assert.True(music.Exists);
        Assert.True(music._musicSource!.Volume < 0.55f);
        // The fade takes 2.5 off the volume per second, so 0.55 is gone after 0.22 s; the extra
        // 0.05 s leaves room for whole frames.
        run.StepSeconds(0.55f / 2.5f + 0.05f);
        Assert.False(music.Exists);
        Assert.Null(e.FindObject("MenuMusic"));
    }

    /// <summary>
    /// With the volume already at 0 there is nothing to fade, so the object must go in the first
    /// frame after the scene named in SceneName opens.
    /// </summary>
    [Fact]
    public void MenuMusic_AlreadySilent_GoesInTheFirstFrameOfItsScene()
    {
        using var e = GameTestEngine.Create(out var run);
        var o = e.CreateObject("Music");
        var source = o.AddComponent<AudioEmitter>();
        source.Volume = 0f;
        var music = o.AddComponent(new MenuMusic { _musicSource = source, SceneName = "Battle" });
        e.Scenes.Register("Battle", en => en.CreateObject("Marker"));
        run.Step();
        e.Scenes.LoadNow("Battle");
        run.Step();
        Assert.False(music.Exists);
    }

    /// <summary>
    /// Both sides are scaled by the same percentage, which keeps the shape of the picture: 80% of
    /// 1920 × 1080 is 1536 × 864. The last row does the same for an upright screen.
    /// </summary>
    [Theory]
    [InlineData(80, 1920, 1080, 1536, 864)]
    [InlineData(100, 1920, 1080, 1920, 1080)]
    [InlineData(50, 1080, 2340, 540, 1170)]
    public void ReduceResolutionOnStart_DrawsAtAPercentageOfTheScreen(int percent, int w, int h, int rw, int rh)
    {
        using var e = GameTestEngine.Create(out var run);
        e.Screen.Width = w;
        e.Screen.Height = h;
        var reduce = e.CreateObject("Res").AddComponent(new ReduceResolutionOnStart { Resolution = percent });
        run.Step();
        Assert.Equal((rw, rh), (reduce.RenderWidth, reduce.RenderHeight));
        // The quality setting takes a fraction, so 80 percent is stored as 0.8.
        Assert.Equal(percent / 100f, e.Quality.RenderScale, 3);
    }

    [Fact]
    public void CamChangerTrailer_CyclesThroughItsMountPoints_SittingExactlyOnEach()
    {
        using var e = GameTestEngine.Create(out var run);
        var input = ScriptedInput.AttachTo(e);
        var mounts = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            mounts[i] = e.CreateObject("Mount" + i).Transform;
            // Every mount gets its own place, so a camera on the wrong one shows up in the
            // position check.
            mounts[i].Position = new Vector3(i * 2f, 1f, 0f);
            mounts[i].EulerAngles = new Vector3(0f, 40f * i, 0f);
        }
        var cam = e.CreateObject("Cam").Transform;
        var changer = e.CreateObject("Director").AddComponent(new CamChangerTrailer { cam = cam, camPos = mounts });
        var seen = new List<int>();
        // The index moves on before the camera does, so the first press goes to mount 1. Four
        // presses over three mounts show the wrap from 2 back to 0. The camera becomes a child of
        // the mount with no offset.
        for (var press = 0; press < 4; press++)
        {
            input.Tap("Change");
            run.Step(2);
            seen.Add(changer.Current);
            Assert.Same(mounts[changer.Current], cam.Parent);
            Assert.Equal(mounts[changer.Current].Position, cam.Position);
        }
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
    }

    [Fact]
    public void AnObjectPinnedByMovement_IsBackInPlaceEveryFrame()
    {
        using var e = GameTestEngine.Create(out var run);
        var pinned = e.CreateObject("Drone").Transform;
        var at = new Vector3(1f, 2f, 3f);
        // The pinning component sits on a different object from the one it holds, so its transform
        // field has to be set explicitly.
        e.CreateObject("Pin").AddComponent(new movement { transform = pinned, position = at });
        for (var i = 0; i < 3; i++)
        {
            // Pushed away before each step, so the pin has to act in every frame and not just
            // once.
            pinned.Position = new Vector3(i * 5f, 0f, 0f);
            run.Step();
            Assert.Equal(at, pinned.Position);
        }
    }

    /// <summary>
    /// The phone must go between 2.2 and 2.35 s, with the gun still hidden, and the gun must be out
    /// by 2.85 s. There is thus a moment when the hands are empty.
    /// </summary>
    [Fact]
    public void TheTrailerSoldier_PutsThePhoneAway_ThenDrawsTheGun()
    {
        using var e = GameTestEngine.Create(out var run);
        e.Scenes.Register(SceneNames.TrailerGunDraw, TrailerScenes.BuildGunDraw);
        e.Scenes.LoadNow(SceneNames.TrailerGunDraw);
        var phone = e.FindObject("Phone")!;
        var gun = e.FindObject("TrailerSoldier")!.Transform.FindDeep("Gun")!.Object;
        var anim = e.FindSingle<TrailerScene>()!.player!;
        run.StepSeconds(2.2f);
        Assert.True(phone.ActiveSelf);
        run.StepSeconds(0.15f);
        Assert.False(phone.ActiveSelf);
        Assert.False(gun.ActiveSelf);
        run.StepSeconds(0.5f);
        Assert.True(gun.ActiveSelf);
        // The change to the "Gun" state may still be blending, so it counts as either the current
        // or the next state.
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Gun") || anim.GetNextStateInfo(0).IsName("Gun"));
    }

    [Fact]
    public void TheTrailerSoldier_IsTheHerosRigInOnePiece_HoldingTheHerosGun()
    {
        using var e = GameTestEngine.Create(out var run);
        e.Scenes.Register(SceneNames.TrailerGunDraw, TrailerScenes.BuildGunDraw);
        e.Scenes.LoadNow(SceneNames.TrailerGunDraw);
        // Late enough for the gun to be out, since the checks below need it active.
        run.StepSeconds(3f);
        var soldier = e.FindObject("TrailerSoldier")!.Transform;
        // The skeleton's objects are found by the names of the bone enum values, so renaming
        // either side breaks this lookup.
        foreach (var bone in HeroRig.Bones) Assert.NotNull(soldier.FindDeep(bone.ToString()));
        Vector3 At(HumanBone b) => soldier.FindDeep(b.ToString())!.Position;
        // Feet on the ground, the chest right above the hips and the head above the chest: no part floats.
        Assert.InRange(At(HumanBone.LeftFoot).Y, 0f, 0.15f);
        Assert.InRange(At(HumanBone.Chest).Y - At(HumanBone.Hips).Y, 0.2f, 0.45f);
        Assert.InRange(At(HumanBone.Head).Y - At(HumanBone.Chest).Y, 0.2f, 0.45f);
        var gun = soldier.FindDeep("Gun")!;
        Assert.True(gun.Object.ActiveSelf);
        Assert.NotNull(gun.FindDeep("BarrelCluster"));
        // Measured between the gun's own origin and the right hand, so a gun left elsewhere on the
        // body would fail.
        Assert.True(Vector3.Distance(gun.Position, At(HumanBone.RightHand)) < 0.4f);
    }
}
