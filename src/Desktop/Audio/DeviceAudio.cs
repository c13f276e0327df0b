using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Engine;
using Raylib_cs;

namespace Corvane.Desktop.Audio;

/// <summary>
/// Plays the engine's mix through the sound device; silent, with one log line, when there is none. The engine mixes
/// every frame into a block of samples; this output queues the blocks (<see cref="SampleRing"/>) and one stereo
/// stream of the sound library takes them from its own thread as the device needs them. Everything it loads it
/// unloads when disposed.
/// </summary>
public sealed class DeviceAudio : IAudioOutput, IDisposable
{
    // The stream's callback is a plain function, so the queue it reads is kept here; one device per process.
    private static SampleRing? s_ring;

    private readonly GameEngine _engine;
    private readonly SampleRing? _ring;
    private AudioStream _stream;
    private bool _disposed;

    private DeviceAudio(GameEngine engine, SampleRing? ring, AudioStream stream)
    {
        _engine = engine;
        _ring = ring;
        _stream = stream;
    }

    /// <summary>True when a sound device is open and sounds are heard.</summary>
    public bool IsReady => _ring != null && !_disposed;

    /// <summary>The queue to the device (none without a device).</summary>
    public SampleRing? Queue => _ring;

    /// <summary>Opens the sound device (after the window) and joins the engine's outputs when there is one; never throws.</summary>
    public static unsafe DeviceAudio Open(GameEngine engine)
    {
        var ready = false;
        string? why = null;
        try
        {
            AskForDeviceBuffering();
            // Without a sound card the sound library prints its own errors; they belong in the log file.
            var printed = StandardErrorCapture.Run(Raylib.InitAudioDevice);
            foreach (var line in printed) engine.Log.Detail(line);
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = e.Message;
        }
        if (!ready)
        {
            engine.Log.Info("No sound device" + (why != null ? $" ({why})" : "") + ": the game runs silent; sound timing is kept as usual.");
            return new DeviceAudio(engine, null, default);
        }
        var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            engine.Log.Warn("The sound device opened but took no sample stream: the game runs silent.");
            Raylib.CloseAudioDevice();
            return new DeviceAudio(engine, null, default);
        }
        var ring = new SampleRing();
        s_ring = ring;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        var device = new DeviceAudio(engine, ring, stream);
        engine.Audio.AddOutput(device);
        return device;
    }

    /// <summary>
    /// The sound library asks a PulseAudio (or PipeWire) server for a buffer of a few milliseconds, which a busy
    /// machine lets run dry; the server's client library takes a larger one from PULSE_LATENCY_MSEC, so 50 ms is
    /// asked for there unless the player has set it. (The process's own environment, which that library reads.)
    /// </summary>
    private static void AskForDeviceBuffering()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(LatencyVariable))) return;
        try
        {
            _ = SetEnv(LatencyVariable, DeviceLatencyMs, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    private const string LatencyVariable = "PULSE_LATENCY_MSEC";
    private const string DeviceLatencyMs = "50";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Queues the frame's block for the device.</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        if (!_disposed) _ring?.Write(stereo);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        var ring = s_ring;
        if (ring != null) ring.Read(samples);
        else samples.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.Audio.RemoveOutput(this);
        if (_ring == null) return;
        // What is still queued is the end of the run's sound; let the device play it rather than cut it off.
        for (var waited = 0; _ring.Queued > 0 && waited < 600; waited += 10) Thread.Sleep(10);
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
        s_ring = null;
        _engine.Log.Info($"Sound device: {_ring.Underruns} underrun(s), {_ring.MissingFrames * 1000.0 / AudioMixer.SampleRate:0} ms missed, "
            + $"latency {_ring.Latency * 1000.0 / AudioMixer.SampleRate:0} ms at the end, {_ring.DroppedFrames} frame(s) dropped.");
    }
}
