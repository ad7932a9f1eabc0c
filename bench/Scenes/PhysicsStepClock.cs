using System.Diagnostics;
using Greywall.Engine;

namespace Greywall.Bench;

/// <summary>
/// Times the engine's whole physics step (sync, the library's step, triggers and their callbacks): two systems
/// ordered just before and just after the physics system (200) read the clock.
/// </summary>
public static class PhysicsStepClock
{
    static long started, ended;

    sealed class Before : EngineSystem
    {
        public override int Order => 199;
        protected internal override void FixedStep(float dt) => started = Stopwatch.GetTimestamp();
    }

    sealed class After : EngineSystem
    {
        public override int Order => 201;
        protected internal override void FixedStep(float dt) => ended = Stopwatch.GetTimestamp();
    }

    public static void Install(World world)
    {
        world.GetSystem<Before>();
        world.GetSystem<After>();
    }

    /// <summary>The timestamps at the start and the end of the last physics step; zeros once taken.</summary>
    public static (long Started, long Ended) Take()
    {
        var taken = (started, ended);
        started = ended = 0;
        return taken;
    }
}
