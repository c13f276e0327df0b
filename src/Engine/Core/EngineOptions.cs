namespace Corvane.Engine;

/// <summary>How an engine instance is set up: random seed, settings file, platform and error handling.</summary>
public sealed class EngineOptions
{
    /// <summary>Fixes the random source; none draws a seed from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Where the settings store lives; none keeps settings in memory only.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Behave as on a phone: touch layout, rewarded videos.</summary>
    public bool Mobile { get; init; }

    /// <summary>How the simulated advertising network answers (fill by default).</summary>
    public AdNetworkMode Ads { get; init; } = AdNetworkMode.Fill;

    /// <summary>Real seconds the advertising network takes to answer a request.</summary>
    public float AdFillDelay { get; init; } = 1.5f;

    /// <summary>Rethrow exceptions from hooks instead of logging them (tests).</summary>
    public bool StrictHooks { get; init; }

    /// <summary>Write log lines to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Also append the log to this file.</summary>
    public string? LogFile { get; init; }

    /// <summary>Screen size the game sees when no window reports one (headless runs).</summary>
    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Solve physics so that a run repeats exactly across processes and machines (default on; it costs about the same).</summary>
    public bool DeterministicPhysics { get; init; } = true;

    /// <summary>Hand out destroyed copies of reusable templates again (default on); off, every instantiation builds anew, for comparing the two.</summary>
    public bool ReuseCopies { get; init; } = true;

    /// <summary>Where the frame timings read the time, in <see cref="System.Diagnostics.Stopwatch"/> ticks; none reads the stopwatch (tests pass a clock they move by hand).</summary>
    public Func<long>? FrameClock { get; init; }
}
