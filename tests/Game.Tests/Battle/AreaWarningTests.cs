/*
 * Checks the battle area's texts, the loss of a player who leaves it, where he respawns, and the
 * subscribe prompt. The nested Area has no colliders: tests write Triggered on the two checks by
 * hand. Both true means inside, only the outer one true means at the edge, and both false means
 * lost. WarnTriggers reads the flags as frames are stepped and answers through the text, the
 * player's wasted flag and the Fader. The last test builds real colliders instead, to check how
 * Triggered itself is set.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests.Battle;

public class AreaWarningTests
{
    private sealed class Area : IDisposable
    {
        public readonly GameEngine Engine;
        public readonly FrameStepper Run;
        public readonly RTriggerCheck Inner, Outer;
        public readonly WarnTriggers Warn;
        public readonly UiText Text;
        public readonly Fader Prompt;
        public readonly MyPlayer Player;

        public Area(bool subscribedBefore = false)
        {
            Engine = GameTestEngine.Create(out Run);
            // Stored before WarnTriggers is added, so it finds both buttons already pressed, as it
            // would in a later game.
            if (subscribedBefore)
            {
                Engine.Settings.SetInt(SettingsKeys.SubscribedYt, 1);
                Engine.Settings.SetInt(SettingsKeys.SubscribedIns, 1);
            }
            Player = Engine.CreateObject("Hero").AddComponent<MyPlayer>();
            // Both flags start true, so the hero counts as inside until a test says otherwise,
            // wherever his transform is.
            Inner = Engine.CreateObject("BattleArea").AddComponent(new RTriggerCheck { Tag = "Player", Triggered = true });
            Outer = Engine.CreateObject("BattleEdge").AddComponent(new RTriggerCheck { Tag = "Player", Triggered = true });
            var canvas = Engine.CreateObject("Hud");
            Text = canvas.AddComponent<UiText>();
            var prompt = Engine.CreateObject("Subscribe");
            prompt.AddComponent(new UiGroup { Alpha = 0f });
            // Fade true means the prompt is hidden or fading out, and false means it is shown; the
            // assertions on Prompt.Fade read that way round.
            Prompt = prompt.AddComponent(new Fader { Fade = true, FadeTimer = 5f });
            Warn = Engine.CreateObject("Mission").AddComponent(new WarnTriggers { Trigger1 = Inner, Trigger2 = Outer, txt = Text, subCanvas = Prompt });
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void KillPrompt_ShowsTenSeconds_ThenClears()
    {
        using var a = new Area();
        a.Run.Step();
        Assert.Equal(WarnTriggers.KillPrompt, a.Text.Text);
        // 9.9 s and then 0.2 s more put the two checks on either side of the ten second limit.
        a.Run.StepSeconds(9.9f);
        Assert.Equal(WarnTriggers.KillPrompt, a.Text.Text);
        a.Run.StepSeconds(0.2f);
        Assert.Equal(string.Empty, a.Text.Text);
    }

    [Fact]
    public void Edge_WarnsForAsLongAsItLasts_AndReturningRearmsTheKillPrompt()
    {
        using var a = new Area();
        a.Run.StepSeconds(11f);
        Assert.Equal(string.Empty, a.Text.Text);

        a.Inner.Triggered = false;
        // Longer than the ten seconds of the kill prompt, which shows that the return warning has
        // no time limit of its own.
        a.Run.StepSeconds(12f);
        Assert.Equal(WarnTriggers.ReturnWarning, a.Text.Text);
        Assert.False(a.Player.wasted);

        a.Inner.Triggered = true;
        a.Run.Step();
        Assert.Equal(WarnTriggers.KillPrompt, a.Text.Text);
        // 9.5 s after the return the prompt still stands and at 10.2 s it is gone, so coming back
        // starts a full ten seconds again.
        a.Run.StepSeconds(9.5f);
        Assert.Equal(WarnTriggers.KillPrompt, a.Text.Text);
        a.Run.StepSeconds(0.7f);
        Assert.Equal(string.Empty, a.Text.Text);
    }

    [Fact]
    public void OutsideBoth_LosesTheMission_OnlyWhileThePlayerLives()
    {
        using var a = new Area();
        a.Run.Step();
        a.Inner.Triggered = a.Outer.Triggered = false;
        a.Run.Step();
        Assert.True(a.Player.wasted);
        // Leaving marks him wasted directly; no health is taken for it.
        Assert.Equal(100f, a.Player.health);

        // Both checks still say outside, so only isDead keeps the next frame from setting wasted
        // again.
        a.Player.isDead = true;
        a.Player.wasted = false;
        a.Run.Step();
        Assert.False(a.Player.wasted);
    }

    [Fact]
    public void LostOutside_RespawnsWhereHeLastStoodInside_FacingTheMiddle_WhileOtherDeathsStayOnTheSpot()
    {
        using var a = new Area();
        var hero = a.Player.Transform;
        hero.Position = new Vector3(30f, 0f, 0f);
        // Frames spent inside let (30, 0, 0) be remembered as the last place within the area.
        a.Run.Step(3);
        hero.Position = new Vector3(60f, 0f, 0f);
        // Cleared before the next frame runs, so the new position at 60 is never seen together
        // with an inside flag.
        a.Inner.Triggered = a.Outer.Triggered = false;
        a.Run.Step();
        Assert.True(a.Player.wasted);
        a.Player.isDead = true;

        a.Player.PlayerRespawn();
        Assert.Equal(new Vector3(30f, 0f, 0f), hero.Position);
        // Seen from (30, 0, 0) the middle lies along -X. A dot product above 0.99 allows about 8
        // degrees of error.
        Assert.True(Vector3.Dot(hero.Forward, -Vector3.UnitX) > 0.99f);
        // The volumes have not stepped yet; he is not lost again meanwhile.
        a.Run.Step();
        Assert.False(a.Player.wasted);

        hero.Position = new Vector3(20f, 0f, 10f);
        // A death with another reason must not use the remembered place: he stays at (20, 0, 10)
        // and is not taken back to (30, 0, 0).
        a.Player.WastedScreen("Corvane was abducted and returned to Earth.");
        a.Run.Step();
        a.Player.PlayerRespawn();
        Assert.Equal(new Vector3(20f, 0f, 10f), hero.Position);
    }

    [Fact]
    public void SubscribePrompt_FadesInAfterTenSeconds_AndHidesOnlyAfterBothButtons()
    {
        using var a = new Area();
        a.Run.StepSeconds(9.9f);
        Assert.True(a.Prompt.Fade);
        a.Run.StepSeconds(0.2f);
        Assert.False(a.Prompt.Fade);

        a.Warn.subButton(true);
        // Pressing the same button twice counts as one button, so the prompt stays until the other
        // has been pressed too.
        a.Warn.subButton(true);
        Assert.False(a.Prompt.Fade);
        a.Warn.subButton(false);
        Assert.True(a.Prompt.Fade);
    }

    [Fact]
    public void SubscribePrompt_StaysHidden_WhenBothButtonsWerePressedInAnEarlierGame()
    {
        using var a = new Area(subscribedBefore: true);
        a.Run.StepSeconds(11f);
        Assert.True(a.Prompt.Fade);
    }

    [Fact]
    public void TriggerCheck_FollowsTaggedColliders_WithoutCounting()
    {
        var e = GameTestEngine.Create(out var run);
        using (e)
        {
            var zone = e.CreateObject("Zone");
            zone.AddComponent(new BoxCollider { Size = new Vector3(10f, 10f, 10f), IsTrigger = true });
            var check = zone.AddComponent(new RTriggerCheck { Tag = "Player" });

            // The bodies are kinematic, so gravity and contacts do not move them and they stay
            // where the test puts them.
            SceneObject Body(string tag, Vector3 at)
            {
                var o = e.CreateObject(tag);
                o.Tag = tag;
                o.Transform.Position = at;
                o.AddComponent(new SphereCollider { Radius = 0.5f });
                o.AddComponent(new RigidBody { IsKinematic = true });
                return o;
            }

            // In the middle of the zone, so the missing tag alone keeps it from triggering.
            var untagged = Body("Untagged", new Vector3(0f, 0f, 0f));
            run.Step(3);
            Assert.False(check.Triggered);

            var a = Body("Player", new Vector3(1f, 0f, 0f));
            var b = Body("Player", new Vector3(-1f, 0f, 0f));
            run.Step(3);
            Assert.True(check.Triggered);

            // One of two leaving clears the flag: there is no count.
            a.Transform.Position = new Vector3(50f, 0f, 0f);
            run.Step(5);
            // The other body is still inside at x = -1, as the zone reaches 5 m from its centre,
            // yet one exit is enough to clear the flag.
            Assert.False(check.Triggered);
            Assert.True(untagged.Exists && b.Exists);
        }
    }
}
