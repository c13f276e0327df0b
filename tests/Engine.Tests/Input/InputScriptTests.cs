/*
 * Runs text scripts of timed input steps against an engine and checks both what the game sees and
 * how bad lines are refused. `InputScript.Parse` turns the text into steps, `Schedule` attaches
 * them to an engine, and stepping the engine plays them. A `Watch` component logs input changes
 * with their frame number, so a single list comparison covers kind, order and timing.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public class InputScriptTests
{
    private sealed class Watch : Component
    {
        public readonly List<string> Seen = new();

        protected internal override void Update()
        {
            var i = Engine.Input;
            var f = Engine.Time.FrameCount;
            if (i.GetKeyDown(Key.W)) Seen.Add($"{f} W down");
            // Logged only directly after a "W down" entry, so a long hold adds one line, not one
            // per frame. The script below releases W on the very next frame, so no such entry is
            // expected.
            if (i.GetKey(Key.W) && !i.GetKeyDown(Key.W) && Seen.Count > 0 && Seen[^1].EndsWith("W down")) Seen.Add($"{f} W held");
            if (i.GetButtonDown("Jump")) Seen.Add($"{f} Jump");
            if (i.GetMouseButtonDown(MouseButton.Right)) Seen.Add($"{f} right mouse");
            if (i.MouseDelta != Vector2.Zero) Seen.Add($"{f} mouse {i.MouseDelta.X} {i.MouseDelta.Y}");
            if (i.Touches.Count > 0) Seen.Add($"{f} touch {i.Touches[0].Position.X} {i.Touches[0].Position.Y}");
        }
    }

    [Fact]
    public void Steps_DriveKeysBindingsMouseTouchesAndUiClicks_AtTheirTimesAndFrames()
    {
        using var e = TestEngine.Create(out var run, frameTime: 1f / 60f);
        // The script's tap counts Y from the top while touches count from the bottom, so the
        // height matters: a tap at 20 is seen at 720 - 20 = 700.
        e.Screen.Height = 720;
        e.Input.Bindings.Keys.Add(new KeyBinding(Key.Space, "Jump"));
        var watch = e.CreateObject("Watch").AddComponent<Watch>();
        var clicks = 0;
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var button = canvas.CreateChild("Respawn");
        button.AddComponent<UiRect>();
        button.AddComponent<UiButton>().Clicked += () => clicks++;

        InputScript.Parse("""
            # comments and blank lines are skipped

            at frame 3 press key W
            at frame 4 release key w   # any case
            at frame 6 tap key Space   # through the bindings
            at 0.1 click mouse right
            at frame 8 move mouse 12 -3
            at frame 9 tap 100 20
            at frame 10 click Respawn
            """).Schedule(e);
        run.Step(12);
        // At 1/60 s per frame, 0.1 s falls in frame 6, beside the Space tap. The tap of frame 9
        // shows twice because the ended touch is still listed for one more frame.
        Assert.Equal(["3 W down", "6 Jump", "6 right mouse", "8 mouse 12 -3", "9 touch 100 700", "10 touch 100 700"], watch.Seen);
        Assert.Equal(1, clicks);
        Assert.True(e.Input.Touches.Count == 0);
    }

    [Theory]
    [InlineData("at 1 jump", 1, "is no step")]
    [InlineData("\n\nwhen 3 press key W", 3, "starts with \"at\"")]
    [InlineData("at soon press key W", 1, "is no time")]
    [InlineData("at frame 0 press key W", 1, "frames count from 1")]
    [InlineData("# fine\nat 1 press key Hyper", 2, "is no key")]
    [InlineData("at 1 press mouse side", 1, "is no mouse button")]
    [InlineData("at 1 press pad Z", 1, "is no pad button")]
    [InlineData("at 1 click key W", 1, "not clicked")]
    [InlineData("at 1 move mouse left 3", 1, "is no number")]
    [InlineData("at 1", 1, "is missing")]
    public void ALineItCannotRead_IsAnErrorWithItsNumber(string text, int line, string says)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains(says, e.Reason);
    }

    [Theory]
    [InlineData("A", GamepadButton.South)]
    [InlineData("rb", GamepadButton.RightBumper)]
    [InlineData("DPadUp", GamepadButton.DPadUp)]
    [InlineData("start", GamepadButton.Start)]
    public void PadButtons_GoByTheirLettersOrNames(string name, GamepadButton expected) => Assert.Equal(expected, InputScript.PadNamed(name));
}
