using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Core;

/// <summary>
/// Every designer value of the battle in one immutable table: the alien, the grab, each difficulty, the hero and
/// the gun. Behaviour reads the table of its engine (<see cref="Of"/>); a game that set none plays the shipped one.
/// A tuning file overrides single values for balance work (<see cref="Load"/>).
/// </summary>
public sealed record GameTuning
{
    public required AlienTuning Alien { get; init; }
    public required GrabTuning Grab { get; init; }

    /// <summary>Difficulties 1 to 4, in that order.</summary>
    public required ImmutableArray<DifficultyTuning> Difficulties { get; init; }

    public required HeroTuning Hero { get; init; }
    public required GunTuning Gun { get; init; }

    /// <summary>The values the game ships with.</summary>
    public static readonly GameTuning Shipped = new()
    {
        Alien = AlienTuningTable.Alien,
        Grab = AlienTuningTable.Grab,
        Difficulties = AlienTuningTable.Difficulties,
        Hero = HeroTuningTable.Hero,
        Gun = HeroTuningTable.Gun,
    };

    /// <summary>The table <paramref name="engine"/> plays with: the one the game set, else the shipped one.</summary>
    public static GameTuning Of(GameEngine engine) => engine.Services.GetOr(Shipped);

    /// <summary>The values of difficulty <paramref name="mode"/> (1 to 4), or none for any other.</summary>
    public DifficultyTuning? Difficulty(int mode) => mode >= 1 && mode <= Difficulties.Length ? Difficulties[mode - 1] : null;

    /// <summary>
    /// The shipped table with the overrides of a tuning file: a JSON object of sections ("alien", "grab", "hero",
    /// "gun", and "difficulty" holding "1" to "4"), each of value names as the table spells them in camel case:
    /// <c>{"alien":{"moveSpeed":3},"difficulty":{"4":{"attackLevel":30}}}</c>. Throws <see cref="InvalidDataException"/>
    /// naming the key or value at fault: an unknown section or name, a value that is not a number, or one outside
    /// its range.
    /// </summary>
    public static GameTuning Load(string path) => Parse(ReadText(path), Shipped);

    /// <summary>The text of the tuning file at <paramref name="path"/> (a regular file of at most 64 KiB); throws <see cref="InvalidDataException"/> saying why not.</summary>
    public static string ReadText(string path)
    {
        const int MaxBytes = 64 * 1024;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new InvalidDataException(Directory.Exists(path) ? $"The tuning file '{path}' is a folder." : $"There is no tuning file '{path}'.");
            if (info.Length > MaxBytes) throw new InvalidDataException($"The tuning file '{path}' is larger than {MaxBytes / 1024} KiB.");
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The tuning file '{path}' could not be read: {e.Message}");
        }
    }

    /// <summary><paramref name="basis"/> with the overrides of the tuning text <paramref name="json"/> (see <see cref="Load"/>).</summary>
    public static GameTuning Parse(string json, GameTuning basis)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException($"The tuning file is not JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("The tuning file must hold one JSON object.");
            var t = basis;
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                t = section.Name switch
                {
                    "alien" => t with { Alien = Override(t.Alien, section) },
                    "grab" => t with { Grab = Override(t.Grab, section) },
                    "hero" => t with { Hero = Override(t.Hero, section) },
                    "gun" => t with { Gun = Override(t.Gun, section) },
                    "difficulty" => t with { Difficulties = OverrideDifficulties(t.Difficulties, section) },
                    _ => throw new InvalidDataException($"Unknown tuning section '{section.Name}' (known: alien, grab, difficulty, hero, gun)."),
                };
            }
            t.Check();
            return t;
        }
    }

    private static ImmutableArray<DifficultyTuning> OverrideDifficulties(ImmutableArray<DifficultyTuning> all, JsonProperty section)
    {
        Expect(section, JsonValueKind.Object);
        var b = all.ToBuilder();
        foreach (var mode in section.Value.EnumerateObject())
        {
            if (!int.TryParse(mode.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var m) || m < 1 || m > all.Length)
                throw new InvalidDataException($"Unknown difficulty '{mode.Name}' in the tuning file (known: 1 to {all.Length}).");
            b[m - 1] = Override(all[m - 1], mode, $"difficulty.{mode.Name}");
        }
        return b.ToImmutable();
    }

    private static T Override<T>(T values, JsonProperty section, string? where = null) where T : class
    {
        where ??= section.Name;
        Expect(section, JsonValueKind.Object);
        var props = typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).ToArray();
        // Records copy with their clone method; the copy's init-only values are then set one by one.
        var copy = (T)typeof(T).GetMethod("<Clone>$")!.Invoke(values, null)!;
        foreach (var entry in section.Value.EnumerateObject())
        {
            var prop = props.FirstOrDefault(p => CamelCase(p.Name) == entry.Name)
                ?? throw new InvalidDataException($"Unknown tuning value '{where}.{entry.Name}' (known: {string.Join(", ", props.Select(p => CamelCase(p.Name)))}).");
            if (entry.Value.ValueKind != JsonValueKind.Number)
                throw new InvalidDataException($"The tuning value '{where}.{entry.Name}' must be a number.");
            object value;
            if (prop.PropertyType == typeof(int))
            {
                if (!entry.Value.TryGetInt32(out var i)) throw new InvalidDataException($"The tuning value '{where}.{entry.Name}' must be a whole number.");
                value = i;
            }
            else value = (float)entry.Value.GetDouble();
            var range = prop.GetCustomAttribute<TuningRangeAttribute>()!;
            var number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            if (!(number >= range.Min && number <= range.Max))
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                    $"The tuning value '{where}.{entry.Name}' of {number} is out of range ({range.Min} to {range.Max})."));
            prop.SetValue(copy, value);
        }
        return copy;
    }

    /// <summary>Checks the values that depend on each other.</summary>
    private void Check()
    {
        if (Alien.BeamDrawMax <= Alien.BeamDrawMin) throw new InvalidDataException("alien.beamDrawMax must be above alien.beamDrawMin.");
        if (Gun.ScatterMax < Gun.ScatterMin) throw new InvalidDataException("gun.scatterMax must not be below gun.scatterMin.");
        if (Alien.BodyLieMax < Alien.BodyLieMin) throw new InvalidDataException("alien.bodyLieMax must not be below alien.bodyLieMin.");
    }

    private static void Expect(JsonProperty p, JsonValueKind kind)
    {
        if (p.Value.ValueKind != kind) throw new InvalidDataException($"The tuning section '{p.Name}' must be a JSON object.");
    }

    private static string CamelCase(string name) => char.ToLowerInvariant(name[0]) + name[1..];
}
