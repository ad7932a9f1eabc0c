/*
 * Checks the callbacks that behaviours attached to animator states receive: their order, their
 * number and what happens when one misbehaves. Behaviours are attached to a controller as
 * prototypes, and each spawned animator runs its own copies, so tests read counters through
 * `GetBehaviour` on the animator and not from the object they attached. `RecordingBehaviour` does
 * the counting and logging, while `Deactivate` and `Throws` provide the disruptive cases.
 */
using Greywall.Engine.Animation;

namespace Greywall.Engine.Tests.Animation;

public sealed class StateBehaviourTests
{
    /// <summary>
    /// Returns the prototypes, not the instances that will run. The log still fills up because the
    /// copies refer to the same list.
    /// </summary>
    static (AnimatorController c, RecordingBehaviour idle, RecordingBehaviour run) Recorded(List<string> log)
    {
        var c = AnimationKit.IdleRun(blend: 0.2f);
        var idle = new RecordingBehaviour { label = "i", log = log };
        var run = new RecordingBehaviour { label = "r", log = log };
        c.Layers[0].States[0].AddBehaviour(idle);
        c.Layers[0].States[1].AddBehaviour(run);
        return (c, idle, run);
    }

    [Fact]
    public void Enter_on_entering_update_every_frame_exit_when_the_blend_ends()
    {
        var log = new List<string>();
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, Recorded(log).c);
        host.Frame();
        a.SetBool("Run", true);
        host.RunFrames(3);

        // Each row of the list is one frame, except that the second and third belong together as
        // follows: the second is the frame that starts the blend, the third the one halfway
        // through. `Run` is entered and updated at 0 while `Idle` still gets updates. When the 0.2
        // blend ends, `Idle` gets its exit and no further update in that frame.
        Assert.Equal(
        [
            "enter i Idle@0", "update i Idle@0.1",
            "enter r Run@0", "update i Idle@0.2", "update r Run@0",
            "update i Idle@0.3", "update r Run@0.2",
            "exit i Idle", "update r Run@0.4",
        ], log);
    }

    [Fact]
    public void Each_animator_works_on_its_own_copies_of_the_behaviours()
    {
        var (c, idleProto, _) = Recorded(log: new List<string>());
        using var host = AnimationKit.Host();
        var first = AnimationKit.Spawn(host, c, "First");
        var second = AnimationKit.Spawn(host, c, "Second");
        host.RunFrames(2);
        second.SetBool("Run", true);
        host.RunFrames(4);

        var mine = first.GetBehaviour<RecordingBehaviour>()!;
        var theirs = second.GetBehaviour<RecordingBehaviour>()!;
        Assert.NotSame(mine, theirs);
        Assert.NotSame(idleProto, mine);
        // `GetBehaviour` gives the copy from `Idle` here. The first animator stays in it for all
        // six frames. The second updates it for two frames, then two more while blending, and
        // exits on the fifth.
        Assert.Equal((1, 6, 0), (mine.entered, mine.updated, mine.exited));
        Assert.Equal((1, 4, 1), (theirs.entered, theirs.updated, theirs.exited));
        Assert.Equal((0, 0), (idleProto.entered, idleProto.updated));
    }

    /// <summary>
    /// At speed 1 the updates see 0, 0.1, 0.2 and so on, and 0.3 to 0.6 fall inside the window:
    /// four hits. At speed 7 they see 0, 0.7, 1, so none does. The window's edges lie between frame
    /// times, which keeps rounding from changing the count.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(7f, 0)]
    public void A_window_a_frame_jumps_over_is_never_seen(float animatorSpeed, int actsInWindow)
    {
        var c = new AnimatorController();
        c.AddTrigger("Attack");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", loop: true).AddTransition("Attack").When("Attack", AnimatorConditionMode.If);
        var hook = layer.AddState("Attack", 1f).AddBehaviour<RecordingBehaviour>();
        hook.start = 0.25f;
        hook.end = 0.65f;
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, c);
        a.speed = animatorSpeed;
        host.Frame();
        a.SetTrigger("Attack");

        host.RunFrames(12);

        var mine = a.GetBehaviour<RecordingBehaviour>()!;
        Assert.Equal(12, mine.updated);
        Assert.Equal(actsInWindow, mine.actedInWindow);
        // The attack does not loop, so its time is held at 1 while updates continue.
        Assert.Equal(1f, mine.lastTime);
    }

    sealed class Deactivate : StateMachineBehaviour
    {
        public bool destroy;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            if (destroy) GameObject.Destroy(animator.gameObject);
            else animator.gameObject.SetActive(false);
        }
    }

    sealed class Throws : StateMachineBehaviour
    {
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            throw new InvalidOperationException("broken hook");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_behaviour_that_removes_its_object_stops_only_that_animator(bool destroy)
    {
        var c = AnimationKit.IdleRun();
        c.Layers[0].States[1].AddBehaviour(new Deactivate { destroy = destroy });
        // Attached after `Deactivate` on the same state, so it is next in line when the object
        // goes away. Its enter count of 0 proves that the remaining callbacks were dropped.
        var after = new RecordingBehaviour();
        c.Layers[0].States[1].AddBehaviour(after);
        using var host = AnimationKit.Host();
        var doomed = AnimationKit.Spawn(host, c, "Doomed");
        var other = AnimationKit.Spawn(host, AnimationKit.IdleRun(), "Other");
        doomed.SetBool("Run", true);

        host.RunFrames(3);

        Assert.Equal(0, doomed.GetBehaviour<RecordingBehaviour>()!.entered);
        Assert.Equal(0.3f, other.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(destroy, !doomed.gameObject.IsAlive);
        Assert.Equal(0, host.World.Log.ErrorCount);
        // One animator, `Other`, is still registered, whether the doomed object was destroyed or
        // only deactivated.
        Assert.Equal(0, host.World.GetSystem<AnimationSystem>().AnimatorCount - 1);
    }

    [Fact]
    public void A_throwing_behaviour_is_reported_and_the_next_one_still_runs()
    {
        var c = AnimationKit.IdleRun();
        c.Layers[0].States[0].AddBehaviour(new Throws());
        c.Layers[0].States[0].AddBehaviour(new RecordingBehaviour());
        using var host = AnimationKit.Host();
        var a = AnimationKit.Spawn(host, c);

        host.RunFrames(2);

        Assert.Equal(2, a.GetBehaviour<RecordingBehaviour>()!.updated);
        // Two frames give two errors: the failing behaviour is called again each frame and
        // reported each time, and it does not keep the recorder behind it from updating.
        Assert.Equal(2, host.World.Log.ErrorCount);
        Assert.Contains(host.World.Log.Lines, l => l.Contains("broken hook") && l.Contains("Throws.OnStateUpdate"));
    }
}
