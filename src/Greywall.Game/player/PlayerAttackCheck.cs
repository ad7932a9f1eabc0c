using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Game.Npc;
using Greywall.Game.Platform;

namespace Greywall.Game.Players;

/// <summary>
/// The hit volume of a melee weapon mesh in the player's hand (mesh weapon set), and the record the HUD and
/// the shop keep for that weapon. Only a <see cref="HittingObject.specialMelee"/> volume deals damage, while
/// the player's strike window is open; a guard takes at most one such hit per 0.4 s.
/// </summary>
public class PlayerAttackCheck : Behaviour
{
    public enum HittingObject { rightHand = 0, leftHand = 1, rightFoot = 2, leftFoot = 3, specialMelee = 4 }

    public HittingObject hittingObject;
    public PlayerScript? ps;
    public List<string> targetTags = new();
    public int damage = 50;
    public int MeleeAttack_ID;
    public bool isAvailable;
    public bool showBlood = true;
    public bool activateRagdoll;
    public Sprite? weaponSprite;
    public List<AudioClip> attackClips = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!targetTags.Contains(other.gameObject.Tag)) return;
        if (hittingObject != HittingObject.specialMelee) return;
        if (!ps.Alive() || !ps.meleeHitting) return;
        ApplyDamage(other);
    }

    /// <summary>One hit on the touched guard (only while it can be hit) or breakable prop.</summary>
    public void ApplyDamage(Collider col)
    {
        var target = col.gameObject;
        var guard = target.GetComponent<EnemyAI_Alternate>();
        if (guard != null)
        {
            if (!guard.canBeHit) return;
            guard.SetCanBeHit();
            guard.GetHit(damage, showBlood);
            return;
        }
        target.GetComponent<PropHealth>()?.GetDamage();
    }

    /// <summary>Plays the volume's own sound unless it is already playing.</summary>
    public void AttackSound()
    {
        var source = GetComponent<AudioSource>();
        if (source == null || source.isPlaying) return;
        source.Play();
        World.Log.Info("Sound");
    }
}
