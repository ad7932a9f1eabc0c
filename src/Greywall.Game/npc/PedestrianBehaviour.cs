using Greywall.Engine;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Game.Platform;

namespace Greywall.Game.Npc;

/// <summary>
/// A pooled pedestrian's walk: from the node it was placed on to a random neighbour, and on from every node it
/// reaches. Alerting the pedestrian switches this off; the enemy AI takes over.
/// </summary>
public class PedestrianBehaviour : Behaviour
{
    public GameObject? ParentNode;
    public GameObject? currentTargetNode;
    public float speed;
    public NavMeshAgent? nma;
    public AiCharacterDriver? aicc;

    protected override void Awake()
    {
        nma ??= GetComponent<NavMeshAgent>();
        aicc ??= GetComponent<AiCharacterDriver>();
    }

    protected override void Start()
    {
        // The first outing walks at the pedestrian's own pace; later ones at the pool's 0.5.
        if (nma.Alive())
        {
            nma!.speed = speed;
            nma.stoppingDistance = 0.3f;
        }
    }

    /// <summary>Heads for a random neighbour of the node the pedestrian was placed on.</summary>
    public void Select_Target_Node()
    {
        currentTargetNode = RandomNeighbour(ParentNode);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled) return;
        var node = other.gameObject;
        if (!node.CompareTag("PedestrianNode")) return;
        var next = RandomNeighbour(node);
        if (next == null) return;
        currentTargetNode = next;
        if (aicc.Alive()) aicc!.SetTarget(next.Transform);
    }

    static GameObject? RandomNeighbour(GameObject? node)
    {
        var links = node.Alive() ? node!.GetComponent<Nodes>() : null;
        if (links == null || links.connect_Nodes.Count == 0) return null;
        return links.connect_Nodes[Rng.Range(0, links.connect_Nodes.Count)];
    }
}
