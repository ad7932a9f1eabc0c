using Greywall.Engine;
using Greywall.Engine.Animation;

namespace Greywall.Engine.Characters;

/// <summary>
/// Finds every animator that drives a humanoid, builds its rig once and poses it each frame, after the
/// animators stepped (and their IK pass ran) and before LateUpdate, so late behaviours see this frame's pose.
/// </summary>
public sealed class HumanoidSystem : EngineSystem
{
    readonly Dictionary<Animator, HumanoidRig> rigs = new(ReferenceEqualityComparer.Instance);
    readonly List<HumanoidRig> live = new();
    readonly List<Animator> gone = new();

    public override int Order => 100;

    /// <summary>The rigs posed this frame, in a stable order.</summary>
    public IReadOnlyList<HumanoidRig> Rigs => live;

    public HumanoidRig? RigOf(Animator a) => rigs.TryGetValue(a, out var r) ? r : null;

    /// <summary>
    /// Finds the live animators and builds the rigs of new humanoids. Hosts call it at the very start of each
    /// frame, before pending Start calls, so behaviours find their character's bones from Start on.
    /// </summary>
    public void Discover()
    {
        found.Clear();
        World.FindSystem<AnimationSystem>()?.CollectLive(found);
        for (int i = 0; i < found.Count; i++)
        {
            var a = found[i];
            if (!a.IsActiveAndEnabled || !a.isInitialized || rigs.ContainsKey(a) || !IsHumanoid(a)) continue;
            rigs[a] = Rig(a);
        }
        discoveredFrame = World.Time.FrameCount;
    }

    long discoveredFrame = -1;

    protected internal override void Animate(float dt)
    {
        live.Clear();
        // Without a host hook (a bare headless host), discovery happens here, a frame later for Start.
        if (discoveredFrame != World.Time.FrameCount) Discover();
        for (int i = 0; i < found.Count; i++)
        {
            var a = found[i];
            if (!a.IsAlive || !a.IsActiveAndEnabled || !a.isInitialized) continue;
            if (!rigs.TryGetValue(a, out var rig))
            {
                if (!IsHumanoid(a)) continue;
                rig = Rig(a);
                rigs[a] = rig;
            }
            if (!rig.IsAlive) continue;
            if (rig.LookSource is { } source && source.IsAlive) rig.SetLook(source.Current);
            rig.Update(dt);
            live.Add(rig);
        }
    }

    readonly List<Animator> found = new();

    /// <summary>The character dresses as its <see cref="CharacterLook"/> says, on its object or above it.</summary>
    static HumanoidRig Rig(Animator a)
    {
        var source = a.GetComponentInParent<CharacterLook>();
        return new HumanoidRig(a, source?.Current ?? HumanoidLook.Plain) { LookSource = source };
    }

    protected internal override void EndOfFrame()
    {
        if (rigs.Count == live.Count) return;
        gone.Clear();
        foreach (var (a, r) in rigs) if (!a.IsAlive || !r.IsAlive) gone.Add(a);
        foreach (var a in gone) rigs.Remove(a);
    }

    /// <summary>A character brings a hips bone, or its controller's states show body poses (a car's do not).</summary>
    static bool IsHumanoid(Animator a)
    {
        if (a.transform.FindDeep(Skeleton.Names[0]) != null) return true;
        var c = a.runtimeAnimatorController;
        if (c == null) return false;
        foreach (var layer in c.Layers)
            foreach (var s in layer.States)
            {
                var choice = PoseLibrary.Resolve(s.Pose);
                if (choice.Known && choice.Clip != PoseLibrary.Explode) return true;
            }
        return false;
    }
}
