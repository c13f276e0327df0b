using Corvane.Engine;

namespace Corvane.Game.Core;

/// <summary>Every key the game keeps in the settings store, letter for letter, with its kind and meaning.</summary>
public static class SettingsKeys
{
    /// <summary>int: play mode chosen in the main menu, 1 to 4.</summary>
    public const string Mode = "mode";

    /// <summary>int: screen width captured the first time the main menu started.</summary>
    public const string ScreenWidth = "w";

    /// <summary>int: screen height captured with <see cref="ScreenWidth"/>.</summary>
    public const string ScreenHeight = "h";

    /// <summary>int: render-resolution step r; the screen is set to 5 × r percent of "w" by "h".</summary>
    public const string Resolution = "res";

    /// <summary>bool (int 1/0): bloom on the play camera.</summary>
    public const string Bloom = "bloom";

    /// <summary>bool (int 1/0): colour grading (look-up table) on the play camera.</summary>
    public const string Lut = "lut";

    /// <summary>bool (int 1/0): the lens colour fringe (chromatic aberration) on the play camera; off unless chosen.</summary>
    public const string Lens = "lens";

    /// <summary>float: look sensitivity factor of the play camera.</summary>
    public const string Sensitivity = "sensitive";

    /// <summary>float: the player's mouse-look factor on the desktop (1 when absent).</summary>
    public const string MouseSensitivity = "mouseSensitivity";

    /// <summary>bool (int 1/0): moving the mouse up looks down.</summary>
    public const string InvertY = "invertY";

    /// <summary>int: texture quality step 1, 2 or 3.</summary>
    public const string Texture = "texture";

    /// <summary>int: index of the play camera's offset preset.</summary>
    public const string Camera = "cam";

    /// <summary>int: language of the loading texts, 1 Portuguese, 0 English.</summary>
    public const string Language = "Language";

    /// <summary>int (always 1): the subscribe prompt's "yt" button was pressed at least once; only presence matters.</summary>
    public const string SubscribedYt = "yt";

    /// <summary>int (always 1): the subscribe prompt's "ins" button was pressed at least once; only presence matters.</summary>
    public const string SubscribedIns = "ins";

    /// <summary>int (1): the intro was played to the end or skipped at least once; from then on it can be skipped.</summary>
    public const string IntroSeen = "introSeen";

    /// <summary>int: last studio advert panel picked by the main menu.</summary>
    public const string StudioAdvert = "adR";

    /// <summary>int: last alien type drawn by the spawner.</summary>
    public const string AlienType = "alienType";

    /// <summary>int: last comment clip played when an alien grabs the player.</summary>
    public const string FocusComment = "focusCmt";

    /// <summary>int: last comment clip played at the start of play.</summary>
    public const string StartComments = "startComments";

    /// <summary>int: last draw of the lottery that decides whether a hit gets a comment.</summary>
    public const string RandomComment = "randomCmt";

    /// <summary>int: last attack comment clip played.</summary>
    public const string AttackComments = "attackComments";

    /// <summary>float 0 to 1: loudness of everything (1 when absent); see <see cref="PlayerOptions"/>.</summary>
    public const string MasterVolume = "masterVolume";

    /// <summary>float 0 to 1: loudness of the menu music (1 when absent).</summary>
    public const string MusicVolume = "musicVolume";

    /// <summary>float 0 to 1: loudness of the gun, the aliens and the world (1 when absent).</summary>
    public const string EffectsVolume = "effectsVolume";

    /// <summary>float 0 to 1: loudness of the hero's comments (1 when absent).</summary>
    public const string VoiceVolume = "voiceVolume";

    /// <summary>bool (int 1/0): captions of the hero's comments and the aliens' sounds.</summary>
    public const string Captions = "captions";

    /// <summary>bool (int 1/0): aim while the aim input is held, instead of each press switching aim on and off.</summary>
    public const string AimHold = "aimHold";

    /// <summary>int: colours of the hit marker and the HUD, 0 the standard set, 1 the set colour-blind players tell apart.</summary>
    public const string HudColours = "hudColours";

    /// <summary>float 0.75 to 2: size of the HUD and captions (1 when absent).</summary>
    public const string UiScale = "uiScale";

    /// <summary>float −10 to 15: degrees added to the play camera's field of view (0 when absent).</summary>
    public const string FovOffset = "fovOffset";

    /// <summary>int: highest kill count reached in <paramref name="mode"/> ("1kill"; mode 0 gives "kill").</summary>
    public static string Kill(int mode) => Mathx.FormatHash(mode) + "kill";

    /// <summary>int: kill count of the latest run in <paramref name="mode"/> ("1lastKill"; mode 0 gives "lastKill").</summary>
    public static string LastKill(int mode) => Mathx.FormatHash(mode) + "lastKill";
}
