using Greywall.Engine;

// Stand-ins named like the behaviours of other subsystems that the weapons reach by their names.
namespace Greywall.Game.Tests.Weapons.Doubles;

/// <summary>A resource that falls after melee hits; it counts the hits and the weapon that dealt each.</summary>
public sealed class ResourceCollectionItem : Behaviour
{
    public readonly List<Transform> hits = new();

    public void ApplyHitDamage(Transform WeaponTransform) => hits.Add(WeaponTransform);
}
