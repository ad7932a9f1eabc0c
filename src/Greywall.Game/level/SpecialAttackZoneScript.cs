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

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (targetTags.Contains(go.Tag))
        {
            currentTarget = go;
            if (Special_button != null && Special_button.IsAlive) Special_button.interactable = true;
            return;
        }
        if (IsCarryable(go) && interactionType == InteractionType.None && !PlayerInDynamicAction() && !PlayerCrouching())
        {
            interactionType = InteractionType.allowPick;
            if (Action_button != null && Action_button.IsAlive) Action_button.gameObject.SetActive(true);
            currentTarget_Dynamic = go;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.gameObject;
        if (currentTarget == go)
        {
            currentTarget = null;
            if (Special_button != null && Special_button.IsAlive) Special_button.interactable = false;
        }
        // Whichever carryable leaves clears the offer, as long as nothing is being carried.
        if (IsCarryable(go) && interactionType == InteractionType.allowPick && !PlayerInDynamicAction())
        {
            if (Action_button != null && Action_button.IsAlive) Action_button.gameObject.SetActive(false);
            interactionType = InteractionType.None;
            currentTarget_Dynamic = null;
        }
    }

    static bool IsCarryable(GameObject go) => go.Name.Contains("D_", StringComparison.Ordinal) || go.CompareTag("Human");

    bool PlayerInDynamicAction()
    {
        var ps = Player_parent != null && Player_parent.IsAlive ? Player_parent.GetComponent<PlayerScript>() : null;
        return ps != null && ps.inDynamicAction;
    }

    bool PlayerCrouching()
    {
        var c = Player_parent != null && Player_parent.IsAlive ? Player_parent.GetComponent<IThirdPersonController>() : null;
        return c != null && c.isCrouching;
    }
}
