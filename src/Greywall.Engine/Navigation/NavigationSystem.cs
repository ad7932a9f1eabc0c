using System.Numerics;

namespace Greywall.Engine.Navigation;

/// <summary>
/// Owns the scene's navigation grid and steps every enabled agent once per fixed step, after physics.
/// The grid is baked on demand: explicitly with <see cref="Bake()"/>, or on the first agent use after a scene load.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    NavGrid? grid;
    NavPathFinder? finder;
    // A second search that runs a few cells each step for re-plans that can wait.
    NavPathFinder? slicer;
    NavMeshAgent? sliceOwner;
    int sliceRotor;
    bool hooked, stale = true;

    NavMeshAgent?[] agents = new NavMeshAgent?[64];
    int agentCount, holes, iterating, liveAgents, rotor;

    // Cells the re-plans may still expand; it refills by the budget each step and may run into debt, so one
    // long search is paid off over the following steps instead of stacking up in one.
    int balance = int.MaxValue / 2;
    int workThisStep, plansThisStep;
    readonly NavPath scratch = new();

    /// <summary>After physics, so agents see where bodies ended up.</summary>
    public override int Order => 300;

    /// <summary>Used by the next bake; a scene's <see cref="NavGridProfile"/> overrides them for that scene.</summary>
    public NavBakeSettings Settings { get; } = new();

    /// <summary>
    /// Cells a plan made on the spot (an agent's first, or one for a destination that jumped) may expand. A
    /// plan cut short by it leads toward the destination, and a full search follows over the next steps.
    /// </summary>
    public int ImmediateNodes { get; set; } = 8192;

    /// <summary>Cells one search spread over several steps, or a path query, may expand before it settles for the closest cell reached.</summary>
    public int MaxExpandedNodes { get; set; } = 1 << 18;

    /// <summary>
    /// Cells expanded by full re-plans per fixed step on average, over all agents. A search that costs more
    /// puts the budget in debt and later re-plans wait; an agent's first plan always runs.
    /// </summary>
    public int ReplanBudget { get; set; } = 2048;

    /// <summary>Cells a repair of a path's end (after its destination moved out of sight) may expand.</summary>
    public int RepairNodes { get; set; } = 512;

    /// <summary>An agent farther than this from its current path segment plans again from where it is.</summary>
    public float CorridorWidth { get; set; } = 1f;

    /// <summary>An agent whose remaining distance has not shrunk for this long plans again.</summary>
    public float StuckSeconds { get; set; } = 1.5f;

    /// <summary>The current grid, or null before the first bake.</summary>
    public NavGrid? Grid => grid;

    /// <summary>Whether the next use bakes again (a scene has loaded since the last bake).</summary>
    public bool IsStale => stale;

    /// <summary>Bumped by every bake; agents whose path came from an older grid plan again.</summary>
    public int GridVersion { get; private set; }

    public int AgentCount => liveAgents;

    /// <summary>Cells expanded by plans in the last complete fixed step (its FixedUpdate calls included).</summary>
    public int LastStepWork { get; private set; }

    /// <summary>Plans made in the last complete fixed step.</summary>
    public int LastStepPlans { get; private set; }

    // Baking ----------------------------------------------------------------------------------------------

    /// <summary>Bakes the grid now from the static geometry of every loaded scene.</summary>
    public NavGrid Bake()
    {
        Hook();
        var s = Settings.Clone();
        var input = NavSceneScanner.Collect(World, s);
        return Install(NavGrid.Bake(input, s));
    }

    /// <summary>Bakes from a prepared description instead of the scene (tools and tests).</summary>
    internal NavGrid Bake(NavBakeInput input)
    {
        Hook();
        return Install(NavGrid.Bake(input, Settings));
    }

    NavGrid Install(NavGrid baked)
    {
        grid = baked;
        finder = new NavPathFinder(baked, ImmediateNodes);
        slicer = new NavPathFinder(baked, MaxExpandedNodes);
        // The straight runs are built with the grid, so the first long plan of a level costs no more than the next.
        finder.PrepareJumps();
        slicer.PrepareJumps();
        sliceOwner = null;
        stale = false;
        GridVersion++;
        return baked;
    }

    /// <summary>Makes the next use bake again.</summary>
    public void MarkStale() { Hook(); stale = true; }

    /// <summary>The grid, baked first if a scene has loaded since the last bake.</summary>
    public NavGrid EnsureBaked()
    {
        Hook();
        return stale || grid == null ? Bake() : grid;
    }

    void Hook()
    {
        if (hooked) return;
        hooked = true;
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    void OnSceneLoaded(Scene scene) => stale = true;

    // Queries ---------------------------------------------------------------------------------------------

    /// <summary>Plans a path between two points without an agent; returns its status.</summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        EnsureBaked();
        var status = finder!.Plan(from, to, path, MaxExpandedNodes);
        path.gridVersion = GridVersion;
        return status;
    }

    /// <summary>The walkable point nearest to <paramref name="position"/> within <paramref name="maxDistance"/>, on the floor.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 hit)
    {
        var g = EnsureBaked();
        hit = position;
        if (g.CellCount == 0) return false;
        int c = finder!.ResolveStart(position.X, position.Y, position.Z);
        if (c < 0) return false;
        var p = c == g.CellOf(position.X, position.Z)
            ? new Vector2(position.X, position.Z)
            : finder.ClampInto(c, position.X, position.Z);
        hit = new Vector3(p.X, g.HeightAt(p.X, p.Y, c), p.Y);
        return NavPath.FlatDistance(hit, position) <= maxDistance;
    }

    /// <summary>Whether an agent can walk the straight line between two points.</summary>
    public bool IsStraightWalkable(Vector3 from, Vector3 to) => EnsureBaked().IsStraightWalkable(from, to);

    // Agents ----------------------------------------------------------------------------------------------

    internal NavGrid CurrentGrid => EnsureBaked();
    internal NavPathFinder Finder { get { EnsureBaked(); return finder!; } }

    internal void Register(NavMeshAgent agent)
    {
        Hook();
        if (agent.slot >= 0) return;
        if (agentCount == agents.Length) Array.Resize(ref agents, agentCount * 2);
        agent.slot = agentCount;
        agents[agentCount++] = agent;
        liveAgents++;
    }

    internal void Unregister(NavMeshAgent agent)
    {
        int slot = agent.slot;
        if (slot < 0 || slot >= agentCount || agents[slot] != agent) return;
        agents[slot] = null;
        agent.slot = -1;
        if (sliceOwner == agent) sliceOwner = null;
        holes++;
        liveAgents--;
        Compact();
    }

    void Compact()
    {
        if (holes == 0 || iterating > 0) return;
        int w = 0;
        for (int r = 0; r < agentCount; r++)
        {
            var a = agents[r];
            if (a == null) continue;
            agents[w] = a;
            a.slot = w++;
        }
        Array.Clear(agents, w, agentCount - w);
        agentCount = w;
        holes = 0;
    }

    /// <summary>Whether a full re-plan may run now: the budget is not in debt.</summary>
    internal bool CanReplan => balance > 0;

    /// <summary>Plans for an agent and charges the work to the budget.</summary>
    internal NavPathStatus PlanFor(Vector3 from, Vector3 to, NavPath path)
    {
        EnsureBaked();
        var status = finder!.Plan(from, to, path, Math.Max(1, ImmediateNodes));
        path.gridVersion = GridVersion;
        int work = finder.LastWork + 1;
        balance -= work;
        workThisStep += work;
        plansThisStep++;
        return status;
    }

    /// <summary>Drops the waiting re-plan of an agent that has just planned by other means.</summary>
    internal void Abandon(NavMeshAgent agent)
    {
        if (sliceOwner == agent) sliceOwner = null;
    }

    /// <summary>A small search from a path's end to where its destination went, into a shared scratch path.</summary>
    internal NavPath? Repair(Vector3 from, Vector3 to, int region)
    {
        EnsureBaked();
        var status = finder!.Plan(from, to, scratch, Math.Max(1, RepairNodes));
        workThisStep += finder.LastWork + 1;
        if (status == NavPathStatus.Invalid || scratch.truncated || scratch.region != region) return null;
        scratch.gridVersion = GridVersion;
        return scratch;
    }

    /// <summary>
    /// Spends this step's share of the budget on the waiting re-plans, one agent at a time in turn; a long
    /// search goes on over several steps while its agent keeps walking its old path.
    /// </summary>
    void RunSlices()
    {
        // A share is kept for waiting re-plans even while immediate plans have put the budget in debt.
        int allowance = Math.Max(ReplanBudget / 4, Math.Min(balance, ReplanBudget));
        while (allowance > 0)
        {
            if (sliceOwner == null)
            {
                var next = NextWanting();
                if (next == null) return;
                if (!next.BeginSlice(slicer!, Math.Max(1, MaxExpandedNodes))) continue;
                sliceOwner = next;
                int resolve = slicer!.LastWork + 1;
                allowance -= resolve; balance -= resolve; workThisStep += resolve;
            }
            int before = slicer!.Expanded;
            bool done = slicer.Advance(allowance);
            int used = slicer.Expanded - before + 1;
            allowance -= used; balance -= used; workThisStep += used;
            if (!done) return;
            var owner = sliceOwner!;
            sliceOwner = null;
            plansThisStep++;
            owner.FinishSlice(slicer, GridVersion);
        }
    }

    NavMeshAgent? NextWanting()
    {
        int n = agentCount;
        for (int k = 0; k < n; k++)
        {
            int i = (sliceRotor + k) % n;
            var a = agents[i];
            if (a == null || !a.WantsReplan) continue;
            sliceRotor = i + 1;
            return a;
        }
        return null;
    }

    protected internal override void FixedStep(float dt)
    {
        if (liveAgents > 0)
        {
            EnsureBaked();
            iterating++;
            try
            {
                int n = agentCount;
                if (rotor >= n) rotor = 0;
                for (int k = 0; k < n; k++)
                {
                    var a = agents[(rotor + k) % n];
                    if (a != null && a.IsAlive) a.Step(dt);
                }
                rotor++;
                RunSlices();
            }
            finally
            {
                iterating--;
                Compact();
            }
        }
        LastStepWork = workThisStep;
        LastStepPlans = plansThisStep;
        workThisStep = plansThisStep = 0;
        balance = (int)Math.Min((long)balance + ReplanBudget, ReplanBudget);
    }
}
