using System.Collections.Immutable;
namespace Corvane.Game.Content;

/// <summary>The words of the main menu: its tips in English and Portuguese, the difficulty names and the studio panels.</summary>
public static class MenuTexts
{
    public static readonly ImmutableArray<string> EnglishTips =
    [
        "Tip: aim with the right mouse button; the shot goes where the crosshair points.",
        "Tip: one hit anywhere brings an alien down.",
        "Tip: when a grab alien holds you, tap <#FFDE17>A</color> and <#FFDE17>D</color> in turn to break free.",
        "Tip: an alien stares before it fires its beam: that is your moment to move.",
        "Tip: stay inside the battle area, or the aliens take over the Earth.",
        "Tip: a lower resolution step makes the battle run smoother on a slow computer.",
    ];

    public static readonly ImmutableArray<string> PortugueseTips =
    [
        "Dica: mire com o botão direito do rato; o tiro vai para onde a mira aponta.",
        "Dica: um só tiro em qualquer parte derruba um alienígena.",
        "Dica: quando um alienígena te agarra, toca <#FFDE17>A</color> e <#FFDE17>D</color> alternadamente para fugir.",
        "Dica: o alienígena fica a olhar antes de disparar o raio: é a tua vez de te mexeres.",
        "Dica: fica dentro da zona de combate, ou os alienígenas tomam conta da Terra.",
        "Dica: uma resolução mais baixa deixa o combate mais fluido num computador lento.",
    ];

    /// <summary>The difficulty buttons, for the play modes 1 to 4.</summary>
    public static readonly ImmutableArray<string> Difficulties = ["Recruit", "Soldier", "Veteran", "Legend"];

    /// <summary>The language choice, index 0 English and 1 Portuguese.</summary>
    public static readonly ImmutableArray<string> Languages = ["English", "Português"];

    /// <summary>The studio panels: a title and a line each.</summary>
    public static readonly ImmutableArray<(string Title, string Line)> StudioPanels =
    [
        ("Corvane: Night Raid", "The aliens come after dark. Coming soon."),
        ("Hollow Orbit", "Our puzzle game among the moons."),
        ("Follow the studio", "News, clips and behind the scenes."),
    ];
}
