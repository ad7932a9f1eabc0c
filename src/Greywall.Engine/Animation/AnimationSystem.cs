namespace Greywall.Engine.Animation;

/// <summary>
/// Steps every enabled animator and legacy clip player once per frame, after routines and before
/// LateUpdate: state times, transitions and state behaviours, then animation events, per animator;
/// then the IK pass of every animator.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    internal readonly SlotList<Animator> animators = new();
    internal readonly SlotList<LegacyAnimation> legacy = new();

    public int AnimatorCount => animators.LiveCount;
    public int LegacyCount => legacy.LiveCount;

    /// <summary>Adds every live animator to the list, in the order they were enabled (for the renderer).</summary>
    public void CollectLive(List<Animator> into)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a != null) into.Add(a);
        }
    }

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);
    internal void Add(LegacyAnimation a) => legacy.Add(a);
    internal void Remove(LegacyAnimation a) => legacy.Remove(a);

    protected internal override void Animate(float dt)
    {
        float unscaled = World.Time.UnscaledDeltaTime;
        // Enabled during the walk: stepped from the next frame. Disabled: a hole, skipped.
        animators.iterating++;
        try
        {
            int n = animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a != null) a.Step(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : dt);
            }
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a != null) a.RunIKPass();
            }
        }
        finally { animators.iterating--; }

        legacy.iterating++;
        try
        {
            int n = legacy.Count;
            for (int i = 0; i < n; i++) legacy[i]?.Step(dt);
        }
        finally { legacy.iterating--; }
    }

    protected internal override void EndOfFrame()
    {
        animators.Compact();
        legacy.Compact();
    }
}

internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>A list that tolerates adds and removes while it is walked: removals leave holes closed between walks.</summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    T?[] items = new T?[32];
    int count, holes;
    internal int iterating;

    public int Count => count;
    public int LiveCount => count - holes;
    public T? this[int i] => items[i];

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = item;
        item.Slot = count++;
    }

    public void Remove(T item)
    {
        int s = item.Slot;
        if (s < 0 || s >= count || items[s] != item) return;
        items[s] = null;
        item.Slot = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0 || iterating > 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var x = items[r];
            if (x == null) continue;
            items[w] = x;
            x.Slot = w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
