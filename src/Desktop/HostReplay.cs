using System.Globalization;
using System.Reflection;
using Corvane.Engine;
using Corvane.Game;
using Corvane.Game.Content;

namespace Corvane.Desktop;

/// <summary>
/// The host's side of replays: which command-line choices a recording keeps and how a replay takes them back,
/// what is printed at the end, and the window's recording key (F9), which saves replays into the state folder.
/// </summary>
internal static class HostReplay
{
    public const string SceneChoice = "scene", ModeChoice = "mode", MobileChoice = "mobile", AdsChoice = "ads", BotChoice = "bot",
        HeadlessChoice = "headless", SizeChoice = "size", TuningChoice = "tuning", LoadingChoice = "loading", AliensChoice = "aliens";

    /// <summary>The version of the game that records, as its build states it.</summary>
    public static string GameVersion =>
        typeof(GameSetup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The header of a recording of this run: call it before the game touches the engine, so the settings are those at the start.</summary>
    public static ReplayHeader Header(GameEngine engine, HostOptions o, string? tuningText = null, bool throughLoading = false)
    {
        var c = CultureInfo.InvariantCulture;
        var choices = new List<KeyValuePair<string, string>>
        {
            new(SceneChoice, o.Scene),
            new(MobileChoice, o.Mobile ? "true" : "false"),
            new(AdsChoice, o.Ads.ToString().ToLowerInvariant()),
            new(BotChoice, o.Bot ? "true" : "false"),
            new(HeadlessChoice, o.Headless ? "true" : "false"),
            new(SizeChoice, $"{o.Width.ToString(c)}x{o.Height.ToString(c)}"),
        };
        if (o.Mode is { } mode) choices.Add(new(ModeChoice, mode.ToString(c)));
        if (tuningText != null) choices.Add(new(TuningChoice, tuningText));
        if (throughLoading) choices.Add(new(LoadingChoice, "true"));
        if (o.Aliens is { } aliens) choices.Add(new(AliensChoice, aliens.ToString(c)));
        return ReplayHeader.Of(engine, GameVersion, choices);
    }

    /// <summary>
    /// Starts --record into <paramref name="path"/>; a file that cannot be made (a full or read-only disk, a folder
    /// in its place) is logged and the run goes on unrecorded (none is returned).
    /// </summary>
    public static ReplayRecorder? StartRecording(GameEngine engine, string path, ReplayHeader header)
    {
        try
        {
            return ReplayRecorder.Start(engine, path, header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"The recording to '{path}' could not be started: {e.Message} The run goes on without it.");
            return null;
        }
    }

    /// <summary>The difficulty the recording stored before its scene started, if any.</summary>
    public static int? Mode(ReplayHeader h) =>
        int.TryParse(h.Choice(ModeChoice), NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) && m is >= 1 and <= 4 ? m : null;

    /// <summary>The window size the recording was made at, if it says.</summary>
    public static (int Width, int Height)? Size(ReplayHeader h)
    {
        var parts = h.Choice(SizeChoice)?.Split('x');
        return parts is [var w, var ht]
            && int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out var width) && width is >= 160 and <= 16384
            && int.TryParse(ht, NumberStyles.None, CultureInfo.InvariantCulture, out var height) && height is >= 120 and <= 16384
            ? (width, height) : null;
    }

    /// <summary>The crowd of aliens the recording asked for with --aliens, if any.</summary>
    public static int? Aliens(ReplayHeader h) =>
        int.TryParse(h.Choice(AliensChoice), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;

    /// <summary>The line printed at the end of a recorded or replayed run: frames, fingerprints, the last fingerprint and the play figures.</summary>
    public static string Summary(string what, long frames, int fingerprints, ulong fingerprint, GameEngine engine) =>
        $"{what}: {frames} frames, {fingerprints} fingerprints; final fingerprint {fingerprint:X16}; {GameSetup.PlayFigures(engine) ?? "no play figures"}";

    /// <summary>
    /// The window's recording key. The window records every run into memory from its first frame, so that a replay
    /// can rebuild the state it starts from; F9 marks where the wanted part begins and the next F9 saves the run
    /// up to then into a new file in the state folder (a replay shown in a window skips ahead to the mark).
    /// The notice line says "Recording" while it records and "Saved" with the file's name for 3 s once it saved.
    /// </summary>
    public sealed class RecordingKey(ReplayRecorder recorder, GameEngine engine, string folder)
    {
        /// <summary>Seconds the "Saved" line stays.</summary>
        public const float SavedNoticeSeconds = 3f;

        private readonly EngineLog log = engine.Log;
        private string? _saving;

        public bool IsRecording => _saving != null;

        public void Toggle()
        {
            if (_saving == null)
            {
                recorder.Mark();
                _saving = Path.Combine(folder, $"corvane-{DateTime.Now:yyyyMMdd-HHmmss}.crv");
                log.Info($"Recording a replay (F9 again saves it to '{_saving}').");
                GameTexts.Notify(engine, GameTexts.Recording, float.PositiveInfinity);
                return;
            }
            Save();
        }

        /// <summary>Saves a recording in progress (the window is closing).</summary>
        public void Save()
        {
            if (_saving == null) return;
            try
            {
                recorder.SaveCopy(_saving);
                log.Info($"Replay saved to '{_saving}' ({recorder.Frames} frames from the start of the run).");
                GameTexts.Notify(engine, GameTexts.Saved, SavedNoticeSeconds, Path.GetFileName(_saving));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The replay could not be saved to '{_saving}': {e.Message}");
                GameTexts.Notify(engine, GameTexts.NotSavedReplay, SavedNoticeSeconds, e.Message);
            }
            _saving = null;
        }
    }
}
