using System.Globalization;
using System.Numerics;

namespace Corvane.Engine;

/// <summary>A line of an input script that cannot be read: its line number (from 1) and what is wrong.</summary>
public sealed class InputScriptException(int line, string reason) : Exception($"line {line}: {reason}")
{
    public int Line { get; } = line;

    public string Reason { get; } = reason;
}

/// <summary>
/// Timed input read from plain text, one step a line, for checks and bug reports:
/// <code>
/// # a comment; blank lines are skipped
/// at 0.5 press key W          # held until released
/// at frame 90 tap key R       # pressed for one frame
/// at 2 press mouse right      # left, right or middle; "click mouse left" presses it for one frame
/// at 3 release mouse right
/// at 4 tap pad A              # A B X Y, LB RB LT RT, Start Back, or a name such as DPadUp; press and release too
/// at 5 move mouse 40 -10      # pixels, x right, y up
/// at 6 click Respawn          # the UI control on the object of that name
/// at 7 tap 640 360            # a finger on the screen at a point, pixels from the top-left, lifted a frame later
/// at 8 release all
/// </code>
/// Times are seconds of real time from the start of the run (headless runs step it by 1/60 s a frame), or frame
/// numbers counted from 1. Steps due at the same time run in the order they are written.
/// </summary>
public sealed class InputScript
{
    private readonly List<(double At, bool ByFrame, Action<Feed> Step)> _steps = new();

    /// <summary>What the steps act on: a keyboard, mouse, gamepad and touch screen read through the player's bindings,
    /// the timeline that runs the steps and clicks UI controls by name, and the engine they feed.</summary>
    public sealed record Feed(ScriptedInput Timeline, DeviceInput Device, GameEngine Engine);

    private InputScript() { }

    /// <summary>How many steps the script holds.</summary>
    public int Count => _steps.Count;

    /// <summary>Reads a script; throws <see cref="InputScriptException"/> at the first line it cannot read.</summary>
    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            script._steps.Add(ParseLine(words, i + 1));
        }
        return script;
    }

    /// <summary>Adds the script's devices to <paramref name="engine"/>'s input and puts every step on their timeline.</summary>
    public Feed Schedule(GameEngine engine)
    {
        // The timeline samples first, so a step's device change is read in the frame the step is due.
        var feed = new Feed(ScriptedInput.AttachTo(engine), new DeviceInput(), engine);
        engine.Input.AddSource(feed.Device);
        foreach (var (at, byFrame, step) in _steps)
        {
            if (byFrame) feed.Timeline.AtFrame((long)at, _ => step(feed));
            else feed.Timeline.At(at, _ => step(feed));
        }
        return feed;
    }

    private static (double, bool, Action<Feed>) ParseLine(string[] w, int line)
    {
        if (!w[0].Equals("at", StringComparison.OrdinalIgnoreCase))
            throw new InputScriptException(line, $"a step starts with \"at\" and a time, not \"{w[0]}\".");
        var i = 1;
        double at;
        bool byFrame;
        if (Word(w, i, line, "a time").Equals("frame", StringComparison.OrdinalIgnoreCase))
        {
            if (!long.TryParse(Word(w, i + 1, line, "a frame number"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw new InputScriptException(line, $"\"{w[i + 1]}\" is no frame number (frames count from 1).");
            (at, byFrame, i) = (frame, true, i + 2);
        }
        else
        {
            var t = w[i].EndsWith('s') ? w[i][..^1] : w[i];
            if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out at) || at < 0 || !double.IsFinite(at))
                throw new InputScriptException(line, $"\"{w[i]}\" is no time: give seconds (\"2.5\") or \"frame N\".");
            (byFrame, i) = (false, i + 1);
        }
        var verb = Word(w, i, line, "what to do (press, release, tap, click, move or release all)").ToLowerInvariant();
        var rest = w[(i + 1)..];
        return (at, byFrame, verb switch
        {
            "press" or "release" or "tap" or "click" when rest.Length >= 1 && IsDevice(rest[0]) => Device(verb, rest, line),
            "release" when rest.Length == 1 && rest[0].Equals("all", StringComparison.OrdinalIgnoreCase) => ReleaseAll,
            "click" when rest.Length == 1 => Click(rest[0]),
            "tap" when rest.Length == 2 => Touch(rest, line),
            "move" when rest.Length == 3 && rest[0].Equals("mouse", StringComparison.OrdinalIgnoreCase) => Move(rest, line),
            _ => throw new InputScriptException(line, $"\"{string.Join(' ', w[i..])}\" is no step this script knows (press/release/tap key|mouse|pad NAME, click NAME, tap X Y, move mouse DX DY, release all)."),
        });
    }

    private static string Word(string[] w, int i, int line, string what) =>
        i < w.Length ? w[i] : throw new InputScriptException(line, $"{what} is missing.");

    private static bool IsDevice(string word) => word.ToLowerInvariant() is "key" or "mouse" or "pad";

    private static Action<Feed> Click(string name) => f => f.Timeline.ClickControl(name);

    private static void ReleaseAll(Feed f)
    {
        foreach (var k in Enum.GetValues<Key>()) f.Device.SetKey(k, false);
        foreach (var m in Enum.GetValues<MouseButton>()) f.Device.SetMouseButton(m, false);
        foreach (var b in Enum.GetValues<GamepadButton>()) f.Device.SetGamepadButton(b, false);
        f.Device.ClearTouchPoints();
    }

    private static Action<Feed> Device(string verb, string[] rest, int line)
    {
        if (rest.Length != 2) throw new InputScriptException(line, $"\"{verb} {rest[0]}\" takes one name.");
        var name = rest[1];
        switch (rest[0].ToLowerInvariant())
        {
            case "key":
                var key = KeyNamed(name) ?? throw new InputScriptException(line, $"\"{name}\" is no key (W, Space, LeftShift, Enter, Digit7, F3, ...).");
                return verb switch
                {
                    "press" => f => f.Device.SetKey(key, true),
                    "release" => f => f.Device.SetKey(key, false),
                    "tap" => f => f.Device.KeyPressed(key),
                    _ => throw new InputScriptException(line, "a key is pressed, released or tapped, not clicked."),
                };
            case "mouse":
                if (!Enum.TryParse<MouseButton>(name, ignoreCase: true, out var button) || !Enum.IsDefined(button))
                    throw new InputScriptException(line, $"\"{name}\" is no mouse button (left, right or middle).");
                return verb switch
                {
                    "press" => f => f.Device.SetMouseButton(button, true),
                    "release" => f => f.Device.SetMouseButton(button, false),
                    _ => f => f.Device.MouseButtonPressed(button),
                };
            default:
                var pad = PadNamed(name) ?? throw new InputScriptException(line, $"\"{name}\" is no pad button (A, B, X, Y, LB, RB, LT, RT, Start, Back, DPadUp, ...).");
                return verb switch
                {
                    "press" => f => Pad(f).SetGamepadButton(pad, true),
                    "release" => f => Pad(f).SetGamepadButton(pad, false),
                    _ => f => Pad(f).GamepadButtonPressed(pad),
                };
        }
    }

    /// <summary>The script's pad is plugged in by its first step.</summary>
    private static DeviceInput Pad(Feed f)
    {
        f.Device.GamepadConnected = true;
        return f.Device;
    }

    private static Action<Feed> Move(string[] rest, int line)
    {
        var dx = Number(rest[1], line);
        var dy = Number(rest[2], line);
        return f => f.Device.MouseMoved(new Vector2(dx, dy));
    }

    /// <summary>A finger down for one frame at a point given from the top-left; the input counts from the bottom-left.</summary>
    private static Action<Feed> Touch(string[] rest, int line)
    {
        var x = Number(rest[0], line);
        var y = Number(rest[1], line);
        const int finger = 900;
        return f =>
        {
            f.Device.AddTouchPoint(finger, new Vector2(x, f.Engine.Screen.Height - y));
            f.Timeline.AtFrame(f.Engine.Time.FrameCount + 1, _ => f.Device.ClearTouchPoints());
        };
    }

    private static float Number(string word, int line) =>
        float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new InputScriptException(line, $"\"{word}\" is no number.");

    /// <summary>A key by its name in <see cref="Key"/> (any case), or a single letter or digit.</summary>
    public static Key? KeyNamed(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Digit0 + (name[0] - '0');
        if (char.IsAsciiDigit(name[0])) return null;
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var key) && Enum.IsDefined(key) && key != Key.None) return key;
        return null;
    }

    /// <summary>A pad button by its Xbox letter or short name, or its name in <see cref="GamepadButton"/>.</summary>
    public static GamepadButton? PadNamed(string name) => name.ToUpperInvariant() switch
    {
        "A" => GamepadButton.South,
        "B" => GamepadButton.East,
        "X" => GamepadButton.West,
        "Y" => GamepadButton.North,
        "LB" => GamepadButton.LeftBumper,
        "RB" => GamepadButton.RightBumper,
        "LT" => GamepadButton.LeftTrigger,
        "RT" => GamepadButton.RightTrigger,
        _ => !char.IsAsciiDigit(name[0]) && Enum.TryParse<GamepadButton>(name, ignoreCase: true, out var b) && Enum.IsDefined(b) ? b : null,
    };
}
