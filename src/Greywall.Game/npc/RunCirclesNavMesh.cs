using System.Collections;
using Greywall.Engine;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Game.Platform;

namespace Greywall.Game.Npc;

/// <summary>
/// A patrol: the guard walks its waypoints in order, round and round or once, and on a one-way route can turn
/// off to a stop point. Reaching a waypoint latches for 2 s, so a next waypoint already within reach is not
/// taken at once.
/// </summary>
public class RunCirclesNavMesh : Behaviour
{
    public List<GameObject> waypoint = new();
    public float speed;
    public bool repeatWaypoints = true;
    public bool allowStop;
    public int stopWaypoint;
    public int currentWaypoint;
    public bool triggerHit;
    public NavMeshAgent? nma;
    public AiCharacterDriver? aicc;

    // The guard's own agent and driver unless the level names others.
    protected override void Awake()
    {
        nma ??= GetComponent<NavMeshAgent>();
        aicc ??= GetComponent<AiCharacterDriver>();
    }

    protected override void OnEnable()
    {
        currentWaypoint = 0;
        if (nma.Alive())
        {
            nma.speed = speed;
            nma.stoppingDistance = 1f;
        }
        Target(0);
    }

    protected override void Start()
    {
        currentWaypoint = 0;
        if (nma.Alive()) nma.speed = speed;
        Target(0);
    }

    public void isStop(bool no) => allowStop = no;

    public void SetStopPoint(int no) => stopWaypoint = no;

    protected override void FixedUpdate()
    {
        if (triggerHit || !nma.Alive() || waypoint.Count == 0) return;
        if (nma.remainingDistance > nma.stoppingDistance) return;
        triggerHit = true;
        if (repeatWaypoints)
        {
            currentWaypoint = currentWaypoint + 1 < waypoint.Count ? currentWaypoint + 1 : 0;
            Target(currentWaypoint);
            StartRoutine(ResetTriggerHit());
        }
        else if (currentWaypoint >= waypoint.Count - 1)
        {
            if (aicc.Alive()) aicc.SetTarget(null);
            StartRoutine(ResetTriggerHit());
            Enabled = false;
            var body = GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = true;
        }
        else if (allowStop)
        {
            Target(stopWaypoint);
            StartRoutine(ResetTriggerHit());
            Enabled = false;
        }
        else
        {
            currentWaypoint++;
            Target(currentWaypoint);
            StartRoutine(ResetTriggerHit());
        }
    }

    IEnumerator ResetTriggerHit()
    {
        yield return new WaitForSeconds(2f);
        triggerHit = false;
    }

    // A waypoint that is not in the list leaves the guard heading where he was.
    void Target(int index)
    {
        if (!aicc.Alive() || index < 0 || index >= waypoint.Count) return;
        var w = waypoint[index];
        if (w.Alive()) aicc.SetTarget(w.Transform);
    }
}
