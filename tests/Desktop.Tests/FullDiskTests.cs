using System.Diagnostics;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Desktop.Tests;

/// <summary>
/// The game on a small disk that is full or read-only: the log, --record, the window's saved replays, the settings
/// and the controls all fail their writes, and the game plays on with a message for each and no half-written file.
/// </summary>
public sealed class FullDiskTests
{
    /// <summary>A 16 KB memory file system mounted for one test, filled up or made read-only; unmounted at the end.</summary>
    private sealed class SmallDisk : IDisposable
    {
        private SmallDisk(string folder) => Folder = folder;

        public string Folder { get; }

        public string this[string name] => Path.Combine(Folder, name);

        /// <summary>Mounts the disk, or returns none with the reason why this machine cannot.</summary>
        public static SmallDisk? TryMount(bool readOnly, out string why)
        {
            why = "";
            if (!OperatingSystem.IsLinux())
            {
                why = "Only Linux mounts a small memory file system here.";
                return null;
            }
            var folder = Directory.CreateTempSubdirectory("corvane-full-disk-").FullName;
            var (code, err) = Mount("-t", "tmpfs", "-o", $"size=16k{(readOnly ? ",ro" : "")}", "tmpfs", folder);
            if (code != 0)
            {
                Directory.Delete(folder);
                why = $"This machine does not let the tests mount a small file system (mount: {err.Trim()}).";
                return null;
            }
            var disk = new SmallDisk(folder);
            if (!readOnly)
            {
                try
                {
                    using var fill = File.Create(disk["fill"]);
                    var block = new byte[4096];
                    while (true) fill.Write(block);
                }
                catch (IOException)
                {
                    // Full.
                }
            }
            return disk;
        }

        private static (int Code, string Err) Mount(params string[] args)
        {
            try
            {
                var psi = new ProcessStartInfo("mount") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in args) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                return (p.ExitCode, err);
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                return (-1, e.Message);
            }
        }

        public void Dispose()
        {
            using (var p = Process.Start("umount", Folder)) p.WaitForExit();
            Directory.Delete(Folder);
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnAFullOrReadOnlyDisk_TheGamePlaysOn_WithAMessageForEachFile_AndNoHalfReplay(bool readOnly)
    {
        using var disk = SmallDisk.TryMount(readOnly, out var why);
        Skip.If(disk == null, why);
        // A sound file that cannot even be made is a bad command line (exit 2); on a full disk it is made and then refused.
        string[] sound = readOnly ? [] : ["--audio-out", disk["mix.wav"]];
        var run = GameProcess.Run("dotnet", [GameProcess.Dll(), "--headless", "--scene", "Sandbox", "--frames", "120", "--seed", "3",
            "--settings", disk["settings.json"], "--log", disk["corvane.log"], "--record", disk["run.crv"], .. sound]);
        Assert.True(run.Code == 0, run.Err);
        Assert.Contains("Log file", run.Err);
        Assert.Contains(readOnly ? "could not be opened" : "could not be written", run.Err);
        Assert.Contains("The recording to", run.Err);
        Assert.Contains("The run goes on without it.", run.Err);
        Assert.DoesNotContain("Unhandled exception", run.Err);
        Assert.False(File.Exists(disk["run.crv"]));
        if (!readOnly) Assert.Contains("The sound file stopped after 0.0 s of sound: No space left on device", run.Err);

        // The window's F9 copy and the controls file.
        using var engine = new GameEngine(new EngineOptions { LogToConsole = false });
        using var recorder = ReplayRecorder.Start(engine, new MemoryStream(), ReplayHeader.Of(engine, "test", []));
        engine.RunFrame(1f / 60f);
        var key = new HostReplay.RecordingKey(recorder, engine, disk.Folder);
        key.Toggle();
        key.Toggle();
        Assert.Contains(engine.Log.Recent, l => l.Contains("The replay could not be saved to"));
        Assert.Empty(Directory.GetFiles(disk.Folder, "*.crv"));
        Assert.False(ControlsFile.Save(disk["controls.json"], ControlBindings.Defaults(), engine.Log));
        Assert.False(File.Exists(disk["controls.json"]));
    }
}
