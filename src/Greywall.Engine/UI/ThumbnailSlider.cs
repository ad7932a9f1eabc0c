using System.Numerics;

namespace Greywall.Engine.UI;

/// <summary>
/// A horizontal row of thumbnails that scrolls one item at a time. <see cref="scrollPosition"/> runs from 0
/// (first item centred) to 1 (last item centred) and moves towards its target at <see cref="scrollSpeed"/>
/// items per second; dragging moves it with the pointer and, when the drag ends, it snaps to the nearest item.
/// It lays its items out <see cref="spacing"/> canvas units apart around its own centre, scales the centred one
/// to <see cref="selectedScale"/> and the others towards <see cref="otherScale"/>, and can tint their images.
/// </summary>
public sealed class ThumbnailSlider : Behaviour
{
    public List<RectTransform> items = new();
    public float spacing = 300f;
    public float scrollPosition;
    public float scrollSpeed = 6f;
    public float selectedScale = 1f;
    public float otherScale = 0.8f;
    public bool tintItems;
    public Color selectedColor = Color.White;
    public Color otherColor = new(0.6f, 0.6f, 0.6f);
    public bool useRealTime = true;

    [NotCloned] float target;
    [NotCloned] bool dragging;

    public int ItemCount => items.Count;
    /// <summary>Scroll distance between neighbouring items: 1 / (items − 1).</summary>
    public float Step => items.Count > 1 ? 1f / (items.Count - 1) : 0f;
    public float TargetPosition => target;
    public bool IsDragging => dragging;
    public bool IsMoving => dragging || MathF.Abs(target - scrollPosition) > 1e-5f;
    /// <summary>The item nearest the centre now.</summary>
    public int CurrentIndex => IndexAt(scrollPosition);
    /// <summary>The item the slider is heading to.</summary>
    public int TargetIndex => IndexAt(target);

    int IndexAt(float position) => items.Count <= 1 ? 0 : Math.Clamp((int)MathF.Round(position * (items.Count - 1)), 0, items.Count - 1);

    public void Next() => ScrollTo(TargetIndex + 1);
    public void Previous() => ScrollTo(TargetIndex - 1);

    /// <summary>Heads for an item (clamped to the row), or jumps there when <paramref name="instant"/>.</summary>
    public void ScrollTo(int index, bool instant = false)
    {
        if (items.Count == 0) return;
        target = Math.Clamp(index, 0, items.Count - 1) * Step;
        if (instant) { scrollPosition = target; Layout(); }
    }

    public void BeginDrag() => dragging = true;

    /// <summary>Moves with the pointer: a drag to the left by <see cref="spacing"/> brings the next item to the centre.</summary>
    public void Drag(float deltaX)
    {
        if (!dragging || items.Count <= 1 || spacing <= 0f) return;
        scrollPosition = Mathf.Clamp01(scrollPosition - deltaX / spacing * Step);
        target = scrollPosition;
    }

    /// <summary>Ends a drag and snaps to the nearest item.</summary>
    public void EndDrag()
    {
        if (!dragging) return;
        dragging = false;
        target = CurrentIndex * Step;
    }

    internal override void EngineAwake()
    {
        scrollPosition = Mathf.Clamp01(scrollPosition);
        target = scrollPosition;
    }

    protected internal override void Update()
    {
        if (!dragging && scrollPosition != target)
        {
            float dt = useRealTime ? Time.unscaledDeltaTime : Time.deltaTime;
            scrollPosition = Mathf.MoveTowards(scrollPosition, target, scrollSpeed * Step * dt);
        }
        Layout();
    }

    /// <summary>Places, scales and tints the items for the current scroll position.</summary>
    public void Layout()
    {
        int n = items.Count;
        float centre = scrollPosition * (n - 1);
        for (int i = 0; i < n; i++)
        {
            var it = items[i];
            if (it == null || !it.IsAlive) continue;
            float off = i - centre;
            it.anchoredPosition = new Vector2(off * spacing, it.anchoredPosition.Y);
            float near = Mathf.Clamp01(MathF.Abs(off));
            float s = Mathf.LerpUnclamped(selectedScale, otherScale, near);
            var ls = it.transform.LocalScale;
            if (ls.X != s || ls.Y != s) it.transform.LocalScale = new Vector3(s, s, ls.Z);
            if (tintItems && it.gameObject.GetComponent<Image>() is { } img) img.color = Color.Lerp(selectedColor, otherColor, near);
        }
    }
}
