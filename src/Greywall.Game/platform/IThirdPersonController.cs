namespace Greywall.Game.Platform;

/// <summary>
/// The operations of the player's third-person controller that the level manager, the HUD and the exit
/// panel use. The controller component on the player object implements it; behaviours look it up with
/// <c>player.GetComponent&lt;IThirdPersonController&gt;()</c> at each call.
/// </summary>
public interface IThirdPersonController
{
    /// <summary>Current health; not limited to the maximum.</summary>
    float currentHealth { get; set; }

    float maxHealth { get; set; }

    /// <summary>Damage from hits and sudden death: current health falls by <paramref name="value"/>, no lower limit.</summary>
    void CustomDamage(int value);

    /// <summary>Sets the controller's own time scale to <paramref name="time"/> (0 freezes the character, 1 runs it).</summary>
    void PauseGame(int time);

    /// <summary>The controller's own time scale; 0 freezes only the player character.</summary>
    float timeScale { get; set; }

    /// <summary>True: the character takes no movement input.</summary>
    bool lockMovement { get; set; }

    /// <summary>True: the character walks only; false: it may run.</summary>
    bool walkOnly { get; set; }

    bool isCrouching { get; set; }
}
