namespace Corvane.Engine;

/// <summary>
/// What a replay starts from: the game version that recorded it, the seed of the random source, the settings
/// store as it was when the engine was made, and the command-line choices that shape the run (scene,
/// difficulty, phone mode, ad answers...), as name and text, in the order the host gave them.
/// </summary>
public sealed class ReplayHeader
{
    public string GameVersion { get; init; } = "";

    public int Seed { get; init; }

    public List<KeyValuePair<string, int>> Ints { get; init; } = new();

    public List<KeyValuePair<string, float>> Floats { get; init; } = new();

    public List<KeyValuePair<string, string>> Choices { get; init; } = new();

    /// <summary>The value of a command-line choice, or none when the recording did not make it.</summary>
    public string? Choice(string name)
    {
        foreach (var (key, value) in Choices)
            if (key == name) return value;
        return null;
    }

    /// <summary>The header of a recording of <paramref name="engine"/> as it stands now.</summary>
    public static ReplayHeader Of(GameEngine engine, string gameVersion, IEnumerable<KeyValuePair<string, string>> choices)
    {
        var h = new ReplayHeader { GameVersion = gameVersion, Seed = engine.Random.Seed, Choices = choices.ToList() };
        engine.Settings.CopyTo(h.Ints, h.Floats);
        return h;
    }

    /// <summary>Puts the recorded settings into <paramref name="settings"/> (which should start empty: a replay keeps its settings in memory).</summary>
    public void RestoreSettings(SettingsStore settings)
    {
        foreach (var (key, value) in Ints) settings.SetInt(key, value);
        foreach (var (key, value) in Floats) settings.SetFloat(key, value);
    }

    internal void Write(ReplayBytes b)
    {
        b.String(GameVersion);
        b.Int(Seed);
        b.UInt((uint)Ints.Count);
        foreach (var (key, value) in Ints)
        {
            b.String(key);
            b.Int(value);
        }
        b.UInt((uint)Floats.Count);
        foreach (var (key, value) in Floats)
        {
            b.String(key);
            b.Float(value);
        }
        b.UInt((uint)Choices.Count);
        foreach (var (key, value) in Choices)
        {
            b.String(key);
            b.String(value);
        }
    }

    internal static ReplayHeader Read(ref ReplayCursor c)
    {
        var h = new ReplayHeader { GameVersion = c.String(), Seed = c.Int() };
        // The same limits as the store that the settings came from, so every store can be recorded and played back.
        for (var n = c.Items(SettingsStore.MaxKeys, "the number of settings", leastBytes: 2); n > 0; n--)
            h.Ints.Add(new(Key(ref c), c.Int()));
        for (var n = c.Items(SettingsStore.MaxKeys - h.Ints.Count, "the number of settings", leastBytes: 5); n > 0; n--)
            h.Floats.Add(new(Key(ref c), c.Float()));
        for (var n = c.Items(64, "the number of choices", leastBytes: 2); n > 0; n--)
            h.Choices.Add(new(c.String(), c.String()));
        return h;
    }

    private static string Key(ref ReplayCursor c)
    {
        var key = c.String(SettingsStore.MaxKeyBytes);
        return key.Length <= SettingsStore.MaxKeyLength ? key : throw new ReplayBadData("a settings key is too long");
    }
}
