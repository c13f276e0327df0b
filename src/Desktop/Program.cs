/*
 * Runs the game host with a stop request that listens for signals, and returns its result as exit
 * code.
 */
using Corvane.Game;

namespace Corvane.Desktop;

/// <summary>The game's entry point.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var stop = new StopRequest();
        using var signals = stop.ListenForSignals();
        return GameHost.Run(args, GameSetup.CreateBot, Console.Out, Console.Error, stop: stop);
    }
}
