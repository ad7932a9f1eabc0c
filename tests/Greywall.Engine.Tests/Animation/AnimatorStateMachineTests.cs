/*
 * Checks how an Animator moves between states: conditions, triggers, exit times, cross-fades,
 * Play, layers, and what survives disabling or copying. Controllers are built in code, here or by
 * AnimationKit, and a headless host steps them by 0.1 s a frame unless told otherwise. Setters and
 * Play requests take effect in the state machine at the next frame, so the tests set something,
 * run a counted number of frames and compare state names and normalized times. Those times are
 * seconds played divided by the state's length, which makes the frame counts and the lengths
 * depend on each other.
 */
using Greywall.Engine.Animation;

namespace Greywall.Engine.Tests.Animation;

public sealed class AnimatorStateMachineTests
{
    /// <summary>
    /// Idle goes to Jump on a trigger, Jump and Hit return to Idle at their end, and Hit can be
    /// entered from any state. toSelf decides whether that also holds while Hit is already playing.
    /// </summary>
    static AnimatorController JumpController(bool toSelf = false)
    {
        var c = new AnimatorController("jump");
        c.AddTrigger("Jump");
        c.AddTrigger("Hit");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", 1f, loop: true);
        var jump = layer.AddState("Jump", 0.5f);
        layer.AddState("Hit", 0.3f).AddTransition("Idle").AtExitTime(1f);
        idle.AddTransition("Jump").When("Jump", AnimatorConditionMode.If);
        jump.AddTransition("Idle").AtExitTime(1f);
        layer.AddAnyStateTransition("Hit").When("Hit", AnimatorConditionMode.If).CanTransitionToSelf = toSelf;
        return c;
    }

    [Fact]
    public void A_bool_starts_a_blend_that_ends_in_the_new_state()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, AnimationKit.IdleRun(blend: 0.2f));
        host.Frame();
        Assert.Equal("Idle", a.Current());
        Assert.False(a.IsInTransition(0));

        a.SetBool("Run", true);
        host.Frame();
        Assert.True(a.IsInTransition(0));
        Assert.Equal("Idle", a.Current());
        Assert.Equal("Run", a.GetNextAnimatorStateInfo(0).name);
        // The frame that starts a blend leaves the new state at time zero; it advances from the
        // next frame on.
        Assert.Equal(0f, a.GetNextAnimatorStateInfo(0).normalizedTime);

        host.RunFrames(2);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Run", a.Current());
        // Two frames of 0.1 s finish the 0.2 s blend, and Run has played through it: 0.2 / 0.5 =
        // 0.4.
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.False(a.GetNextAnimatorStateInfo(0).isValid);

        a.SetBool("Run", false);
        // One frame starts the blend back and two more finish it.
        host.RunFrames(3);
        Assert.Equal("Idle", a.Current());
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_takes_it()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, JumpController());
        host.Frame();

        a.SetTrigger("Jump");
        // A trigger reads as a bool until a transition takes it.
        Assert.True(a.GetBool("Jump"));
        host.Frame();
        Assert.Equal("Jump", a.Current());
        Assert.False(a.GetBool("Jump"));

        // Set while nothing listens: it waits for the next transition that tests it.
        a.SetTrigger("Jump");
        // Jump was entered at time zero, so five frames bring it to 0.5 s, its end. Its way out
        // does not test the trigger, which therefore is still set when Idle comes back and is
        // taken one frame later.
        host.RunFrames(5);
        Assert.Equal("Idle", a.Current());
        host.Frame();
        Assert.Equal("Jump", a.Current());
        Assert.False(a.GetBool("Jump"));

        // Five frames end the second jump and one more passes in Idle, so the set and reset that
        // follow happen where Jump could be taken.
        host.RunFrames(6);
        a.SetTrigger("Jump");
        a.ResetTrigger("Jump");
        host.Frame();
        Assert.Equal("Idle", a.Current());
    }

    [Fact]
    public void A_state_that_does_not_loop_leaves_at_its_exit_time()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, JumpController());
        // Unlike a transition, Play lets the state advance in the frame that enters it: four
        // frames give 0.4 / 0.5 = 0.8, and the fifth reaches the end.
        a.Play("Jump");
        host.RunFrames(4);
        Assert.Equal("Jump", a.Current());
        Assert.Equal(0.8f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        host.Frame();
        Assert.Equal("Idle", a.Current());
    }

    /// <summary>
    /// Without a loop the exit time is capped at the end, so 2 is reached at 1.0. In a loop, a time
    /// up to 1 is a point in every round and counts as reached while the step is at or past it: 1.6
    /// to 1.7 is past 0.5, 1.05 to 1.2 is not. A step from 0.85 to 1.05 still counts for 0.9,
    /// although it ends in the next round. A looping time above 1 is a single point on the total,
    /// so 1.5 is reached between 1.4 and 1.6.
    /// </summary>
    [Theory]
    // exit time, loop, time before the step, time after it, reached
    [InlineData(1f, false, 0.8, 0.99, false)]
    [InlineData(1f, false, 0.8, 1.0, true)]
    [InlineData(2f, false, 0.9, 1.0, true)]
    [InlineData(0.5f, true, 0.3, 0.45, false)]
    [InlineData(0.5f, true, 0.45, 0.55, true)]
    [InlineData(0.5f, true, 1.6, 1.7, true)]
    [InlineData(0.5f, true, 1.05, 1.2, false)]
    [InlineData(0.9f, true, 0.85, 1.05, true)]
    [InlineData(0.9f, true, 1.05, 1.2, false)]
    [InlineData(1.5f, true, 1.2, 1.4, false)]
    [InlineData(1.5f, true, 1.4, 1.6, true)]
    public void Exit_time_is_reached_once_or_in_every_loop(float exitTime, bool loop, double lo, double hi, bool reached) =>
        Assert.Equal(reached, Animator.ExitTimeReached(exitTime, loop, lo, hi));

    [Fact]
    public void A_looping_exit_time_waits_for_that_point_of_the_loop()
    {
        var c = new AnimatorController();
        c.AddBool("Stop");
        var layer = c.AddLayer("Base");
        layer.AddState("Walk", 1f, loop: true).AddTransition("Stand").AtExitTime(0.5f).When("Stop", AnimatorConditionMode.If);
        layer.AddState("Stand");
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, c);
        // Walk is now at 0.6, past the exit point, but held back because Stop is still false.
        host.RunFrames(6);
        a.SetBool("Stop", true);

        // Already past this loop's exit point: it leaves at the next step.
        host.Frame();
        Assert.Equal("Stand", a.Current());
        a.Play("Walk", 0, 0.1f);
        // Stop is still true, so time alone holds Walk back: 0.1 + 0.3 = 0.4 is short of 0.5, and
        // the next frame reaches it.
        host.RunFrames(3);
        Assert.Equal("Walk", a.Current());
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        host.Frame();
        Assert.Equal("Stand", a.Current());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_transition_from_any_state_restarts_its_own_state_only_when_allowed(bool toSelf)
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, JumpController(toSelf));
        host.Frame();
        a.SetTrigger("Hit");
        // The first frame enters Hit at time zero and two more take it 0.2 s into its 0.3 s, so it
        // is still playing when the trigger is set again.
        host.RunFrames(3);
        Assert.Equal("Hit", a.Current());
        float before = a.GetCurrentAnimatorStateInfo(0).normalizedTime;

        a.SetTrigger("Hit");
        host.Frame();
        Assert.Equal("Hit", a.Current());
        float after = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        if (toSelf) Assert.Equal(0f, after);
        else Assert.True(after > before);
        // A transition that may not restart its own state does not use up the trigger either, so
        // it stays set.
        Assert.Equal(!toSelf, a.GetBool("Hit"));
    }

    [Fact]
    public void Cross_fade_by_name_blends_for_the_time_asked()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, AnimationKit.IdleRun());
        host.Frame();

        a.CrossFadeInFixedTime("Run", 0.3f);
        // The call just files a request; the blend begins with the next frame.
        Assert.False(a.IsInTransition(0));
        host.Frame();
        Assert.True(a.IsInTransition(0));
        var pose = a.GetLayerPose(0);
        Assert.Equal(("Idle", "run"), (pose.Pose, pose.NextPose));
        // The frame that begins a requested cross-fade also advances it: 0.1 of 0.3 s. A
        // transition taken by its condition starts at zero instead.
        Assert.Equal(1f / 3f, pose.Blend, 4);

        // Asking again for the state it is heading to changes nothing.
        a.CrossFadeInFixedTime("Run", 0.3f);
        // Had the second request restarted the blend, it would be back at 1/3 here.
        host.Frame();
        Assert.Equal(2f / 3f, a.GetLayerPose(0).Blend, 4);
        host.Frame();
        Assert.Equal("Run", a.Current());
        // Run has advanced in all three frames of the blend: 0.3 / 0.5 = 0.6.
        Assert.Equal(0.6f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Null(a.GetLayerPose(0).NextPose);
    }

    [Fact]
    public void A_normalized_cross_fade_lasts_that_share_of_the_current_state()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, AnimationKit.IdleRun());
        host.Frame();
        // The name may carry its layer in front. Half of Idle's 1 s is 0.5 s, or five frames; half
        // of Run's length would be over by the third, so the check after four tells the two apart.
        a.CrossFade("Base.Run", 0.5f);
        host.RunFrames(4);
        Assert.True(a.IsInTransition(0));
        host.Frame();
        Assert.Equal("Run", a.Current());
    }

    [Fact]
    public void Play_switches_at_the_next_step_and_restarts_the_state()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, AnimationKit.IdleRun());
        host.RunFrames(3);
        // Run's own transition leads back to Idle while the bool is false, so it has to be true
        // for Run to stay.
        a.SetBool("Run", true);

        a.Play("Run", 0, 0.5f);
        Assert.Equal("Idle", a.Current());
        host.Frame();
        Assert.Equal("Run", a.Current());
        // Starts at 0.5 and advances in the same frame by 0.1 / 0.5 = 0.2.
        Assert.Equal(0.7f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        // Without a time, Play starts the state from zero even though it is already playing.
        a.Play("Run");
        host.Frame();
        Assert.Equal(0.2f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        // Negative infinity means no start time: the state that is playing goes on from 0.2 to
        // 0.4.
        a.Play("Run", 0, float.NegativeInfinity);
        host.Frame();
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        // An unknown state leaves the current one playing and writes a line to the log.
        a.Play("Sprint");
        host.Frame();
        Assert.Equal("Run", a.Current());
        Assert.Contains(host.World.Log.Lines, l => l.Contains("no state 'Sprint'"));
    }

    [Fact]
    public void Each_layer_reports_its_own_normalized_time_and_length()
    {
        var c = new AnimatorController();
        c.AddFloat("Mul", 1f);
        var baseLayer = c.AddLayer("Base");
        baseLayer.AddState("Walk", 0.8f, loop: true, speed: 2f);
        var upper = c.AddLayer("Upper", weight: 0.5f);
        upper.AddState("Aim", 0.5f);
        var legs = c.AddLayer("Legs");
        legs.AddState("Kick", 2f, loop: true, speedParameter: "Mul");
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, c);
        a.SetFloat("Mul", 0.5f);

        host.RunFrames(6);

        var walk = a.GetCurrentAnimatorStateInfo(0);
        // Speed shortens the reported length: 0.8 / 2 = 0.4 s, and 0.6 s of play is 1.5 rounds.
        // Looping times keep counting past 1.
        Assert.Equal((1.5f, 0.4f, true), (walk.normalizedTime, walk.length, walk.loop), new TupleTolerance());
        var aim = a.GetCurrentAnimatorStateInfo(1);
        // 0.6 s is more than the 0.5 s clip, and without a loop the time stops at 1.
        Assert.Equal((1f, 0.5f, false), (aim.normalizedTime, aim.length, aim.loop), new TupleTolerance());
        var kick = a.GetCurrentAnimatorStateInfo(2);
        // The parameter Mul works as the speed: 2 s at 0.5 lasts 4 s, and 0.6 / 4 = 0.15.
        Assert.Equal((0.15f, 4f, true), (kick.normalizedTime, kick.length, kick.loop), new TupleTolerance());
        // The first layer has full weight without being given one, while a later layer without one
        // has 0.
        Assert.Equal((1f, 0.5f, 0f), (a.GetLayerWeight(0), a.GetLayerWeight(1), a.GetLayerWeight(2)));
        Assert.Equal(3, a.layerCount);
        Assert.Equal(1, a.GetLayerIndex("Upper"));
        Assert.Equal(-1, a.GetLayerIndex("Nope"));
        // A layer index out of range gives an invalid state and does not throw.
        Assert.False(a.GetCurrentAnimatorStateInfo(7).isValid);

        a.speed = 0.5f;
        a.SetLayerWeight(2, 3f);
        host.RunFrames(2);
        // At half speed two frames add 0.1 s, or 0.25 of Walk's 0.4 s.
        Assert.Equal(1.75f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        // The weight of 3 was limited to 1.
        Assert.Equal(1f, a.GetLayerWeight(2));
    }

    sealed class TupleTolerance : IEqualityComparer<(float, float, bool)>
    {
        public bool Equals((float, float, bool) x, (float, float, bool) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f && x.Item3 == y.Item3;
        /// <summary>
        /// Values that are merely close count as equal, so no hash of them could be relied on to
        /// match; a constant keeps the contract.
        /// </summary>
        public int GetHashCode((float, float, bool) obj) => 0;
    }

    [Fact]
    public void A_disabled_animator_does_not_advance_and_starts_over_when_enabled_again()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, AnimationKit.IdleRun());
        host.RunFrames(3);
        a.SetBool("Run", true);
        // Disabled before a frame could act on the bool, so the state stays at Idle 0.3.
        a.Enabled = false;
        host.RunFrames(5);
        Assert.Equal(("Idle", 0.3f), (a.Current(), a.GetCurrentAnimatorStateInfo(0).normalizedTime));

        a.Enabled = true;
        // Enabling resets the parameters at once, before a frame runs; the next frame then plays
        // Idle from zero.
        Assert.False(a.GetBool("Run"));
        host.Frame();
        Assert.Equal(("Idle", 0.1f), (a.Current(), a.GetCurrentAnimatorStateInfo(0).normalizedTime));
    }

    [Fact]
    public void An_animator_that_keeps_its_state_goes_on_where_it_was()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, AnimationKit.IdleRun());
        a.keepAnimatorStateOnDisable = true;
        host.RunFrames(3);
        a.SetBool("Run", true);
        // Switches off the whole object, where the test above disables the component.
        a.gameObject.SetActive(false);
        host.RunFrames(5);
        a.gameObject.SetActive(true);
        Assert.True(a.GetBool("Run"));
        Assert.Equal(0.3f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        // The bool set before the pause was kept, and the first frame afterwards acts on it.
        host.Frame();
        Assert.True(a.IsInTransition(0));
    }

    [Fact]
    public void Unknown_or_mismatched_parameters_are_ignored()
    {
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, AnimationKit.IdleRun());
        a.SetBool("Nope", true);
        // Run is a bool, so the float, integer and trigger setters must leave it false, and
        // reading it as an integer gives 0.
        a.SetFloat("Run", 1f);
        a.SetInteger("Run", 1);
        a.SetTrigger("Run");
        Assert.False(a.GetBool("Run"));
        Assert.Equal(0f, a.GetFloat("Nope"));
        Assert.Equal(0, a.GetInteger("Run"));
        host.RunFrames(3);
        Assert.Equal("Idle", a.Current());

        // An animator without a controller has no layers: setting a parameter does nothing and its
        // state is invalid.
        var none = host.Spawn("Empty").AddComponent<Animator>();
        none.SetBool("Run", true);
        host.Frame();
        Assert.False(none.GetCurrentAnimatorStateInfo(0).isValid);
        Assert.Equal(0, none.layerCount);
    }

    [Fact]
    public void Integer_and_float_conditions_compare_with_their_threshold()
    {
        var c = new AnimatorController();
        c.AddInt("Weapon");
        c.AddFloat("Speed");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", loop: true);
        layer.AddState("Pistol", loop: true).AddTransition("Idle").When("Weapon", AnimatorConditionMode.NotEqual, 2);
        layer.AddState("Sprint", loop: true).AddTransition("Idle").When("Speed", AnimatorConditionMode.Less, 5f);
        // Pistol needs exactly 2 and leaves as soon as the value differs, so the weapon number
        // alone moves the state both ways.
        idle.AddTransition("Pistol").When("Weapon", AnimatorConditionMode.Equals, 2);
        // Conditions added to one transition must hold together: Sprint needs a speed above 5 and
        // a weapon number below 1.
        idle.AddTransition("Sprint").When("Speed", AnimatorConditionMode.Greater, 5f).When("Weapon", AnimatorConditionMode.Less, 1);
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, c);

        a.SetInteger("Weapon", 2);
        host.Frame();
        Assert.Equal("Pistol", a.Current());
        a.SetInteger("Weapon", 0);
        host.Frame();
        Assert.Equal("Idle", a.Current());
        // Greater is strict, so exactly 5 does not start Sprint but 5.5 does.
        a.SetFloat("Speed", 5f);
        host.Frame();
        Assert.Equal("Idle", a.Current());
        a.SetFloat("Speed", 5.5f);
        host.Frame();
        Assert.Equal("Sprint", a.Current());
    }

    [Fact]
    public void A_damped_float_closes_in_on_its_target()
    {
        using var host = AnimationKit.Host();
        var c = new AnimatorController();
        c.AddFloat("Forward");
        c.AddLayer("Base").AddState("Move", loop: true);
        var a = AnimationKit.Spawn(host, c);
        var seen = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            // Damping time 0.1 and a step of 0.02 s: the setter does the damping itself with the
            // step it is given, so no host frame is needed. Twenty calls cover 0.4 s, four damping
            // times.
            a.SetFloat("Forward", 1f, 0.1f, 0.02f);
            seen.Add(a.GetFloat("Forward"));
        }
        Assert.InRange(seen[0], 0.001f, 0.5f);
        // Already sorted means that no call moved the value back; the upper bound of 1 rules out
        // overshooting.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.InRange(seen[^1], 0.9f, 1f);
    }

    [Fact]
    public void A_copy_of_an_animated_object_starts_from_the_defaults_and_runs_on_its_own()
    {
        using var host = AnimationKit.Host();
        var original = AnimationKit.Spawn(host, AnimationKit.IdleRun());
        original.SetBool("Run", true);
        host.RunFrames(4);

        // The copy shares the controller, which is the description, but has its own parameters and
        // state, so the original's bool does not reach it.
        var copy = GameObject.Instantiate(original.gameObject).GetComponent<Animator>()!;
        Assert.Same(original.runtimeAnimatorController, copy.runtimeAnimatorController);
        Assert.False(copy.GetBool("Run"));
        host.RunFrames(2);

        // Two frames after the copy was made it is 0.2 s into Idle, while the original has stayed
        // in Run.
        Assert.Equal(("Idle", 0.2f), (copy.Current(), copy.GetCurrentAnimatorStateInfo(0).normalizedTime));
        Assert.Equal("Run", original.Current());
        Assert.Equal(2, host.World.GetSystem<AnimationSystem>().AnimatorCount);
    }
}
