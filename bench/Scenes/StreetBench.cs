using System.Diagnostics;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Hosting;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Game.Level;
using Greywall.Game.Npc;
using Greywall.Game.Players;
using Greywall.Game.Vehicles;

namespace Greywall.Bench;

/// <summary>
/// A town block headless: a 300-node pedestrian graph (a 15 x 20 grid of crossings, linked both ways to their
/// neighbours) with a pool of 40 pedestrians that come and go with the player's sight volume as the player
/// walks a long loop through it, a traffic stream of 30 vehicles on four lanes, street lamps on every other
/// crossing, and 60 guards watching from the edges, facing away. Frames of 1/50 s, one fixed step each.
/// Pedestrians and vehicles are made once, at start, and only switched on and off afterwards. The warm-up is long
/// enough for the contact-pair pools to reach the crowd's peak (walkers bunching make new peaks for a while).
/// </summary>
public static class StreetBench
{
    const int Columns = 15, Rows = 20, Pedestrians = 40, Cars = 30, Watchers = 60, Warmup = 15000;
    const float Spacing = 6f;

    /// <summary>Walks the player round a long loop through the graph, in place of input.</summary>
    sealed class LoopWalk : Behaviour
    {
        public float radiusX = 36f, radiusZ = 48f, speed = 3f;
        public Vector3 centre;
        Rigidbody body = null!;
        float angle;

        protected internal override void Start()
        {
            body = GetComponent<Rigidbody>()!;
            body.isKinematic = true;
        }

        protected internal override void FixedUpdate()
        {
            angle += speed / MathF.Max(radiusX, radiusZ) * Time.deltaTime;
            body.MovePosition(centre + new Vector3(MathF.Sin(angle) * radiusX, 0f, MathF.Cos(angle) * radiusZ));
        }
    }

    public static string Run(int steps)
    {
        GameModulesRegister();
        using var log = Engine.Diagnostics.Log.ToFile(OperatingSystem.IsWindows() ? "NUL" : "/dev/null", echoToConsole: false);
        using var host = new HeadlessHost(new WorldOptions { ContentRoot = LevelBench.ContentRoot(), Log = log }, frameDelta: TimeState.FixedStep);
        var world = host.World;
        world.MakeCurrent();
        var random = new Random(777);
        var centre = new Vector3((Columns - 1) * Spacing / 2f, 0f, (Rows - 1) * Spacing / 2f);

        var floor = new GameObject("Floor");
        floor.Transform.Position = centre + new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(Columns * Spacing + 60f, 1f, Rows * Spacing + 60f);

        var managerObject = new GameObject("GameManager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<GameManager>();
        var uiObject = new GameObject("UIController");
        uiObject.SetActive(false);
        manager.uicontroller = uiObject.AddComponent<UIController>();

        // The node graph: crossings linked both ways to the crossings beside them.
        var nodes = new Nodes[Columns, Rows];
        var graph = new GameObject("Nodes");
        for (int x = 0; x < Columns; x++)
            for (int z = 0; z < Rows; z++)
            {
                var go = new GameObject($"Node {x},{z}") { Tag = "PedestrianNode" };
                go.Transform.SetParent(graph.Transform, false);
                go.Transform.Position = new Vector3(x * Spacing, 0f, z * Spacing);
                var box = go.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.center = new Vector3(0f, 1f, 0f);
                box.size = new Vector3(1f, 2f, 1f);
                nodes[x, z] = go.AddComponent<Nodes>();
                if ((x + z) % 2 == 0)
                {
                    var lamp = new GameObject("Street Lamp");
                    lamp.Transform.SetParent(go.Transform, false);
                    lamp.Transform.LocalPosition = new Vector3(1f, 4f, 1f);
                    lamp.AddComponent<Light>().type = LightType.Point;
                    var reach = lamp.AddComponent<SphereCollider>();
                    reach.isTrigger = true;
                    reach.radius = 10f;
                    lamp.AddComponent<streetLight>();
                }
            }
        for (int x = 0; x < Columns; x++)
            for (int z = 0; z < Rows; z++)
            {
                var links = nodes[x, z].connect_Nodes;
                if (x > 0) links.Add(nodes[x - 1, z].gameObject);
                if (x < Columns - 1) links.Add(nodes[x + 1, z].gameObject);
                if (z > 0) links.Add(nodes[x, z - 1].gameObject);
                if (z < Rows - 1) links.Add(nodes[x, z + 1].gameObject);
            }

        var pool = new GameObject("PedestrianManager").AddComponent<PedestrianManager>();
        pool.pedsToPool.Add(world.Assets.Load<Template>("templates/pedestrian.json").Root);
        pool.noOfPeds = Pedestrians;

        // Four lanes of traffic along the block's west side, each vehicle a kinematic box.
        var van = world.CreateDetached("Van") ;
        van.Tag = "Untagged";
        van.AddComponent<Rigidbody>().isKinematic = true;
        van.AddComponent<BoxCollider>().size = new Vector3(2f, 1.6f, 4.5f);
        van.AddComponent<PooledTrack>().trackSpeed = 12;
        var start = new GameObject("Traffic Start");
        start.Transform.Position = new Vector3(-20f, 0.8f, -10f);
        var trafficObject = new GameObject("Traffic");
        trafficObject.Transform.Position = new Vector3(-20f, 0f, -10f);
        var traffic = trafficObject.AddComponent<TrafficPool>();
        traffic.objectsToPool.Add(van);
        traffic.amountToPool = Cars;
        traffic.poolStartPos = start;

        var player = GameObject.Instantiate(world.Assets.Load<Template>("templates/player.json"), centre + new Vector3(0f, 0f, 48f), Quaternion.Identity);
        var sight = player.Transform.Find("PlayerSight")!.gameObject.AddComponent<enemyInSight>();
        sight.playerscript = player.GetComponent<PlayerScript>();
        player.AddComponent<LoopWalk>().centre = centre;
        manager.player = player;

        string[] kinds = ["templates/guard-hands.json", "templates/guard-melee.json", "templates/guard-rifle.json"];
        var guards = new List<EnemyAI_Alternate>();
        for (int i = 0; i < Watchers; i++)
        {
            // Outside the block, facing outward, so no watcher sees the player.
            float a = i * MathF.Tau / Watchers + (float)random.NextDouble() * 0.02f;
            var at = centre + new Vector3(MathF.Sin(a) * 90f, 0f, MathF.Cos(a) * 100f);
            var go = GameObject.Instantiate(world.Assets.Load<Template>(kinds[i % 3]), at, Rotation.Euler(0f, a * 180f / MathF.PI, 0f));
            guards.Add(go.GetComponent<EnemyAI_Alternate>()!);
        }

        managerObject.SetActive(true);
        uiObject.SetActive(true);
        world.GetSystem<NavigationSystem>().Bake();
        host.Frame();
        // Spread the stream over the four lanes along the road.
        for (int i = 0; i < Cars; i++)
        {
            var car = traffic.pooledObjects[i];
            car.Transform.LocalPosition = new Vector3(-6f + 4f * (i % 4), 0.8f, i * 100f / Cars);
            car.SetActive(true);
        }
        for (int i = 0; i < Warmup; i++) host.Frame();

        using var physicsMeter = new PhysicsAllocMeter(world.GetSystem<PhysicsSystem>());

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var samples = new double[steps];
        long allocated = 0, walkingSum = 0;
        int placedMax = 0;
        physicsMeter.Measuring = true;
        using var ticks = AllocTicks.FromEnvironment();
        for (int i = 0; i < steps; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            samples[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            int walking = 0;
            foreach (var p in pool.pooledObjects) if (p.ActiveInHierarchy) walking++;
            walkingSum += walking;
            placedMax = Math.Max(placedMax, walking);
        }
        physicsMeter.Measuring = false;
        ticks.Report();
        Array.Sort(samples);

        int driving = 0;
        foreach (var c in traffic.pooledObjects) if (c.ActiveInHierarchy) driving++;
        int lit = 0;
        foreach (var l in world.FindObjectsOfType<streetLight>())
        {
            if (!l.GetComponent<Light>()!.Enabled) continue;
            lit++;
            // A lamp lit far from the player missed the player's leaving.
            if (Vector3.Distance(l.transform.Position, player.Transform.Position) > 14f) throw new InvalidOperationException("a far lamp is lit");
        }
        int hunting = guards.Count(g => g.playerDetected);
        if (hunting != 0) throw new InvalidOperationException($"{hunting} watchers saw the player");
        if (pool.pooledObjects.Count != Pedestrians) throw new InvalidOperationException("the pedestrian pool grew or shrank");
        return $"scene=street steps={steps} ms_per_step_median={Measure.F(samples[steps / 2])} ms_per_step_p95={Measure.F(samples[(int)(steps * 0.95)])} " +
               $"alloc_bytes_per_step={Measure.F(allocated / (double)steps)} physics_alloc_bytes_per_step={Measure.F(physicsMeter.Bytes / (double)steps)} " +
               $"nodes={Columns * Rows} pedestrians={Pedestrians} walking_mean={Measure.F(walkingSum / (double)steps)} walking_max={placedMax} " +
               $"cars={Cars} driving={driving} watchers={Watchers} lamps_lit={lit}";
    }

    static void GameModulesRegister() => Greywall.Game.GameModules.Register();
}
