/*
 * Checks that animator state names resolve to poses and that those poses, looks and IK goals reach
 * the bone objects game code reads. Most of the tests build a one-state AnimatorController,
 * resolve it, give it to an Animator on a new object and run frames; the HumanoidSystem of the
 * host's world then provides the rig. Results are read back through bones found by name or through
 * RigOf. The humanoid system is requested from the world before the character is made.
 */
using System.Numerics;
using System.Text.Json;
using Greywall.Engine.Characters;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Hosting;
using Greywall.Testing;

namespace Greywall.Engine.Tests.Characters;

public sealed class PoseTests
{
    /// <summary>Every state (or its pose name) in the game's animator controllers, and the state names the game's code plays.</summary>
    public static TheoryData<string> StateNames()
    {
        // The set drops names shared by several controllers, and ordinal sorting keeps the order
        // of test cases the same on each machine.
        var names = new SortedSet<string>(StringComparer.Ordinal)
        {
            "Free Movement", "Free Crouch", "AttackB", "KnockOutAnim3", "CounterKnockOutAnim1", "CounterKnockOut2Anim1",
            "GetKnockOutAnim1", "GetCounterKnockOutAnim1", "GetCounterKnockOut2Anim1", "Alert",
        };
        var dir = Path.Combine(Repo.Content, "animators");
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var file in Directory.GetFiles(dir, "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            // A file without layers adds nothing, and so does a layer without states; a state
            // without a name throws and fails the theory's data.
            if (!doc.RootElement.TryGetProperty("layers", out var layers)) continue;
            foreach (var layer in layers.EnumerateArray())
                if (layer.TryGetProperty("states", out var states))
                    foreach (var s in states.EnumerateArray())
                    {
                        var name = s.GetProperty("name").GetString()!;
                        // An explicit pose wins over the state's name, since that is what will be
                        // looked up. A state 'S' with pose 'idle' adds 'idle' only.
                        names.Add(s.TryGetProperty("pose", out var p) ? p.GetString()! : name);
                    }
        }
        var data = new TheoryData<string>();
        foreach (var n in names) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(StateNames))]
    public void Every_state_the_game_uses_has_a_pose(string state)
    {
        Assert.True(PoseLibrary.Resolve(state).Known, $"no pose for the animator state '{state}'");
    }

    [Theory]
    [InlineData("GetKnockOutAnim1", "knocked out")]
    [InlineData("KnockOutAnim3", "knock-out")]
    [InlineData("AttackB", "combo")]
    [InlineData("Free Crouch", "crouch")]
    [InlineData("Swimming", "swim")]
    [InlineData("Death_Back", "dead")]
    [InlineData("ThrowKnife", "throw")]
    [InlineData("Sitting Idle", "sit")]
    [InlineData("DriveCar", "drive")]
    [InlineData("RaftPaddle", "paddle")]
    [InlineData("RifleShoot", "shoot")]
    [InlineData("HitReaction", "hit")]
    public void State_names_pick_the_pose_they_say(string state, string clip)
    {
        // Some names hold more than one keyword, so the rows also fix which wins:
        // 'GetKnockOutAnim1' must be 'knocked out' and not 'knock-out'.
        Assert.Equal(clip, PoseLibrary.Resolve(state).Clip.Name);
    }

    /// <summary>A character driven by an animator whose one state shows <paramref name="pose"/>.</summary>
    static (HeadlessHost Host, GameObject Character) Character(string pose, string tag = "Player", string? contentRoot = null)
    {
        var host = contentRoot == null ? new HeadlessHost() : new HeadlessHost(new WorldOptions { ContentRoot = contentRoot });
        // Called for its effect, as the result is dropped: RigOf later uses FindSystem and expects
        // the system to exist.
        host.World.GetSystem<HumanoidSystem>();
        var controller = new AnimatorController(pose);
        var layer = controller.AddLayer("Base Layer");
        // The state is named 'S', which says nothing about a pose, so what is shown comes from the
        // pose argument.
        layer.AddState("S", 1f, loop: true, pose: pose);
        layer.DefaultStateName = "S";
        // Comes after the layer, its state and the default name are set, and before an Animator
        // receives the controller.
        controller.Resolve();
        var go = new GameObject("Hero") { Tag = tag };
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        // The caller owns the host and must dispose it.
        return (host, go);
    }

    [Fact]
    public void Posing_moves_the_bone_objects_that_game_code_reads()
    {
        var (idleHost, idle) = Character("idle");
        var (punchHost, punch) = Character("punch");
        using (idleHost) using (punchHost)
        {
            // Both hosts run the same number of frames, so the hands differ by pose and not by
            // elapsed time.
            idleHost.RunFrames(21);
            punchHost.RunFrames(21);
            var idleHand = idle.Transform.FindDeep("mixamorig:RightHand")!;
            var punchHand = punch.Transform.FindDeep("mixamorig:RightHand")!;
            // A punch a third of the way in reaches forward (+Z) and up to shoulder height.
            Assert.True(punchHand.Position.Z > idleHand.Position.Z + 0.3f, $"hand at {punchHand.Position} vs {idleHand.Position}");
            Assert.True(punchHand.Position.Y > idleHand.Position.Y + 0.4f);
            var animator = punch.GetComponent<Animator>()!;
            // The Animator's bone lookup must return the very Transform found by name, not a copy
            // with equal values.
            Assert.Same(punch.Transform.FindDeep("mixamorig:Hips"), animator.GetBoneTransform(HumanBodyBones.Hips));
        }
    }

    [Fact]
    public void The_dead_lie_on_the_floor()
    {
        var (host, body) = Character("dead", "Enemy");
        using (host)
        {
            host.RunFrames(5);
            var head = body.Transform.FindDeep("mixamorig:Head")!.Position;
            var hips = body.Transform.FindDeep("mixamorig:Hips")!.Position;
            // Both bones are held to the same low band: a sitting body would fail on the head, and
            // one sunk through the floor on the lower bound.
            Assert.InRange(head.Y, 0f, 0.45f);
            Assert.InRange(hips.Y, 0f, 0.45f);
        }
    }

    [Theory]
    [InlineData("looks/player.json", "player")]
    [InlineData("looks/guard.json", "guard")]
    [InlineData(null, "plain")]
    public void Characters_wear_the_look_their_object_names(string? path, string look)
    {
        var (host, go) = Character("idle", "Untagged", Path.Combine(Repo.Root, "content"));
        using (host)
        {
            // The null row adds no CharacterLook at all, and the character then wears 'plain'.
            if (path != null) go.AddComponent<CharacterLook>().look = host.World.Assets.Load<HumanoidLook>(path);
            host.RunFrames(2);
            Assert.Equal(look, RigOf(host, go).Look.Name);
        }
    }

    [Fact]
    public void A_look_changed_at_run_time_redresses_the_character_and_crowds_vary_by_variant()
    {
        var (host, go) = Character("idle", "Untagged", Path.Combine(Repo.Root, "content"));
        using (host)
        {
            var wearer = go.AddComponent<CharacterLook>();
            wearer.look = host.World.Assets.Load<HumanoidLook>("looks/player.json");
            host.RunFrames(2);
            // Copied into an array, so the change of look below cannot alter the colours kept for
            // comparison.
            var jumpsuit = RigOf(host, go).BoxColors.ToArray();
            wearer.look = host.World.Assets.Load<HumanoidLook>("looks/police-disguise.json");
            // One frame must be enough for a rig that is already dressed to take the new look.
            host.RunFrames(1);
            Assert.Equal("police-disguise", RigOf(host, go).Look.Name);
            Assert.NotEqual(jumpsuit, RigOf(host, go).BoxColors);

            var crowd = host.World.Assets.Load<HumanoidLook>("looks/pedestrian.json");
            // Variants need not all differ, but twelve must show at least four shirts. The same
            // number must give the same shirt each time.
            var shirts = Enumerable.Range(0, 12).Select(v => crowd.Variant(v).Shirt).Distinct().Count();
            Assert.True(shirts >= 4, $"twelve pedestrians share {shirts} shirts");
            Assert.Equal(crowd.Variant(7).Shirt, crowd.Variant(7).Shirt);
        }
    }

    /// <summary>
    /// Call it after frames have run, as the tests here do. A missing rig comes back as null
    /// despite the non-null return type, and the caller fails on it.
    /// </summary>
    static HumanoidRig RigOf(HeadlessHost host, GameObject go) =>
        host.World.FindSystem<HumanoidSystem>()!.RigOf(go.GetComponent<Animator>()!)!;
}

public sealed class IKTests
{
    /// <summary>
    /// Sets the hand goal inside the IK callback at full weight, so the arm has to reach the target
    /// with no blend towards the animated pose.
    /// </summary>
    sealed class Reach : Behaviour
    {
        public Vector3 target;
        protected internal override void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            a.SetIKPosition(AvatarIKGoal.RightHand, target);
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        }
    }

    [Theory]
    [InlineData(0.3f, 1.2f, 0.4f)]
    [InlineData(0.5f, 1.5f, 0.1f)]
    [InlineData(0.2f, 1.2f, 0.25f)]
    public void A_hand_goal_set_in_the_IK_pass_puts_the_hand_there(float x, float y, float z)
    {
        using var stage = new Stage();
        var host = stage.Host;
        host.World.GetSystem<HumanoidSystem>();
        var controller = new AnimatorController("ik");
        // The layer must ask for the IK pass, because Reach does its work in OnAnimatorIK.
        var layer = controller.AddLayer("Base Layer", ikPass: true);
        layer.AddState("Idle", 2f, loop: true, pose: "idle");
        layer.DefaultStateName = "Idle";
        controller.Resolve();
        var go = new GameObject("Driver") { Tag = "Player" };
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        go.AddComponent<Reach>().target = new Vector3(x, y, z);
        host.RunFrames(3);
        var hand = go.Transform.FindDeep("mixamorig:RightHand")!.Position;
        // The character stands at the origin unrotated, so the target can be compared with the
        // hand's world position directly; 0.02 units of error are allowed.
        Assert.True(Vector3.Distance(hand, new Vector3(x, y, z)) < 0.02f, $"hand at {hand}");
    }
}

public sealed class BonesAtStartTests
{
    sealed class HipsReader : Behaviour
    {
        public Transform? hipsAtStart;
        /// <summary>
        /// Looks once, in Start, and keeps the result: bones that appear later in the frame would
        /// leave it null.
        /// </summary>
        protected internal override void Start() => hipsAtStart = transform.FindDeep("mixamorig:Hips");
    }

    [Fact]
    public void A_behaviour_finds_its_characters_bones_in_Start()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var humanoids = host.World.GetSystem<HumanoidSystem>();
        // Discovery is hooked to input polling so that the rig's bones exist before the
        // behaviours' Start runs in the same frame.
        host.World.PollInput = _ => humanoids.Discover();
        var controller = new AnimatorController("c");
        // No pose is given here, so the state's own name has to lead to one.
        controller.AddLayer("Base Layer").AddState("Free Movement", 1f, loop: true);
        controller.Layers[0].DefaultStateName = "Free Movement";
        controller.Resolve();
        var go = new GameObject("Player") { Tag = "Player" };
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        var reader = go.AddComponent<HipsReader>();
        // A single frame on purpose; with more, the test would no longer be tied to the first one.
        host.Frame();
        Assert.NotNull(reader.hipsAtStart);
        Assert.Equal("mixamorig:Hips", reader.hipsAtStart!.gameObject.Name);
    }
}
