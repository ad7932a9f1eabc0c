using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Vehicles;

/// <summary>A street lamp lit only while the player is inside its trigger volume, so far lamps cost nothing.</summary>
public class streetLight : Behaviour
{
    protected override void Start()
    {
        var lamp = GetComponent<Light>();
        if (lamp != null) lamp.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        var lamp = GetComponent<Light>();
        if (lamp != null) lamp.Enabled = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        var lamp = GetComponent<Light>();
        if (lamp != null) lamp.Enabled = false;
    }
}
