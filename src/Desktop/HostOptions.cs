using System.CommandLine;
using System.CommandLine.Completions;
using System.CommandLine.Help;
using System.Globalization;

namespace Corvane.Desktop;

/// <summary>How the simulated advertising network answers.</summary>
public enum AdsMode
{
    Fill,
    NoFill,
    Offline,
}

/// <summary>A command line that cannot be run; the message says why.</summary>
public sealed class OptionException(string message) : Exception(message);

/// <summary>
/// The command line of the game, read with System.CommandLine: the option table below is the one place
/// where an option is declared (its name, value, help line and where its value goes). Help (--help, -h, -?)
/// and shell completions (the [suggest] directive) come from the parser.
/// </summary>
public sealed class HostOptions
{
    public string Scene { get; private set; } = "Intro";
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public float RenderScale { get; private set; } = 1f;
    public bool Msaa { get; private set; }

    /// <summary>Start with the frame-time overlay shown (F3 toggles it).</summary>
    public bool FrameTimes { get; private set; }
    public int? Fps { get; private set; }
    public bool Mobile { get; private set; }
    public int? Seed { get; private set; }
    public string? SettingsPath { get; private set; }
    public string? LogFile { get; private set; }
    public AdsMode Ads { get; private set; } = AdsMode.Fill;
    public bool Headless { get; private set; }
    public bool Bot { get; private set; }

    /// <summary>A file of timed input steps to feed, when given.</summary>
    public string? InputScript { get; private set; }

    /// <summary>The difficulty to store before the first scene starts, when given.</summary>
    public int? Mode { get; private set; }

    /// <summary>A JSON file of tuning overrides to play with; none plays the shipped values.</summary>
    public string? Tuning { get; private set; }

    /// <summary>The number of aliens to stand in every battle, when given (a developer's load).</summary>
    public int? Aliens { get; private set; }
    public bool Stats { get; private set; }
    public bool ListScenes { get; private set; }

    /// <summary>The replay file to record the run into, when given.</summary>
    public string? Record { get; private set; }

    /// <summary>The replay file to play back, when given; the recording then decides scene, seed, settings and input.</summary>
    public string? Replay { get; private set; }

    /// <summary>Plays a replay in a window instead of headless.</summary>
    public bool ReplayInWindow { get; private set; }

    /// <summary>The WAV file the run's mix is written to, when given.</summary>
    public string? AudioOut { get; private set; }

    /// <summary>The video file a replay is rendered into, when given (with <see cref="Replay"/>).</summary>
    public string? Video { get; private set; }

    /// <summary>--size was given (a video is otherwise made at the size of its recording).</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>Takes the window size from elsewhere (a replay's recording) when --size was not given.</summary>
    internal void DefaultSize(int width, int height)
    {
        if (SizeGiven) return;
        Width = width;
        Height = height;
    }

    /// <summary>The command line asks for help or for completions rather than for a game; <see cref="WriteHelp"/> answers it.</summary>
    public bool Help { get; private set; }

    private ParseResult? _parsed;

    private static OptionTable Table() => new OptionTable()
        .Value("--scene", "NAME", "scene to start in (default Intro)", NonEmpty, (o, v) => o.Scene = v)
        .Value("--frames", "N", "quit after N frames (of the scene asked for: a loading screen before it does not count)", PositiveInt, (o, v) => o.Frames = v)
        .Value("--screenshot", "FILE", "save a PNG of the last frame (needs a window)", FileName, (o, v) => o.Screenshot = v)
        .Value("--size", "WxH", "window size (default 1280x720); the window can be resized", Size, (o, v) => (o.Width, o.Height, o.SizeGiven) = (v.Item1, v.Item2, true))
        .Flag("--fullscreen", "start in full screen (Alt+Enter toggles)", o => o.Fullscreen = true)
        .Value("--render-scale", "F", "draw the 3D picture at this fraction of the window (0.1 to 1)", Scale, (o, v) => o.RenderScale = v)
        .Flag("--msaa", "smooth edges with 4x multisampling (costs frame time on slow machines)", o => o.Msaa = true)
        .Flag("--frame-times", "start with the frame-time overlay shown (F3 toggles it)", o => o.FrameTimes = true)
        .Value("--fps", "N", "frame-rate cap in a window (default 60; 0 = none; off with --frames or --stats)", NonNegativeInt, (o, v) => o.Fps = v)
        .Flag("--mobile", "behave as on a phone: touch layout, rewarded videos", o => o.Mobile = true)
        .Value("--seed", "N", "fix the random seed", AnyInt, (o, v) => o.Seed = v)
        .Value("--settings", "FILE", "settings file to use", FileName, (o, v) => o.SettingsPath = v)
        .Value("--log", "FILE", "also write the engine log to FILE", FileName, (o, v) => o.LogFile = v)
        .Value("--ads", "fill|nofill|offline", "how the simulated ad network answers (default fill)", AdsFrom, (o, v) => o.Ads = v, "fill", "nofill", "offline")
        .Flag("--headless", "no window and no devices; fixed frame time of 1/60 s", o => o.Headless = true)
        .Flag("--bot", "a scripted player plays the game", o => o.Bot = true)
        .Value("--input-script", "FILE", "feed timed input from a text file, one step a line (see the README); exit 2 on a line it cannot read", FileName, (o, v) => o.InputScript = v)
        .Value("--tuning", "FILE", "play with the designer values of a JSON file of overrides (see the README)", FileName, (o, v) => o.Tuning = v)
        .Value("--mode", "1-4", "difficulty of the battle, stored before the scene starts (1 easiest, 4 hardest)", Difficulty, (o, v) => o.Mode = v)
        .Value("--aliens", "N", "in the battle, spawn aliens beyond the start wave until N stand (a load for measuring)", Crowd, (o, v) => o.Aliens = v)
        .Flag("--stats", "print frame statistics as one JSON line at exit (after 3 s of warm-up)", o => o.Stats = true)
        .Flag("--list-scenes", "print the registered scenes, one per line", o => o.ListScenes = true)
        .Value("--record", "FILE", "record the run into a replay file (F9 in the window saves one into the state folder)", FileName, (o, v) => o.Record = v)
        .Value("--replay", "FILE", "play a replay back headless and check it repeats its recording (exit 3 where it does not)", FileName, (o, v) => o.Replay = v)
        .Flag("--window", "with --replay: play it back in a window", o => o.ReplayInWindow = true)
        .Value("--audio-out", "FILE.wav", "write the run's sound mix into a WAV file (headless or in the window)", FileName, (o, v) => o.AudioOut = v)
        .Value("--video", "OUT.mp4", "with --replay: render it at 60 frames per second, with its sound, into a video (needs ffmpeg)", FileName, (o, v) => o.Video = v);

    /// <summary>Reads the command line; throws <see cref="OptionException"/> for anything it cannot run.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var table = Table();
        var parsed = table.Command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // A completion request is about a command line still being typed, so its gaps are no error.
        if (parsed.GetResult(table.Completions) != null) return new HostOptions { _parsed = parsed, Help = true };
        if (parsed.UnmatchedTokens.Count > 0)
            throw new OptionException($"Unknown option '{parsed.UnmatchedTokens[0]}'. Try --help.");
        if (parsed.Errors.Count > 0)
            throw new OptionException(parsed.Errors[0].Message);

        var o = new HostOptions { _parsed = parsed, Help = parsed.Action != null };
        table.Apply(parsed, o);
        if (o.Replay != null && o.Record != null)
            throw new OptionException("--replay plays a recording back; it cannot be combined with --record.");
        if (o.Replay != null && o.Tuning != null)
            throw new OptionException("--replay plays with the tuning it was recorded with; it cannot be combined with --tuning.");
        if (o.Replay != null && o.Bot)
            throw new OptionException("--replay plays the recorded input; it cannot be combined with --bot.");
        if (o.Replay != null && o.InputScript != null)
            throw new OptionException("--replay plays the recorded input; it cannot be combined with --input-script.");
        if (o.ReplayInWindow && o.Replay == null)
            throw new OptionException("--window only goes with --replay (the game opens a window by itself).");
        if (o.Video != null && o.Replay == null)
            throw new OptionException("--video renders a replay; give the replay with --replay FILE.");
        if (o.Video != null && o.ReplayInWindow)
            throw new OptionException("--video renders in a window of its own; it cannot be combined with --window.");
        if (o.Replay != null) o.Headless = !o.ReplayInWindow && o.Video == null;
        if (o.Headless && o.Screenshot != null)
            throw new OptionException("--screenshot needs a window; it cannot be combined with --headless.");
        if (o.Headless && o.Fullscreen)
            throw new OptionException("--fullscreen needs a window; it cannot be combined with --headless.");
        return o;
    }

    /// <summary>Writes the help text, or the completions that a [suggest] directive asked for.</summary>
    public void WriteHelp(TextWriter output)
    {
        var parsed = _parsed?.Action != null ? _parsed : Table().Command.Parse(["--help"]);
        parsed.Invoke(new InvocationConfiguration { Output = output, Error = output });
    }

    private static string NonEmpty(string name, string v) =>
        v.Length > 0 ? v : throw new OptionException($"{name} needs a value, not an empty one.");

    private static string FileName(string name, string v) =>
        v.Length > 0 ? v : throw new OptionException($"{name} needs a file name, not an empty one.");

    private static int AnyInt(string name, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new OptionException($"{name} expects a whole number, not '{v}'.");

    private static int PositiveInt(string name, string v)
    {
        var n = AnyInt(name, v);
        return n > 0 ? n : throw new OptionException($"{name} expects a number above 0, not '{v}'.");
    }

    private static int Difficulty(string name, string v)
    {
        var n = AnyInt(name, v);
        return n is >= 1 and <= 4 ? n : throw new OptionException($"{name} expects a difficulty from 1 to 4, not '{v}'.");
    }

    private static int Crowd(string name, string v)
    {
        var n = AnyInt(name, v);
        return n is >= 1 and <= 1000 ? n : throw new OptionException($"{name} expects a number of aliens from 1 to 1000, not '{v}'.");
    }

    private static int NonNegativeInt(string name, string v)
    {
        var n = AnyInt(name, v);
        return n >= 0 ? n : throw new OptionException($"{name} expects 0 or more, not '{v}'.");
    }

    private static (int, int) Size(string name, string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 160 and <= 16384 && h is >= 120 and <= 16384)
            return (w, h);
        throw new OptionException($"{name} expects WIDTHxHEIGHT such as 1280x720 (at least 160x120), not '{v}'.");
    }

    private static float Scale(string name, string v)
    {
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is >= 0.1f and <= 1f) return s;
        throw new OptionException($"{name} expects a fraction from 0.1 to 1, not '{v}'.");
    }

    private static AdsMode AdsFrom(string name, string v) => v switch
    {
        "fill" => AdsMode.Fill,
        "nofill" => AdsMode.NoFill,
        "offline" => AdsMode.Offline,
        _ => throw new OptionException($"{name} expects fill, nofill or offline, not '{v}'."),
    };

    /// <summary>The options of the command and, for each, how its value reaches <see cref="HostOptions"/>.</summary>
    private sealed class OptionTable
    {
        private readonly List<Action<ParseResult, HostOptions>> _apply = [];

        public OptionTable()
        {
            Command = new RootCommand("Corvane, a third-person shooter.");
            // The game has no version of its own to report; only help and completions come from the parser.
            for (var i = Command.Options.Count - 1; i >= 0; i--)
                if (Command.Options[i] is not HelpOption) Command.Options.RemoveAt(i);
            Completions = Command.Directives.OfType<SuggestDirective>().First();
        }

        public RootCommand Command { get; }

        /// <summary>The [suggest] directive with which shells ask for completions.</summary>
        public SuggestDirective Completions { get; }

        /// <summary>An option with one value; <paramref name="read"/> turns the text into the value or throws <see cref="OptionException"/>.</summary>
        public OptionTable Value<T>(string name, string valueName, string description, Func<string, string, T> read, Action<HostOptions, T> set,
            params string[] completions)
        {
            var option = new Option<T>(name)
            {
                Description = description,
                HelpName = valueName,
                // Zero values are allowed here so that a missing value gets the message below, not the parser's own.
                Arity = ArgumentArity.ZeroOrOne,
                CustomParser = result =>
                {
                    // A following option is never taken as a value: "--scene --headless" lacks a scene.
                    if (result.Tokens.Count == 0 || result.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
                    {
                        result.AddError($"{name} needs a value.");
                        return default!;
                    }
                    try
                    {
                        return read(name, result.Tokens[0].Value);
                    }
                    catch (OptionException e)
                    {
                        result.AddError(e.Message);
                        return default!;
                    }
                },
            };
            if (completions.Length > 0)
            {
                option.CompletionSources.Clear();
                option.CompletionSources.Add(completions);
            }
            Command.Options.Add(option);
            _apply.Add((parsed, o) =>
            {
                if (parsed.GetResult(option) is { Implicit: false }) set(o, parsed.GetValue(option)!);
            });
            return this;
        }

        /// <summary>An option that takes no value.</summary>
        public OptionTable Flag(string name, string description, Action<HostOptions> set)
        {
            var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
            Command.Options.Add(option);
            _apply.Add((parsed, o) =>
            {
                if (parsed.GetResult(option) is { Implicit: false }) set(o);
            });
            return this;
        }

        public void Apply(ParseResult parsed, HostOptions o)
        {
            foreach (var apply in _apply) apply(parsed, o);
        }
    }
}
