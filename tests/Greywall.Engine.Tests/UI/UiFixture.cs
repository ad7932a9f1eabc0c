using System.Numerics;
using Greywall.Engine.Hosting;
using Greywall.Engine.UI;

namespace Greywall.Engine.Tests.UI;

/// <summary>Builds small canvases in code: elements are placed by their canvas rectangle (origin bottom left, Y up).</summary>
internal static class UiFixture
{
    public static Canvas MakeCanvas(HeadlessHost host, string name = "Canvas", int sortingOrder = 0)
    {
        var c = host.Spawn<Canvas>(name);
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An element anchored at the parent's lower-left corner covering <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static GameObject Element(Transform parent, string name, Vector2 min, Vector2 max)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.SetOffsets(min, max);
        return go;
    }

    public static Button MakeButton(Transform parent, string name, Vector2 min, Vector2 max, List<string>? clicks = null)
    {
        var go = Element(parent, name, min, max);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        if (clicks != null) b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>The screen pixel (origin top left) of a canvas point (origin bottom left).</summary>
    public static Vector2 ScreenAt(float x, float y) => new(x, Canvas.Height - y);

    /// <summary>Presses and releases the left button at a screen point over two frames.</summary>
    public static void ClickAt(HeadlessHost host, Vector2 screen)
    {
        host.Input.Click(screen);
        host.Frame();
        host.Frame();
    }
}
