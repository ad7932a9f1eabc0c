using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Level;

/// <summary>A plain mission zone: one event list when an activator enters, one when it leaves.</summary>
public class TriggerActionEvents : Behaviour
{
    public class TriggerEvents : Level.TriggerEvents
    {
    }

    public List<string> activatorTags = new();
    public TriggerEvents TriggerEnter_Events = new();
    public TriggerEvents TriggerExit_Events = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (activatorTags.Contains(other.gameObject.Tag)) TriggerEnter_Events.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (activatorTags.Contains(other.gameObject.Tag)) TriggerExit_Events.Invoke();
    }
}
