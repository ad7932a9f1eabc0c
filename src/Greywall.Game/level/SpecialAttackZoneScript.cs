using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Platform;
using Greywall.Game.Players;

namespace Greywall.Game.Level;

/// <summary>
/// The player's interaction sensor, a trigger volume carried by the player: it offers the special attack on
/// a guard in reach and the pick-up of a crate ("D_" in its name) or a body (tag "Human").
/// </summary>
public class SpecialAttackZoneScript : Behaviour
{
    public enum InteractionType { None = 0, allowPick = 1 }

    public List<string> targetTags = new();
    public Button? Special_button;
    public Button? Action_button;
    public GameObject? currentTarget;
    public GameObject? currentTarget_Dynamic;
    public GameObject? Player_parent;
    public InteractionType interactionType;

    readonly List<Collider> offeredColliders = new();
    Collider? reach;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (targetTags.Contains(go.Tag))
        {
            currentTarget = go;
            Special_button.SetInteractable(true);
            return;
        }
        Offer(go);
    }

    // Something already in reach that becomes carryable (a guard who dies in front of the player after a
    // takedown) or can be taken once the player stands up enters no more: it is offered while it stays.
    protected override void OnTriggerStay(Collider other)
    {
        if (interactionType != InteractionType.None) return;
        var go = other.gameObject;
        if (!targetTags.Contains(go.Tag)) Offer(go);
    }

    void Offer(GameObject go)
    {
        if (IsCarryable(go) && interactionType == InteractionType.None && !PlayerInDynamicAction() && !PlayerCrouching())
        {
            interactionType = InteractionType.allowPick;
            if (Action_button.Alive()) Action_button.gameObject.SetActive(true);
            currentTarget_Dynamic = go;
        }
    }

    // A dropped body keeps its collider off, so it never sends an exit: it is withdrawn once out of reach,
    // or it could be picked up again from anywhere.
    protected override void FixedUpdate()
    {
        var offered = currentTarget_Dynamic;
        if (interactionType != InteractionType.allowPick || offered == null || PlayerInDynamicAction()) return;
        if (!offered.IsAlive || !offered.ActiveInHierarchy) { Withdraw(); return; }
        offeredColliders.Clear();
        // The sensor meets colliders on the object itself; those of its children report as other objects.
        offered.GetComponents(offeredColliders);
        bool touching = false;
        Collider? shape = null;
        for (int i = 0; i < offeredColliders.Count; i++)
        {
            var c = offeredColliders[i];
            shape ??= c;
            if (c.IsActiveAndEnabled) { touching = true; break; }
        }
        offeredColliders.Clear();
        if (touching) return;
        reach ??= GetComponent<Collider>();
        if (reach == null) return;
        var area = reach.bounds;
        bool inReach = shape != null ? area.Intersects(shape.bounds) : area.Contains(offered.Transform.Position);
        if (!inReach) Withdraw();
    }

    void Withdraw()
    {
        if (Action_button.Alive()) Action_button.gameObject.SetActive(false);
        interactionType = InteractionType.None;
        currentTarget_Dynamic = null;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.gameObject;
        if (currentTarget == go)
        {
            currentTarget = null;
            Special_button.SetInteractable(false);
        }
        // Whichever carryable leaves clears the offer, as long as nothing is being carried.
        if (IsCarryable(go) && interactionType == InteractionType.allowPick && !PlayerInDynamicAction()) Withdraw();
    }

    static bool IsCarryable(GameObject go) => go.Name.Contains("D_", StringComparison.Ordinal) || go.CompareTag("Human");

    bool PlayerInDynamicAction()
    {
        var ps = Player_parent.LiveComponent<PlayerScript>();
        return ps != null && ps.inDynamicAction;
    }

    bool PlayerCrouching()
    {
        var c = Player_parent.LiveComponent<IThirdPersonController>();
        return c != null && c.isCrouching;
    }
}
