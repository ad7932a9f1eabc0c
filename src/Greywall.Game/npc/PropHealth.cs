using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.UI;
using Greywall.Game.Level;

namespace Greywall.Game.Npc;

/// <summary>
/// A prop that breaks after enough melee hits: each damaging hit costs 25, shows its effect and plays its
/// sound; the hit that finds the health at or below 0 breaks it (its rotation tween is the visible reaction).
/// </summary>
public class PropHealth : Behaviour
{
    public class TriggerEvents : Level.TriggerEvents
    {
    }

    const float DamagePerHit = 25f;

    public float propHealth = 100f;
    public bool isDestroyed;
    public AudioClip? hitSound;
    public GameObject? hitParticle;
    public Vector3 particleOffset;
    public TriggerEvents AfterDestroyed = new();

    /// <summary>One hit of 25. Health above 0 and at most 1 takes neither branch, so such a prop never breaks.</summary>
    public void GetDamage()
    {
        if (isDestroyed) return;
        if (propHealth > 1f)
        {
            propHealth -= DamagePerHit;
            if (hitParticle.Alive())
                Game.Effects.EffectPool.Spawn(hitParticle, transform.Position + particleOffset, Quaternion.Identity);
            var source = GetComponent<AudioSource>();
            if (source != null && hitSound != null) source.PlayOneShot(hitSound);
        }
        else if (propHealth <= 0f)
        {
            propHealth = 0f;
            isDestroyed = true;
            var tween = GetComponent<RotationTween>();
            if (tween != null) tween.Enabled = true;
            AfterDestroyed.Invoke();
        }
    }
}
