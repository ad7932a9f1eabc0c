/*
 * Tests what happens as the player's sight volume reaches or leaves things, and how the enemy
 * health bar behaves. A guard entering the volume is listed in enemiesInSight and woken, and one
 * leaving is dropped from the list and put to sleep, with exceptions for hunting, patrolling and
 * dead guards. Nodes and pedestrians pass through the same volume and go to the pedestrian pool.
 * Small doubles stand in for the pedestrian classes, so a test can read what the volume did to
 * them. The tests drive this by moving the player between Far and a point near the guard.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Game.Npc;
using Greywall.Game.Platform;

// Named like the patrol mover of the pedestrian subsystem, which the sight volume looks for by name.
namespace Greywall.Game.Tests.Npc.Doubles
{
    /// <summary>
    /// Needs no code: the tests use its presence on a guard and its Enabled flag.
    /// </summary>
    public sealed class RunCirclesNavMesh : Behaviour { }

    /// <summary>
    /// Spawns nothing and only records the nodes it was asked to fill, so a test can compare them
    /// in order.
    /// </summary>
    public sealed class PedestrianManager : Behaviour
    {
        public readonly List<GameObject> shotAt = new();
        public void Shoot(GameObject node) => shotAt.Add(node);
    }

    /// <summary>
    /// Holds the two node references that must be cleared when a pedestrian leaves sight. The names
    /// of the class and its fields matter, because the code under test cannot refer to this type
    /// directly.
    /// </summary>
    public sealed class PedestrianBehaviour : Behaviour
    {
        public GameObject? ParentNode;
        public GameObject? currentTargetNode;
    }
}

namespace Greywall.Game.Tests.Npc
{
    public sealed class SightTests
    {
        /// <summary>
        /// Far enough from the origin for the sight volume to miss it. Moving from here to z = -10
        /// counts as entering, and moving back as leaving.
        /// </summary>
        static readonly Vector3 Far = new(0f, 0f, -40f);

        /// <summary>
        /// Every part must be on and the body free to move; one part left off makes this false. It
        /// is therefore not the plain opposite of Asleep, and a half-woken guard is neither.
        /// </summary>
        static bool Awake(EnemyAI_Alternate ai) =>
            ai.GetComponent<Animator>()!.Enabled && ai.GetComponent<NavMeshAgent>()!.Enabled &&
            ai.GetComponent<CharacterLocomotion>()!.Enabled && ai.GetComponent<AiCharacterDriver>()!.Enabled &&
            ai.Enabled && !ai.GetComponent<Rigidbody>()!.isKinematic;

        /// <summary>
        /// Leaves out the guard script itself, because the two kinds of sleep differ there: a guard
        /// that starts dormant keeps it enabled, one put to sleep on leaving sight does not.
        /// </summary>
        static bool Asleep(EnemyAI_Alternate ai) =>
            !ai.GetComponent<Animator>()!.Enabled && !ai.GetComponent<NavMeshAgent>()!.Enabled &&
            !ai.GetComponent<AiCharacterDriver>()!.Enabled && ai.GetComponent<Rigidbody>()!.isKinematic;

        [Fact]
        public void A_dormant_guard_wakes_in_the_sight_volume_and_sleeps_again_outside_it()
        {
            using var stage = new GuardStage(Far, floorSize: 100f);
            // The option is set before Begin, so the guard is already dormant when the player
            // first comes near.
            var ai = stage.Place(GuardStage.Hands, Vector3.Zero, setUp: g => g.Optimized_AI = EnemyAI_Alternate.OPTIMIZED_AI.YES);
            stage.Begin();
            Assert.True(Asleep(ai));
            Assert.True(ai.Enabled);

            // Inside the sight volume, behind the guard, out of its zones.
            stage.MovePlayer(new Vector3(0f, 0f, -10f));
            Assert.True(Awake(ai));
            Assert.Equal([ai.gameObject], stage.Script.enemiesInSight);

            stage.MovePlayer(Far);
            Assert.True(Asleep(ai));
            Assert.False(ai.Enabled);
            Assert.Empty(stage.Script.enemiesInSight);
        }

        [Fact]
        public void A_hunting_guard_stays_awake_when_the_player_gets_away()
        {
            using var stage = new GuardStage(Far, floorSize: 100f);
            var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
            stage.Begin();
            stage.MovePlayer(new Vector3(0f, 0f, -10f));
            // Once the guard hunts, leaving sight must not put it to sleep, or the player could
            // end a chase just by running far enough.
            ai.PlayerDetected();
            ai.Stop(0f);

            stage.MovePlayer(Far);

            Assert.True(Awake(ai));
            // Being listed and being awake are separate: the guard drops off the list although it
            // goes on running.
            Assert.Empty(stage.Script.enemiesInSight);
        }

        [Fact]
        public void A_patrolling_guard_is_neither_woken_nor_put_to_sleep()
        {
            using var stage = new GuardStage(Far, floorSize: 100f);
            var ai = stage.Place(GuardStage.Hands, Vector3.Zero, setUp: g =>
            {
                g.gameObject.AddComponent<Doubles.RunCirclesNavMesh>();
                g.Optimized_AI = EnemyAI_Alternate.OPTIMIZED_AI.YES;
            });
            // Without the option this guard starts awake. The pair covers both halves of the rule:
            // the first must not be woken, the second must not be put to sleep.
            var walker = stage.Place(GuardStage.Hands, new Vector3(5f, 0f, 0f), setUp: g => g.gameObject.AddComponent<Doubles.RunCirclesNavMesh>());
            stage.Begin();

            stage.MovePlayer(new Vector3(0f, 0f, -10f));
            Assert.True(Asleep(ai));
            // The patrol component blocks the waking but not the listing.
            Assert.Contains(ai.gameObject, stage.Script.enemiesInSight);
            stage.MovePlayer(Far);
            Assert.True(Awake(walker));
        }

        [Fact]
        public void Dead_guards_are_not_taken_into_the_sight_list()
        {
            using var stage = new GuardStage(Far, floorSize: 100f);
            var ai = stage.Place(GuardStage.Hands, Vector3.Zero, setUp: g => g.disable = false);
            stage.Begin();
            // Far more than the guard's health, so this one hit kills it.
            ai.GetHit(1000, false);
            // Still a solid "Enemy" body, as a level could leave it.
            ai.tag = "Enemy";
            // With tag and collider back in place the volume can touch the body again, which
            // leaves the dead state as the reason to keep it off the list.
            ai.GetComponent<CapsuleCollider>()!.Enabled = true;

            stage.MovePlayer(new Vector3(0f, 0f, -10f));

            Assert.Empty(stage.Script.enemiesInSight);
        }

        [Fact]
        public void The_sight_volume_spawns_pedestrians_at_nodes_and_sends_leavers_back_to_the_pool()
        {
            using var stage = new GuardStage(Far, floorSize: 100f);
            var manager = new GameObject("PedestrianManager").AddComponent<Doubles.PedestrianManager>();
            // Makes a trigger box raised by 1; the tag makes it a node or a pedestrian.
            GameObject Thing(string name, string tag, Vector3 at)
            {
                var go = new GameObject(name) { Tag = tag };
                go.Transform.Position = at;
                var box = go.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.center = new Vector3(0f, 1f, 0f);
                return go;
            }
            var node = Thing("Node", "PedestrianNode", new Vector3(0f, 0f, 5f));
            var pedestrian = Thing("Walker", "Pedestrian", new Vector3(0f, 0f, 5f));
            var walk = pedestrian.AddComponent<Doubles.PedestrianBehaviour>();
            // Both references are filled beforehand, so finding them null later proves that
            // leaving sight cleared them.
            walk.ParentNode = node;
            walk.currentTargetNode = node;
            stage.Begin();

            stage.MovePlayer(Vector3.Zero);
            // One call for the one node: the pedestrian beside it entered the volume too but was
            // not taken for a node.
            Assert.Equal([node], manager.shotAt);
            Assert.True(pedestrian.ActiveSelf);

            stage.MovePlayer(Far);
            Assert.False(pedestrian.ActiveSelf);
            Assert.Null(walk.ParentNode);
            Assert.Null(walk.currentTargetNode);
            // The node left the volume together with the pedestrian, yet stays active; it must be
            // there when the player returns.
            Assert.True(node.ActiveSelf);
        }

        [Fact]
        public void Hunting_switches_off_the_patrol_and_idle_watch_switches_it_back_on()
        {
            using var stage = new GuardStage(Far, floorSize: 100f);
            Doubles.RunCirclesNavMesh? patrol = null;
            // Place creates the guard, so the patrol is added in setUp and kept in a local for the
            // checks.
            var ai = stage.Place(GuardStage.Hands, Vector3.Zero, setUp: g => patrol = g.gameObject.AddComponent<Doubles.RunCirclesNavMesh>());
            stage.Begin();

            // No step comes between these calls and the checks, so each call switches the patrol
            // before it returns. The last one shows that death stops a patrol that had just been
            // resumed.
            ai.PlayerDetected();
            Assert.False(patrol!.Enabled);
            ai.IdleWatch();
            Assert.True(patrol.Enabled);
            ai.GetHit(1000, false);
            Assert.False(patrol.Enabled);
        }
    }

    public sealed class HealthBarTests
    {
        [Fact]
        public void The_bar_shows_the_share_of_health_left_and_goes_one_step_after_death()
        {
            using var stage = new GuardStage(new Vector3(0f, 0f, -15f));
            // Set before Begin so that 80 becomes the maximum for both the bar and the
            // HealthManager.
            var ai = stage.Place(GuardStage.Hands, Vector3.Zero, setUp: g => g.GetComponent<HealthManager>()!.health = 80);
            stage.Begin();
            var bar = ai.HealthBarRoot!.GetComponentInChildren<EnemyHealthBarScript>()!;
            Assert.Equal((80, 80), (bar.maxHealth, ai.hm!.maxHealth));

            ai.GetHit(20, false);
            stage.Step();
            // 80 - 20 leaves 60, and 60 / 80 is 0.75. Only the X scale shrinks.
            Assert.Equal(new Vector3(0.75f, 1f, 1f), bar.transform.LocalScale);
            Assert.Equal(bar.guu, bar.transform.LocalScale);
            // It faces the main camera, the player's.
            var cam = stage.Player.Transform.Find("PlayerCamera")!.Position;
            // A dot product above 0.999 allows an error of about 2.5 degrees.
            Assert.True(Vector3.Dot(bar.transform.Forward, Vector3.Normalize(cam - bar.transform.Position)) > 0.999f);

            // The hit is far above the 60 left, and the bar must still stop at a width of 0 and
            // not turn negative. It lives through this step at zero width and is gone after the
            // next.
            ai.GetHit(1000, false);
            stage.Step();
            Assert.True(bar.IsAlive);
            Assert.Equal(0f, bar.transform.LocalScale.X);
            stage.Step();
            Assert.False(bar.IsAlive);
        }

        [Fact]
        public void Enemy_mode_shows_the_vision_and_the_bar_unless_the_level_records_video()
        {
            using var stage = new GuardStage(new Vector3(0f, 0f, -15f));
            var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
            stage.Begin();

            ai.ActivateEnemyMode(false);
            // False only when both the vision and the bar are hidden.
            Assert.False(ai.EnemyVision!.ActiveSelf || ai.HealthBarRoot!.ActiveSelf);
            // The flag is read when the mode is switched on, so each change is followed by another
            // ActivateEnemyMode call. It affects the bar and leaves the vision showing.
            stage.Manager.GameVideoMode = true;
            ai.ActivateEnemyMode(true);
            Assert.True(ai.EnemyVision.ActiveSelf);
            Assert.False(ai.HealthBarRoot!.ActiveSelf);
            stage.Manager.GameVideoMode = false;
            ai.ActivateEnemyMode(true);
            Assert.True(ai.HealthBarRoot.ActiveSelf);
        }
    }
}
