using System.Collections;
using Greywall.Engine;

namespace Greywall.Game.Level;

/// <summary>Makes its object inactive, or removes it, <see cref="time"/> seconds of game time after each enabling.</summary>
public class DisableMe : Behaviour
{
    public bool destroy;
    public float time;

    protected override void OnEnable()
    {
        StartRoutine(Later());
    }

    IEnumerator Later()
    {
        yield return new WaitForSeconds(time);
        if (destroy) GameObject.Destroy(gameObject);
        else gameObject.SetActive(false);
    }
}
