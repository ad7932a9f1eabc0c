using Greywall.Engine;
using Greywall.Engine.Hosting;

namespace Greywall.Bench;

/// <summary>2,000 objects with one trivial behaviour each; frames of 1/50 s so every frame takes one fixed step.</summary>
public static class ObjectsBench
{
    sealed class Spinner : Behaviour
    {
        float angle;
        protected internal override void Update() => angle += Time.deltaTime;
        protected internal override void FixedUpdate() => transform.LocalPosition = new System.Numerics.Vector3(angle, 0, 0);
    }

    public static string Run(int steps)
    {
        using var host = new HeadlessHost(frameDelta: TimeState.FixedStep);
        for (int i = 0; i < 2000; i++) host.Spawn<Spinner>("o" + i);
        var (ms, alloc) = Measure.Steps(steps, host.Frame);
        return $"scene=objects steps={steps} ms_per_step_median={Measure.F(ms)} alloc_bytes_per_step={Measure.F(alloc)}";
    }
}
