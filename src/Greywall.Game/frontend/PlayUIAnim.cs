using Greywall.Engine;
using Greywall.Engine.UI;

namespace Greywall.Game.Frontend;

/// <summary>Plays a widget's panel tween after a delay, so menu widgets come in one after another.</summary>
public class PlayUIAnim : Behaviour
{
    public float delay;
    public bool isPlayOnStart;

    protected override void Start()
    {
        if (isPlayOnStart) Invoke("PlayAnim", delay);
    }

    public void PlayAnim() => GetComponent<PanelTween>()?.Toggle();
}
