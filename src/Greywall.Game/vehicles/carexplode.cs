using System.Collections;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Game.Level;

namespace Greywall.Game.Vehicles;

// The class keeps the game's own lower-case name.
#pragma warning disable CS8981

/// <summary>A car that goes up a set time after it is switched on: its event list, then its "carexplode" state.</summary>
public class carexplode : Behaviour
{
    public class TriggerEvents : Level.TriggerEvents { }

    public float tme;
    public TriggerEvents Active = new();

    protected override void OnEnable() => StartRoutine(explode());

    IEnumerator explode()
    {
        yield return new WaitForSeconds(tme);
        Active.Invoke();
        var animator = GetComponent<Animator>();
        if (animator != null) animator.CrossFade("carexplode", 1f);
    }
}
