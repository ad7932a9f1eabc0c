using Greywall.Engine;

namespace Greywall.Game.Npc;

/// <summary>The melee weapons a guard owns and the one it holds.</summary>
public class MeleeWeapons : Behaviour
{
    public EnemyAI_Alternate? eai;
    /// <summary>Filled by the guard when it starts.</summary>
    public List<HitCheck> AvailableMeleeWeapon = new();
    public HitCheck? Current_Equipped_Weapon;

    protected override void Awake() => eai = GetComponent<EnemyAI_Alternate>();

    /// <summary>The guard fights with a melee weapon; the last owned weapon in the list is the one in hand.</summary>
    public void EquipMeleeWeapon()
    {
        var guard = eai;
        if (guard != null) guard.Current_Attack_Type = EnemyAI_Alternate.ATTACK_TYPE.MeleeWeapon;
        for (int i = 0; i < AvailableMeleeWeapon.Count; i++)
        {
            var w = AvailableMeleeWeapon[i];
            if (!w.Alive() || !w.hasWeapon) continue;
            Current_Equipped_Weapon = w;
            w.gameObject.SetActive(true);
            if (guard != null && guard.nma != null) guard.nma.stoppingDistance = w.Weapon_Attack_Range;
        }
    }
}
