using System.Diagnostics;
using Greywall.Engine;

namespace Greywall.Bench;

/// <summary>
/// Times the engine's whole physics step (sync, the library's step, triggers and their callbacks): two systems
/// ordered just before and just after the physics system (200) read the clock.
/// </summary>
public static class PhysicsStepClock
{
    static long started, ticks;

    sealed class Before : EngineSystem
    {
        public override int Order => 199;
        protected internal override void FixedStep(float dt) => started = Stopwatch.GetTimestamp();
    }

    sealed class After : EngineSystem
    {
        public override int Order => 201;
        protected internal override void FixedStep(float dt) => ticks += Stopwatch.GetTimestamp() - started;
    }

    public static void Install(World world)
    {
        world.GetSystem<Before>();
        world.GetSystem<After>();
    }

    /// <summary>Milliseconds inside physics steps since the last call.</summary>
    public static double TakeMs()
    {
        double ms = ticks * 1000.0 / Stopwatch.Frequency;
        ticks = 0;
        return ms;
    }
}
