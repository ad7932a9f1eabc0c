/*
 * Carries out an enemy's death in two parts that GetHit calls in order. Die runs once, guarded by
 * isDead, and does the counting, spawning and events; ShutDown follows on each lethal hit, so its
 * steps must bear repeating.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Npc;

// Death: counted and reported once, the body switched off on every lethal hit.
public partial class EnemyAI_Alternate
{
    static readonly Vector3 SpawnOffset = new(0f, 0.1f, 0f);

    /// <summary>The steps a guard takes the first time a hit is lethal.</summary>
    void Die()
    {
        // Set first, so a further hit arriving from an event below skips Die; it also ends the
        // attack loops.
        isDead = true;
        tag = "Untagged";
        var gm = gameManager.OrNull();
        if (incrementEnemiesKilled) gm?.EnemyKilled();
        // Read after EnemyKilled, as the spawns and events below compare against this total; -1
        // stands for no GameManager.
        int defeated = gm != null ? gm.enemiesDefeated : -1;
        bool allKilled = gm != null && defeated == gm.levelEnemies;

        var at = (_transform ?? transform).Position + SpawnOffset;
        for (int i = 0; i < instantiateObject.Count; i++)
        {
            // Templates and conditions pair up by index: with three templates and two conditions,
            // the third is not spawned.
            if (i >= instantiateAfter.Count) break;
            bool spawn = instantiateAfter[i] switch
            {
                EnableAfter.AllEnemiesKilled => allKilled,
                EnableAfter.ThisEnemyKilled => true,
                EnableAfter.NumberOfEnemies => gm != null && i < InstantiateAfter_NoKilled.Count && defeated == InstantiateAfter_NoKilled[i],
                _ => false,
            };
            var template = instantiateObject[i];
            if (!spawn || !template.Alive()) continue;
            var copy = GameObject.Instantiate(template, at, template.Transform.Rotation);
            // Activated explicitly, so the template itself can sit inactive in the scene.
            copy.SetActive(true);
        }

        if (allKilled) AllKilled.Invoke();
        // An exact match: with NoKilled at 3, the event fires only if this enemy dies when the
        // total reads 3, not 2 or 4.
        if (gm != null && NoKilled == defeated) NoOfKilled.Invoke();
        ThisKilled.Invoke();

        if (UpdateSummaryPoint) gm?.SummaryPointUpdate(SummaryPoint);
    }

    /// <summary>What every lethal hit does to the body, the first one and any after it.</summary>
    void ShutDown()
    {
        SwitchOff(rightforearm);
        SwitchOff(leftforearm);
        animator?.SetBool("Dead", true);
        var patrol = Companions.Find(gameObject, Companions.Patrol);
        if (patrol != null) patrol.Enabled = false;
        if (aicc != null) aicc.Enabled = false;
        if (nma != null) nma.speed = 0f;
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        Enabled = false;
        // With the capsule off nothing would hold the body up, so physics must stop moving it.
        if (cacheRigibody.Alive()) cacheRigibody.isKinematic = true;
        if (nma != null) nma.Enabled = false;

        s.Clear();
        gameObject.GetComponentsInChildren(s, includeInactive: true);
        for (int i = 0; i < s.Count; i++)
        {
            var sprite = s[i];
            if (sprite.IsAlive && sprite.gameObject.Name == "radarSprite") sprite.gameObject.SetActive(false);
        }

        // Replaces the "Untagged" set in Die only for bodies that stay; those to be disabled keep
        // it for the 5 s wait.
        if (disable) Invoke("Disable", 5f);
        else tag = "Human";
    }

    static void SwitchOff(GameObject? forearm)
    {
        if (!forearm.Alive()) return;
        var c = forearm.GetComponent<Collider>();
        if (c != null) c.Enabled = false;
        var check = forearm.GetComponent<HitCheck>();
        if (check != null) check.Enabled = false;
    }
}
