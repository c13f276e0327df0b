using System.Buffers;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Game.Input;

/// <summary>
/// The player's bindings on disk: <c>controls.json</c> in the folder of the settings file, replaced whole like the
/// settings (<see cref="AtomicFileWriter"/>). Each action lists its slots by input name; an action the file does not
/// name keeps its defaults. A file that cannot be read or understood is set aside as <c>controls.json.damaged</c>
/// and the defaults are used, with one log line. Without a settings file the bindings live in memory only.
/// </summary>
/// <example>{"version":1,"keyboardMouse":{"Run":["Left Shift",""],"Aim":["Mouse Right",""]},"gamepad":{"Run":["LeftStick","LeftBumper"]}}</example>
public static class ControlsFile
{
    public const string FileName = "controls.json";

    public const int Version = 1;

    private const string MousePrefix = "Mouse ";

    /// <summary>The controls file beside a settings file; none for settings kept in memory.</summary>
    public static string? PathFor(string? settingsPath)
    {
        if (settingsPath == null) return null;
        var folder = Path.GetDirectoryName(Path.GetFullPath(settingsPath));
        return folder == null ? FileName : Path.Combine(folder, FileName);
    }

    /// <summary>The bindings in the file, or the defaults when there is none, or (after one log line) when it is damaged.</summary>
    public static ControlBindings Load(string? path, EngineLog log)
    {
        if (path == null) return ControlBindings.Defaults();
        byte[] bytes;
        try
        {
            if (!AtomicFileWriter.IsRegularOrMissing(path, out var exists, out var what))
            {
                log.Warn($"Controls file '{path}' is {what}, not a regular file; the game uses the default controls.");
                return ControlBindings.Defaults();
            }
            if (!exists) return ControlBindings.Defaults();
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Controls file '{path}' could not be read ({e.Message}); the game uses the default controls.");
            return ControlBindings.Defaults();
        }
        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            var moved = AtomicFileWriter.TrySetAside(path, out var aside, out var error)
                ? $"moved it to '{aside}'"
                : $"could not move it aside ({error})";
            log.Warn($"Controls file '{path}' is damaged ({e.Message}); {moved} and uses the default controls.");
            return ControlBindings.Defaults();
        }
    }

    /// <summary>Writes the bindings; false, after a log line, when the file cannot be written (the bindings stay in force).</summary>
    public static bool Save(string? path, ControlBindings bindings, EngineLog log)
    {
        if (path == null) return true;
        try
        {
            if (!AtomicFileWriter.IsRegularOrMissing(path, out _, out var what))
            {
                log.Warn($"Controls file '{path}' is {what}, not a regular file; the controls are not saved.");
                return false;
            }
            new AtomicFileWriter(path).Write(Serialize(bindings));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Controls could not be written to '{path}' ({e.Message}); they apply until the game closes.");
            return false;
        }
    }

    public static byte[] Serialize(ControlBindings bindings)
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            WriteDevice(w, "keyboardMouse", bindings, ControlDevice.KeyboardMouse);
            WriteDevice(w, "gamepad", bindings, ControlDevice.Gamepad);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteDevice(Utf8JsonWriter w, string name, ControlBindings bindings, ControlDevice device)
    {
        w.WriteStartObject(name);
        for (var a = 0; a < ControlBindings.Actions.Length; a++)
        {
            var action = ControlBindings.Actions[a];
            if (device == ControlDevice.Gamepad && action.IsAxis) continue;
            w.WriteStartArray(action.Id);
            for (var s = 0; s < ControlBindings.SlotsPerDevice; s++) w.WriteStringValue(InputName(bindings.Get(a, device, s)));
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>Reads a file's contents; throws <see cref="FormatException"/> or <see cref="JsonException"/> for anything it cannot use.</summary>
    public static ControlBindings Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes);
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v))
            throw new FormatException("it has no version");
        if (v != Version) throw new FormatException($"version {v} is not {Version}");
        var bindings = ControlBindings.Defaults();
        if (root.TryGetProperty("keyboardMouse", out var keyboard)) ReadDevice(keyboard, bindings, ControlDevice.KeyboardMouse);
        if (root.TryGetProperty("gamepad", out var pad)) ReadDevice(pad, bindings, ControlDevice.Gamepad);
        return bindings;
    }

    private static void ReadDevice(JsonElement e, ControlBindings bindings, ControlDevice device)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"'{device}' is not an object");
        foreach (var p in e.EnumerateObject())
        {
            var a = ControlBindings.IndexOf(p.Name);
            if (a < 0) throw new FormatException($"'{p.Name}' is no action");
            if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() > ControlBindings.SlotsPerDevice)
                throw new FormatException($"'{p.Name}' is not a list of at most {ControlBindings.SlotsPerDevice} inputs");
            var slot = 0;
            foreach (var item in p.Value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) throw new FormatException($"'{p.Name}' holds something other than input names");
                var input = ParseInput(item.GetString()!, device);
                if (!ControlBindings.CanBind(a, device, input))
                    throw new FormatException($"'{item.GetString()}' cannot be bound to '{p.Name}'");
                bindings.Set(a, device, slot++, input);
            }
            for (; slot < ControlBindings.SlotsPerDevice; slot++) bindings.Set(a, device, slot, DeviceButton.None);
        }
    }

    /// <summary>The name an input has in the file: the key's name ("LeftShift"), "Mouse Left", the gamepad button's name; empty for none.</summary>
    public static string InputName(DeviceButton input) => input.Kind switch
    {
        DeviceButtonKind.Key => input.Key.ToString(),
        DeviceButtonKind.MouseButton => MousePrefix + input.MouseButton,
        DeviceButtonKind.GamepadButton => input.GamepadButton.ToString(),
        _ => string.Empty,
    };

    private static DeviceButton ParseInput(string name, ControlDevice device)
    {
        if (name.Length == 0) return DeviceButton.None;
        if (device == ControlDevice.Gamepad)
            return Enum.TryParse<GamepadButton>(name, ignoreCase: false, out var g) && Enum.IsDefined(g) && IsPlainName(name)
                ? DeviceButton.Of(g)
                : throw new FormatException($"'{name}' is no gamepad button");
        if (name.StartsWith(MousePrefix, StringComparison.Ordinal))
        {
            var rest = name[MousePrefix.Length..];
            return Enum.TryParse<MouseButton>(rest, ignoreCase: false, out var m) && Enum.IsDefined(m) && IsPlainName(rest)
                ? DeviceButton.Of(m)
                : throw new FormatException($"'{name}' is no mouse button");
        }
        return Enum.TryParse<Key>(name, ignoreCase: false, out var k) && Enum.IsDefined(k) && k != Key.None && IsPlainName(name)
            ? DeviceButton.Of(k)
            : throw new FormatException($"'{name}' is no key");
    }

    // Enum.TryParse also takes "3" and "A, B" (members combined); a hand-edited number or list is damage, not a key.
    private static bool IsPlainName(string name) => name.Length > 0 && char.IsAsciiLetter(name[0]) && !name.Contains(',');
}
