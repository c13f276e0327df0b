using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class ClockTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float SeenDelta;
        protected internal override void PhysicsStep() { Steps++; SeenDelta = Time.DeltaTime; }
    }

    [Theory]
    [InlineData(0.5f, 1f, 17)]     // a hitch is clamped to 1/3 s: 16 steps of 0.02 s plus the leftover of the frame before
    [InlineData(0.1f, 1f, 5)]
    [InlineData(0.1f, 0.25f, 1)]   // slow motion: fewer steps of the same length
    [InlineData(0.1f, 0f, 0)]      // paused: none
    public void PhysicsSteps_FollowScaledTime_WithTheHitchClamp(float frame, float timeScale, int expectedSteps)
    {
        using var e = TestEngine.Create(out var run, frame);
        var counter = e.CreateObject("c").AddComponent<StepCounter>();
        run.Step(); // the first frame starts the component
        counter.Steps = 0;
        e.Time.TimeScale = timeScale;
        run.Step();
        Assert.Equal(expectedSteps, counter.Steps);
        if (expectedSteps > 0) Assert.Equal(e.Time.FixedDeltaTime, counter.SeenDelta);
        Assert.True(e.Time.UnscaledDeltaTime <= e.Time.MaxDeltaTime);
    }
}
