using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Input;

/// <summary>
/// Keeps the main menu's tips in both languages naming the controls in force (on a phone their touch words), and
/// fills them again in the frame in which the bindings change.
/// </summary>
public sealed class MenuTipsFromBindings : Component
{
    public MainMenu? menu;

    private int _generation = -1;

    protected override void Update()
    {
        if (menu == null || _generation == Engine.Input.Bindings.Generation) return;
        _generation = Engine.Input.Bindings.Generation;
        Fill(Engine, menu);
    }

    /// <summary>Fills <paramref name="menu"/>'s English and Portuguese tips, and its shown tips in the chosen language.</summary>
    public static void Fill(GameEngine engine, MainMenu menu)
    {
        var phone = engine.Platform.IsMobile;
        var bindings = engine.Input.Bindings;
        var wasPortuguese = menu.tips.Length > 0 && ReferenceEquals(menu.tips, menu.portugueseTips);
        var wasEnglish = menu.tips.Length > 0 && ReferenceEquals(menu.tips, menu.englishTips);
        menu.englishTips = GameTexts.Tips(GameTexts.MenuTips, Language.English, phone, bindings);
        menu.portugueseTips = GameTexts.Tips(GameTexts.MenuTips, Language.Portuguese, phone, bindings);
        if (wasPortuguese) menu.tips = menu.portugueseTips;
        else if (wasEnglish) menu.tips = menu.englishTips;
    }
}
