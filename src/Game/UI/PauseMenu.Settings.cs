using System.Numerics;
using Corvane.Engine;
using Corvane.Game.Content;
using static Corvane.Game.UI.UiParts;

namespace Corvane.Game.UI;

/// <summary>The pause menu's way to the settings page (volumes, captions, aim, HUD colours, UI size, field of view).</summary>
public sealed partial class PauseMenu
{
    public UiButton? settingsButton;

    /// <summary>The settings page, shown instead of the menu box.</summary>
    public SettingsPage? settingsPage;

    /// <summary>Shows the settings page (true) or the menu again (false).</summary>
    public void ShowSettings(bool show)
    {
        if (settingsPage == null) return;
        menuBox?.SetActive(!show);
        if (show) settingsPage.Open();
        else
        {
            settingsPage.page?.SetActive(false);
            Engine.Ui.Focus(settingsButton);
        }
    }

    /// <summary>The page, and the button that opens it in the menu box's top right corner, beside the title.</summary>
    private static void BuildSettingsPage(PauseMenu menu, SceneObject panel)
    {
        if (menu.menuBox is { } box)
        {
            var o = Element(box, "Settings", r => r.Place(UiRect.Anchor.TopRight, new Vector2(-16f, 16f), new Vector2(124f, 40f)));
            o.AddComponent<UiImage>().Color = ButtonColor;
            menu.settingsButton = o.AddComponent<UiButton>();
            menu.settingsButton.Clicked += () => menu.ShowSettings(true);
            Label(o, "SettingsLabel", GameTexts.MoreSettings, 20f, r => r.Fill(), TextAlign.Center);
        }
        menu.settingsPage = SettingsPage.Build(panel);
        menu.settingsPage.closed = () => menu.ShowSettings(false);
    }
}
