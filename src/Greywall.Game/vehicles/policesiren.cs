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

    protected override void Start() => StartRoutine(lightson());

    IEnumerator lightson()
    {
        yield return new WaitForSeconds(0.3f);
        redlight.SetActiveIfAlive(true);
        bluelight.SetActiveIfAlive(false);
        yield return new WaitForSeconds(0.3f);
        redlight.SetActiveIfAlive(false);
        bluelight.SetActiveIfAlive(true);
        StartRoutine(lightson());
    }
}
