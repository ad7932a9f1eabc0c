using System.Reflection;
using Greywall.Engine;

namespace Greywall.Game.Npc;

/// <summary>
/// Optional companions of other subsystems (patrol mover, pedestrian walker and manager) reached by their
/// class names, without allocating: they are looked up at the moment they matter and skipped when absent.
/// </summary>
internal static class Companions
{
    public const string Patrol = "RunCirclesNavMesh";
    public const string Walker = "PedestrianBehaviour";
    public const string Pedestrians = "PedestrianManager";

    public static Behaviour? Find(GameObject? go, string typeName)
    {
        if (!go.Alive()) return null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.IsAlive && b.GetType().Name == typeName) return b;
        return null;
    }

    /// <summary>Clears a reference field of a companion; a field that is not there is skipped.</summary>
    public static void ClearField(Behaviour? target, string field)
    {
        if (!target.Alive()) return;
        var f = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public);
        if (f != null && !f.FieldType.IsValueType) f.SetValue(target, null);
    }
}
