/*
 * Tests how buttons, keys and axes turn into per-frame held, down and up states, using
 * ScriptedInput as the source. A script changes its state between frames, a step samples it, and
 * the tests then read the engine's Input. Because sampling happens in the step, a change is not
 * visible until the next one. Other tests cover several sources on one engine, reports about
 * undeclared names, and script steps tied to a time or a frame.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests.Input;

public class ButtonTests
{
    /// <summary>Steps one frame and records held/down/up of a button as "H", "D", "U" letters ("-" for none).</summary>
    private static string Frame(FrameStepper run, string button)
    {
        // The step must come before the reads, since they return what this frame sampled.
        run.Step();
        var input = run.Engine.Input;
        var s = (input.GetButton(button) ? "H" : "") + (input.GetButtonDown(button) ? "D" : "") + (input.GetButtonUp(button) ? "U" : "");
        return s.Length == 0 ? "-" : s;
    }

    [Fact]
    public void HeldButton_IsPressedAndReleasedForExactlyOneFrame()
    {
        using var engine = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(engine);
        var trace = new List<string> { Frame(run, "Run") };
        script.Hold("Run");
        trace.Add(Frame(run, "Run"));
        trace.Add(Frame(run, "Run"));
        trace.Add(Frame(run, "Run"));
        script.Release("Run");
        trace.Add(Frame(run, "Run"));
        trace.Add(Frame(run, "Run"));
        // Down shares its frame with the first held one, while up arrives on the first frame that
        // is no longer held.
        Assert.Equal(["-", "HD", "H", "H", "U", "-"], trace);
    }

    [Fact]
    public void ManyNewButtonsInOneFrame_AreAllHeld()
    {
        using var engine = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(engine);
        var names = Enumerable.Range(0, 40).Select(i => "Button" + i).ToArray();
        foreach (var n in names) script.Hold(n);
        run.Step();
        // The name is passed as the message, so a failure tells which of the 40 buttons was lost.
        Assert.All(names, n => Assert.True(engine.Input.GetButtonDown(n), n));
    }

    [Fact]
    public void AName_TheGameNeverDeclared_ReadsReleased_AndIsReportedOnce()
    {
        using var engine = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(engine);
        var input = engine.Input;
        Assert.False(input.GetButton("Jump")); // nothing declared yet: silent, as before
        Assert.False(engine.Log.Contains("'Jump'"));

        // Declaring names is what switches reporting on: from here a name that is neither declared
        // nor fed by a source is logged.
        input.Declare(["Run", "Horizontal"]);
        run.Step();
        Assert.False(input.GetButton("Run")); // declared but not held: no report
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        script.Hold("Shout"); // fed by a source: known
        run.Step();
        Assert.True(input.GetButton("Shout"));
        // "Rnu" and "Horizonal" are misspelt on purpose. "Rnu" is asked for twice through
        // different methods and must still give a single log entry.
        Assert.False(input.GetButton("Rnu"));
        Assert.False(input.GetButtonDown("Rnu"));
        Assert.Equal(0f, input.GetAxisRaw("Horizonal"));
        Assert.Equal(1, engine.Log.Recent.Count(l => l.Contains("'Rnu'")));
        Assert.Equal(1, engine.Log.Recent.Count(l => l.Contains("'Horizonal'")));
        Assert.DoesNotContain(engine.Log.Recent, l => l.Contains("'Run'") || l.Contains("'Shout'"));
    }

    [Fact]
    public void PressAndReleaseBetweenFrames_CountsAsPressedForOneFrame()
    {
        using var engine = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(engine);
        run.Step();
        script.Tap("Aim");
        // The array elements are evaluated from left to right and each call steps a frame, so
        // these are three consecutive frames.
        Assert.Equal(["HD", "U", "-"], new[] { Frame(run, "Aim"), Frame(run, "Aim"), Frame(run, "Aim") });
    }

    [Fact]
    public void PressLatchedWhileAlreadyHeld_IsANewPress()
    {
        using var engine = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(engine);
        script.Hold("Shoot");
        Assert.Equal("HD", Frame(run, "Shoot"));
        script.Tap("Shoot"); // released and pressed again between two frames
        // The second press shows as a new down with no up reported in between. The earlier Hold
        // remains in force, so the next frame reads held and not released.
        Assert.Equal("HD", Frame(run, "Shoot"));
        Assert.Equal("H", Frame(run, "Shoot"));
    }

    [Fact]
    public void Keys_HaveTheSameOneFrameEdges()
    {
        using var engine = TestEngine.Create(out var run);
        var script = ScriptedInput.AttachTo(engine);
        var input = engine.Input;
        // PressKey acts for one frame, while HoldKey lasts until ReleaseKey.
        script.PressKey(Key.L).HoldKey(Key.A);
        run.Step();
        Assert.True(input.GetKeyDown(Key.L) && input.GetKey(Key.L) && !input.GetKeyUp(Key.L));
        Assert.True(input.GetKeyDown(Key.A) && input.GetKey(Key.A));
        run.Step();
        Assert.True(input.GetKeyUp(Key.L) && !input.GetKey(Key.L) && !input.GetKeyDown(Key.L));
        Assert.True(input.GetKey(Key.A) && !input.GetKeyDown(Key.A));
        script.ReleaseKey(Key.A);
        run.Step();
        Assert.True(input.GetKeyUp(Key.A) && !input.GetKeyUp(Key.L));
        // Key.None stands for no key and reads as not held.
        Assert.False(input.GetKey(Key.None));
    }

    [Fact]
    public void Sources_Combine_StrongestAxisAndAnyButton()
    {
        using var engine = TestEngine.Create(out var run);
        var a = ScriptedInput.AttachTo(engine);
        var b = ScriptedInput.AttachTo(engine);
        var input = engine.Input;
        a.SetAxis("Horizontal", 0.3f).Hold("Run");
        b.SetAxis("Horizontal", -0.8f).SetAxis("Vertical", 0.5f).Hold("Run");
        run.Step();
        // Strength is judged by size and not by sign, so -0.8 wins over 0.3.
        Assert.Equal(-0.8f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.5f, input.GetAxis("Vertical"));
        Assert.True(input.GetButtonDown("Run"));

        b.Release("Run").SetAxis("Horizontal", 0f);
        run.Step();
        // A source at 0 no longer competes, which lets the other source's 0.3 through.
        Assert.Equal(0.3f, input.GetAxisRaw("Horizontal"));
        Assert.True(input.GetButton("Run"));
        // Source a still holds the button, so b letting go is no release. The up edge comes when
        // the last holder lets go.
        Assert.False(input.GetButtonUp("Run"));

        a.Release("Run");
        run.Step();
        Assert.True(input.GetButtonUp("Run"));
    }

    [Fact]
    public void UnknownNames_ReadAsNothing()
    {
        using var engine = TestEngine.Create(out var run);
        run.Step();
        Assert.Equal(0f, engine.Input.GetAxisRaw("Nothing"));
        // None of the four reads may throw for a name that was not declared or fed.
        Assert.False(engine.Input.GetButton("Nothing") || engine.Input.GetButtonDown("Nothing") || engine.Input.GetButtonUp("Nothing"));
    }

    [Fact]
    public void Timeline_RunsStepsAtTheirRealTimeAndFrame()
    {
        using var engine = TestEngine.Create(out var run, frameTime: 0.25f);
        // A step whose time equals the end of a frame takes effect in that frame, so the hold at
        // 0.5 is seen in the second. AtFrame counts from 1.
        var script = ScriptedInput.AttachTo(engine)
            .At(0.5, s => s.Hold("Shoot"))
            .At(1.0, s => s.Release("Shoot"))
            .AtFrame(3, s => s.Tap("Cam"));
        var shoot = new List<bool>();
        var cam = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            run.Step();
            shoot.Add(engine.Input.GetButton("Shoot"));
            cam.Add(engine.Input.GetButtonDown("Cam"));
        }
        // Frames end at 0.25, 0.5, 0.75, 1.0, 1.25 s.
        Assert.Equal([false, true, true, false, false], shoot);
        Assert.Equal([false, false, true, false, false], cam);
        // Steps leave the pending list once they have run.
        Assert.Equal(0, script.PendingSteps);
    }

    [Fact]
    public void EnginesKeepTheirOwnInput()
    {
        using var first = TestEngine.Create(out var runFirst);
        using var second = TestEngine.Create(out var runSecond);
        ScriptedInput.AttachTo(first).Hold("Run");
        runFirst.Step();
        // The second engine is stepped as well, so its released state comes from a sampled frame
        // and not from having run none.
        runSecond.Step();
        Assert.True(first.Input.GetButton("Run"));
        Assert.False(second.Input.GetButton("Run"));
    }
}
