/*
 * Walks agents over a small test level with a wall and a gap in it, and checks their paths, their
 * spacing, their stopping and the cost of planning. `NavigationFixture` supplies the level and the
 * agents; a test sets destinations and steps frames until agents arrive or a frame limit runs out.
 * Agents with the same destination share one field, counted by `FieldBuilds`, and an agent that
 * gets none searches its own path, counted by `PathSearches`. Several tests lower `MaxFields` to
 * force one case or the other.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class AgentTests
{
    /// <summary>
    /// Distance over the ground, leaving out height, so a destination asked for above the floor can
    /// be compared with a point on it.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Agent_WalksAroundTheWall_ThroughTheGap_NeverIntoIt()
    {
        var (e, run) = NavigationFixture.Create();
        var agent = NavigationFixture.Agent(e, new Vector3(-4f, 0f, -4f));
        run.Step();
        Assert.True(agent.SetDestination(new Vector3(-4f, 0f, 4f)));
        // Stays NaN if the agent never crosses z = 0. NaN sorts below every number, so the range
        // check at the end then fails.
        var crossedAt = float.NaN;
        var last = agent.Transform.Position;
        // The distance is not consulted until one frame has run with the new destination. An agent
        // that never arrives leaves the loop after 600 frames and fails the distance check below.
        for (var i = 0; i < 600 && !(i > 0 && agent.RemainingDistance < 0.05f); i++)
        {
            run.Step();
            var p = agent.Transform.Position;
            Assert.True(NavigationFixture.DistanceToWall(p) >= 0.45f, $"frame {i}: {p}");
            // The wall line is crossed when z goes from negative to zero or more between two
            // frames; the X at that moment must lie in the gap.
            if (last.Z < 0f && p.Z >= 0f) crossedAt = p.X;
            last = p;
        }
        Assert.True(Flat(agent.Transform.Position, new Vector3(-4f, 0f, 4f)) < 0.1f);
        Assert.InRange(crossedAt, NavigationFixture.GapMinX, NavigationFixture.GapMaxX);
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData("inside the wall", 0f, 1f, 0f)]
    [InlineData("on the puddle", 7f, 0.1f, 7f)]
    [InlineData("on the unreachable high block", -8f, 0.8f, -8f)]
    public void SetDestination_OffTheSurface_SnapsToTheNearestReachablePoint(string place, float x, float y, float z)
    {
        var (e, run) = NavigationFixture.Create();
        var agent = NavigationFixture.Agent(e, new Vector3(0f, 0f, -6f));
        run.Step();
        var asked = new Vector3(x, y, z);
        Assert.True(agent.SetDestination(asked), place);
        var s = e.Navigation.Surface!;
        var d = agent.Destination;
        Assert.True(s.IsWalkable(d), place);
        // Being walkable is not enough: the top of the high block may be walkable but cut off. The
        // same region number means that the agent can get there.
        Assert.Equal(s.Region[s.CellAt(agent.Transform.Position)], s.Region[s.CellAt(d)]);
        Assert.True(Flat(d, asked) < 3f, $"{place}: {d}");
        Assert.True(run.StepUntil(() => agent.RemainingDistance < 0.05f, 600), place);
    }

    [Fact]
    public void AgentsWithOneDestination_ShareOneField_RebuiltOnlyWhenTheDestinationChangesCell()
    {
        var (e, run) = NavigationFixture.Create();
        var agents = new List<NavigationAgent>();
        for (var i = 0; i < 12; i++)
            agents.Add(NavigationFixture.Agent(e, new Vector3(-9f + 1.5f * i, 0f, -5f), "agent" + i));
        run.Step();
        var target = new Vector3(-2.3f, 0f, 6.3f);
        foreach (var a in agents) a.SetDestination(target);
        run.Step(10);
        Assert.Equal(1, e.Navigation.FieldBuilds);

        target += new Vector3(0.1f, 0f, 0.1f); // the same cell
        for (var i = 0; i < 5; i++)
        {
            // Repeating the destination every frame must cost nothing while it stays in one cell,
            // as a game chasing a target would do.
            foreach (var a in agents) a.SetDestination(target);
            run.Step();
        }
        Assert.Equal(1, e.Navigation.FieldBuilds);

        target = new Vector3(-1f, 0f, 7f);
        for (var i = 0; i < 400; i++)
        {
            foreach (var a in agents) a.SetDestination(target);
            run.Step();
        }
        // One build for each of the two cells, although `SetDestination` was called thousands of
        // times.
        Assert.Equal(2, e.Navigation.FieldBuilds);
        Assert.Equal(0, e.Navigation.PathSearches);
        // The wall lies around z = 0, so this shows that all twelve got through the gap.
        foreach (var a in agents) Assert.True(a.Transform.Position.Z > 0.5f, $"{a.Object.Name} is at {a.Transform.Position}");
    }

    [Fact]
    public void AgentThatGoes_GivesItsFieldBack()
    {
        var (e, run) = NavigationFixture.Create();
        e.Navigation.MaxFields = 1;
        var first = NavigationFixture.Agent(e, new Vector3(-4f, 0f, -6f), "first");
        run.Step();
        first.SetDestination(new Vector3(-4f, 0f, 6f));
        run.Step(5);
        e.Destroy(first.Object);
        run.Step();

        var second = NavigationFixture.Agent(e, new Vector3(-4f, 0f, -6f), "second");
        run.Step();
        // A different destination from the first agent's, so its field cannot simply be reused.
        // With a limit of one, a second build and no path search mean the destroyed agent's field
        // was released.
        second.SetDestination(new Vector3(-2f, 0f, 8f));
        Assert.True(run.StepUntil(() => second.RemainingDistance < 0.05f, 600));
        Assert.Equal(2, e.Navigation.FieldBuilds);
        Assert.Equal(0, e.Navigation.PathSearches);
    }

    [Fact]
    public void WithNoFieldFree_AnAgentPlansItsOwnPath()
    {
        var (e, run) = NavigationFixture.Create();
        e.Navigation.MaxFields = 1;
        var a = NavigationFixture.Agent(e, new Vector3(-4f, 0f, -6f), "a");
        var b = NavigationFixture.Agent(e, new Vector3(-6f, 0f, -6f), "b");
        run.Step();
        a.SetDestination(new Vector3(-4f, 0f, 6f));
        b.SetDestination(new Vector3(-2f, 0f, 8f));
        Assert.True(run.StepUntil(() => a.RemainingDistance < 0.05f && b.RemainingDistance < 0.05f, 600));
        Assert.Equal(1, e.Navigation.FieldBuilds);
        // Two destinations and one field: one agent gets the field, the other searches a path
        // once, and both still arrive.
        Assert.Equal(1, e.Navigation.PathSearches);
    }

    [Fact]
    public void Separation_KeepsTwoAgentsWithOneDestinationApart()
    {
        var (e, run) = NavigationFixture.Create();
        var a = NavigationFixture.Agent(e, new Vector3(-4f, 0f, -6f), "a");
        var b = NavigationFixture.Agent(e, new Vector3(4f, 0f, -6f), "b");
        run.Step();
        a.SetDestination(new Vector3(0f, 0f, -6f));
        b.SetDestination(new Vector3(0f, 0f, -6f));
        // Time for both to walk their 4 m and settle, so that the minimum below measures them
        // standing together and not approaching.
        run.Step(100);
        var least = float.MaxValue;
        for (var i = 0; i < 100; i++)
        {
            run.Step();
            least = MathF.Min(least, Flat(a.Transform.Position, b.Transform.Position));
        }
        Assert.True(least >= 0.95f, $"closest {least:0.00} m");
        // They cannot both stand on the point, but keeping apart must not push this one far from
        // it.
        Assert.True(Flat(a.Transform.Position, new Vector3(0f, 0f, -6f)) < 1.2f);
    }

    [Fact]
    public void StoppingDistance_BrakesToAStandShortOfTheDestination()
    {
        var (e, run) = NavigationFixture.Create();
        var agent = NavigationFixture.Agent(e, new Vector3(-8f, 0f, -4f));
        agent.StoppingDistance = 2f;
        run.Step();
        agent.SetDestination(new Vector3(6f, 0f, -4f));
        run.Step(20);
        // Shows that the agent was really moving, so the near-zero speed later comes from braking.
        Assert.True(agent.Velocity.Length() > 1f);
        run.Step(300);
        // The lower bound catches an agent that overshoots its stopping distance of 2.
        Assert.InRange(agent.RemainingDistance, 1.8f, 2f);
        Assert.True(agent.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Warp_PlacesTheAgentOnTheNearestWalkablePoint_StandingWithoutADestination()
    {
        var (e, run) = NavigationFixture.Create();
        var agent = NavigationFixture.Agent(e, new Vector3(-8f, 0f, -4f));
        run.Step();
        agent.SetDestination(new Vector3(6f, 0f, -4f));
        run.Step(20);

        // The point lies within the wall's footprint and 3 m up; the agent must land on the floor
        // beside it.
        Assert.True(agent.Warp(new Vector3(0f, 3f, 0.1f)));
        var p = agent.Transform.Position;
        Assert.True(e.Navigation.Surface!.IsWalkable(p));
        Assert.InRange(NavigationFixture.DistanceToWall(p), 0.5f, 1.2f);
        Assert.Equal(0f, p.Y, 3);
        Assert.False(agent.HasDestination);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        run.Step(20);
        // Exact equality: neither leftover speed nor the old destination may move the agent after
        // the warp.
        Assert.Equal(p, agent.Transform.Position);
    }

    [Fact]
    public void UpdateRotation_Off_LeavesTheTurningToTheOwner()
    {
        var (e, run) = NavigationFixture.Create();
        var free = NavigationFixture.Agent(e, new Vector3(-8f, 0f, -4f), "turns");
        // The two walk parallel lanes 2 m apart.
        var held = NavigationFixture.Agent(e, new Vector3(-8f, 0f, -2f), "held");
        held.UpdateRotation = false;
        var start = Mathx.Euler(0f, 200f, 0f);
        free.Transform.Rotation = start;
        held.Transform.Rotation = start;
        run.Step();
        free.SetDestination(new Vector3(6f, 0f, -4f));
        held.SetDestination(new Vector3(6f, 0f, -2f));
        run.Step(160);
        Assert.True(Mathx.Angle(start, held.Transform.Rotation) < 0.1f);
        // Only the turning is switched off; the agent still walks.
        Assert.True(held.Transform.Position.X > 0f);
        var facing = Mathx.Rotate(free.Transform.Rotation, Vector3.UnitZ);
        // Local +Z is an agent's forward direction. A dot product above 0.99 allows about 8
        // degrees off the walking direction, +X.
        Assert.True(Vector3.Dot(facing, Vector3.UnitX) > 0.99f, $"faces {facing}, walks {free.Velocity}");
    }

    [Fact]
    public void DisabledOrStopped_AgentStands_AndGoesOnWhenLetGo()
    {
        var (e, run) = NavigationFixture.Create();
        var agent = NavigationFixture.Agent(e, new Vector3(-8f, 0f, -4f));
        run.Step();
        agent.SetDestination(new Vector3(6f, 0f, -4f));
        run.Step(10);
        agent.Enabled = false;
        // Disabling clears the speed at once, before another frame runs.
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var p = agent.Transform.Position;
        run.Step(10);
        Assert.Equal(p, agent.Transform.Position);

        agent.Enabled = true;
        agent.IsStopped = true;
        run.Step(30);
        Assert.True(agent.Velocity.Length() < 0.01f);
        // No destination is set again here: it has to survive both the disabling and the stop for
        // the agent to arrive.
        agent.IsStopped = false;
        Assert.True(run.StepUntil(() => agent.RemainingDistance < 0.05f, 400));
    }

    [Fact]
    public void ManyAgents_RunTheSameWayTwice_AndAllocateNothingPerSteadyFrame()
    {
        Vector3[] Run(out long bytes)
        {
            var (e, run) = NavigationFixture.Create();
            var agents = new List<NavigationAgent>();
            // Three rows of ten: x runs from -10 to 8, z is -10, -8.5 or -7.
            for (var i = 0; i < 30; i++)
                agents.Add(NavigationFixture.Agent(e, new Vector3(-10f + (i % 10) * 2f, 0f, -10f + (i / 10) * 1.5f), "agent" + i));
            // The count carries on from one `Frames` call to the next, so the target moves
            // smoothly along its ellipse and takes the same course in both runs.
            var t = 0;
            void Frames(int n)
            {
                for (var k = 0; k < n; k++, t++)
                {
                    var target = new Vector3(6f * MathF.Sin(t * 0.02f), 0f, 6f + 2f * MathF.Cos(t * 0.02f));
                    for (var i = 0; i < agents.Count; i++) agents[i].SetDestination(target);
                    run.Step();
                }
            }
            // Warm-up, so that buffers and compiled code are in place before allocations are
            // measured.
            Frames(200);
            // A fixed number of trials, so that both runs step the same number of frames.
            bytes = long.MaxValue;
            for (var trial = 0; trial < 3; trial++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                Frames(20);
                // The smallest of the trials is kept, so a stray one-time allocation in one of
                // them does not fail the test. Only this thread's allocations are counted.
                bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Frames(100);
            var result = new Vector3[agents.Count];
            for (var i = 0; i < agents.Count; i++) result[i] = agents[i].Transform.Position;
            return result;
        }

        var first = Run(out var bytes);
        var second = Run(out _);
        // Positions are compared without tolerance after 360 frames, so the slightest difference
        // between the runs fails.
        Assert.Equal(first, second);
        Assert.Equal(0, bytes);
    }
}
