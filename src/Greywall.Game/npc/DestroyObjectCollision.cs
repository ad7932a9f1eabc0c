using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Npc;

/// <summary>A trigger that removes the vehicle named "Van" when it drives in; it works once.</summary>
public class DestroyObjectCollision : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.Name != "Van") return;
        GameObject.Destroy(go);
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
    }
}
