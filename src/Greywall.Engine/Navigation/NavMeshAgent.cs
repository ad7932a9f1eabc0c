using System.Numerics;

namespace Greywall.Engine.Navigation;

/// <summary>
/// Walks its object along grid paths to a destination. With <see cref="updatePosition"/> it moves its own
/// transform each fixed step; without, other code (a character driver reading <see cref="desiredVelocity"/>,
/// physics, teleports) moves the object and the agent follows along, planning again from wherever it is.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    // Closer than this to the end counts as there, whatever the stopping distance; braking aims this much
    // inside the stopping distance so that rounding never leaves the agent a hair outside it.
    const float ArriveEpsilon = 0.01f;
    // Steps between retries of a destination that had no path.
    const int RetrySteps = 25;
    // Most provisional corners a trail adds while a re-plan waits for budget.
    const int MaxTrail = 32;
    // A path whose end has been repaired this often is planned afresh when the budget allows.
    const int MaxRepairs = 16;

    public float speed = 3.5f;
    public float acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float stoppingDistance;
    public float radius = 0.3f;
    public float height = 1.8f;
    /// <summary>Height of the object's origin above the floor when the agent places it.</summary>
    public float baseOffset;
    /// <summary>Slow down on the final approach so the agent stops at the stopping distance.</summary>
    public bool autoBraking = true;
    public bool updatePosition = true;
    public bool updateRotation = true;

    [NotCloned] internal int slot;
    [NotCloned] NavigationSystem? system;
    [NotCloned] NavPath? path;
    [NotCloned] int next;
    [NotCloned] bool havePath, haveDestination, replanWanted, stopped;
    [NotCloned] Vector3 dest, vel, lastPos, sliceDest;
    [NotCloned] bool lastPosKnown;
    [NotCloned] int syncedChange, syncedStamp, stamp;
    [NotCloned] float remaining;
    [NotCloned] float bestRemaining, stuckFor;
    [NotCloned] int retryIn, planCount;
    // Index of the first provisional corner added while a re-plan waits; past the end when there is none.
    [NotCloned] int trailFrom;
    // Length and destination of the last full plan: a path that has followed a moving destination far from
    // there is planned afresh, since following every turn of it is rarely the short way.
    [NotCloned] float plannedLength;
    [NotCloned] int repairs;
    [NotCloned] Vector3 plannedDest;

    // Lifecycle -------------------------------------------------------------------------------------------

    internal override void EngineAwake()
    {
        slot = -1;
        syncedChange = -1;
        path = new NavPath(128);
    }

    internal override void EngineEnable()
    {
        system = World.GetSystem<NavigationSystem>();
        system.Register(this);
        lastPosKnown = false;
        // A destination kept from before it was switched off is walked to again at the next step.
        retryIn = 0;
    }

    internal override void EngineDisable()
    {
        system?.Unregister(this);
        ClearPath();
        vel = Vector3.Zero;
    }

    internal override void EngineDestroy() => system?.Unregister(this);

    // Designer-facing state -------------------------------------------------------------------------------

    /// <summary>Where the agent is going; setting it plans a path at once.</summary>
    public Vector3 destination
    {
        get => dest;
        set => SetDestination(value);
    }

    /// <summary>Length of the smoothed path still to go, along the floor; infinite while there is no path.</summary>
    public float remainingDistance
    {
        get
        {
            Sync();
            return havePath ? remaining : float.PositiveInfinity;
        }
    }

    /// <summary>Toward the next corner at speed, slowing into the stopping distance; zero there, when stopped, or without a path.</summary>
    public Vector3 desiredVelocity
    {
        get
        {
            Sync();
            return Desired(Here);
        }
    }

    /// <summary>The agent's own velocity when it moves itself; otherwise how fast its object moved in the last step.</summary>
    public Vector3 velocity { get => vel; set => vel = value; }

    public bool hasPath => havePath;

    /// <summary>Always false: plans are made when asked for.</summary>
    public bool pathPending => false;

    public NavPathStatus pathStatus => havePath ? path!.Status : NavPathStatus.Invalid;

    /// <summary>Holds the agent where it is (desired velocity zero) without dropping its path.</summary>
    public bool isStopped { get => stopped; set => stopped = value; }

    /// <summary>The corner the agent is heading for; its own position without a path.</summary>
    public Vector3 steeringTarget
    {
        get
        {
            Sync();
            return havePath ? path!.corners[next] : Here;
        }
    }

    /// <summary>Index in <see cref="pathCorners"/> of the corner the agent is heading for.</summary>
    internal int nextCorner { get { Sync(); return next; } }

    /// <summary>The corners of the current path, its start first.</summary>
    public ReadOnlySpan<Vector3> pathCorners => havePath ? path!.Corners : ReadOnlySpan<Vector3>.Empty;

    /// <summary>Whether the object stands on a walkable cell.</summary>
    public bool isOnNavMesh
    {
        get
        {
            if (system == null) return false;
            var g = system.CurrentGrid;
            var p = Here;
            int c = g.CellOf(p.X, p.Z);
            return c >= 0 && g.region[c] != 0;
        }
    }

    // Operations ------------------------------------------------------------------------------------------

    /// <summary>Sets the destination and plans; false when the agent is not enabled or has no way to start.</summary>
    public bool SetDestination(Vector3 target)
    {
        dest = target;
        haveDestination = true;
        if (!IsActiveAndEnabled || system == null) return false;
        var grid = system.CurrentGrid;
        if (havePath)
        {
            // Catching up with where the object is may already plan afresh, toward the new destination.
            int plansBefore = planCount;
            Sync();
            if (planCount != plansBefore) return havePath;
        }
        if (havePath && path!.truncated && replanWanted)
        {
            // A full search is on its way; it aims at the destination it finds then.
            return true;
        }
        if (havePath && path!.gridVersion == system.GridVersion && (TryMoveEnd(grid, target) || TryRepairEnd(grid, target)))
        {
            if (NavPath.FlatDistance(target, plannedDest) > MathF.Max(2f, 0.25f * plannedLength)) replanWanted = true;
            return true;
        }
        if (!havePath || system.CanReplan) return Replan(Here);
        // Over budget: walk on, trailing the destination, and plan in a later step.
        Trail(grid, target);
        replanWanted = true;
        return true;
    }

    /// <summary>Drops the path; the destination is kept but not walked to.</summary>
    public void ResetPath()
    {
        ClearPath();
        haveDestination = false;
    }

    /// <summary>Moves the object to a walkable point at or near <paramref name="position"/> and plans from there.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsActiveAndEnabled || system == null) return false;
        if (!system.SamplePosition(position, 2f, out var hit)) return false;
        hit.Y += baseOffset;
        transform.Position = hit;
        vel = Vector3.Zero;
        lastPos = hit;
        lastPosKnown = true;
        if (haveDestination) Replan(hit);
        return true;
    }

    /// <summary>Plans from the object's position to <paramref name="target"/> into <paramref name="result"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavPath result)
    {
        if (system == null) return false;
        return system.CalculatePath(Here, target, result) != NavPathStatus.Invalid;
    }

    // Path keeping ----------------------------------------------------------------------------------------

    void ClearPath()
    {
        havePath = false;
        replanWanted = false;
        path?.Clear();
        next = 0;
        stamp++;
    }

    bool Replan(Vector3 from)
    {
        var feet = new Vector3(from.X, from.Y - baseOffset, from.Z);
        system!.Abandon(this);
        return AfterPlan(system.PlanFor(feet, dest, path!));
    }

    internal bool WantsReplan => replanWanted && haveDestination && IsActiveAndEnabled;

    /// <summary>Opens this agent's waiting re-plan on the system's sliced search.</summary>
    internal bool BeginSlice(NavPathFinder slicer, int maxNodes)
    {
        var p = Here;
        sliceDest = dest;
        if (slicer.Begin(new Vector3(p.X, p.Y - baseOffset, p.Z), dest, maxNodes)) return true;
        // Nowhere to start from: keep what it has and try again later.
        replanWanted = false;
        retryIn = RetrySteps;
        return false;
    }

    /// <summary>Takes the finished sliced search as the new path, then follows a destination that moved meanwhile.</summary>
    internal void FinishSlice(NavPathFinder slicer, int gridVersion)
    {
        var status = slicer.Finish(path!);
        var pth = path!;
        pth.gridVersion = gridVersion;
        var grid = system!.CurrentGrid;
        if (status != NavPathStatus.Invalid && pth.count >= 2)
        {
            // The agent walked on while the search ran: start the path where it is now.
            var p = Here;
            if (grid.LineWalkable(p.X, p.Z, pth.corners[1].X, pth.corners[1].Z)) pth.Set(0, p);
            else if (grid.LineWalkable(p.X, p.Z, pth.corners[0].X, pth.corners[0].Z)) pth.Prepend(p);
        }
        if (!AfterPlan(status) || dest == sliceDest) return;
        if (TryMoveEnd(grid, dest) || TryRepairEnd(grid, dest)) return;
        Trail(grid, dest);
        replanWanted = true;
    }

    bool AfterPlan(NavPathStatus status)
    {
        planCount++;
        replanWanted = false;
        stamp++;
        bestRemaining = float.PositiveInfinity;
        stuckFor = 0f;
        trailFrom = int.MaxValue;
        if (status == NavPathStatus.Invalid)
        {
            havePath = false;
            retryIn = RetrySteps;
            return false;
        }
        havePath = true;
        next = 1;
        plannedLength = path!.Length;
        plannedDest = dest;
        repairs = 0;
        // Cut short by the cap of a plan made on the spot: a full search follows over the next steps.
        if (path!.truncated) replanWanted = true;
        Refresh(Here, corridorCheck: false);
        return true;
    }

    /// <summary>Brings the corner index and the remaining distance up to date when the object or the path changed.</summary>
    void Sync()
    {
        if (!havePath || system == null) return;
        int cc = transform.ChangeCount;
        if (cc == syncedChange && stamp == syncedStamp) return;
        Refresh(Here, corridorCheck: true);
    }

    void Refresh(Vector3 p, bool corridorCheck)
    {
        syncedChange = transform.ChangeCount;
        syncedStamp = stamp;
        var pth = path!;
        int last = pth.count - 1;
        float reach = MathF.Max(0.1f, radius);
        while (next < last && NavPath.FlatDistance(p, pth.corners[next]) <= reach) next++;
        remaining = NavPath.FlatDistance(p, pth.corners[next]) + (pth.cumulative[last] - pth.cumulative[next]);
        if (!corridorCheck) return;
        if (pth.gridVersion != system!.GridVersion || OffCorridor(p, pth.corners[next - 1], pth.corners[next]) > system.CorridorWidth)
        {
            // Moved off the path (pushed, teleported) or the grid changed: plan from here.
            replanWanted = true;
            if (system.CanReplan && haveDestination) Replan(p);
        }
    }

    static float OffCorridor(Vector3 p, Vector3 a, Vector3 b)
    {
        var q = Flat.NearestOnSegment(Flat.Of(a), Flat.Of(b), Flat.Of(p));
        return Vector2.Distance(q, Flat.Of(p));
    }

    /// <summary>
    /// Moves the path's end to a new destination when a straight line from the last corner still reaches it;
    /// the agent is synced to its object first.
    /// </summary>
    bool TryMoveEnd(NavGrid grid, Vector3 target)
    {
        var pth = path!;
        if (pth.count < 2 || pth.truncated) return false;
        int inside = grid.CellOf(target.X, target.Z);
        int destCell = grid.ClampedCellOf(target.X, target.Z);
        Vector2 end;
        int goal;
        bool exact;
        if (inside >= 0 && grid.region[inside] == pth.region)
        {
            end = new Vector2(target.X, target.Z);
            goal = inside;
            exact = true;
        }
        else if (destCell == pth.destCell && pth.goalCell >= 0 && !pth.exact)
        {
            // Still in the same unreachable cell: the closest reachable cell stays the same.
            goal = pth.goalCell;
            end = system!.Finder.ClampInto(goal, target.X, target.Z);
            exact = false;
        }
        else return false;

        int last = pth.count - 1;
        bool fromHere = next >= last;
        if (fromHere)
        {
            // On the last leg: it now starts where the agent stands, which is where the line is checked from.
            var p = Here;
            if (!grid.LineWalkable(p.X, p.Z, end.X, end.Y)) return false;
            pth.Set(last - 1, p);
        }
        else
        {
            var a = pth.corners[last - 1];
            if (!grid.LineWalkable(a.X, a.Z, end.X, end.Y)) return false;
        }
        pth.SetLast(new Vector3(end.X, grid.HeightAt(end.X, end.Y, goal), end.Y));
        pth.destCell = destCell;
        pth.goalCell = goal;
        pth.exact = exact;
        pth.Status = exact ? NavPathStatus.Complete : NavPathStatus.Partial;
        stamp++;
        return true;
    }

    /// <summary>
    /// Extends the path with a small search from its old end to the new destination, for a destination that
    /// moved round a corner; the old end is dropped when the corner before it sees past it.
    /// </summary>
    bool TryRepairEnd(NavGrid grid, Vector3 target)
    {
        var pth = path!;
        if (pth.count < 2 || pth.truncated) return false;
        var tail = system!.Repair(pth.corners[pth.count - 1], target, pth.region);
        if (tail == null || tail.count < 2) return false;
        int last = pth.count - 1;
        if (next < last && grid.LineWalkable(pth.corners[last - 1].X, pth.corners[last - 1].Z, tail.corners[1].X, tail.corners[1].Z))
            pth.Truncate(last);
        for (int i = 1; i < tail.count; i++) pth.Add(tail.corners[i]);
        pth.destCell = tail.destCell;
        pth.goalCell = tail.goalCell;
        pth.exact = tail.exact;
        pth.Status = tail.Status;
        if (++repairs > MaxRepairs) replanWanted = true;
        stamp++;
        return true;
    }

    /// <summary>Extends the path toward a destination that moved out of sight of the last corner, until a re-plan runs.</summary>
    void Trail(NavGrid grid, Vector3 target)
    {
        var pth = path!;
        int c = grid.CellOf(target.X, target.Z);
        float y = c >= 0 && grid.region[c] != 0 ? grid.HeightAt(target.X, target.Z, c) : target.Y;
        var p = new Vector3(target.X, y, target.Z);
        int last = pth.count - 1;
        if (trailFrom > pth.count) trailFrom = pth.count;
        // Tiny steps of the trail merge, so it stays short; a leg into the planned part is never moved unchecked.
        bool merge = last - 1 >= trailFrom && last > next && NavPath.FlatDistance(pth.corners[last - 1], p) < grid.CellSize;
        if (merge || pth.count - trailFrom >= MaxTrail) pth.SetLast(p);
        else pth.Add(p);
        pth.destCell = pth.goalCell = -1;
        pth.exact = false;
        stamp++;
    }

    float BrakeTarget => MathF.Max(0f, stoppingDistance - ArriveEpsilon);

    Vector3 Desired(Vector3 p)
    {
        if (!havePath || stopped || speed <= 0f) return Vector3.Zero;
        float rem = remaining;
        if (rem <= stoppingDistance || rem <= ArriveEpsilon) return Vector3.Zero;
        var c = path!.corners[next];
        float dx = c.X - p.X, dz = c.Z - p.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len < 1e-5f) return Vector3.Zero;
        float v = speed;
        if (autoBraking && acceleration > 0f) v = MathF.Min(v, MathF.Sqrt(2f * acceleration * (rem - BrakeTarget)));
        return new Vector3(dx / len * v, 0f, dz / len * v);
    }

    // The fixed step ----------------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        var sys = system!;
        var t = transform;
        var p = Here;
        if (!havePath && haveDestination && --retryIn <= 0) Replan(p);
        if (havePath) Sync();

        var desired = Desired(p);
        if (updatePosition) p = Move(sys.CurrentGrid, t, p, desired, dt);
        else if (lastPosKnown && dt > 0f) vel = new Vector3((p.X - lastPos.X) / dt, 0f, (p.Z - lastPos.Z) / dt);
        else vel = Vector3.Zero;

        if (updateRotation)
        {
            var facing = updatePosition ? vel : desired;
            if (facing.X * facing.X + facing.Z * facing.Z > 1e-4f) Turn(t, facing, dt);
        }

        lastPos = p;
        lastPosKnown = true;
        WatchProgress(dt);
    }

    Vector3 Move(NavGrid grid, Transform t, Vector3 p, Vector3 desired, float dt)
    {
        vel = Vec3.MoveTowards(new Vector3(vel.X, 0f, vel.Z), desired, MathF.Max(0f, acceleration) * dt);
        var step = vel * dt;
        if (havePath && autoBraking && next == path!.count - 1)
        {
            // Do not overshoot the stopping point on the final approach.
            float room = MathF.Max(0f, remaining - BrakeTarget);
            float len = step.Length();
            if (len > room) step *= room / len;
        }
        if (step.X == 0f && step.Z == 0f) return p;
        int from = grid.CellOf(p.X, p.Z);
        bool onWalkable = from >= 0 && grid.region[from] != 0;
        var np = new Vector3(p.X + step.X, p.Y, p.Z + step.Z);
        int to = grid.CellOf(np.X, np.Z);
        if (onWalkable && !CanEnter(grid, from, to, p, np))
        {
            // Slide along the blocked side rather than leave the walkable cells.
            var sx = new Vector3(p.X + step.X, p.Y, p.Z);
            var sz = new Vector3(p.X, p.Y, p.Z + step.Z);
            int cx = grid.CellOf(sx.X, sx.Z), cz = grid.CellOf(sz.X, sz.Z);
            if (MathF.Abs(step.X) >= MathF.Abs(step.Z) && CanEnter(grid, from, cx, p, sx)) { np = sx; to = cx; vel.Z = 0f; }
            else if (CanEnter(grid, from, cz, p, sz)) { np = sz; to = cz; vel.X = 0f; }
            else if (CanEnter(grid, from, cx, p, sx)) { np = sx; to = cx; vel.Z = 0f; }
            else { vel = Vector3.Zero; return p; }
        }
        if (to >= 0 && grid.region[to] != 0) np.Y = grid.HeightAt(np.X, np.Z, to) + baseOffset;
        if (t.Parent == null) t.LocalPosition = np;
        else t.Position = np;
        return np;
    }

    static bool CanEnter(NavGrid grid, int from, int to, Vector3 a, Vector3 b)
    {
        if (to < 0 || grid.region[to] == 0) return false;
        if (to == from) return true;
        int diff = to - from;
        for (int d = 0; d < 8; d++)
            if (grid.offset[d] == diff) return (grid.links[from] & (1 << d)) != 0;
        // A fast step that spans several cells.
        return grid.LineWalkable(a.X, a.Z, b.X, b.Z);
    }

    void Turn(Transform t, Vector3 facing, float dt)
    {
        float target = MathF.Atan2(facing.X, facing.Z) * Mathf.Rad2Deg;
        var f = Vector3.Transform(Vector3.UnitZ, t.Parent == null ? t.LocalRotation : t.Rotation);
        float current = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        float yaw = Mathf.MoveTowardsAngle(current, target, MathF.Max(0f, angularSpeed) * dt);
        // Already facing that way and upright: leave the transform untouched.
        if (MathF.Abs(Mathf.DeltaAngle(current, yaw)) < 1e-3f && MathF.Abs(f.Y) < 1e-6f) return;
        var q = Rotation.Euler(0f, yaw, 0f);
        if (t.Parent == null) t.LocalRotation = q;
        else t.Rotation = q;
    }

    /// <summary>The object's position; a root object's is read without rebuilding its world matrix.</summary>
    Vector3 Here
    {
        get
        {
            var t = transform;
            return t.Parent == null ? t.LocalPosition : t.Position;
        }
    }

    void WatchProgress(float dt)
    {
        if (!havePath) return;
        Sync();
        var pth = path!;
        if (stopped || speed <= 0f || remaining <= MathF.Max(stoppingDistance, ArriveEpsilon))
        {
            stuckFor = 0f;
            bestRemaining = remaining;
            // A search cut short by its cap ends somewhere on the way: plan on from there.
            if (pth.truncated && !stopped && speed > 0f) replanWanted = true;
            return;
        }
        if (remaining < bestRemaining - 0.1f)
        {
            bestRemaining = remaining;
            stuckFor = 0f;
            return;
        }
        stuckFor += dt;
        if (stuckFor >= system!.StuckSeconds)
        {
            replanWanted = true;
            stuckFor = 0f;
            bestRemaining = remaining;
        }
    }
}
