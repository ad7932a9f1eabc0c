using Greywall.Engine;

namespace Greywall.Game.Npc;

/// <summary>
/// The fixed pool of pedestrians, made once when the level starts and kept inactive. The player's sight volume
/// places a free one on each node it reaches; walkers it loses go back to the pool.
/// </summary>
public class PedestrianManager : Behaviour
{
    // Set in the scene.
    public List<GameObject> pedsToPool = new();
    public int noOfPeds;

    // Made at start, in creation order.
    public List<GameObject> pooledObjects = new();

    readonly List<GameObject> free = new();

    protected override void Start()
    {
        pooledObjects = new List<GameObject>(Math.Max(0, noOfPeds));
        if (pedsToPool.Count == 0) return;
        for (int i = 0; i < noOfPeds; i++)
        {
            var kind = pedsToPool[Rng.Range(0, pedsToPool.Count)];
            if (!kind.Alive()) continue;
            var ped = GameObject.Instantiate(kind, transform);
            ped.SetActive(false);
            pooledObjects.Add(ped);
        }
    }

    /// <summary>A free pedestrian (inactive and not dead), each equally likely; null when none is free.</summary>
    public GameObject? GetPooledObject()
    {
        free.Clear();
        for (int i = 0; i < pooledObjects.Count; i++)
        {
            var ped = pooledObjects[i];
            if (!ped.Alive() || ped.ActiveInHierarchy) continue;
            var ai = ped.GetComponent<EnemyAI_Alternate>();
            if (ai != null && ai.isDead) continue;
            free.Add(ped);
        }
        if (free.Count == 0) return null;
        var pick = free[Rng.Range(0, free.Count)];
        free.Clear();
        return pick;
    }

    /// <summary>Places a free pedestrian on the node that came into the player's sight.</summary>
    public void Shoot(GameObject node)
    {
        if (!node.Alive()) return;
        var ped = GetPooledObject();
        if (ped == null) return;
        ped.Transform.Position = node.Transform.Position;
        var walker = ped.GetComponent<PedestrianBehaviour>();
        if (walker != null)
        {
            walker.ParentNode = node;
            walker.Select_Target_Node();
        }
        var agent = walker?.nma ?? ped.GetComponent<Greywall.Engine.Navigation.NavMeshAgent>();
        if (agent != null)
        {
            agent.speed = 0.5f;
            agent.stoppingDistance = 0.3f;
        }
        ped.SetActive(true);
    }

    /// <summary>Kept for the scenes that wire it; the pool never grows.</summary>
    public void AddExtraPed() { }
}
