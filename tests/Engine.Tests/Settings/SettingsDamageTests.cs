using System.Text;

namespace Corvane.Engine.Tests;

/// <summary>
/// Thousands of damaged settings files (random bytes, cut-off files, flipped bits, bytes put in or taken out of
/// a good file): the store never throws; it either reads a file that is still good, leaving it as it is, or sets
/// it aside whole and starts from defaults, and in both cases its next write lands.
/// </summary>
public sealed class SettingsDamageTests : IDisposable
{
    private const string Good = "\uFEFF{\n  \"ints\": {\n    \"mode\": 3,\n    \"1kill\": 12,\n    \"lastKill1\": -7\n  },\n" +
                                "  \"floats\": {\n    \"sensitive\": 1.25,\n    \"res\": \"NaN\",\n    \"lut\": \"-Infinity\",\n    \"História\": 3.5E-5\n  }\n}";

    private static readonly string[] Keys = ["mode", "1kill", "lastKill1", "sensitive", "res", "lut", "História"];

    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-damage-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void DamagedFiles_AreReadOrSetAside_NeverThrow()
    {
        var random = new Random(20240611);
        var good = Encoding.UTF8.GetBytes(Good);
        var path = Path.Combine(_folder, "settings.json");
        int setAside = 0, read = 0;
        for (var i = 0; i < 4000; i++)
        {
            var bytes = Damage(good, i % 5, random);
            File.WriteAllBytes(path, bytes);
            File.Delete(path + ".damaged");
            using var log = new EngineLog { ToConsole = false };
            var store = new SettingsStore(path, log);
            if (File.Exists(path + ".damaged"))
            {
                setAside++;
                Assert.False(File.Exists(path));
                Assert.Equal(bytes, File.ReadAllBytes(path + ".damaged"));
                Assert.All(Keys, k => Assert.False(store.HasKey(k)));
                Assert.Single(log.Recent);
            }
            else
            {
                read++;
                Assert.Equal(bytes, File.ReadAllBytes(path));
                Assert.Empty(log.Recent);
            }
            if (i % 50 != 0) continue;
            store.SetInt("mode", 2);
            store.Flush();
            Assert.False(store.HasUnsavedChanges);
            using var again = new EngineLog { ToConsole = false };
            Assert.Equal(2, new SettingsStore(path, again).GetInt("mode"));
            Assert.Empty(again.Recent);
        }
        // Both outcomes came up often: the damage was neither always fatal nor always harmless.
        Assert.True(setAside > 1000 && read > 100, $"{setAside} set aside, {read} read");
    }

    /// <summary>One of five kinds of damage to <paramref name="good"/>.</summary>
    private static byte[] Damage(byte[] good, int kind, Random random)
    {
        switch (kind)
        {
            case 0: // noise
                {
                    var noise = new byte[random.Next(0, 300)];
                    random.NextBytes(noise);
                    return noise;
                }
            case 1: // cut off
                return good[..random.Next(0, good.Length)];
            case 2: // flipped bits
                {
                    var copy = (byte[])good.Clone();
                    for (var n = random.Next(1, 5); n > 0; n--) copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                    return copy;
                }
            case 3: // a byte put in, often one that means something in JSON
                {
                    var at = random.Next(good.Length + 1);
                    var b = random.Next(2) == 0 ? (byte)random.Next(256) : (byte)"{}[]\",:-.0eE \\n"[random.Next(15)];
                    return [.. good[..at], b, .. good[at..]];
                }
            default: // bytes taken out
                {
                    var at = random.Next(good.Length);
                    var n = Math.Min(random.Next(1, 6), good.Length - at);
                    return [.. good[..at], .. good[(at + n)..]];
                }
        }
    }
}
