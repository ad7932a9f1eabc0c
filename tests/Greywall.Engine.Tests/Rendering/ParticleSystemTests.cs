/*
 * Checks the life cycle of a particle system: burst, timed emission, movement, stopping, clearing
 * and the cap on its pool. Make builds a configured system, and the tests run the host in frames
 * of 0.05 seconds and read the particle count and the playing flags between runs. The expected
 * values follow from those frames and from the duration, rate and lifetime set in Make.
 */
using System.Numerics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Rendering;

namespace Greywall.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    static ParticleSystem Make(HeadlessHost host, bool loop)
    {
        var go = new GameObject("Sparks");
        // The object is inactive while the fields are set, so the system first wakes with its
        // final settings.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = loop;
        ps.duration = 1f;
        ps.burstCount = 20;
        ps.emissionRate = 10f;
        ps.startLifetime = 0.5f;
        ps.startSpeed = 2f;
        ps.gravity = 1f;
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void AOneCycleSystemBurstsEmitsForItsDurationAndStopsWhenItsLastParticleDies()
    {
        using var stage = new Stage(frameDelta: 0.05f);
        var host = stage.Host;
        var ps = Make(host, loop: false);

        host.Frame();
        // The count is the burst alone: 10 per second over 0.05 seconds is half a particle, so the
        // rate has added none yet.
        int afterFirst = ps.particleCount;
        host.RunSeconds(0.85f);
        // The clock is at 0.9 here, inside the duration of 1. At 1.05 emission is over, but
        // particles that live 0.5 seconds keep the system playing; by 2.05 they are gone.
        bool emittingNearEnd = ps.isEmitting;
        host.RunSeconds(0.15f);
        bool emittingAfter = ps.isEmitting, playingAfter = ps.isPlaying;
        host.RunSeconds(1f);

        Assert.Equal(20, afterFirst);
        Assert.True(emittingNearEnd);
        Assert.False(emittingAfter);
        Assert.True(playingAfter);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ParticlesFlyAlongTheForwardAxisAndFall()
    {
        using var stage = new Stage(frameDelta: 0.05f);
        var host = stage.Host;
        var ps = Make(host, loop: true);
        ps.shapeAngle = 0f;
        host.RunFrames(5);

        foreach (var p in ps.Particles)
        {
            Assert.True(p.position.Z > 0f);
            Assert.True(p.velocity.Y < 0f);
            Assert.True(p.color.a < 1f);
        }
        // Guards the loop above, which would pass without checking anything on an empty list.
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void StopKeepsLiveParticlesClearRemovesThemAndPlayWithChildrenReachesChildren()
    {
        using var stage = new Stage(frameDelta: 0.05f);
        var host = stage.Host;
        var ps = Make(host, loop: true);
        var child = new GameObject("Smoke");
        child.Transform.SetParent(ps.transform, false);
        var inner = child.AddComponent<ParticleSystem>();
        // The child does not start on its own, so its playing at the end comes from the parent's
        // Play.
        inner.playOnAwake = false;
        host.Frame();

        ps.Stop();
        int kept = ps.particleCount;
        ps.Clear();
        ps.Play();

        Assert.True(kept > 0);
        // No frame runs after Play, so the new burst has not been emitted yet.
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying && inner.isPlaying);
    }

    [Theory]
    [InlineData(1e12f, 0)]
    [InlineData(float.MaxValue, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(10f, int.MaxValue - 1)]
    public async Task AHugeRateOrBurstFillsThePoolAndNoMore(float rate, int burst)
    {
        // A hang guard, not a speed check: an unbounded count is about 2^31 emissions a frame.
        var run = Task.Run(() =>
        {
            using var host = new HeadlessHost(frameDelta: 0.05f);
            var ps = Make(host, loop: true);
            ps.emissionRate = rate;
            ps.burstCount = burst;
            ps.maxParticles = 500;
            // Twenty frames last one second, so nothing dies and the pool stays full.
            ps.startLifetime = 10f;
            host.RunFrames(20);
            return ps.particleCount;
        });
        Assert.Equal(500, await run.WaitAsync(TimeSpan.FromSeconds(20)));
    }
}
