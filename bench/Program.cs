using BenchmarkDotNet.Running;

namespace Corvane.Bench;

/// <summary>
/// Benchmarks. `dotnet run -c Release --project bench -- frames [scenario]` measures milliseconds per
/// frame (median, p99) and bytes allocated per steady frame; `-- replay` measures replays (<see cref="ReplayBench"/>);
/// anything else goes to BenchmarkDotNet.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "balance") return Balance.Run(args[1..]);
        if (args.Length > 1 && args[0] == "frames" && args[1] == "soak-hour") return Soak.Run(args[2..]);
        if (args.Length > 0 && args[0] == "frames")
            return FrameBenchmarks.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "replay")
            return ReplayBench.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "loading")
            return LoadingBench.Run(args.Skip(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
