using System.Runtime.InteropServices;

namespace Corvane.Desktop;

/// <summary>
/// A request from outside the main loop to end the game as if its window were closed: the loop finishes
/// its frame, the statistics are printed and the engine is disposed, so the settings are written.
/// </summary>
public sealed class StopRequest
{
    private volatile string? _reason;

    /// <summary>Why the game was asked to stop, or null while it was not.</summary>
    public string? Reason => _reason;

    public bool IsRequested => _reason != null;

    /// <summary>Asks the loop to stop; may be called from any thread. The first reason is kept.</summary>
    public void Request(string reason) => Interlocked.CompareExchange(ref _reason, reason, null);

    /// <summary>
    /// Turns SIGTERM and SIGINT (Ctrl+C) into a stop request. A second signal while the first is still
    /// being honoured is left to the runtime, which ends the process at once: a way out of a stuck frame.
    /// </summary>
    public IDisposable ListenForSignals()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT") })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (IsRequested) return;
                    context.Cancel = true;
                    Request(name);
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform can hand these signals to the game; the default handling then stays.
            }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }
}
