/*
 * Covers the command line at two levels. HostOptions.Parse is tested alone for defaults, values
 * and refusals, then GameHost.Run is called in-process with string writers, so exit code, output
 * and errors can be checked without a child process. The second argument of Run is a factory for
 * the bot's step: tests that need no bot return null from it. Runs that reach the game get their
 * own settings and log paths in the temporary folder.
 */
using Corvane.Desktop;

namespace Corvane.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Defaults_StartTheIntroInA1280By720Window()
    {
        var o = HostOptions.Parse([]);
        Assert.Equal("Intro", o.Scene);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.SettingsPath);
        Assert.Equal(AdsMode.Fill, o.Ads);
        Assert.False(o.Headless || o.Fullscreen || o.Mobile || o.Bot || o.Stats || o.Help);
        Assert.Equal(1f, o.RenderScale);
    }

    /// <summary>
    /// The options here have to be compatible with each other. --headless is refused next to
    /// --screenshot or --fullscreen, so it is parsed in a separate command line at the end.
    /// </summary>
    [Fact]
    public void EveryOption_IsRead()
    {
        var o = HostOptions.Parse([
            "--scene", "Survival", "--frames", "60", "--screenshot", "out/shot.png", "--size", "800x600", "--fullscreen",
            "--mobile", "--seed", "-7", "--settings", "s.cfg", "--log", "game.log", "--ads", "offline", "--bot", "--stats",
            "--render-scale", "0.35", "--fps", "30", "--mode", "3", "--aliens", "50",
        ]);
        Assert.Equal("Survival", o.Scene);
        Assert.Equal(60, o.Frames);
        Assert.Equal("out/shot.png", o.Screenshot);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.Fullscreen && o.Mobile && o.Bot && o.Stats);
        // A value may begin with a single dash: -7 is read as the seed, whereas "--headless" after
        // --scene counts as a missing value.
        Assert.Equal(-7, o.Seed);
        Assert.Equal("s.cfg", o.SettingsPath);
        Assert.Equal("game.log", o.LogFile);
        Assert.Equal(AdsMode.Offline, o.Ads);
        Assert.Equal(0.35f, o.RenderScale);
        Assert.Equal(30, o.Fps);
        Assert.Equal(3, o.Mode);
        Assert.Equal(50, o.Aliens);
        Assert.Equal(AdsMode.NoFill, HostOptions.Parse(["--ads", "nofill", "--headless", "--help"]).Ads);
    }

    /// <summary>
    /// Each row gives a part of the expected message, then the arguments. The rows probe both sides
    /// of the ranges (0 and 5 for modes 1 to 4, 0 and 1001 for aliens 1 to 1000) and the pairs that
    /// exclude each other. "10x10" has the right form but is still refused, --help does not hide an
    /// unknown option, and --replay without --window counts as having no window.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--bogus'", "--bogus")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames expects a number above 0", "--frames", "0")]
    [InlineData("--frames expects a whole number", "--frames", "ten")]
    [InlineData("--size expects WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--size expects WIDTHxHEIGHT", "--size", "10x10")]
    [InlineData("--ads expects fill, nofill or offline", "--ads", "maybe")]
    [InlineData("--render-scale expects a fraction", "--render-scale", "2")]
    [InlineData("--scene needs a value", "--scene", "--headless")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "x.png")]
    [InlineData("--fullscreen needs a window", "--fullscreen", "--headless")]
    [InlineData("--log needs a file name, not an empty one", "--log", "")]
    [InlineData("--settings needs a file name, not an empty one", "--settings", "")]
    [InlineData("--screenshot needs a file name, not an empty one", "--screenshot", "")]
    [InlineData("--scene needs a value, not an empty one", "--scene", "")]
    [InlineData("Unknown option '--bogus'", "--help", "--bogus")]
    [InlineData("Unknown option 'true'", "--bot", "true")]
    [InlineData("--mode expects a difficulty from 1 to 4", "--mode", "5")]
    [InlineData("--mode expects a difficulty from 1 to 4", "--mode", "0")]
    [InlineData("--aliens expects a number of aliens from 1 to 1000", "--aliens", "0")]
    [InlineData("--aliens expects a number of aliens from 1 to 1000", "--aliens", "1001")]
    [InlineData("cannot be combined with --record", "--replay", "a.crv", "--record", "b.crv")]
    [InlineData("cannot be combined with --bot", "--replay", "a.crv", "--bot")]
    [InlineData("--window only goes with --replay", "--window")]
    [InlineData("--screenshot needs a window", "--replay", "a.crv", "--screenshot", "x.png")]
    [InlineData("--replay needs a file name, not an empty one", "--replay", "")]
    public void BadCommandLines_SayWhatIsWrong(string message, params string[] args)
    {
        // Assert.Throws accepts only OptionException itself, so another exception leaking out of
        // the parser fails the row.
        var e = Assert.Throws<OptionException>(() => HostOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Run_WithABadOption_PrintsWhyAndExitsWith2()
    {
        var err = new StringWriter();
        Assert.Equal(2, GameHost.Run(["--size", "huge"], _ => null, TextWriter.Null, err));
        Assert.Contains("--size", err.ToString());
    }

    [Theory]
    [InlineData("--log")]
    [InlineData("--settings")]
    public void Run_WithAnEmptyFileName_SaysSoInOneLine_AndExitsWith2(string option)
    {
        var err = new StringWriter();
        Assert.Equal(2, GameHost.Run(["--headless", "--frames", "1", option, ""], _ => null, TextWriter.Null, err));
        // Equality on the whole trimmed text, not Contains, proves that no usage text or stack
        // trace is printed beside the message.
        Assert.Equal($"{option} needs a file name, not an empty one.", err.ToString().Trim());
    }

    [Fact]
    public void Run_WithAnInputScriptLineItCannotRead_NamesTheFileAndLine_AndExitsWith2()
    {
        var file = Path.Combine(Path.GetTempPath(), $"corvane-script-{Guid.NewGuid():N}.txt");
        // The comment and the valid step come first, so the expected line number 3 shows that
        // comment lines are counted too.
        File.WriteAllText(file, "# walk\nat 0.5 press key W\nat 2 wiggle\n");
        try
        {
            var err = new StringWriter();
            Assert.Equal(2, GameHost.Run(["--headless", "--frames", "1", "--input-script", file], _ => null, TextWriter.Null, err));
            Assert.StartsWith($"{file}:3: \"wiggle\" is no step", err.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Run_WithAnUnknownScene_NamesTheKnownOnes()
    {
        var err = new StringWriter();
        Assert.Equal(2, GameHost.Run(["--headless", "--scene", "Nowhere", "--frames", "1", "--settings", TempFile("settings"), "--log", TempFile("log")], _ => null, TextWriter.Null, err));
        // "Sandbox" is not among the arguments, so it can only come from a list of the registered
        // scenes.
        Assert.Contains("Sandbox", err.ToString());
    }

    [Fact]
    public void Run_Headless_RunsTheFramesWithTheBot_AndPrintsOneStatsLine()
    {
        var output = new StringWriter();
        // The factory's action adds one to this counter, so 40 at the end means the bot is stepped
        // exactly once per frame, warm-up frames included.
        var botSteps = 0;
        var settings = Path.Combine(Path.GetTempPath(), $"corvane-run-{Guid.NewGuid():N}.settings");
        var log = Path.ChangeExtension(settings, ".log");
        var code = GameHost.Run(["--headless", "--scene", "Sandbox", "--frames", "40", "--stats", "--bot", "--seed", "3", "--settings", settings, "--log", log],
            _ => () => botSteps++, output, TextWriter.Null);
        File.Delete(settings);
        File.Delete(log);
        Assert.Equal(0, code);
        Assert.Equal(40, botSteps);
        var line = output.ToString().Trim();
        // The final line break is trimmed first; a break still present would mean that something
        // besides the stats line reached the output.
        Assert.DoesNotContain('\n', line);
        using var json = System.Text.Json.JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal("Sandbox", root.GetProperty("scene").GetString());
        // The first 3 s of wall-clock time are warm-up: on a busy machine some of the 40 frames fall in it.
        Assert.Equal(40, root.GetProperty("frames").GetInt32() + root.GetProperty("warmup_frames").GetInt32());
        Assert.Equal(0, root.GetProperty("hook_errors").GetInt32());
        Assert.True(root.GetProperty("ms_per_frame_median").GetDouble() >= 0);
        Assert.True(root.TryGetProperty("alloc_bytes_per_frame", out _));
        // The key must be missing altogether in a headless run, not present with a zero.
        Assert.False(root.TryGetProperty("draw_calls", out _));
    }

    [Fact]
    public void Run_Battle_StoresTheDifficulty_AndAddsThePlayFiguresToTheStatsLine()
    {
        // Uses the real bot and 600 frames, because the assertions need an actual fight: at least
        // ten kills, and shots that are no fewer than hits.
        var output = new StringWriter();
        var settings = Path.Combine(Path.GetTempPath(), $"corvane-battle-{Guid.NewGuid():N}.settings");
        var log = Path.ChangeExtension(settings, ".log");
        var code = GameHost.Run(["--headless", "--scene", "Survival", "--mode", "4", "--frames", "600", "--stats", "--bot", "--seed", "3", "--settings", settings, "--log", log],
            Corvane.Game.GameSetup.CreateBot, output, TextWriter.Null);
        // The settings are read before the clean-up deletes them. They show that --mode is written
        // to the file as well as applied to this run.
        var stored = File.ReadAllText(settings);
        File.Delete(settings);
        File.Delete(log);
        Assert.Equal(0, code);
        Assert.Contains("\"mode\": 4", stored);
        using var json = System.Text.Json.JsonDocument.Parse(output.ToString().Trim());
        var root = json.RootElement;
        Assert.Equal(4, root.GetProperty("difficulty").GetInt32());
        Assert.True(root.GetProperty("kills").GetInt32() >= 10);
        Assert.True(root.GetProperty("shots").GetInt32() >= root.GetProperty("hits").GetInt32());
        Assert.Equal(System.Text.Json.JsonValueKind.Object, root.GetProperty("deaths").ValueKind);
        Assert.True(root.GetProperty("time_alive_s").GetDouble() > 0);
    }

    /// <summary>
    /// Throws in every Update, so a run of five frames must report exactly five hook errors.
    /// </summary>
    private sealed class Faulty : Corvane.Engine.Component
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void Run_WithHookErrors_FinishesItsFrames_AndExitsWith1()
    {
        var output = new StringWriter();
        // The last argument is a callback that receives the engine and registers the "Broken"
        // scene before --scene looks it up.
        var code = GameHost.Run(["--headless", "--scene", "Broken", "--frames", "5", "--stats", "--settings", TempFile("settings"), "--log", TempFile("log")], _ => null, output, TextWriter.Null,
            e => e.Scenes.Register("Broken", en => { en.CreateObject("Faulty").AddComponent<Faulty>(); }));
        Assert.Equal(1, code);
        // Only the last line is parsed, since other output may come before the stats. Five frames
        // in total, measured plus warm-up, show that the errors did not end the run early.
        using (var stats = System.Text.Json.JsonDocument.Parse(output.ToString().Trim().Split('\n')[^1]))
            Assert.Equal(5, stats.RootElement.GetProperty("frames").GetInt32() + stats.RootElement.GetProperty("warmup_frames").GetInt32());
        Assert.Contains("\"hook_errors\":5", output.ToString());
    }

    [Fact]
    public void Help_PrintsTheUsage()
    {
        var output = new StringWriter();
        Assert.Equal(0, GameHost.Run(["--help"], _ => null, output, TextWriter.Null));
        Assert.Contains("--screenshot <FILE>", output.ToString());
        Assert.Contains("--ads <fill|nofill|offline>", output.ToString());
    }

    [Fact]
    public void CompletionRequests_AreAnswered_WithoutStartingAGame()
    {
        var output = new StringWriter();
        // The 6 equals the length of "--ads " with its trailing space, so the completions wanted
        // are those for the option's value. The expected list is in order as well as complete.
        Assert.Equal(0, GameHost.Run(["[suggest:6]", "--ads "], _ => null, output, TextWriter.Null));
        Assert.Equal(["fill", "nofill", "offline"], output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>A path in the temporary folder, so runs never touch the user's own settings and log.</summary>
    private static string TempFile(string extension) => Path.Combine(Path.GetTempPath(), $"corvane-test-{Guid.NewGuid():N}.{extension}");
}
