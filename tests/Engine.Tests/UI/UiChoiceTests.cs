/*
 * Checks a control that cycles through a list of options by click, by arrow key and from code.
 * Each test takes a canvas with one choice from the fixture, sends scripted input, steps a frame
 * so the UI handles it, then compares the index, the label and the recorded changes.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class UiChoiceTests
{
    /// <summary>
    /// The caller has to dispose the returned engine. Changes collects the index passed to each
    /// Changed event, so a silent change shows up as a missing entry.
    /// </summary>
    private static (GameEngine Engine, FrameStepper Run, ScriptedInput Script, UiChoice Choice, List<int> Changes) Fixture()
    {
        var e = new GameEngine(new EngineOptions { Seed = 1, StrictHooks = true, LogToConsole = false });
        var run = new FrameStepper(e, 1f / 60f);
        var script = ScriptedInput.AttachTo(e);
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var o = canvas.CreateChild("Language");
        o.AddComponent<UiRect>().Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(200f, 40f));
        o.AddComponent<UiImage>();
        var label = o.CreateChild("Value").AddComponent<UiText>();
        var choice = o.AddComponent<UiChoice>();
        choice.Label = label;
        choice.Options = ["English", "Português", "Français"];
        var changes = new List<int>();
        choice.Changed += changes.Add;
        return (e, run, script, choice, changes);
    }

    [Fact]
    public void Click_MovesToTheNextOption_WrapsRound_AndShowsItInTheLabel()
    {
        var (e, run, script, choice, changes) = Fixture();
        using var _ = e;
        Assert.Equal("English", choice.Label!.Text);
        for (var i = 0; i < 3; i++)
        {
            script.ClickControl("Language");
            run.Step();
        }
        // Three clicks go 0 to 1 to 2 and back to 0, one per frame.
        Assert.Equal([1, 2, 0], changes);
        Assert.Equal("English", choice.Label.Text);
    }

    [Fact]
    public void LeftAndRightWhileFocused_StepBothWays_WithWrapping()
    {
        var (e, run, script, choice, changes) = Fixture();
        using var _ = e;
        // One frame runs first so that the layout exists before the control is focused.
        run.Step();
        Assert.True(e.Ui.Focus(choice));
        script.PressKey(Key.Left);
        run.Step();
        // Left from index 0 wraps to the last of three options, 2.
        Assert.Equal(2, choice.Index);
        Assert.Equal("Français", choice.Label!.Text);
        script.PressKey(Key.Right);
        run.Step();
        Assert.Equal([2, 0], changes);
    }

    [Fact]
    public void IndexFromCode_IsKeptInTheList_AndWithoutNotifyRunsNoHandler()
    {
        var (e, _, _, choice, changes) = Fixture();
        using var __ = e;
        choice.SetIndexWithoutNotify(1);
        Assert.Equal("Português", choice.Label!.Text);
        // An index past the end is held at the last option, 2. That is a change from 1, so the
        // handler runs; setting 2 again does not run it.
        choice.Index = 9;
        Assert.Equal(2, choice.Index);
        choice.Index = 2;
        Assert.Equal([2], changes);
        // Shortening the list pulls the index back from 2 to 0 without running the handler.
        choice.Options = ["Only"];
        Assert.Equal(0, choice.Index);
        choice.Options = [];
        Assert.Equal(0, choice.Index);
        // With no options, activation is still accepted, but there is nothing to move to and no
        // change is reported.
        Assert.True(choice.Activate());
        Assert.Equal([2], changes);
    }
}
