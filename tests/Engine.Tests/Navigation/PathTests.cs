/*
 * Exercises the queries of a baked surface: path search, clear lines, nearest walkable point and
 * the step-direction lookup. The first three tests bake the fixture scene through Create and read
 * Navigation.Surface, while the last needs only the static tables of NavigationSurface. FindPath
 * fills a list the caller passes in; its last entry is the path's end, and the start is not among
 * the corners.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class PathTests
{
    [Fact]
    public void FindPath_AroundTheWall_GoesThroughTheGap_AndKeepsTheRadiusFromItsCorners()
    {
        var (e, _) = NavigationFixture.Create();
        var s = e.Navigation.Surface!;
        var corners = new List<Vector3>();
        var from = new Vector3(-4f, 0f, -4f);
        var to = new Vector3(-4f, 0f, 4f);
        Assert.True(s.FindPath(from, to, corners));

        Assert.Equal(to, corners[^1]);
        Assert.InRange(corners.Count, 2, 4); // pulled tight: round the two gap corners, not cell by cell
        // Keeps the gap check below from being skipped unnoticed: if no sample fell within 5 cm of
        // z = 0, the loop would pass without testing where the path crosses.
        var crossed = false;
        var previous = from;
        foreach (var c in corners)
        {
            Assert.True(s.HasClearLine(previous, c));
            for (var t = 0f; t <= 1f; t += 0.02f)
            {
                var p = Vector3.Lerp(previous, c, t);
                Assert.True(NavigationFixture.DistanceToWall(p) >= 0.45f, $"{p} is {NavigationFixture.DistanceToWall(p):0.00} m from the wall");
                if (MathF.Abs(p.Z) < 0.05f)
                {
                    crossed = true;
                    // The gap runs from x = 2 to 4.5, so keeping the 0.5 m radius from both ends
                    // leaves 2.5 to 4.
                    Assert.InRange(p.X, NavigationFixture.GapMinX + 0.5f, NavigationFixture.GapMaxX - 0.5f);
                }
            }
            previous = c;
        }
        Assert.True(crossed);
    }

    [Fact]
    public void FindPath_InTheOpen_IsOneStraightLine_AndToAnIslandSnapsToTheNearestReachablePoint()
    {
        var (e, _) = NavigationFixture.Create();
        var s = e.Navigation.Surface!;
        var corners = new List<Vector3>();
        Assert.True(s.FindPath(new Vector3(-6f, 0f, -4f), new Vector3(6f, 0f, -8f), corners));
        Assert.Single(corners);

        Assert.True(s.FindPath(new Vector3(0f, 0f, -4f), NavigationFixture.HighBlock, corners));
        var end = corners[^1];
        Assert.True(end.Y < 0.01f); // on the floor beside the block, not on top of it
        // The block reaches 1.5 m from its centre, so a smaller distance would put the end inside
        // its footprint.
        Assert.InRange(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(-8f, -8f)), 1.5f, 3f);
    }

    [Fact]
    public void Queries_AllocateNothing_OnceWarm()
    {
        var (e, _) = NavigationFixture.Create();
        var s = e.Navigation.Surface!;
        // Room for 64 corners up front, so growth of the list does not count as an allocation by
        // the query.
        var corners = new List<Vector3>(64);
        void Work()
        {
            s.FindPath(new Vector3(-4f, 0f, -4f), new Vector3(-4f, 0f, 4f), corners);
            s.FindNearestWalkable(new Vector3(0f, 0f, 0f), out _);
            s.HasClearLine(new Vector3(-6f, 0f, -4f), new Vector3(6f, 0f, -4f));
        }
        Work();
        Assert.Equal(0, Allocations.LeastOf(Work));
    }

    [Fact]
    public void EveryStep_IsFoundAsItsOwnDirection_AndNothingElseIsAStep()
    {
        for (var k = 0; k < 8; k++)
            Assert.Equal(k, NavigationSurface.DirectionOf(NavigationSurface.StepX[k], NavigationSurface.StepZ[k]));
        // int.MinValue has no positive counterpart: a lookup that took its absolute value would
        // throw instead of returning -1.
        foreach (var (x, z) in new[] { (0, 0), (2, 0), (0, -2), (-2, 1), (5, 5), (int.MinValue, 0) })
            Assert.Equal(-1, NavigationSurface.DirectionOf(x, z));
    }
}
