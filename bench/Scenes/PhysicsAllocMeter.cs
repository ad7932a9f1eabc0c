using Greywall.Engine.Physics;

namespace Greywall.Bench;

/// <summary>
/// Counts the bytes the physics library allocates inside its own steps while <see cref="Measuring"/> is set, so a
/// bench can report the engine's and the game's bytes apart from the library's.
/// </summary>
public sealed class PhysicsAllocMeter : IDisposable
{
    readonly Jitter2.World jitter;
    readonly Jitter2.World.WorldStep pre, post;
    long stepStart;

    public bool Measuring { get; set; }
    public long Bytes { get; private set; }

    public PhysicsAllocMeter(PhysicsSystem physics)
    {
        jitter = physics.Simulation;
        pre = _ => { if (Measuring) stepStart = GC.GetAllocatedBytesForCurrentThread(); };
        post = _ => { if (Measuring) Bytes += GC.GetAllocatedBytesForCurrentThread() - stepStart; };
        jitter.PreStep += pre;
        jitter.PostStep += post;
    }

    public void Dispose()
    {
        Measuring = false;
        jitter.PreStep -= pre;
        jitter.PostStep -= post;
    }
}
