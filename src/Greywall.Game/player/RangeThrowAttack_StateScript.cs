using Greywall.Engine.Animation;

namespace Greywall.Game.Players;

/// <summary>
/// Sits on the player's throw states: the throw sound starts with the state, the throwable is released in
/// the window from <see cref="startFire"/> to <see cref="endFire"/> (normalized state time, once per attack),
/// and the attack ends after it. A frame that jumps over the whole window releases nothing.
/// </summary>
public class RangeThrowAttack_StateScript : StateMachineBehaviour
{
    public enum CharacterType { Player = 0, EnemyAlternate_AI = 1 }

    public float startFire;
    public float endFire;
    public float allowMovementAt;
    public CharacterType characterType;

    PlayerScript? player;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (characterType != CharacterType.Player) return;
        var ps = Player(animator);
        if (ps == null) return;
        int id = ps.CurrentEquippedThrowableWeapon;
        var weapon = id >= 0 && id < ps.PlayerWeapons.Count ? ps.PlayerWeapons[id] : null;
        var sound = weapon != null ? weapon.W_AudioSource : null;
        if (sound.Alive()) sound.Play();
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (characterType != CharacterType.Player) return;
        var ps = Player(animator);
        if (ps == null) return;
        float nt = stateInfo.normalizedTime;
        if (startFire <= nt && nt <= endFire) ps.ThrowBladesFire();
        else if (nt > endFire) ps.ThrowWeaponAttack_End();
        if (nt > allowMovementAt) ps.ThrowWeaponAttack_End();
    }

    PlayerScript? Player(Animator animator)
    {
        if (!player.Alive()) player = animator.GetComponent<PlayerScript>();
        return player;
    }
}
