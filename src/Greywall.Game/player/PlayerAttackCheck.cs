using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Players;

/// <summary>
/// The hit volume of a melee weapon mesh in the player's hand; its operations belong to the weapons work that follows.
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
}
