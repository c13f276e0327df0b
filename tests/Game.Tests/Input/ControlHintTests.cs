/*
 * Checks that the on-screen control line is built from the current bindings and not from fixed
 * text. GameBindings gives each case a fresh set, which the theory alters before comparing the
 * result of ControlHints. The last test follows the same rule through a loaded scene to the HUD
 * text.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests.Input;

public sealed class ControlHintTests
{
    private static DeviceBindings GameBindings()
    {
        var b = new DeviceBindings();
        GameInput.SetBindings(b);
        return b;
    }

    [Fact]
    public void TheGameBindings_ReadAsTheFamiliarLine()
    {
        Assert.Equal("WASD move   LEFT SHIFT run   RMB aim   LMB fire   C camera   ESC pause", GameInput.ControlHints(GameBindings()));
    }

    public static TheoryData<string, Action<DeviceBindings>, string> Rebindings => new()
    {
        {
            "arrows before letters",
            b =>
            {
                // Only the order changes: the line names the keys that come first in KeyAxes, so
                // the arrows replace WASD.
                b.KeyAxes.Reverse();
            },
            "UP/LEFT/DOWN/RIGHT move   LEFT SHIFT run   RMB aim   LMB fire   C camera   ESC pause"
        },
        {
            "aim on a key, fire on the middle button, run on the right control",
            b =>
            {
                // Clearing drops both aim and fire from the mouse, so each needs a new binding or
                // it would vanish from the line.
                b.MouseButtons.Clear();
                b.MouseButtons.Add(new MouseBinding(MouseButton.Middle, "Shoot"));
                b.Keys.RemoveAll(k => k.Button == "Run");
                b.Keys.Add(new KeyBinding(Key.Q, "Aim"));
                b.Keys.Add(new KeyBinding(Key.RightControl, "Run"));
            },
            "WASD move   RIGHT CONTROL run   Q aim   MMB fire   C camera   ESC pause"
        },
        {
            "unbound actions and no move keys are left out",
            b =>
            {
                // An entry without a binding disappears along with its label, leaving no gap or
                // empty name.
                b.KeyAxes.Clear();
                b.Keys.RemoveAll(k => k.Button is "Cam" or "Cancel");
            },
            "LEFT SHIFT run   RMB aim   LMB fire"
        },
    };

    [Theory]
    [MemberData(nameof(Rebindings))]
    public void TheLine_FollowsTheBindings(string change, Action<DeviceBindings> rebind, string expected)
    {
        var b = GameBindings();
        rebind(b);
        // Used instead of an equality assertion so that the failure message names the rebinding
        // case.
        Assert.True(expected == GameInput.ControlHints(b), $"{change}: {GameInput.ControlHints(b)}");
    }

    [Fact]
    public void TheHud_ShowsTheBindingsInForce()
    {
        using var e = GameTestEngine.Create(out _);
        GameSetup.Register(e);
        // Rebinding comes after registration and before the scene loads, so the text must reflect
        // the engine's bindings at load time and not the defaults.
        e.Input.Bindings.Keys.RemoveAll(k => k.Button == "Cam");
        e.Input.Bindings.Keys.Add(new KeyBinding(Key.V, "Cam"));
        Assert.True(e.Scenes.LoadNow("Survival"));
        var hints = e.FindObject("Hints")!.GetComponent<UiText>()!.Text;
        Assert.Contains("V camera", hints);
        Assert.DoesNotContain("C camera", hints);
    }
}
