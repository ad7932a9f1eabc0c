/*
 * Tests the Stage helper itself, using behaviours that throw or log errors on purpose. An
 * unexpected error must fail the step that raised it, or Dispose if it arose outside the stage's
 * steps, and waits must end even when game time stands still.
 */
using Xunit.Sdk;

namespace Greywall.Engine.Tests.Support;

/// <summary>The shared test stage: what it fails on and how its waits end.</summary>
public sealed class StageTests
{
    /// <summary>
    /// Runs FailAfter fixed steps normally and throws in each one after that; 0 makes the first
    /// step throw.
    /// </summary>
    sealed class Faulty : Behaviour
    {
        public int FailAfter = 3;
        int steps;
        protected internal override void FixedUpdate()
        {
            if (++steps > FailAfter) throw new InvalidOperationException("broken on purpose");
        }
    }

    sealed class Complains : Behaviour
    {
        protected internal override void Start() => World.Log.Error("no door named Exit");
    }

    [Fact]
    public void A_behaviour_that_throws_fails_the_step_it_threw_in_with_its_stack_trace()
    {
        using var stage = new Stage();
        var faulty = stage.Host.Spawn<Faulty>("Faulty");

        stage.Steps(3);
        // The fourth step is the first with a count above 3.
        var e = Assert.Throws<FailException>(() => stage.Step());

        Assert.Contains("Faulty (Faulty) FixedUpdate: InvalidOperationException: broken on purpose", e.Message);
        // The method name already stands in the first line, so the search starts after the
        // exception's message, where the stack trace begins.
        Assert.Contains(nameof(Faulty.FixedUpdate), e.Message[e.Message.IndexOf("broken on purpose\n", StringComparison.Ordinal)..]);
        // Reported once: the end of the test does not fail a second time on the same line.
        faulty.Enabled = false;
        // Disposed by hand so that a second report would fail here; the using declaration then
        // disposes it again.
        stage.Dispose();
    }

    [Fact]
    public void An_error_logged_outside_the_steps_fails_the_end_of_the_test_and_allowed_ones_do_not()
    {
        // Has no using, because Dispose is the call expected to throw.
        var stage = new Stage();
        stage.Host.Spawn<Complains>("Complains");
        // Goes straight to the host, past the stage's own stepping, so the error waits until
        // Dispose.
        stage.Host.RunFrames(2);
        Assert.Throws<FailException>(stage.Dispose);

        using var allowing = new Stage();
        allowing.AllowError("no door named Exit");
        allowing.AllowError("/Faulty (Faulty) FixedUpdate: InvalidOperationException");
        allowing.Host.Spawn<Complains>("Complains");
        allowing.Host.Spawn<Faulty>("Faulty").FailAfter = 0;
        allowing.Steps(2);
        // One error from Start plus one from each of two steps. Allowed errors are still recorded.
        Assert.Equal(3, allowing.Errors.Count);
    }

    [Fact]
    public void StepUntil_returns_the_game_time_it_took_and_fails_with_its_message_past_the_limit()
    {
        using var stage = new Stage();
        double start = stage.Now;

        // The condition stops slightly short of 1 so that rounding in the summed clock cannot cost
        // an extra step.
        Assert.Equal(1.0, stage.StepUntil(() => stage.Now - start >= 0.999, 2f));

        var e = Assert.Throws<FailException>(() => stage.StepUntil(() => false, 0.5f, "the door opening"));
        Assert.StartsWith("the door opening not met within 0.5 s of game time", e.Message);
    }

    [Fact]
    public void Waits_in_game_time_fail_instead_of_hanging_when_the_clock_stands_still()
    {
        using var stage = new Stage();
        // With the clock stopped, a limit measured in game time is never reached, so the waits
        // need another way to give up.
        stage.World.Time.TimeScale = 0f;

        Assert.Throws<FailException>(() => stage.StepFor(1f));
        Assert.Throws<FailException>(() => stage.StepUntil(() => false, 1f));
    }
}
