/*
 * Checks the clip player that works by clip name, without a controller or states. `Prop` supplies
 * a player with one clip that stops at its end and one that loops; each test picks a frame length
 * and compares clip times after a known number of frames. Time moves only through the host, so the
 * expected values can be worked out by hand.
 */
using Greywall.Engine.Animation;

namespace Greywall.Engine.Tests.Animation;

public sealed class LegacyAnimationTests
{
    /// <summary>
    /// `Open` lasts 1 second and stops; `SnipSnip` lasts 0.5 seconds and loops. `auto` is set after
    /// the component is added, so automatic play has to wait for the first frame to see it.
    /// </summary>
    static LegacyAnimation Prop(Engine.Hosting.HeadlessHost host, bool auto = false)
    {
        var go = host.Spawn("Cutter");
        var anim = go.AddComponent<LegacyAnimation>();
        anim.playAutomatically = auto;
        anim.clips.Add(new LegacyClip { name = "Open", length = 1f });
        anim.clips.Add(new LegacyClip { name = "SnipSnip", length = 0.5f, loop = true });
        return anim;
    }

    [Fact]
    public void A_clip_plays_by_name_and_one_that_does_not_loop_stops_at_its_end()
    {
        using var host = AnimationKit.Host(frameDelta: 0.25f);
        var anim = Prop(host);
        Assert.False(anim.isPlaying);
        Assert.True(anim.Play("Open"));
        Assert.False(anim.Play("Missing"));

        host.RunFrames(3);
        Assert.True(anim.IsPlaying("Open"));
        Assert.Equal(0.75f, anim.time, 4);
        // Five frames of 0.25 make 1.25 seconds, past the end of `Open`. The player stops, but the
        // clip stays current and its time is held at the end, giving a normalized time of 1.
        host.RunFrames(2);
        Assert.False(anim.isPlaying);
        Assert.Equal(("Open", 1f), (anim.currentClip!.name, anim.currentClip.normalizedTime));
    }

    [Fact]
    public void Speed_is_per_clip_and_can_hold_or_reverse_a_looping_clip()
    {
        using var host = AnimationKit.Host(frameDelta: 0.2f);
        var anim = Prop(host);
        anim.Play("SnipSnip");
        anim.SetSpeed("SnipSnip", 0f);
        host.RunFrames(3);
        Assert.Equal(0f, anim.time);
        Assert.True(anim.IsPlaying("SnipSnip"));

        anim["SnipSnip"]!.speed = 1f;
        // Three frames of 0.2 make 0.6, which wraps at 0.5 to 0.1. One frame backwards then gives
        // -0.1, which wraps to 0.4.
        host.RunFrames(3);
        Assert.Equal(0.1f, anim.time, 4);
        anim["SnipSnip"]!.speed = -1f;
        host.RunFrames(1);
        Assert.Equal(0.4f, anim.time, 4);
        Assert.Equal(1f, anim["Open"]!.speed);
        Assert.Null(anim["Missing"]);
    }

    [Fact]
    public void Playing_another_clip_stops_the_first_and_playing_the_same_one_goes_on()
    {
        using var host = AnimationKit.Host(frameDelta: 0.1f);
        var anim = Prop(host);
        anim.Play("Open");
        host.RunFrames(3);
        // Playing the current clip again does not rewind it: the time goes from 0.3 to 0.4, where
        // a restart would give 0.1.
        anim.Play("Open");
        host.Frame();
        Assert.Equal(0.4f, anim.time, 4);

        anim.Play("SnipSnip");
        Assert.False(anim.IsPlaying("Open"));
        host.Frame();
        Assert.Equal(0.1f, anim.time, 4);

        anim.Stop();
        host.Frame();
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, anim["SnipSnip"]!.time);
    }

    [Fact]
    public void The_default_clip_plays_automatically_when_enabled()
    {
        using var host = AnimationKit.Host(frameDelta: 0.1f);
        var anim = Prop(host, auto: true);
        anim.clip = "SnipSnip";
        host.Frame();
        Assert.True(anim.IsPlaying("SnipSnip"));

        // Stopping while disabled must last, but enabling starts the default clip again
        // immediately, without a frame in between.
        anim.Enabled = false;
        anim.Stop();
        host.RunFrames(3);
        Assert.False(anim.isPlaying);
        anim.Enabled = true;
        Assert.True(anim.IsPlaying("SnipSnip"));
    }

    [Fact]
    public void Every_clip_state_can_be_walked_to_set_its_speed()
    {
        using var host = AnimationKit.Host();
        var anim = Prop(host);
        // Works because the enumerator yields the live clip states, the same ones the indexer
        // returns.
        foreach (var state in anim) state.speed = 0.25f;
        Assert.Equal([0.25f, 0.25f], new[] { anim["Open"]!.speed, anim["SnipSnip"]!.speed });
        Assert.Equal(2, anim.clipCount);
    }

    [Fact]
    public void A_disabled_player_does_not_advance_and_clip_events_fire_once_per_loop()
    {
        using var host = AnimationKit.Host(frameDelta: 0.1f);
        var anim = Prop(host);
        var sink = anim.gameObject.AddComponent<EventSink>();
        anim.clips[1].events.Add(AnimationEvent.Create("Beat", 0.5f));
        anim.Play("SnipSnip");
        anim.Enabled = false;
        host.RunFrames(5);
        Assert.Equal(0f, anim.time);

        anim.Enabled = true;
        // The event lies at half of 0.5 seconds, so at 0.25. After five disabled frames, the third
        // enabled one moves the clip from 0.2 to 0.3 and fires it at world time 0.8; the next loop
        // does so five frames later, at 1.3.
        host.RunFrames(10);
        Assert.Equal(["Beat @0.8", "Beat @1.3"], sink.calls);
        Assert.Equal(1, host.World.GetSystem<AnimationSystem>().LegacyCount);
    }
}
