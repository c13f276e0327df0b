namespace Corvane.Game.Core;

/// <summary>The names the game's scenes are registered and loaded by, in one place.</summary>
public static class SceneNames
{
    /// <summary>The studio's intro; it leads to the main menu.</summary>
    public const string Intro = "Intro";

    public const string MainMenu = "MainMenu";

    /// <summary>The loading screen that builds the battle.</summary>
    public const string Loading = "Loading";

    /// <summary>The battle.</summary>
    public const string Survival = "Survival";

    /// <summary>The battle with training notes in place of the scores.</summary>
    public const string Tutorial = "Tutorial";

    /// <summary>A trailer shot: the soldier draws his gun.</summary>
    public const string TrailerGunDraw = "TrailerGunDraw";

    /// <summary>A walled yard for trying the camera.</summary>
    public const string CameraYard = "CameraYard";

    /// <summary>The engine's test ground.</summary>
    public const string Sandbox = "Sandbox";
}
