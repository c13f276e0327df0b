using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.UI;

/// <summary>
/// Shows the value of each main-menu slider beside it ("35 %", "Half", "1.0×"), rewritten only in the frames in
/// which a value changed, from code or from the player. The texture label names the quality in force, which on a
/// first start is still full ("Full") while the slider stands on its stored step.
/// </summary>
public sealed class MainMenuLabels : Component
{
    public MainMenu? menu;
    public UiText? resolutionValue;
    public UiText? textureValue;
    public UiText? sensitivityValue;
    public UiText? mouseValue;

    private float _resolution = float.NaN;
    private float _texture = float.NaN;
    private float _sensitivity = float.NaN;
    private float _mouse = float.NaN;
    private int _mipLimit = -1;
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
        var limit = Engine.Quality.TextureMipLimit;
        var limitChanged = limit != _mipLimit;
        _mipLimit = limit;
        if ((Changed(menu.textureSlider, ref _texture) || relabel || limitChanged) && textureValue != null)
            textureValue.Text = TextureInForce(limit, language);
        if (Changed(menu.sensitiveSlider, ref _sensitivity) && sensitivityValue != null)
            sensitivityValue.Text = $"{_sensitivity:0.0}×";
        if (Changed(menu.mouseSlider, ref _mouse) && mouseValue != null)
            mouseValue.Text = $"{_mouse:0.0}×";
    }

    /// <summary>The texture quality that a mip limit gives, as the menu names it: 0 full, 1 half, 2 a quarter, 3 an eighth.</summary>
    public static string TextureInForce(int mipLimit, Language language = Language.English) => mipLimit switch
    {
        <= 0 => GameTexts.TextureFull.In(language),
        1 => GameTexts.TextureSteps[2].In(language),
        2 => GameTexts.TextureSteps[1].In(language),
        _ => GameTexts.TextureSteps[0].In(language),
    };

    private static bool Changed(UiSlider? slider, ref float shown)
    {
        if (slider == null || slider.Value == shown) return false;
        shown = slider.Value;
        return true;
    }
}
