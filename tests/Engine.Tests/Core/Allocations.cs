namespace Corvane.Engine.Tests;

/// <summary>Measures managed allocation of a piece of steady-state code.</summary>
internal static class Allocations
{
    /// <summary>
    /// The fewest bytes <paramref name="work"/> allocated on this thread over a few trials. Code that the
    /// runtime is still recompiling can allocate once; code that allocates per call does so in every trial.
    /// </summary>
    public static long LeastOf(Action work, int trials = 3)
    {
        var least = long.MaxValue;
        for (var t = 0; t < trials && least > 0; t++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
