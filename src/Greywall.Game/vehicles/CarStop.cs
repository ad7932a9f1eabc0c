using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Vehicles;

/// <summary>A stop zone: while the player's car stands in it, the car door button is offered.</summary>
public class CarStop : Behaviour
{
    public GameObject? carDoorButton;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("PlayerCar")) carDoorButton.SetActiveIfAlive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag("PlayerCar")) carDoorButton.SetActiveIfAlive(false);
    }
}
