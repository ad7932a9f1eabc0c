using Greywall.Engine;

namespace Greywall.Game.Npc;

/// <summary>The bare-hand settings of a guard, read by its <see cref="EnemyAI_Alternate"/>.</summary>
public class HandToHandCombat : Behaviour
{
    /// <summary>Stopping distance of a bare-handed guard once it hunts.</summary>
    public float Hand2Hand_AttackRange;
    /// <summary>The agent's speed while hunting, and also the wait in seconds between punches.</summary>
    public float Hand2Hand_Attack_Speed = 3f;
}
