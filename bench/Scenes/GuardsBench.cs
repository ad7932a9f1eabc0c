using System.Diagnostics;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Audio;
using Greywall.Engine.Content;
using Greywall.Engine.Hosting;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Npc;
using Greywall.Game.Platform;
using Greywall.Game.Players;

namespace Greywall.Bench;

/// <summary>
/// The guards of content/templates on a walled yard, headless: 100 of mixed kinds watching in a wide ring
/// (half of them dormant until the player's sight volume reaches them) and 30 hunting the player made from
/// the player template, who walks a small circle in the middle. Frames of 1/50 s, so every frame is one
/// fixed step. The player cannot die, so the hunters keep chasing, punching, swinging and firing bursts.
/// </summary>
public static class GuardsBench
{
    // The warm-up lets the contact and pair pools reach the crowd's peak.
    const int Watchers = 100, Hunters = 30, Warmup = 3000;
    const float Yard = 90f;

    /// <summary>Walks the player round a circle about the middle, in place of input; the crowd cannot push it off.</summary>
    sealed class CircleWalk : Behaviour
    {
        public float radius = 4f, speed = 1.5f;
        Rigidbody body = null!;
        float angle;

        protected internal override void Start()
        {
            body = GetComponent<Rigidbody>()!;
            body.isKinematic = true;
        }

        protected internal override void FixedUpdate()
        {
            angle += speed / radius * Time.deltaTime;
            body.MovePosition(new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius));
        }
    }

    public static string Run(int steps)
    {
        RegisterModules();
        // Hits are logged ("Rifle"); the lines go nowhere, so the console does not slow the run.
        using var log = Engine.Diagnostics.Log.ToFile(OperatingSystem.IsWindows() ? "NUL" : "/dev/null", echoToConsole: false);
        using var host = new HeadlessHost(new WorldOptions { ContentRoot = LevelBench.ContentRoot(), Log = log }, frameDelta: TimeState.FixedStep);
        var world = host.World;
        world.MakeCurrent();
        var random = new Random(4242);

        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(Yard, 1f, Yard));
        // Free-standing walls on a grid: cover that blocks sight lines and paths.
        for (int x = -4; x <= 4; x++)
            for (int z = -4; z <= 4; z++)
            {
                if (Math.Abs(x) <= 1 && Math.Abs(z) <= 1) continue;
                bool alongX = ((x + z) & 1) == 0;
                Box("Wall", new Vector3(x * 9f + 2f, 1.25f, z * 9f + 2f), alongX ? new Vector3(4f, 2.5f, 0.4f) : new Vector3(0.4f, 2.5f, 4f));
            }

        var managerObject = new GameObject("GameManager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<GameManager>();
        var uiObject = new GameObject("UIController");
        uiObject.SetActive(false);
        manager.uicontroller = uiObject.AddComponent<UIController>();

        var player = GameObject.Instantiate(world.Assets.Load<Template>("templates/player.json"), new Vector3(0f, 0f, 4f), Quaternion.Identity);
        var controller = player.GetComponent<ThirdPersonController>()!;
        controller.maxHealth = controller.currentHealth = 1e6f;
        var sight = player.Transform.Find("PlayerSight")!.gameObject.AddComponent<enemyInSight>();
        sight.playerscript = player.GetComponent<PlayerScript>();
        player.AddComponent<CircleWalk>();
        manager.player = player;

        string[] kinds = ["templates/guard-hands.json", "templates/guard-melee.json", "templates/guard-rifle.json"];
        var guards = new List<EnemyAI_Alternate>();
        for (int i = 0; i < Hunters; i++)
        {
            float a = i * MathF.Tau / Hunters;
            float r = 7f + (float)random.NextDouble() * 5f;
            var at = new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            var ai = Place(world, kinds[i % 3], at, a * Mathf.Rad2Deg + 180f);
            ai.NPCState = EnemyAI_Alternate.NPC_STATE.Player_Detected;
            guards.Add(ai);
        }
        for (int i = 0; i < Watchers; i++)
        {
            // A ring well outside the hunters, facing outward, so no watcher sees the player.
            float a = i * MathF.Tau / Watchers + (float)random.NextDouble() * 0.02f;
            float r = 24f + (i % 4) * 5f;
            var at = new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            var ai = Place(world, kinds[i % 3], at, a * Mathf.Rad2Deg);
            if (i % 2 == 0) ai.Optimized_AI = EnemyAI_Alternate.OPTIMIZED_AI.YES;
            guards.Add(ai);
        }

        managerObject.SetActive(true);
        uiObject.SetActive(true);
        world.GetSystem<NavigationSystem>().Bake();
        for (int i = 0; i < Warmup; i++) host.Frame();

        using var comparison = new PhysicsComparison(world);
        comparison.WarmUp(host, 200);
        long startsBefore = world.Routines.StartCount;
        var result = comparison.Run(host, steps);
        long starts = world.Routines.StartCount - startsBefore;

        int hunting = 0, watching = 0, awake = 0, dead = 0;
        foreach (var g in guards)
        {
            if (g.isDead) dead++;
            else if (g.playerDetected) hunting++;
            else watching++;
            if (g.nma != null && g.nma.IsActiveAndEnabled) awake++;
        }
        if (hunting != Hunters || watching != Watchers)
            throw new InvalidOperationException($"{hunting} guards hunt and {watching} watch, {dead} dead");
        return $"scene=guards steps={steps} {result.Fields} hunting={hunting} watching={watching} awake_agents={awake} " +
               $"player_damage={Measure.F(1e6 - controller.currentHealth)} routines={world.Routines.ActiveCount} routine_starts={starts}";
    }

    static EnemyAI_Alternate Place(World world, string template, Vector3 at, float yaw)
    {
        var go = GameObject.Instantiate(world.Assets.Load<Template>(template), at, Rotation.Euler(0f, yaw, 0f));
        return go.GetComponent<EnemyAI_Alternate>()!;
    }

    static void Box(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().size = size;
    }

    static void RegisterModules() => Greywall.Game.GameModules.Register();
}
