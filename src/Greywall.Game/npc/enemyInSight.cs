using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Game.Platform;
using Greywall.Game.Players;

namespace Greywall.Game.Npc;

/// <summary>
/// The player's large sight volume: it wakes dormant guards as they come near and puts them back to sleep
/// when they leave without having seen the player, keeps the player's list of guards in sight, and spawns and
/// returns pooled pedestrians at the nodes it passes. Guards with a patrol mover are left alone.
/// </summary>
public class enemyInSight : Behaviour
{
    public PlayerScript? playerscript;
    /// <summary>The scene's pedestrian manager, when it has one.</summary>
    public Behaviour? pm;

    protected override void Start()
    {
        pm = Companions.Find(GameObject.Find(Companions.Pedestrians), Companions.Pedestrians);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag("Enemy"))
        {
            var guard = go.GetComponent<EnemyAI_Alternate>();
            if (Companions.Find(go, Companions.Patrol) == null) Wake(go, guard, true);
            var ps = playerscript;
            if (ps.Alive() && !ps.enemiesInSight.Contains(go) && (guard == null || !guard.isDead))
                ps.enemiesInSight.Add(go);
        }
        else if (go.CompareTag("PedestrianNode"))
        {
            ByName.Call(pm, "Shoot", go);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag("Enemy"))
        {
            var guard = go.GetComponent<EnemyAI_Alternate>();
            if ((guard == null || !guard.playerDetected) && Companions.Find(go, Companions.Patrol) == null) Wake(go, guard, false);
            var ps = playerscript;
            if (ps.Alive()) ps.enemiesInSight.Remove(go);
        }
        else if (go.CompareTag("Pedestrian"))
        {
            go.SetActive(false);
            var walker = Companions.Find(go, Companions.Walker);
            Companions.ClearField(walker, "ParentNode");
            Companions.ClearField(walker, "currentTargetNode");
        }
    }

    /// <summary>Animation, navigation, locomotion, driver and AI on or off; the body dynamic or kinematic with them.</summary>
    static void Wake(GameObject go, EnemyAI_Alternate? guard, bool awake)
    {
        var animator = go.GetComponent<Animator>();
        if (animator != null) animator.Enabled = awake;
        var agent = go.GetComponent<NavMeshAgent>();
        if (agent != null) agent.Enabled = awake;
        var locomotion = go.GetComponent<CharacterLocomotion>();
        if (locomotion != null) locomotion.Enabled = awake;
        var driver = go.GetComponent<AiCharacterDriver>();
        if (driver != null) driver.Enabled = awake;
        if (guard != null) guard.Enabled = awake;
        var body = go.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = !awake;
    }
}
