/*
 * Checks when animation events fire and what they pass on. Setup builds a controller with one
 * state, adds the events to it and spawns a character whose EventSink writes down each call with
 * the game time. The tests choose the frame length against the clip length, so that a step crosses
 * an event once, several times or far too often.
 */
using Greywall.Engine.Animation;

namespace Greywall.Engine.Tests.Animation;

public sealed class AnimationEventTests
{
    /// <summary>
    /// The event's name selects the EventSink method to call, and arg must suit that method's
    /// parameter.
    /// </summary>
    static (Animator a, EventSink sink) Setup(Engine.Hosting.HeadlessHost host, float length, bool loop, params (string fn, float t, object? arg)[] events)
    {
        var c = new AnimatorController();
        var s = c.AddLayer("Base").AddState("Clip", length, loop);
        foreach (var (fn, t, arg) in events) s.AddEvent(fn, t, arg);
        var a = AnimationKit.Spawn(host, c);
        return (a, a.gameObject.AddComponent<EventSink>());
    }

    [Fact]
    public void An_event_fires_once_per_loop()
    {
        using var host = AnimationKit.Host(frameDelta: 0.1f);
        var (_, sink) = Setup(host, 1f, true, ("Beat", 0.5f, null));

        host.RunFrames(30);

        Assert.Equal(["Beat @0.5", "Beat @1.5", "Beat @2.5"], sink.calls);
    }

    [Fact]
    public void A_frame_that_spans_several_loops_fires_once_for_each_loop()
    {
        using var host = AnimationKit.Host(frameDelta: 0.32f);
        var (a, sink) = Setup(host, 0.1f, true, ("Beat", 0.5f, null));

        // One frame is 0.32 / 0.1 = 3.2 loops and crosses 0.5, 1.5 and 2.5. The three calls share
        // a time stamp because they happen in the same frame. The second frame goes on to 6.4 and
        // crosses three more.
        host.Frame();
        Assert.Equal(3.2f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(["Beat @0.32", "Beat @0.32", "Beat @0.32"], sink.calls);
        host.Frame();
        Assert.Equal(6, sink.calls.Count);
    }

    [Fact]
    public void At_most_a_bounded_number_of_loops_fire_in_one_frame()
    {
        // A frame covers 250 loops of this clip, so the cap decides the count.
        using var host = AnimationKit.Host(frameDelta: 0.25f);
        var (_, sink) = Setup(host, 0.001f, true, ("Beat", 0.5f, null));

        host.Frame();

        Assert.Equal(AnimationEvents.MaxLoopsPerFrame, sink.calls.Count);
    }

    [Fact]
    public void Events_carry_their_argument_and_fire_in_time_order()
    {
        using var host = AnimationKit.Host(frameDelta: 0.25f);
        // The events are added out of order on purpose. The first frame covers 0 to 0.25 and fires
        // Beat, then Footstep; Mark comes in the second and OnPunchHit, at the very end, in the
        // fourth. The other four frames add nothing, as the clip does not loop.
        var (_, sink) = Setup(host, 1f, false, ("Mark", 0.3f, 2.5f), ("Footstep", 0.1f, "left"), ("OnPunchHit", 1f, 7), ("Beat", 0f, null));

        host.RunFrames(8);

        Assert.Equal(["Beat @0.25", "Footstep left @0.25", "Mark 2.5", "OnPunchHit 7"], sink.calls);
    }

    [Fact]
    public void A_disabled_animator_fires_nothing()
    {
        using var host = AnimationKit.Host();
        var (a, sink) = Setup(host, 1f, true, ("Beat", 0.5f, null));
        a.Enabled = false;
        // Two seconds, in which an enabled animator would have fired twice.
        host.RunFrames(20);
        Assert.Empty(sink.calls);
    }
}
