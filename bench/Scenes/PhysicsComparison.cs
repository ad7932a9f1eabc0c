using System.Diagnostics;
using Greywall.Engine;
using Greywall.Engine.Hosting;
using Greywall.Engine.Physics;

namespace Greywall.Bench;

/// <summary>
/// Times the engine's frames against a bare Jitter2 world holding the same bodies (<see cref="BarePhysics"/>),
/// in one process and step by step in turn: each frame of the engine is followed by one bare step from the
/// state that frame's physics step began with. The steps are cut into rounds; a ratio is the median of the
/// rounds' ratios of medians, so a round the machine was busy in moves it little. Beside the whole frame it
/// times the engine's physics step and its parts: the sync before the library's step, the library's step
/// inside the engine's, and what follows it (write-back, triggers, callbacks).
/// </summary>
public sealed class PhysicsComparison : IDisposable
{
    public const int Rounds = 5;

    public readonly record struct Result(
        double FrameMs, double FrameP95Ms, double BareMs, double StepMs, double InnerMs, double BeforeUs, double AfterUs,
        double Ratio, double RatioLow, double RatioHigh, double StepRatio, double AllocPerStep, double PhysicsAllocPerStep, long Resyncs)
    {
        /// <summary>The figures every physics bench prints, as key=value pairs.</summary>
        public string Fields =>
            $"ms_per_step_median={Measure.F(FrameMs)} ms_per_step_p95={Measure.F(FrameP95Ms)} alloc_bytes_per_step={Measure.F(AllocPerStep)} " +
            $"physics_alloc_bytes_per_step={Measure.F(PhysicsAllocPerStep)} " +
            $"bare_physics_ms_median={Measure.F(BareMs)} ratio_to_physics={Measure.F(Ratio)} " +
            $"ratio_rounds_min={Measure.F(RatioLow)} ratio_rounds_max={Measure.F(RatioHigh)} " +
            $"physics_step_ms_median={Measure.F(StepMs)} physics_step_ratio={Measure.F(StepRatio)} " +
            $"inner_physics_ms_median={Measure.F(InnerMs)} ratio_to_inner_step={Measure.F(FrameMs / InnerMs)} " +
            $"physics_before_us_median={Measure.F(BeforeUs)} physics_after_us_median={Measure.F(AfterUs)} bare_resyncs={Resyncs}";
    }

    readonly World world;
    readonly BarePhysics bare;
    readonly Jitter2.World jitter;
    readonly Jitter2.World.WorldStep pre, post;
    bool measuring;
    long preAt, postAt, allocAtPre, physicsAlloc;
    int innerSteps;

    /// <summary>Call after the scene's warm-up: the bare world copies the bodies as they are now.</summary>
    public PhysicsComparison(World world)
    {
        this.world = world;
        var physics = world.GetSystem<PhysicsSystem>();
        jitter = physics.Simulation;
        // First on the pre-step event, so the copy into the bare world falls outside the library's timed step.
        bare = new BarePhysics(physics);
        pre = _ =>
        {
            if (!measuring) return;
            allocAtPre = GC.GetAllocatedBytesForCurrentThread();
            preAt = Stopwatch.GetTimestamp();
        };
        post = _ =>
        {
            if (!measuring) return;
            postAt = Stopwatch.GetTimestamp();
            physicsAlloc += GC.GetAllocatedBytesForCurrentThread() - allocAtPre;
            innerSteps++;
        };
        jitter.PreStep += pre;
        jitter.PostStep += post;
        PhysicsStepClock.Install(world);
    }

    /// <summary>Frames with bare steps after them, untimed, so both worlds' pools and caches settle.</summary>
    public void WarmUp(HeadlessHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Frame();
            bare.Step(TimeState.FixedStep);
        }
    }

    public Result Run(HeadlessHost host, int steps)
    {
        long resyncsBefore = bare.Resyncs;
        var frameMs = new double[steps];
        var bareMs = new double[steps];
        var stepMs = new double[steps];
        var innerMs = new double[steps];
        var beforeUs = new double[steps];
        var afterUs = new double[steps];
        double toMs = 1000.0 / Stopwatch.Frequency;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocated = 0;
        physicsAlloc = 0;
        innerSteps = 0;
        measuring = true;
        for (int i = 0; i < steps; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            bare.TakeCopyMs();
            PhysicsStepClock.Take();
            int innerBefore = innerSteps;
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            if (innerSteps != innerBefore + 1) throw new InvalidOperationException($"frame {i} took {innerSteps - innerBefore} physics steps, not one");
            // The copy into the bare world happens inside the physics step, before the library's: no part of the engine's cost.
            double copy = bare.TakeCopyMs();
            var (started, ended) = PhysicsStepClock.Take();
            frameMs[i] = (t1 - t0) * toMs - copy;
            stepMs[i] = (ended - started) * toMs - copy;
            innerMs[i] = (postAt - preAt) * toMs;
            beforeUs[i] = ((preAt - started) * toMs - copy) * 1000.0;
            afterUs[i] = (ended - postAt) * toMs * 1000.0;
            bareMs[i] = bare.Step(TimeState.FixedStep);
        }
        measuring = false;

        var ratios = new double[Rounds];
        var stepRatios = new double[Rounds];
        int per = steps / Rounds;
        for (int r = 0; r < Rounds; r++)
        {
            double b = Median(bareMs, r * per, per);
            ratios[r] = Median(frameMs, r * per, per) / b;
            stepRatios[r] = Median(stepMs, r * per, per) / b;
        }
        Array.Sort(ratios);
        return new Result(
            Median(frameMs), Percentile(frameMs, 0.95), Median(bareMs), Median(stepMs), Median(innerMs), Median(beforeUs), Median(afterUs),
            Median(ratios), ratios[0], ratios[^1], Median(stepRatios),
            allocated / (double)steps, physicsAlloc / (double)steps, bare.Resyncs - resyncsBefore);
    }

    static double Median(double[] samples) => Median(samples, 0, samples.Length);

    static double Percentile(double[] samples, double p)
    {
        var copy = (double[])samples.Clone();
        Array.Sort(copy);
        return copy[(int)(copy.Length * p)];
    }

    static double Median(double[] samples, int start, int count)
    {
        var copy = samples.AsSpan(start, count).ToArray();
        Array.Sort(copy);
        return copy[count / 2];
    }

    public void Dispose()
    {
        measuring = false;
        jitter.PreStep -= pre;
        jitter.PostStep -= post;
        bare.Dispose();
    }
}
