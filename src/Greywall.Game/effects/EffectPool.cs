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

    /// <summary>
    /// Makes sure <paramref name="count"/> copies of <paramref name="template"/> exist, switched off, so the
    /// first hits of a level wake copies made when it loaded instead of making them mid-play.
    /// </summary>
    public static void Prepare(GameObject template, int count) => World.Current.GetSystem<EffectPool>().Fill(template, count);

    List<GameObject> CopiesOf(GameObject template)
    {
        if (!copies.TryGetValue(template, out var list)) copies.Add(template, list = new List<GameObject>(4));
        return list;
    }

    void Fill(GameObject template, int count)
    {
        var list = CopiesOf(template);
        list.RemoveAll(static c => !c.IsAlive);
        while (list.Count < count)
        {
            var copy = World.CloneDetached(template);
            copy.SetActive(false);
            World.Place(copy, null);
            list.Add(copy);
        }
    }

    GameObject Take(GameObject template, Vector3 position, Quaternion rotation)
    {
        var list = CopiesOf(template);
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
