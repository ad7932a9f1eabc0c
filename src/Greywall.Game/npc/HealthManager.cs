using Greywall.Engine;

namespace Greywall.Game.Npc;

/// <summary>A guard's health; its health bar and the player's takedowns read it, <see cref="EnemyAI_Alternate.GetHit"/> lowers it.</summary>
public class HealthManager : Behaviour
{
    /// <summary>Set to <see cref="health"/> when the behaviour starts.</summary>
    public int maxHealth;
    /// <summary>Current health, set in the scene; never below 0 after a lethal hit.</summary>
    public int health;

    protected override void Start() => maxHealth = health;
}
