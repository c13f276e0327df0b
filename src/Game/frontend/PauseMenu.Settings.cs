using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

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

    /// <summary>The page, and the Settings button beside Controls in one row (each half as wide).</summary>
    private static void BuildSettingsPage(PauseMenu menu, SceneObject panel)
    {
        if (menu.menuBox?.Transform.Find("Controls")?.Object.GetComponent<UiRect>() is { } controls && menu.settingsButton?.GetComponent<UiRect>() is { } settings)
        {
            var half = new Vector2((controls.Size.X - 8f) / 2f, controls.Size.Y);
            settings.Offset = controls.Offset + new Vector2(half.X / 2f + 4f, 0f);
            controls.Offset -= new Vector2(half.X / 2f + 4f, 0f);
            controls.Size = settings.Size = half;
        }
        menu.settingsPage = SettingsPage.Build(panel);
        menu.settingsPage.closed = () => menu.ShowSettings(false);
    }
}
