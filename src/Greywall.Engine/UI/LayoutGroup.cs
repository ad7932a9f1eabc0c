using System.Numerics;

namespace Greywall.Engine.UI;

/// <summary>
/// Lines up the active children of its object in a row (left to right) or a column (top to bottom), each
/// keeping its own size, <see cref="spacing"/> apart after <see cref="padding"/>; children are centred
/// across the line. The layout pass arranges them before placing them, so copies added at run time fall in line.
/// </summary>
public sealed class LayoutGroup : Behaviour
{
    public bool vertical;
    public float spacing;
    /// <summary>Space before the first child: from the left for rows, from the top for columns.</summary>
    public float padding;

    internal void Arrange()
    {
        float cursor = padding;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            if (!go.ActiveSelf || go.destroyPending) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            var size = rt.sizeDelta;
            if (vertical)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
                rt.SetOffsets(new Vector2(-size.X / 2, -cursor - size.Y), new Vector2(size.X / 2, -cursor));
                cursor += size.Y + spacing;
            }
            else
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
                rt.SetOffsets(new Vector2(cursor, -size.Y / 2), new Vector2(cursor + size.X, size.Y / 2));
                cursor += size.X + spacing;
            }
        }
    }
}
