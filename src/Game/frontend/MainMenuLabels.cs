using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game;

/// <summary>
/// Shows the value of each main-menu slider beside it ("35 %", "Half", "1.0×"), rewritten only in the frames in
/// which a value changed, from code or from the player.
/// </summary>
public sealed class MainMenuLabels : Component
{
    public MainMenu? menu;
    public UiText? resolutionValue;
    public UiText? textureValue;
    public UiText? sensitivityValue;

    private float _resolution = float.NaN;
    private float _texture = float.NaN;
    private float _sensitivity = float.NaN;
    private Language _language = (Language)(-1);

    /// <summary>Rewrites the labels whose slider moved since the last frame.</summary>
    protected override void Update()
    {
        if (menu == null) return;
        var language = GameTexts.LanguageOf(Engine.Settings);
        var relabel = language != _language;
        _language = language;
        if (Changed(menu.resSlider, ref _resolution) && resolutionValue != null)
            resolutionValue.Text = $"{MathF.Round(_resolution, MidpointRounding.ToEven) * 5f:0} %";
        if ((Changed(menu.textureSlider, ref _texture) || relabel) && textureValue != null)
            textureValue.Text = TextureName(_texture, language);
        if (Changed(menu.sensitiveSlider, ref _sensitivity) && sensitivityValue != null)
            sensitivityValue.Text = $"{_sensitivity:0.0}×";
    }

    /// <summary>The texture step as the menu names it.</summary>
    public static string TextureName(float step, Language language = Language.English) => MathF.Round(step, MidpointRounding.ToEven) switch
    {
        1f => GameTexts.TextureSteps[0].In(language),
        2f => GameTexts.TextureSteps[1].In(language),
        _ => GameTexts.TextureSteps[2].In(language),
    };

    private static bool Changed(UiSlider? slider, ref float shown)
    {
        if (slider == null || slider.Value == shown) return false;
        shown = slider.Value;
        return true;
    }
}
