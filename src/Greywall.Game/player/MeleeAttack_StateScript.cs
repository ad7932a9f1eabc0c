using Greywall.Engine.Animation;
using Greywall.Game.Npc;

namespace Greywall.Game.Players;

/// <summary>
/// Sits on a melee attack state of the player's or a guard's animator and times the strike from the state's
/// normalized time: the strike window is open from <see cref="startDamage"/> to <see cref="endDamage"/>, and
/// past <see cref="allowMovementAt"/> the attack hands movement back. The steps repeat every frame.
/// </summary>
public class MeleeAttack_StateScript : StateMachineBehaviour
{
    public enum CharacterType { Player = 0, EnemyAlternate_AI = 1 }

    public float startDamage;
    public float endDamage;
    public float allowMovementAt;
    public CharacterType characterType;

    // This animator's characters, looked up on first use.
    PlayerScript? player;
    EnemyAI_Alternate? guard;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (characterType != CharacterType.Player) return;
        animator.SetInteger("MeleeAttackID", 0);
        Player(animator)?.W_MeleeWeaponSwing_SFx();
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        float nt = stateInfo.normalizedTime;
        if (characterType == CharacterType.Player)
        {
            var ps = Player(animator);
            if (ps == null) return;
            if (startDamage <= nt && nt <= endDamage) ps.SetMeleeHittingTrue();
            else if (nt > endDamage) ps.SetMeleeHittingFalse();
            if (nt > allowMovementAt) ps.MeleeAttack_End();
        }
        else
        {
            var ai = Guard(animator);
            if (ai == null) return;
            if (startDamage <= nt && nt <= endDamage) ai.SetMeleeHittingTrue();
            else if (nt > endDamage) ai.SetMeleeHittingFalse();
            if (nt > allowMovementAt) ai.SetMeleeHittingFalse();
        }
    }

    PlayerScript? Player(Animator animator)
    {
        if (!player.Alive()) player = animator.GetComponent<PlayerScript>();
        return player;
    }

    EnemyAI_Alternate? Guard(Animator animator)
    {
        if (!guard.Alive()) guard = animator.GetComponent<EnemyAI_Alternate>();
        return guard;
    }
}
