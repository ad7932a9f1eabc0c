/*
 * Checks that stepping animators puts nothing on the managed heap, by reading the current thread's
 * allocation counter around direct calls to AnimationSystem.Animate. Each test builds its
 * characters and runs warm-up frames first, so setup stays out of the count. It then measures
 * three windows, keeps the smallest, and finally checks the behaviours' own counters, so a run in
 * which no state callback fired cannot pass.
 */
using System.Numerics;
using Greywall.Engine.Animation;

namespace Greywall.Engine.Tests.Animation;

[Trait("Kind", "Allocation")]
public sealed class AllocationTests
{
    sealed class Reach : Behaviour
    {
        protected internal override void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            a.SetIKPosition(AvatarIKGoal.LeftHand, Vector3.One);
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        }
    }

    [Fact]
    public void Stepping_animators_in_steady_state_allocates_nothing()
    {
        using var host = AnimationKit.Host(frameDelta: 0.05f);
        var c = AnimationKit.IdleRun(blend: 0.1f);
        // The log stays null here, so log?.Add skips building its interpolated string; setting one
        // would make the behaviour itself allocate.
        c.Layers[0].States[0].AddBehaviour(new RecordingBehaviour());
        c.Layers[0].States[1].AddBehaviour(new RecordingBehaviour());
        c.AddLayer("Hands", ikPass: true).AddState("Hold", loop: true);
        var animators = new List<Animator>();
        for (int i = 0; i < 20; i++)
        {
            var a = AnimationKit.Spawn(host, c, "Guard" + i);
            a.gameObject.AddComponent<Reach>();
            new GameObject("mixamorig:LeftHand").Transform.SetParent(a.transform);
            animators.Add(a);
            var prop = a.gameObject.AddComponent<LegacyAnimation>();
            prop.clips.Add(new LegacyClip { name = "Spin", length = 0.7f, loop = true });
        }
        var system = host.World.GetSystem<AnimationSystem>();

        // Enumerating a List uses a struct enumerator, so the loop adds nothing to the count.
        void Step(int frame)
        {
            // Flip the bool so transitions and blends keep happening.
            if (frame % 9 == 0) foreach (var a in animators) a.SetBool("Run", frame % 18 == 0);
            system.Animate(0.05f);
        }

        for (int f = 0; f < 100; f++) Step(f);
        // The quietest of three windows counts: a per-frame allocation shows in every window, a first-use cost
        // another test's thread shares (a type's first load) in one.
        long allocated = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Frame numbers run on from the warm-up (100 to 199, then 200 to 299, then 300 to
            // 399), which keeps the flip every 9 frames unbroken.
            for (int f = 100 + w * 100; f < 200 + w * 100; f++) Step(f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.True(animators[0].GetBehaviour<RecordingBehaviour>()!.updated > 100);
    }

    [Fact]
    public void A_state_with_behaviours_entered_for_the_first_time_allocates_nothing()
    {
        using var host = AnimationKit.Host(frameDelta: 0.05f);
        var c = AnimationKit.IdleRun(blend: 0.1f);
        // Only Run carries behaviours, so the warm-up in Idle never enters them.
        c.Layers[0].States[1].AddBehaviour(new RecordingBehaviour());
        c.Layers[0].States[1].AddBehaviour(new RecordingBehaviour());
        // A group of characters per window, each group running for the first time in its own window.
        var groups = new List<Animator>[3];
        for (int g = 0; g < 3; g++)
        {
            groups[g] = new List<Animator>();
            for (int i = 0; i < 10; i++) groups[g].Add(AnimationKit.Spawn(host, c, $"Guard {g}.{i}"));
        }
        var system = host.World.GetSystem<AnimationSystem>();
        for (int f = 0; f < 20; f++) system.Animate(0.05f);

        long allocated = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Switched inside the measured span so the first entry counts. Earlier groups keep Run
            // true and do not enter it again.
            foreach (var a in groups[w]) a.SetBool("Run", true);
            // 20 frames of 0.05 s make 1 s, well past the 0.1 s blend.
            for (int f = 0; f < 20; f++) system.Animate(0.05f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // Exactly one entry per animator also shows that the characters sharing this controller do
        // not share a behaviour's counters.
        Assert.All(groups.SelectMany(g => g), a => Assert.Equal(1, a.GetBehaviour<RecordingBehaviour>()!.entered));
    }
}
