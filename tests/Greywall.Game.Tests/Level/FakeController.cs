using Greywall.Engine;
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Level;

/// <summary>A third-person controller that keeps its values and notes each pause call with the global time scale at that moment.</summary>
public sealed class FakeController : Behaviour, IThirdPersonController
{
    public float currentHealth { get; set; } = 100f;
    public float maxHealth { get; set; } = 100f;
    public float timeScale { get; set; } = 1f;
    public bool lockMovement { get; set; }
    public bool walkOnly { get; set; }
    public bool isCrouching { get; set; }
    public readonly List<string> calls = new();

    public void CustomDamage(int value)
    {
        currentHealth -= value;
        calls.Add($"CustomDamage({value})");
    }

    public void PauseGame(int time)
    {
        timeScale = time;
        calls.Add($"PauseGame({time}) at {Time.timeScale}");
    }
}
