using Greywall.Engine;
using Greywall.Game.Platform;

namespace Greywall.Game.Npc;

// A hunter whose player is down lowers its weapon and stays where it stands: no shot, punch or swing goes
// into a body.
public partial class EnemyAI_Alternate
{
    IThirdPersonController? playerController;
    GameObject? controllerOf;

    /// <summary>The player has no health left (the frame before the controller notices it included).</summary>
    internal bool PlayerDown
    {
        get
        {
            var p = gameManager.Alive() ? gameManager.player : null;
            if (!p.Alive()) return false;
            if (!ReferenceEquals(controllerOf, p))
            {
                controllerOf = p;
                playerController = p.GetComponent<IThirdPersonController>();
            }
            return playerController != null && Live.AliveBehind(playerController) && playerController.currentHealth <= 0f;
        }
    }

    /// <summary>Ends the attack cycle, the aim and the chase; a burst under way stops at its next shot.</summary>
    void StandDown()
    {
        if (inFightingStance)
        {
            animator?.SetBool("FightStance", false);
            inFightingStance = false;
        }
        StopRoutine("StartPunching");
        StopRoutine("StartMeleeAttack");
        if (hitting) SetMeleeHittingFalse();
        if (Current_Attack_Type == ATTACK_TYPE.RangedWeapon) animator?.SetBool("Aim", false);
        aicc?.SetTarget(null);
    }
}
