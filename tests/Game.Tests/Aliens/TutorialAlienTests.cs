/*
 * Checks that one frame of TutorialAlien with its flag set hides the controls and normal HUD and
 * shows the tutorial HUD, and that without the flag nothing changes.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests.Aliens;

public class TutorialAlienTests
{
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, true, false)]
    public void Tutorial_SwapsTheControlsAndHudForTheTutorialHud(bool tutorial, bool buttonsAfter, bool hudAfter, bool tutorialHudAfter)
    {
        var e = GameTestEngine.Create(out var run);
        using (e)
        {
            var buttons = e.CreateObject("Buttons");
            var hud = e.CreateObject("Hud");
            var tutorialHud = e.CreateObject("TutorialHud");
            // Starts hidden, so finding it active later proves that the component switched it on.
            tutorialHud.SetActive(false);
            e.CreateObject("Tutorial").AddComponent(new TutorialAlien { tutorial = tutorial, buttons = buttons, hud = hud, tutorialHud = tutorialHud });
            run.Step();
            Assert.Equal((buttonsAfter, hudAfter, tutorialHudAfter), (buttons.ActiveSelf, hud.ActiveSelf, tutorialHud.ActiveSelf));
        }
    }
}
