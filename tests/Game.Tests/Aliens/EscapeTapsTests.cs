using Corvane.Engine;

namespace Corvane.Game.Tests.Aliens;

public class EscapeTapsTests
{
    private static (GameEngine Engine, FrameStepper Run, ScriptedInput Input, EscapeTaps Taps) Make()
    {
        var e = GameTestEngine.Create(out var run);
        var input = ScriptedInput.AttachTo(e);
        var taps = e.CreateObject("Taps").AddComponent<EscapeTaps>();
        taps.listenTaps = true;
        return (e, run, input, taps);
    }

    /// <summary>Each step is one frame: 'R'/'L' put the stick right/left, '0' centres it, 'a'/'d' press the key.</summary>
    [Theory]
    [InlineData("R0R0L", 2)]   // the second right is ignored: a tap counts only on the other side
    [InlineData("a0d0a", 2)]   // the first A is ignored: the first tap ever is to the right
    [InlineData("RLLLL", 2)]   // a stick held left counts once
    [InlineData("RL0L0L", 2)]
    [InlineData("RLRLRL", 6)]
    [InlineData("dada", 4)]
    public void Taps_CountOnlyAlternatingSides(string script, int expected)
    {
        var (e, run, input, taps) = Make();
        using (e)
        {
            foreach (var c in script)
            {
                input.SetAxis("Horizontal", c switch { 'R' => 1f, 'L' => -1f, _ => 0f });
                if (c == 'a') input.PressKey(Key.A);
                if (c == 'd') input.PressKey(Key.D);
                run.Step();
            }
            Assert.Equal(expected, taps.taps);
        }
    }

    [Fact]
    public void Taps_ResetWhenNotListening_ButTheExpectedSideIsKept()
    {
        var (e, run, input, taps) = Make();
        using (e)
        {
            input.SetAxis("Horizontal", 1f);
            run.Step();
            Assert.Equal(1, taps.taps);
            taps.listenTaps = false;
            input.SetAxis("Horizontal", 0f);
            run.Step();
            Assert.Equal(0, taps.taps);
            Assert.True(taps.left);

            // A second hold expects the side after the last counted tap.
            taps.listenTaps = true;
            input.SetAxis("Horizontal", 1f);
            run.Step();
            Assert.Equal(0, taps.taps);
            input.SetAxis("Horizontal", -1f);
            run.Step();
            Assert.Equal(1, taps.taps);
        }
    }
}
