using Greywall.Engine;

// Stand-ins named like the behaviours of other subsystems that the weapons reach by their names.
namespace Greywall.Game.Tests.Weapons.Doubles;

/// <summary>An explosive of the npc subsystem: only its kind matters to a throw.</summary>
public sealed class GenericExplosion : Behaviour
{
    public enum ItemType { Grenade = 0, SmokeBomb = 1, Moltov = 2, C4 = 3 }

    public ItemType itemType;
}

/// <summary>A resource that falls after melee hits; it counts the hits and the weapon that dealt each.</summary>
public sealed class ResourceCollectionItem : Behaviour
{
    public readonly List<Transform> hits = new();

    public void ApplyHitDamage(Transform WeaponTransform) => hits.Add(WeaponTransform);
}

/// <summary>A breakable prop; it counts the hits.</summary>
public sealed class PropHealth : Behaviour
{
    public int hits;

    public void GetDamage() => hits++;
}
