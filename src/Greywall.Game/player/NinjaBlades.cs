using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Npc;

namespace Greywall.Game.Players;

/// <summary>
/// Thrown blades (a throwable of either weapon set). They hurt a living guard (far more when it has not
/// seen the thrower), hurt the player, and break there or on the layer "IgnoreWallClipping"; they have no
/// timeout of their own.
/// </summary>
public class NinjaBlades : Behaviour
{
    /// <summary>Damage to a guard that has detected the player.</summary>
    public int damageAmnt;

    /// <summary>Damage to a guard that has not detected the player.</summary>
    public const int UnawareDamage = 200;
    /// <summary>Damage to the player.</summary>
    public const int PlayerDamage = 20;

    static readonly int wallLayer = Layers.NameToLayer("IgnoreWallClipping");

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.gameObject;
        if (target.CompareTag("Enemy"))
        {
            var guard = target.GetComponent<EnemyAI_Alternate>();
            if (guard != null && !guard.isDead) guard.GetHit(guard.playerDetected ? damageAmnt : UnawareDamage, true);
            GameObject.Destroy(gameObject);
        }
        if (target.CompareTag("Player"))
        {
            var player = target.GetComponent<PlayerScript>();
            if (player != null && player.vtdc.Alive()) player.vtdc.CustomDamage(PlayerDamage);
            GameObject.Destroy(gameObject);
        }
        if (wallLayer >= 0 && target.Layer == wallLayer) GameObject.Destroy(gameObject);
    }
}
