using System.Collections;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Level;

/// <summary>
/// A delayed mission zone: on each entry one event list at once and another <see cref="tmeInvoke"/> seconds
/// later (every entry its own wait); it can turn whoever entered toward a point.
/// </summary>
public class TriggerInvoke : Behaviour
{
    public class TriggerEvents : Level.TriggerEvents
    {
    }

    public List<string> activatorTags = new();
    public TriggerEvents TriggerEnter_Events = new();
    public TriggerEvents TriggerEnter_Urgent = new();
    public float tmeInvoke;
    public Transform? LookAtObject;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (!activatorTags.Contains(go.Tag)) return;
        TriggerEnter_Urgent.Invoke();
        StartRoutine(CallEvent(tmeInvoke));
        if (LookAtObject.Alive())
        {
            var t = go.Transform;
            var at = LookAtObject.Position;
            t.LookAt(new Vector3(at.X, t.Position.Y, at.Z));
        }
    }

    public IEnumerator CallEvent(float delay)
    {
        yield return new WaitForSeconds(delay);
        TriggerEnter_Events.Invoke();
    }
}
