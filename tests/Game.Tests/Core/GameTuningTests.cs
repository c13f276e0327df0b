/*
 * Checks how a JSON tuning file is laid over the shipped table of game values, and that a bad file
 * is refused with a message naming the fault. One test goes the whole way: it writes a file, loads
 * it, hands the table to an engine through its services and reads the values back from the aliens
 * and the hero. The others pass JSON strings to Parse with the shipped table as the base, or read
 * that table directly. GameTuning.Shipped is static and shared by the tests, so loading must leave
 * it unchanged.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests.Core;

public class GameTuningTests
{
    [Fact]
    public void ATuningFile_OverridesTheValuesItNames_AndTheBattlePlaysWithThem()
    {
        var file = Path.GetTempFileName();
        try
        {
            // Both beam values are given because a pair is checked after the merge: a beamDrawMax
            // of 15 alone is refused in the test below, so 4 alone would fail against the shipped
            // minimum too. Difficulty keys count from 1, so "2" lands in Difficulties[1].
            File.WriteAllText(file, """{"alien":{"moveSpeed":1.25,"beamDrawMin":3,"beamDrawMax":4},"difficulty":{"2":{"startWave":3,"attackLevel":7}},"hero":{"speed":5}}""");
            var t = GameTuning.Load(file);
            Assert.Equal(1.25f, t.Alien.MoveSpeed);
            Assert.Equal(GameTuning.Shipped.Alien.TurnSpeed, t.Alien.TurnSpeed);
            Assert.Equal((3, 7f, GameTuning.Shipped.Difficulties[1].AttackDelay), (t.Difficulties[1].StartWave, t.Difficulties[1].AttackLevel, t.Difficulties[1].AttackDelay));
            Assert.Equal(GameTuning.Shipped.Difficulties[3], t.Difficulties[3]);
            Assert.Equal(2.6f, GameTuning.Shipped.Alien.MoveSpeed); // the shipped table is left as it is

            using var e = new GameEngine(new EngineOptions { Seed = 3, StrictHooks = true, LogToConsole = false });
            // The table goes into the services before the game registers and the scene loads, so
            // it is in place when the battle is built.
            e.Services.Set(t);
            GameSetup.Register(e);
            // Mode 2 picks the entry the file changed; its startWave of 3 is why three living
            // aliens are expected after two frames.
            e.Settings.SetInt(SettingsKeys.Mode, 2);
            Assert.True(e.Scenes.LoadNow("Survival"));
            new FrameStepper(e, 1f / 60f).Step(2);
            var aliens = new List<Alien>();
            e.FindAll(aliens);
            Assert.Equal(3, aliens.Count(a => !a.isDead));
            Assert.All(aliens, a => Assert.Equal((1.25f, 7f), (a.moveSpeed, a.attackLevel)));
            Assert.Equal(5f, e.FindSingle<MyPlayer>()!.playerSpeed);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The beamDrawMax and bodyLieMin rows each set one half of a pair, so they fail against the
    /// other half taken from the shipped table.
    /// </summary>
    [Theory]
    [InlineData("""{"alien":{"moveSped":3}}""", "Unknown tuning value 'alien.moveSped'")]
    [InlineData("""{"aliens":{}}""", "Unknown tuning section 'aliens'")]
    [InlineData("""{"difficulty":{"5":{"attackLevel":1}}}""", "Unknown difficulty '5'")]
    [InlineData("""{"grab":{"reach":-1}}""", "'grab.reach' of -1 is out of range")]
    [InlineData("""{"difficulty":{"1":{"startWave":2.5}}}""", "'difficulty.1.startWave' must be a whole number")]
    [InlineData("""{"gun":{"fireInterval":"fast"}}""", "'gun.fireInterval' must be a number")]
    [InlineData("""{"alien":{"beamDrawMax":15}}""", "beamDrawMax must be above")]
    [InlineData("""{"alien":{"bodyLieMin":6}}""", "bodyLieMax must not be below")]
    [InlineData("""[1]""", "one JSON object")]
    [InlineData("""{"alien":""", "not JSON")]
    public void ABadTuningFile_IsRefused_NamingWhatIsWrong(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => GameTuning.Parse(json, GameTuning.Shipped));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void EveryValue_HasARangeHoldingItsShippedValue_AndATuningFileCanNameIt()
    {
        var t = GameTuning.Shipped;
        // Difficulties are numbered from index + 1, so the first is reported as "difficulty.1";
        // the other sections have no mode level.
        var sections = new (string Section, string? Mode, object Values)[] { ("alien", null, t.Alien), ("grab", null, t.Grab), ("hero", null, t.Hero), ("gun", null, t.Gun) }
            .Concat(t.Difficulties.Select((d, i) => ("difficulty", (string?)$"{i + 1}", (object)d)));
        foreach (var (section, mode, values) in sections)
        {
            var where = mode == null ? section : $"{section}.{mode}";
            // Init-only properties also report CanWrite, so they are included; getter-only ones
            // are skipped.
            foreach (var p in values.GetType().GetProperties().Where(p => p.CanWrite))
            {
                var range = p.GetCustomAttributes(typeof(TuningRangeAttribute), false).Cast<TuningRangeAttribute>().SingleOrDefault();
                Assert.True(range != null, $"{where}.{p.Name} has no range");
                Assert.InRange(Convert.ToDouble(p.GetValue(values)), range.Min, range.Max);
                // Just past its range, the value is refused under its own name: the file reaches it.
                var key = char.ToLowerInvariant(p.Name[0]) + p.Name[1..];
                // Max + 1 must print as plain digits, because the pattern below accepts neither a
                // minus sign nor an exponent. A misspelt key would give the "Unknown" message
                // instead and fail the match.
                object entry = new Dictionary<string, double> { [key] = range.Max + 1 };
                if (mode != null) entry = new Dictionary<string, object> { [mode] = entry };
                var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { [section] = entry });
                var refused = Assert.Throws<InvalidDataException>(() => GameTuning.Parse(json, t));
                Assert.Matches($"'{where}.{key}' of [0-9.]+ is out of range", refused.Message);
            }
        }
    }

    [Fact]
    public void TheShippedTable_HoldsTheGamesValues()
    {
        var t = GameTuning.Shipped;
        Assert.Equal([4, 6, 7, 10], t.Difficulties.Select(d => d.StartWave));
        Assert.Equal([1.5f, 4f, 10f, 20f], t.Difficulties.Select(d => d.AttackLevel));
        Assert.Equal([1f, 0.5f, 0.1f, 0f], t.Difficulties.Select(d => d.AttackDelay));
        // Difficulty takes a mode number and gives null for 0, whereas index 0 of Difficulties is
        // the first entry.
        Assert.Null(t.Difficulty(0));
        Assert.Equal((35f, 3.5f, 20, 5f), (t.Grab.ViewAngle, t.Grab.Reach, t.Grab.TapsAbove, t.Grab.MaxPause));
        Assert.Equal((3.5f, 100f, 50f), (t.Hero.Speed, t.Hero.StartHealth, t.Hero.RespawnHealth));
    }
}
