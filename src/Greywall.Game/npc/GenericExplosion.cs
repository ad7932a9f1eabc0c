using System.Collections;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Npc;

/// <summary>
/// An explosive: after its fuse it copies its blast effect and opens its blast volume (a sphere trigger, off
/// until then) for 0.1 s, then is gone. Guards inside are hurt (grenade, C4) or lose the player (smoke).
/// </summary>
public class GenericExplosion : Behaviour
{
    public enum ItemType { Grenade = 0, SmokeBomb = 1, Moltov = 2, C4 = 3 }

    const float BlastTime = 0.1f;

    public ItemType itemType;
    public GameObject? ExplosionParticle;
    public int damage;
    public float detonateDelay;
    public List<string> HitObjectTags = new();
    public Transform? _transform;

    // Only the blast volume acts: before it opens, the explosive's object may already share trigger pairs
    // (its solid sphere against a guard's carry box), which must not hurt anyone.
    bool blastOpen;

    protected override void Start()
    {
        _transform = transform;
        StartRoutine(Detonate(detonateDelay));
    }

    public IEnumerator Detonate(float delay)
    {
        yield return new WaitForSeconds(delay);
        var at = (_transform ?? transform).Position;
        if (ExplosionParticle.Alive()) GameObject.Instantiate(ExplosionParticle, at, Quaternion.Identity);
        var blast = BlastVolume();
        if (blast != null) blast.Enabled = true;
        blastOpen = blast != null;
        yield return new WaitForSeconds(BlastTime);
        GameObject.Destroy(gameObject);
    }

    /// <summary>The sphere set up as a trigger; an explosive may also have a solid sphere to land on.</summary>
    SphereCollider? BlastVolume()
    {
        SphereCollider? first = null;
        foreach (var c in gameObject.Components)
        {
            if (c is not SphereCollider s) continue;
            if (s.isTrigger) return s;
            first ??= s;
        }
        return first;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!blastOpen) return;
        var go = other.gameObject;
        if (!HitObjectTags.Contains(go.Tag)) return;
        var guard = go.GetComponent<EnemyAI_Alternate>();
        if (guard == null || guard.isDead) return;
        switch (itemType)
        {
            case ItemType.Grenade:
            case ItemType.C4:
                guard.GetHit(damage, true);
                break;
            case ItemType.SmokeBomb:
                guard.StartRoutine("ResetDetection");
                break;
        }
    }
}
