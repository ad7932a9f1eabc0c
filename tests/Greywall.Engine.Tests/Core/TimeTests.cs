/*
 * Checks that game time follows the time scale while real time does not, by running a Stage with a
 * chosen frame length and counting the callbacks a component receives.
 */
using Greywall.Engine.Hosting;

namespace Greywall.Engine.Tests.Core;

public class TimeTests
{
    public class StepCounter : Behaviour
    {
        public int fixedSteps, updates;
        /// <summary>
        /// Starts at -1 so that the zero-scale case, which expects a delta of 0, passes only if
        /// Update ran while time stood still.
        /// </summary>
        public float lastDelta = -1;
        protected internal override void FixedUpdate() => fixedSteps++;
        protected internal override void Update() { updates++; lastDelta = Time.deltaTime; }
    }

    [Theory]
    [InlineData(1f, 1f, 50)]
    [InlineData(0.5f, 1f, 25)]
    [InlineData(0f, 1f, 0)]
    [InlineData(2f, 1f, 100)]
    public void FixedStepsFollowGameTime(float scale, float realSeconds, int expectedSteps)
    {
        using var stage = new Stage(frameDelta: 0.01f);
        var host = stage.Host;
        var c = host.Spawn<StepCounter>("c");
        host.Time.TimeScale = scale;
        host.RunRealSeconds(realSeconds);
        // At scale 0.5, one real second is 0.5 s of game time and 25 steps of 0.02 s; two steps of
        // slack absorb rounding.
        Assert.InRange(c.fixedSteps, Math.Max(0, expectedSteps - 2), expectedSteps + 2);
        Assert.Equal(scale * 0.01f, c.lastDelta, 5);
    }

    [Fact]
    public void LongFrameIsCappedForGameTimeButNotRealTime()
    {
        using var stage = new Stage(frameDelta: 2f);
        var host = stage.Host;
        host.Frame();
        Assert.Equal(1f / 3f, host.Time.GameTimeExact, 5);
        Assert.Equal(2f, host.Time.RealTimeExact, 5);
        Assert.Equal(1, host.Time.FrameCount);
    }
}
