/*
 * Checks the settings store against real files in a temporary folder, and once through a running
 * engine. The usual path is to open a store, set values in memory, flush them, then open a second
 * store on the same path to see what reached the disk. The tests share one log, whose recent lines
 * show whether an operation stayed silent or gave a single complaint. Other tests put a damaged,
 * foreign or irregular file in place before opening, because a store reads its file when it is
 * constructed.
 */
using System.Text.Json;

namespace Corvane.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so neither this folder nor the log
    /// is shared between tests.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("corvane-settings-").FullName;
    private readonly EngineLog _log = new() { ToConsole = false };

    /// <summary>
    /// The inner folder does not exist at first: the store has to create it on its first write, and
    /// a test that plants a file must create it beforehand.
    /// </summary>
    private string FilePath => Path.Combine(_folder, "corvane", "settings.json");

    /// <summary>
    /// Each call reads the file afresh and leaves earlier stores untouched, which lets a test
    /// compare memory with disk.
    /// </summary>
    private SettingsStore Open() => new(FilePath, _log);

    /// <summary>
    /// The log is closed before the folder is deleted with whatever the test left in it.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_SurviveARestart_Exactly()
    {
        // These values are hard to keep in text: the smallest subnormal, a negative zero, a number
        // one step above 1, and three that JSON has no number for. 16777217 is 2^24 + 1, which a
        // float cannot hold, so the literal is already 16777216.
        float[] floats = [0.1f, 1f / 3f, float.Epsilon, float.MaxValue, -0f, 16777217f, 1.0000001f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        var store = Open();
        store.SetInt("mode", 3);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("História \"quoted\"\n", 7);
        for (var i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        store.Flush();

        var again = Open();
        Assert.Equal(3, again.GetInt("mode"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(7, again.GetInt("História \"quoted\"\n"));
        // Comparing bits tells -0 from 0, which compare equal as floats, and also checks that NaN
        // comes back with the same pattern.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i)));
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void AbsentKeys_ReadZero_AndKeysAreCaseSensitive()
    {
        var store = Open();
        Assert.False(store.HasKey("mode"));
        Assert.Equal(0, store.GetInt("mode"));
        Assert.Equal(0f, store.GetFloat("sensitive"));
        store.SetInt("Language", 1);
        // Only "Language" was set, so a lookup that ignored case would find it here.
        Assert.False(store.HasKey("language"));
        Assert.Equal(0, store.GetInt("language"));
        Assert.False(File.Exists(FilePath)); // nothing is written until the end of the frame or a flush
    }

    [Fact]
    public void AWriteOfOneKind_ReplacesTheOtherKind_AlsoInTheFile()
    {
        var store = Open();
        store.SetInt("sensitive", 2);
        // Setting the float must drop the integer under the same key; otherwise GetInt would still
        // give 2. The "res" key below goes the other way, from float to integer.
        store.SetFloat("sensitive", 1.5f);
        Assert.True(store.HasKey("sensitive"));
        Assert.Equal(0, store.GetInt("sensitive"));
        Assert.Equal(1.5f, store.GetFloat("sensitive"));
        store.SetFloat("res", 7f);
        store.SetInt("res", 7);
        Assert.Equal(0f, store.GetFloat("res"));
        store.Flush();

        // Reads the raw JSON, since a store could hide a key left behind in both sections.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        Assert.False(doc.RootElement.GetProperty("ints").TryGetProperty("sensitive", out _));
        Assert.Equal(1.5f, doc.RootElement.GetProperty("floats").GetProperty("sensitive").GetSingle());
        Assert.Equal(7, doc.RootElement.GetProperty("ints").GetProperty("res").GetInt32());
        Assert.False(doc.RootElement.GetProperty("floats").TryGetProperty("res", out _));
    }

    [Fact]
    public void TrySetBool_WritesOneOrZero_AndRefusesBadKeys()
    {
        var store = Open();
        Assert.True(store.TrySetBool("bloom", true));
        Assert.True(store.TrySetBool("lut", false));
        Assert.Equal(1, store.GetInt("bloom"));
        Assert.Equal(0, store.GetInt("lut"));
        // A stored false is a real key with value 0, which GetInt alone cannot tell from an absent
        // key.
        Assert.True(store.HasKey("lut"));
        Assert.False(store.TrySetBool(null!, true));
        // One character over the limit is enough to be refused. TrySetBool reports a bad key by
        // returning false, while SetInt below throws for null.
        Assert.False(store.TrySetBool(new string('k', SettingsStore.MaxKeyLength + 1), true));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
    }

    [Fact]
    public void DeleteAll_RemovesEveryKey_AndThatIsPersisted()
    {
        var store = Open();
        store.SetInt("1kill", 12);
        store.SetFloat("sensitive", 1f);
        store.Flush();
        store.DeleteAll();
        Assert.False(store.HasKey("1kill"));
        // The first flush put both keys in the file, so the deletion must be flushed too before a
        // newly opened store can miss them.
        store.Flush();
        Assert.False(Open().HasKey("1kill"));
        Assert.False(Open().HasKey("sensitive"));
    }

    /// <summary>
    /// Each case fails in its own way: no JSON, an empty file, a root that is not an object, a cut,
    /// or a value of the wrong type. 99999999999 is a valid JSON number but lies beyond
    /// int.MaxValue, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"mode\": 1")]               // cut off while being written
    [InlineData("{\"ints\": {\"mode\": 1.5}}")]
    [InlineData("{\"ints\": {\"mode\": \"1\"}}")]
    [InlineData("{\"ints\": {\"mode\": 99999999999}}")]
    [InlineData("{\"floats\": {\"sensitive\": true}}")]
    [InlineData("{\"floats\": [1]}")]
    public void DamagedFile_IsSetAside_AndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var store = Open();
        // In the cut-off case "mode": 1 can be read before the text ends, yet it must not survive:
        // a damaged file gives no values at all.
        Assert.False(store.HasKey("mode"));
        Assert.False(store.HasKey("sensitive"));
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged"));
        Assert.Single(_log.Recent);
        Assert.Contains("damaged", _log.Recent[0]);

        // Setting the bad file aside frees the path, so the same store can go on and write a good
        // file there.
        store.SetInt("mode", 2);
        store.Flush();
        Assert.Equal(2, Open().GetInt("mode"));
    }

    [Fact]
    public void UnknownParts_OfAGoodFile_AreIgnored()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // "NaN" as a string is a proper float value, unlike the string "1" for an integer, which
        // counts as damage. The unknown "comment" section is skipped without a log line.
        File.WriteAllText(FilePath, "{\"ints\": {\"mode\": 4}, \"floats\": {\"sensitive\": \"NaN\"}, \"comment\": [true]}");
        var store = Open();
        Assert.Equal(4, store.GetInt("mode"));
        Assert.True(float.IsNaN(store.GetFloat("sensitive")));
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void Replace_IsAtomic_TheOldFileStaysWhole_UntilTheNewOneIsComplete()
    {
        var store = Open();
        store.SetInt("mode", 1);
        store.Flush();
        var folder = Path.GetDirectoryName(FilePath)!;
        // The lock file stays beside the settings after a write, but the temporary file does not,
        // since it is renamed over the settings.
        Assert.Equal(["settings.json", "settings.json.lock"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());

        // A folder in the way of the temporary file makes the next write fail before the rename.
        Directory.CreateDirectory(store.TempPath!);
        store.SetInt("mode", 2);
        store.FlushIfChanged();
        store.SetInt("mode", 3);
        store.FlushIfChanged();
        // The failed writes never reached the rename, so a new store still finds the first value.
        Assert.Equal(1, Open().GetInt("mode"));
        Assert.Equal(3, store.GetInt("mode"));        // kept in memory
        Assert.True(store.HasUnsavedChanges);
        // Two writes failed, one for each change, but only one line may be logged.
        Assert.Single(_log.Recent, l => l.Contains("could not be written"));

        Directory.Delete(store.TempPath!);
        store.FlushIfChanged();                       // no change since the failure: waits for one
        Assert.Equal(1, Open().GetInt("mode"));
        // Any new change makes the store try again, and the write carries the whole state, so
        // "mode" arrives as 3 along with "lut".
        store.SetInt("lut", 1);
        store.FlushIfChanged();
        Assert.Equal(3, Open().GetInt("mode"));
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(["settings.json", "settings.json.lock"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AFileStartingWithAByteOrderMark_IsRead()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The first three bytes are the UTF-8 byte order mark, which a JSON reader working on raw
        // bytes does not accept by itself.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"ints\": {\"mode\": 4}}"u8.ToArray()]);
        Assert.Equal(4, Open().GetInt("mode"));
        Assert.False(File.Exists(FilePath + ".damaged"));
        Assert.Empty(_log.Recent);
    }

    public static TheoryData<string> NotRegularFiles => ["named pipe", "link to a device", "folder"];

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task APathThatIsNotARegularFile_IsNeitherReadNorReplaced(string what)
    {
        // On other systems the cases pass without checking anything, as named pipes and /dev/null
        // are needed here.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Each helper creates the obstacle and returns the kind that KindOf must still report
        // after the store has tried to write.
        var kind = what switch
        {
            "named pipe" => MakeNamedPipe(FilePath),
            // A link, so that a store that did rename the device would only move the link.
            "link to a device" => MakeLink(FilePath, "/dev/null"),
            _ => MakeFolder(FilePath),
        };

        // Opening a named pipe for reading waits for a writer: the store must not even open it.
        var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(20));
        // Both ways of writing are tried, a forced flush and a conditional one, and together they
        // may log just one line.
        store.SetInt("mode", 2);
        store.Flush();
        store.SetInt("mode", 3);
        store.FlushIfChanged();

        Assert.Equal(3, store.GetInt("mode"));
        // For the link this gives the kind of its target, a character device; the last check makes
        // sure the link itself is still in place.
        Assert.Equal(kind, SettingsFiles.KindOf(FilePath));
        Assert.False(Path.Exists(FilePath + ".damaged"));
        // The obstacle is the only entry, so the store left no lock, temporary or damaged file
        // beside it.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(FilePath)!));
        var line = Assert.Single(_log.Recent);
        Assert.Contains("not a regular file", line);
        if (what == "link to a device") Assert.Equal("/dev/null", new FileInfo(FilePath).LinkTarget);
    }

    [Fact]
    public async Task TwoStoresWritingOneFile_NeverLeaveItTorn()
    {
        // Two copies of the game: each writes a file of a few kilobytes many times while a third reads it.
        const int writes = 300;
        var writers = Enumerable.Range(0, 2).Select(id => Task.Run(() =>
        {
            // On a busy disk one write can hold the lock for longer than a game waits; this test is about tearing.
            var store = new SettingsStore(FilePath, _log, lockWait: TimeSpan.FromMinutes(1));
            for (var n = 0; n < writes; n++)
            {
                // All hundred keys of a copy get the same number before each write, so a file
                // holding different numbers for one copy would be a mixture.
                for (var k = 0; k < 100; k++) store.SetInt($"copy{id}.key{k}", n);
                store.FlushIfChanged();
            }
            return store.HasUnsavedChanges;
        })).ToArray();
        var reads = 0;
        var torn = new List<string>();
        // The second condition forces at least one read even if both writers finish before the
        // loop starts.
        while (!writers.All(w => w.IsCompleted) || reads == 0)
        {
            if (!File.Exists(FilePath)) continue;
            var text = File.ReadAllText(FilePath);
            reads++;
            // A torn text is collected instead of thrown, so the reader keeps going and the
            // writers are still awaited below.
            try { JsonDocument.Parse(text).Dispose(); }
            catch (JsonException) { torn.Add(text); }
        }
        Assert.Empty(torn);
        // False from a writer means its last change was saved, so no write was given up while
        // waiting for the lock.
        Assert.All(await Task.WhenAll(writers), Assert.False);
        Assert.Empty(_log.Recent);
        var last = Open();
        // Either copy may write last. The one whose key99 is 299 must have key0 at 299 as well,
        // because one write carries all its keys.
        var winner = last.GetInt("copy0.key99") == writes - 1 ? 0 : 1;
        Assert.Equal(writes - 1, last.GetInt($"copy{winner}.key0"));
        Assert.Equal(["settings.json", "settings.json.lock"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName).Order());
    }

    private static PathKind MakeNamedPipe(string path)
    {
        // .NET has no call of its own for making a named pipe, so the system tool does it; a
        // nonzero exit code fails the test here.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return PathKind.NamedPipe;
    }

    private static PathKind MakeLink(string path, string target)
    {
        File.CreateSymbolicLink(path, target);
        return PathKind.CharacterDevice;
    }

    private static PathKind MakeFolder(string path)
    {
        Directory.CreateDirectory(path);
        return PathKind.Folder;
    }

    [Fact]
    public void Engine_WritesAtTheEndOfAFrameThatChangedSomething_AndWhenItCloses()
    {
        var options = new EngineOptions { SettingsPath = FilePath, StrictHooks = true, LogToConsole = false };
        var e = new GameEngine(options);
        var run = new FrameStepper(e, 0.25f);
        var writer = e.CreateObject("menu").AddComponent(new Recorder());
        // The change is made inside the update of frame 2, so frame 1 must leave no file and the
        // end of frame 2 must write one.
        writer.OnUpdate = r => { if (r.Time.FrameCount == 2) r.Engine.Settings.SetFloat("sensitive", 1.25f); };
        run.Step();
        Assert.False(File.Exists(FilePath));
        run.Step();
        Assert.Equal(1.25f, new SettingsStore(FilePath, _log).GetFloat("sensitive"));
        var written = File.GetLastWriteTimeUtc(FilePath);
        // Moving the time back an hour exposes any later write, even one too soon after the first
        // for the clock to show a difference.
        File.SetLastWriteTimeUtc(FilePath, written.AddHours(-1));
        run.Step(3);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(FilePath)); // untouched while nothing changes

        // This change is made between frames and no frame follows, so only closing the engine can
        // save it.
        e.Settings.SetInt("cam", 2);
        e.Dispose();
        Assert.Equal(2, new SettingsStore(FilePath, _log).GetInt("cam"));
    }

    [Fact]
    public void WithoutAPath_TheStoreLivesInMemory()
    {
        var store = new SettingsStore(null, _log);
        store.SetInt("mode", 2);
        // With no path there is nothing to write to, but a flush still counts the changes as
        // saved.
        store.Flush();
        Assert.Equal(2, store.GetInt("mode"));
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void Opening_DeletesTheTemporaryFilesOfCopiesThatDiedMidWrite_AndNothingElse()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "{\"ints\":{\"mode\":2}}");
        // No process ever has the largest id; process 1 always runs.
        var dead = FilePath + $".{int.MaxValue - 1}.0badf00d.tmp";
        var running = FilePath + ".1.0badf00d.tmp";
        // None of these may be deleted: the lock, the set-aside file, a name with no process
        // number in it, and a temporary file belonging to another settings file.
        string[] others = [FilePath + ".lock", FilePath + ".damaged", FilePath + ".x.y.tmp", Path.Combine(folder, "other.json.77.0badf00d.tmp")];
        foreach (var f in others.Append(dead).Append(running)) File.WriteAllText(f, "{");

        Assert.Equal(2, Open().GetInt("mode"));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(running));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
        Assert.Empty(_log.Recent);
    }
}
