/*
 * Checks how EffectPool hands out copies of a short effect when they switch themselves off, and
 * when they destroy themselves instead. One theory runs both cases on the template that Splinters
 * builds from a ParticleSystem and a DisableMe. It prepares two copies, spawns twice, lets their
 * time run out, then spawns twice more and compares the objects it gets.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Rendering;
using Greywall.Game.Effects;
using Greywall.Game.Level;

namespace Greywall.Game.Tests.Effects;

public sealed class EffectPoolTests
{
    /// <summary>A burst of splinters that switches itself off, or removes itself, half a second after each waking.</summary>
    static GameObject Splinters(World world, bool destroy)
    {
        var template = world.CreateDetached("Splinters");
        var burst = template.AddComponent<ParticleSystem>();
        burst.loop = false;
        // Emission and particle life are over by 0.1 + 0.3 = 0.4 s, ahead of the 0.5 s at which
        // DisableMe acts.
        burst.duration = 0.1f;
        burst.emissionRate = 0f;
        burst.burstCount = 6;
        burst.maxParticles = 6;
        burst.startLifetime = 0.3f;
        var off = template.AddComponent<DisableMe>();
        off.destroy = destroy;
        off.time = 0.5f;
        return template;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hits_wake_prepared_copies_that_switched_off_and_copies_that_removed_themselves_are_forgotten(bool destroy)
    {
        TestContent.Register();
        using var stage = new Stage(frameDelta: TimeState.FixedStep);
        var template = Splinters(stage.World, destroy);
        EffectPool.Prepare(template, 2);
        stage.Host.RunSeconds(0.1f);
        // Prepared copies sleep until a hit wakes them.
        Assert.Empty(stage.World.FindObjectsOfType<ParticleSystem>());

        var at = new Vector3(1f, 2f, 3f);
        var first = EffectPool.Spawn(template, at, Quaternion.Identity);
        var second = EffectPool.Spawn(template, -at, Quaternion.Identity);
        Assert.NotSame(first, second);
        Assert.Equal((at, -at), (first.Transform.Position, second.Transform.Position));
        stage.Host.RunSeconds(0.1f);
        Assert.All(new[] { first, second }, c => Assert.True(c.GetComponent<ParticleSystem>()!.isPlaying));

        // With the 0.1 s already run this makes 0.7 s since waking, past the 0.5 s limit, so both
        // copies are gone before the next spawns.
        stage.Host.RunSeconds(0.6f);
        var third = EffectPool.Spawn(template, at, Quaternion.Identity);
        var fourth = EffectPool.Spawn(template, at, Quaternion.Identity);
        // Sets are compared because the order in which sleeping copies come back does not matter.
        if (destroy) Assert.DoesNotContain(third, new[] { first, second });
        else Assert.Equal(new HashSet<GameObject> { first, second }, new HashSet<GameObject> { third, fourth });
        stage.Host.RunSeconds(0.1f);
        Assert.Equal(2, stage.World.FindObjectsOfType<ParticleSystem>().Count(p => p.isPlaying));
    }
}
