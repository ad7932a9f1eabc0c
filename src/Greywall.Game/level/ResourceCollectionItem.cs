using System.Collections;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;

namespace Greywall.Game.Level;

/// <summary>
/// A resource (a tree) that takes melee hits and, once its hit points are gone, falls away from the player
/// and disappears a while later.
/// </summary>
public class ResourceCollectionItem : Behaviour
{
    public enum CollectionItemType { Tree = 0, None = 1 }

    public GameManager? GM;
    public CollectionItemType ResourceType;
    public int ResourceHealth;
    public int DamageAmount;
    public float ObjectDisableTime = 5f;
    public AudioClip? HitAudio;
    public AudioClip? FinalHitAudio;
    public GameObject? HitParticle;
    public GameObject? FinalHitParticle;
    public AudioSource? ObjectAudioSource;
    public TriggerEvents OnCompletionEvents = new();

    const int FallenLayer = 24;
    bool fallen;

    protected override void Start()
    {
        GM = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        ObjectAudioSource = GetComponent<AudioSource>();
        // The last hit shows both effects at once.
        if (HitParticle.Alive()) Game.Effects.EffectPool.Prepare(HitParticle, 2);
        if (FinalHitParticle.Alive()) Game.Effects.EffectPool.Prepare(FinalHitParticle, 2);
    }

    /// <summary>One hit by a melee weapon of the player; the effects appear where the weapon is.</summary>
    public void ApplyHitDamage(Transform WeaponTransform)
    {
        ResourceHealth -= DamageAmount;
        Effects(HitAudio, HitParticle, WeaponTransform);
        if (ResourceHealth > 0 || fallen) return;
        fallen = true;

        // Weapons that only hit what they are aimed at stop hitting it once it lies on the ground.
        tag = "Untagged";
        gameObject.Layer = FallenLayer;
        var body = gameObject.AddComponent<Rigidbody>();
        body.drag = 1.5f;
        body.angularDrag = 0.1f;
        body.mass = 100f;
        var away = AwayFromPlayer();
        body.AddForce(away * 2f, ForceMode.VelocityChange);
        body.AddRelativeForce(away, ForceMode.Impulse);

        Effects(FinalHitAudio, FinalHitParticle, WeaponTransform);
        StartRoutine(DisableObject());
    }

    public void OnObjectCollectedActions() => OnCompletionEvents.Invoke();

    IEnumerator DisableObject()
    {
        OnObjectCollectedActions();
        yield return new WaitForSeconds(ObjectDisableTime);
        gameObject.SetActive(false);
    }

    // Level with the ground from the player to the resource, tipped by the resource's own forward.
    Vector3 AwayFromPlayer()
    {
        var p = transform.Position;
        var player = GM?.player;
        var from = player.Alive() ? player.Transform.Position : p;
        return new Vector3(p.X - from.X, transform.Forward.Y, p.Z - from.Z);
    }

    void Effects(AudioClip? clip, GameObject? particle, Transform? at)
    {
        if (clip != null && ObjectAudioSource.Alive()) ObjectAudioSource.PlayOneShot(clip);
        if (particle.Alive() && at.Alive())
            Game.Effects.EffectPool.Spawn(particle, at.Position, at.Rotation);
    }
}
