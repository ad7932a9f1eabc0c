/*
 * Measures the physics step under a dense moving crowd and returns one line of key=value results.
 * Run builds the maze, then the trigger zones, bakes navigation, spawns the runner and the guards,
 * plays an untimed warm-up and hands the timed steps to PhysicsComparison. While frames run,
 * Runner keeps choosing cells, each Chaser aims its agent at the runner and copies the agent's
 * wish into its body, and Zone counts crossings. One seeded Random serves maze, zones and guard
 * placement in that order, so an added or moved draw changes the layout of everything after it.
 */
using System.Diagnostics;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Hosting;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;

namespace Greywall.Bench;

/// <summary>
/// 200 awake guards (upright, rotation-locked capsule bodies steered by navigation agents) chase one runner
/// through a seeded maze of 2,000 static boxes with 500 trigger zones. Frames of 1/50 s, so every frame is
/// one fixed step, compared with a bare Jitter2 world on the same bodies.
/// </summary>
public static class CrowdBench
{
    /// <summary>
    /// Warmup is in frames: 3000 at 1/50 s give 60 s of chasing before the comparison starts.
    /// StaticBoxes is an exact total, floor included, which BuildMaze reaches by adding pillars.
    /// </summary>
    const int Guards = 200, Zones = 500, StaticBoxes = 2000, Warmup = 3000;
    const int Cells = 31;
    const float Cell = 3f, WallHeight = 2f, WallThickness = 0.3f;

    /// <summary>Counts what walks through its zone.</summary>
    sealed class Zone : Behaviour
    {
        public int Entered, Left;
        protected internal override void OnTriggerEnter(Collider other) => Entered++;
        protected internal override void OnTriggerExit(Collider other) => Left++;
    }

    /// <summary>Feeds the agent's desired velocity to the body and re-targets the runner now and then.</summary>
    sealed class Chaser : Behaviour
    {
        public Transform? target;
        public int phase;
        NavMeshAgent agent = null!;
        Rigidbody body = null!;
        int step;

        protected internal override void Start()
        {
            agent = GetComponent<NavMeshAgent>()!;
            body = GetComponent<Rigidbody>()!;
        }

        protected internal override void FixedUpdate()
        {
            // Guards re-target once per 50 steps (one second), staggered by phase so path requests
            // spread out: phases 0 to 199 put 4 guards on each step. Phase 3, for instance, first
            // fires when step is 47.
            if (target != null && (step++ + phase) % 50 == 0) agent.destination = target.Position;
            var v = agent.desiredVelocity;
            var current = body.velocity;
            // Only the horizontal part comes from the agent; the body keeps its own vertical
            // speed, so gravity and contacts still act on it.
            body.velocity = new Vector3(v.X, current.Y, v.Z);
        }
    }

    /// <summary>The one everyone chases: it walks from cell to random cell on its own agent.</summary>
    sealed class Runner : Behaviour
    {
        public Random random = new(7);
        NavMeshAgent agent = null!;

        protected internal override void Start()
        {
            agent = GetComponent<NavMeshAgent>()!;
            agent.destination = CellCentre(random.Next(Cells), random.Next(Cells));
        }

        protected internal override void FixedUpdate()
        {
            if (agent.remainingDistance < 0.5f) agent.destination = CellCentre(random.Next(Cells), random.Next(Cells));
        }
    }

    static Vector3 CellCentre(int x, int z) => new((x + 0.5f) * Cell, 0f, (z + 0.5f) * Cell);

    public static string Run(int steps)
    {
        using var host = new HeadlessHost(frameDelta: TimeState.FixedStep);
        var world = host.World;
        var physics = world.GetSystem<PhysicsSystem>();
        var nav = world.GetSystem<NavigationSystem>();
        nav.Settings.CellSize = 0.5f;
        var random = new Random(12345);

        BuildMaze(host, random);
        var zones = BuildZones(host, random);
        // The grid comes from the static colliders just built.
        nav.Bake();

        var runner = host.Spawn("Runner");
        runner.Transform.Position = CellCentre(Cells / 2, Cells / 2);
        var runnerAgent = runner.AddComponent<NavMeshAgent>();
        runnerAgent.speed = 3f;
        runner.AddComponent<Runner>();

        for (int i = 0; i < Guards; i++)
        {
            var g = host.Spawn("Guard" + i);
            // The offset is at most 0.5 m on each axis. With the 0.3 m capsule radius that reaches
            // 0.8 m from the centre, inside the 1.35 m to a wall's face. Guards may share a cell,
            // even overlap, as cells are drawn with repeats.
            g.Transform.Position = CellCentre(random.Next(Cells), random.Next(Cells)) + new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f);
            g.Layer = 11;
            var capsule = g.AddComponent<CapsuleCollider>();
            capsule.radius = 0.3f;
            capsule.height = 1.8f;
            // Half the height, so the capsule's lowest point is at the object's origin, level with
            // the floor's top at y = 0.
            capsule.center = new Vector3(0, 0.9f, 0);
            var rb = g.AddComponent<Rigidbody>();
            rb.mass = 70f;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            var agent = g.AddComponent<NavMeshAgent>();
            // The agent only plans; Chaser moves the body, so the two do not both write the
            // transform.
            agent.updatePosition = false;
            agent.updateRotation = false;
            agent.speed = 3.5f;
            agent.stoppingDistance = 1f;
            var chaser = g.AddComponent<Chaser>();
            chaser.target = runner.Transform;
            chaser.phase = i;
        }

        for (int i = 0; i < Warmup; i++) host.Frame();

        using var comparison = new PhysicsComparison(world);
        comparison.WarmUp(host, 200);
        var result = comparison.Run(host, steps);
        // Expects 2000 + 500 + 200 = 2700; the runner is given no collider. A scene that came out
        // different fails here instead of printing figures that cannot be compared.
        if (physics.ColliderCount != StaticBoxes + Zones + Guards) throw new InvalidOperationException($"{physics.ColliderCount} colliders");
        // Counted over the whole run: the same seed gives the same walks through the zones, whatever the engine's speed.
        return $"scene=crowd steps={steps} {result.Fields} zone_enters={zones.Sum(z => z.Entered)} zone_exits={zones.Sum(z => z.Left)}";
    }

    /// <summary>A floor, a depth-first maze of walls between 3 m cells, and pillars at the corners, 2,000 boxes in all.</summary>
    static List<BoxCollider> BuildMaze(HeadlessHost host, Random random)
    {
        var boxes = new List<BoxCollider>();
        float extent = Cells * Cell;
        boxes.Add(Box(host, "Floor", new Vector3(extent / 2, -0.5f, extent / 2), new Vector3(extent + 2, 1, extent + 2)));

        // Walls east of cell (x, z) and north of it; the outer rim stays closed.
        var east = new bool[Cells + 1, Cells];
        var north = new bool[Cells, Cells + 1];
        for (int x = 0; x <= Cells; x++) for (int z = 0; z < Cells; z++) east[x, z] = true;
        for (int x = 0; x < Cells; x++) for (int z = 0; z <= Cells; z++) north[x, z] = true;
        var seen = new bool[Cells, Cells];
        var stack = new Stack<(int, int)>();
        stack.Push((0, 0));
        seen[0, 0] = true;
        Span<(int dx, int dz)> dirs = stackalloc (int, int)[4];
        while (stack.Count > 0)
        {
            // Peek keeps the cell on the stack until it has no unseen neighbour, which is how the
            // walk backs out of dead ends. Each of the 961 cells is entered once, so 960 walls
            // open and one route joins any two cells.
            var (cx, cz) = stack.Peek();
            int n = 0;
            if (cx > 0 && !seen[cx - 1, cz]) dirs[n++] = (-1, 0);
            if (cx < Cells - 1 && !seen[cx + 1, cz]) dirs[n++] = (1, 0);
            if (cz > 0 && !seen[cx, cz - 1]) dirs[n++] = (0, -1);
            if (cz < Cells - 1 && !seen[cx, cz + 1]) dirs[n++] = (0, 1);
            if (n == 0) { stack.Pop(); continue; }
            // Only the first n entries belong to this cell; the rest are left from earlier turns
            // of the loop.
            var (dx, dz) = dirs[random.Next(n)];
            // east[x, z] stands on the line x * Cell, so a cell has index cx on its low side and
            // cx + 1 on its high side. Going from (4, 7) to (5, 7) clears east[5, 7]; going to (3,
            // 7) clears east[4, 7]. north works the same along z.
            if (dx != 0) east[dx > 0 ? cx + 1 : cx, cz] = false;
            else north[cx, dz > 0 ? cz + 1 : cz] = false;
            seen[cx + dx, cz + dz] = true;
            stack.Push((cx + dx, cz + dz));
        }
        // Knock a few extra holes so the crowd has more than one way round.
        for (int i = 0; i < Cells; i++)
        {
            // x runs from 1 to 30, which spares the rim at 0 and 31. A draw may hit a wall already
            // open, so up to 31 more walls go.
            int x = 1 + random.Next(Cells - 1), z = random.Next(Cells);
            east[x, z] = false;
        }

        float y = WallHeight / 2;
        for (int x = 0; x <= Cells; x++)
            for (int z = 0; z < Cells; z++)
                if (east[x, z]) boxes.Add(Box(host, "WallX", new Vector3(x * Cell, y, (z + 0.5f) * Cell), new Vector3(WallThickness, WallHeight, Cell - WallThickness)));
        for (int x = 0; x < Cells; x++)
            for (int z = 0; z <= Cells; z++)
                if (north[x, z]) boxes.Add(Box(host, "WallZ", new Vector3((x + 0.5f) * Cell, y, z * Cell), new Vector3(Cell - WallThickness, WallHeight, WallThickness)));
        // Pillars fill the 0.3 m gaps the shortened walls leave at grid corners, and stop at the
        // total. Of 1984 walls 993 to 1024 remain, so with the floor 975 to 1006 pillars are
        // needed, and the 1024 corners suffice. Changing Cells or StaticBoxes can break that
        // balance and trip the check below.
        for (int x = 0; x <= Cells && boxes.Count < StaticBoxes; x++)
            for (int z = 0; z <= Cells && boxes.Count < StaticBoxes; z++)
                boxes.Add(Box(host, "Pillar", new Vector3(x * Cell, y, z * Cell), new Vector3(WallThickness, WallHeight, WallThickness)));
        if (boxes.Count != StaticBoxes) throw new InvalidOperationException($"maze has {boxes.Count} boxes");
        return boxes;
    }

    static List<Zone> BuildZones(HeadlessHost host, Random random)
    {
        var zones = new List<Zone>();
        var cells = new List<(int, int)>();
        for (int x = 0; x < Cells; x++) for (int z = 0; z < Cells; z++) cells.Add((x, z));
        for (int i = 0; i < Zones; i++)
        {
            // Draws without repeats: the last entry overwrites the chosen one and the list
            // shrinks, so no cell gets two zones. Zones must not exceed the 961 cells.
            int k = random.Next(cells.Count);
            var (x, z) = cells[k];
            cells[k] = cells[^1];
            cells.RemoveAt(cells.Count - 1);
            var zone = Box(host, "Zone", CellCentre(x, z) + new Vector3(0, 1, 0), new Vector3(1.6f, 2f, 1.6f));
            zone.isTrigger = true;
            zones.Add(zone.gameObject.AddComponent<Zone>());
        }
        return zones;
    }

    static BoxCollider Box(HeadlessHost host, string name, Vector3 position, Vector3 size)
    {
        var go = host.Spawn(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }
}
