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

/// <summary>The command line of the game.</summary>
public sealed class HostOptions
{
    public const string Usage = """
        Usage: Corvane [options]
          --scene NAME          scene to start in (default Survival)
          --frames N            quit after N frames
          --screenshot FILE     save a PNG of the last frame (needs a window)
          --size WxH            window size (default 1280x720); the window can be resized
          --fullscreen          start in full screen (Alt+Enter toggles)
          --render-scale F      draw the 3D picture at this fraction of the window (0.1 to 1)
          --msaa                smooth edges with 4x multisampling (costs frame time on slow machines)
          --fps N               frame-rate cap in a window (default 60; 0 = none; off with --frames or --stats)
          --mobile              behave as on a phone: touch layout, rewarded videos
          --seed N              fix the random seed
          --settings FILE       settings file to use
          --log FILE            also write the engine log to FILE
          --ads fill|nofill|offline   how the simulated ad network answers (default fill)
          --headless            no window and no devices; fixed frame time of 1/60 s
          --bot                 a scripted player plays the game
          --stats               print frame statistics as one JSON line at exit
          --list-scenes         print the registered scenes, one per line
          --help                show this help
        """;

    public string Scene { get; private set; } = "Survival";
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public float RenderScale { get; private set; } = 1f;
    public bool Msaa { get; private set; }
    public int? Fps { get; private set; }
    public bool Mobile { get; private set; }
    public int? Seed { get; private set; }
    public string? SettingsPath { get; private set; }
    public string? LogFile { get; private set; }
    public AdsMode Ads { get; private set; } = AdsMode.Fill;
    public bool Headless { get; private set; }
    public bool Bot { get; private set; }
    public bool Stats { get; private set; }
    public bool Help { get; private set; }
    public bool ListScenes { get; private set; }

    /// <summary>Reads the command line; throws <see cref="OptionException"/> for anything it cannot run.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--scene": o.Scene = Value(); break;
                case "--frames": o.Frames = PositiveInt(arg, Value()); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--size": (o.Width, o.Height) = Size(Value()); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--render-scale": o.RenderScale = Scale(Value()); break;
                case "--msaa": o.Msaa = true; break;
                case "--fps": o.Fps = NonNegativeInt(arg, Value()); break;
                case "--mobile": o.Mobile = true; break;
                case "--seed": o.Seed = AnyInt(arg, Value()); break;
                case "--settings": o.SettingsPath = Value(); break;
                case "--log": o.LogFile = Value(); break;
                case "--ads": o.Ads = AdsFrom(Value()); break;
                case "--headless": o.Headless = true; break;
                case "--bot": o.Bot = true; break;
                case "--stats": o.Stats = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--list-scenes": o.ListScenes = true; break;
                default: throw new OptionException($"Unknown option '{arg}'. Try --help.");
            }
        }
        if (o.Headless && o.Screenshot != null)
            throw new OptionException("--screenshot needs a window; it cannot be combined with --headless.");
        if (o.Headless && o.Fullscreen)
            throw new OptionException("--fullscreen needs a window; it cannot be combined with --headless.");
        return o;
    }

    private static int AnyInt(string name, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new OptionException($"{name} expects a whole number, not '{v}'.");

    private static int PositiveInt(string name, string v)
    {
        var n = AnyInt(name, v);
        return n > 0 ? n : throw new OptionException($"{name} expects a number above 0, not '{v}'.");
    }

    private static int NonNegativeInt(string name, string v)
    {
        var n = AnyInt(name, v);
        return n >= 0 ? n : throw new OptionException($"{name} expects 0 or more, not '{v}'.");
    }

    private static (int, int) Size(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 160 and <= 16384 && h is >= 120 and <= 16384)
            return (w, h);
        throw new OptionException($"--size expects WIDTHxHEIGHT such as 1280x720 (at least 160x120), not '{v}'.");
    }

    private static float Scale(string v)
    {
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is >= 0.1f and <= 1f) return s;
        throw new OptionException($"--render-scale expects a fraction from 0.1 to 1, not '{v}'.");
    }

    private static AdsMode AdsFrom(string v) => v switch
    {
        "fill" => AdsMode.Fill,
        "nofill" => AdsMode.NoFill,
        "offline" => AdsMode.Offline,
        _ => throw new OptionException($"--ads expects fill, nofill or offline, not '{v}'."),
    };
}
