using System.Collections;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;

namespace Greywall.Game.Npc;

// Hits: the one way to damage a character, collisions that kill, and losing the player.
public partial class EnemyAI_Alternate
{
    static readonly Vector3 BloodOffset = new(0.007f, 1.37f, -0.13f);
    static readonly Vector3 SplashOffset = new(0f, 0.1f, 0f);

    WaitForSeconds? resetWait, woundWait;

    /// <summary>Applies a hit of <paramref name="damage"/>; 1000 kills any guard.</summary>
    public void GetHit(int damage, bool showBlood)
    {
        if (levelFailIfKilled && gameManager.Alive()) gameManager.StartRoutine("LevelFailed", 1);

        if (animator != null) animator.SetBool("StartAnim", false);
        hitting = false;
        if (nma != null) nma.speed = 0f;
        Invoke("ChaseAgain", 1f);
        if (animator != null)
        {
            animator.ResetTrigger("GetHit");
            animator.SetTrigger("GetHit");
        }

        var health = hm;
        if (health != null && health.health > 0) health.health -= damage;

        if (health != null && health.health > 0)
        {
            if (showBlood)
            {
                var at = (_transform ?? transform).Position;
                Copy(bloodParticle, at + BloodOffset);
                Copy(bloodSplash_Ground, at + SplashOffset);
            }
            PlayHitSound();
            if (!playerDetected) PlayerDetected();
        }
        else
        {
            hitting = false;
            if (health != null) health.health = 0;
            if (!isDead) Die();
            ShutDown();
        }

        if (!partnersAlerted) AlertPartners();
    }

    static void Copy(GameObject? template, Vector3 at)
    {
        if (!template.Alive()) return;
        GameObject.Instantiate(template, at, Quaternion.Identity);
    }

    void PlayHitSound()
    {
        if (getHitAudio.Count == 0) return;
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        var clip = getHitAudio[Rng.Range(0, getHitAudio.Count)];
        if (clip != null) source.PlayOneShot(clip);
    }

    // Collisions ----------------------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        // The tag counts on the collider's object or, when that is another one, on its body's object.
        var body = collision.transform.gameObject;
        for (int i = 0; i < OnCollsionHit_Tags.Count; i++)
        {
            var t = OnCollsionHit_Tags[i];
            if (other.CompareTag(t) || body.CompareTag(t)) GetHit(hm != null ? hm.maxHealth : 0, false);
        }
        if (IsTagged(other, body, "PlayerCar") || IsTagged(other, body, "Delivery")) GetHit(1000, false);
    }

    static bool IsTagged(GameObject a, GameObject b, string t) => a.CompareTag(t) || b.CompareTag(t);

    // Losing the player ---------------------------------------------------------------------------------

    /// <summary>The guard loses the player (smoke); its vision comes back after 7 s.</summary>
    public IEnumerator ResetDetection()
    {
        if (isDead || !playerDetected) yield break;
        NPCState = NPC_STATE.Idle_Watch;
        aicc?.SetTarget(null);
        var vision = EnemyVision;
        if (vision.Alive())
        {
            foreach (var zone in vision.GetComponentsInChildren<PlayerDetected>(includeInactive: true)) zone.castLine = false;
            vision.SetActive(false);
        }
        playerDetected = false;
        hitting = false;
        StopRoutine("StartMeleeAttack");
        StopRoutine("StartPunching");
        if (animator != null)
        {
            animator.SetBool("FightStance", false);
            animator.SetBool("Aim", false);
        }
        if (nma != null) nma.speed = 0f;
        inFightingStance = false;
        yield return Wait(ref resetWait, 7f);
        vision.SetActiveIfAlive(true);
    }

    /// <summary>A slow wound loop for animation events: every 4 s a "GetHit" and 50 less health, "Dead" once it is gone, without end. It counts no kill.</summary>
    public IEnumerator StartGettingHit()
    {
        // Each round goes on as this same routine, as if it started itself again.
        while (true)
        {
            yield return Wait(ref woundWait, 4f);
            animator?.SetTrigger("GetHit");
            var health = hm;
            if (health == null) continue;
            if (health.health > 0) health.health -= 50;
            if (health.health <= 0) animator?.SetBool("Dead", true);
        }
    }
}
