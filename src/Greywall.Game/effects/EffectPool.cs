using System.Numerics;
using Greywall.Engine;

namespace Greywall.Game.Effects;

/// <summary>
/// Spawns short-lived effects (splinters off a hit) from their templates, waking a copy that has switched
/// itself off since instead of copying the template again: strike after strike costs no new objects. Copies
/// that removed themselves are forgotten.
/// </summary>
public sealed class EffectPool : EngineSystem
{
    readonly Dictionary<GameObject, List<GameObject>> copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>A copy of <paramref name="template"/> at the place given, active and started again.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation) =>
        World.Current.GetSystem<EffectPool>().Take(template, position, rotation);

    GameObject Take(GameObject template, Vector3 position, Quaternion rotation)
    {
        if (!copies.TryGetValue(template, out var list)) copies.Add(template, list = new List<GameObject>(4));
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var copy = list[i];
            if (!copy.IsAlive) { list.RemoveAt(i); continue; }
            if (copy.ActiveSelf) continue;
            copy.Transform.SetPositionAndRotation(position, rotation);
            copy.SetActive(true);
            return copy;
        }
        var made = World.Instantiate(template, position, rotation, null);
        list.Add(made);
        return made;
    }
}
