using Corvane.Engine;

namespace Corvane.Game.Core;

/// <summary>The sound channels the player sets a volume for.</summary>
public enum VolumeChannel
{
    Master,
    Music,
    Effects,
    Voice,
}

/// <summary>
/// The player's comfort choices kept in the settings store: the four volumes, captions, hold-to-aim, the HUD colour
/// set, the UI size and the field-of-view offset. Each reads with its default when absent and stays in its range
/// whatever the file holds; <see cref="Apply"/> puts the sound and size choices in force on an engine.
/// </summary>
public static class PlayerOptions
{
    public const float MinUiScale = 0.75f, MaxUiScale = 2f;
    public const float MinFovOffset = -10f, MaxFovOffset = 15f;

    /// <summary>The HUD colour sets: 0 standard, 1 told apart by colour-blind players.</summary>
    public const int StandardColours = 0, ColourBlindColours = 1;

    public static string VolumeKey(VolumeChannel channel) => channel switch
    {
        VolumeChannel.Music => SettingsKeys.MusicVolume,
        VolumeChannel.Effects => SettingsKeys.EffectsVolume,
        VolumeChannel.Voice => SettingsKeys.VoiceVolume,
        _ => SettingsKeys.MasterVolume,
    };

    /// <summary>A channel's volume, 0 to 1 (1 when never set).</summary>
    public static float Volume(SettingsStore s, VolumeChannel channel) => Read(s, VolumeKey(channel), 1f, 0f, 1f);

    public static bool Captions(SettingsStore s) => s.GetInt(SettingsKeys.Captions) == 1;

    public static bool AimHold(SettingsStore s) => s.GetInt(SettingsKeys.AimHold) == 1;

    public static int HudColours(SettingsStore s) => s.GetInt(SettingsKeys.HudColours) == ColourBlindColours ? ColourBlindColours : StandardColours;

    public static float UiScale(SettingsStore s) => Read(s, SettingsKeys.UiScale, 1f, MinUiScale, MaxUiScale);

    public static float FovOffset(SettingsStore s) => Read(s, SettingsKeys.FovOffset, 0f, MinFovOffset, MaxFovOffset);

    /// <summary>Puts the volumes and the UI size in force on <paramref name="engine"/> (at start, after a change, after the store is emptied).</summary>
    public static void Apply(GameEngine engine)
    {
        var s = engine.Settings;
        SoundGains.Set(engine.Audio, Volume(s, VolumeChannel.Master), Volume(s, VolumeChannel.Music), Volume(s, VolumeChannel.Effects), Volume(s, VolumeChannel.Voice));
        engine.Ui.Zoom = UiScale(s);
    }

    private static float Read(SettingsStore s, string key, float absent, float min, float max)
    {
        if (!s.HasKey(key)) return absent;
        var v = s.GetFloat(key);
        return float.IsFinite(v) ? Math.Clamp(v, min, max) : absent;
    }
}
