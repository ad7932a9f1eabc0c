using System.Collections;
using Greywall.Engine;

namespace Greywall.Game.Vehicles;

// The class keeps the game's own lower-case name.
#pragma warning disable CS8981

/// <summary>A police car's roof lights, blinking red and blue in game time for as long as the car is active.</summary>
public class policesiren : Behaviour
{
    public GameObject? redlight;
    public GameObject? bluelight;

    static readonly WaitForSeconds Blink = new(0.3f);

    protected override void Start() => StartRoutine(lightson());

    // One routine loops with a shared wait: the lights blink all level long without allocating.
    IEnumerator lightson()
    {
        while (true)
        {
            yield return Blink;
            redlight.SetActiveIfAlive(true);
            bluelight.SetActiveIfAlive(false);
            yield return Blink;
            redlight.SetActiveIfAlive(false);
            bluelight.SetActiveIfAlive(true);
        }
    }
}
