/*
 * Checks UI geometry by numbers: which part of an image a radial fill covers, where anchors,
 * pivots and layout groups put rectangles, and how group alpha multiplies. Fill points lie in a
 * unit square and rectangles in canvas units, both with Y up, while ScreenRect counts from the
 * top. The fill is tested in two forms, FillContains and the polygon from GetFillPolygon, which
 * must agree with each other. Radial, InFan and InTriangle support those fill tests.
 */
using System.Numerics;
using Greywall.Engine.Hosting;
using Greywall.Engine.UI;
using static Greywall.Engine.Tests.UI.UiFixture;

namespace Greywall.Engine.Tests.UI;

public class FillAndLayoutTests
{
    /// <summary>
    /// Returns an image whose stage has already been disposed, so callers use it only for fill
    /// geometry and not for drawing.
    /// </summary>
    static Image Radial(float amount, int origin, bool clockwise)
    {
        using var stage = new Stage();
        var host = stage.Host;
        var img = host.Spawn<Image>("ring");
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = amount;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        return img;
    }

    [Theory]
    // A quarter clockwise from the top covers the top-right quadrant only.
    [InlineData(0.25f, 2, true, 0.75f, 0.75f, true)]
    [InlineData(0.25f, 2, true, 0.25f, 0.75f, false)]
    [InlineData(0.25f, 2, true, 0.75f, 0.25f, false)]
    // Counter-clockwise from the top it covers the top-left one.
    [InlineData(0.25f, 2, false, 0.25f, 0.75f, true)]
    [InlineData(0.25f, 2, false, 0.75f, 0.75f, false)]
    // Three quarters clockwise from the bottom leave the bottom-right quadrant empty.
    [InlineData(0.75f, 0, true, 0.75f, 0.25f, false)]
    [InlineData(0.75f, 0, true, 0.25f, 0.25f, true)]
    [InlineData(0.75f, 0, true, 0.75f, 0.75f, true)]
    [InlineData(0f, 0, true, 0.25f, 0.25f, false)]
    [InlineData(1f, 3, false, 0.9f, 0.1f, true)]
    public void RadialFillCoversTheSweptSector(float amount, int origin, bool clockwise, float x, float y, bool inside)
    {
        Assert.Equal(inside, Radial(amount, origin, clockwise).FillContains(new Vector2(x, y)));
    }

    [Fact]
    public void RadialFillPolygonRunsFromTheCentreAlongTheEdgeToTheSweepEnd()
    {
        var img = Radial(0.25f, 2, true);
        // MaxFillVertices bounds the polygon, so the buffer fits any fill. Only the first n
        // entries are valid.
        Span<Vector2> fan = stackalloc Vector2[Image.MaxFillVertices];
        int n = img.GetFillPolygon(fan);

        // Centre, middle of the top edge, top-right corner, middle of the right edge. The corner
        // has to be a vertex of its own, or the fan would cut across it.
        Assert.Equal(new[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0.5f) },
            fan[..n].ToArray().Select(v => new Vector2(MathF.Round(v.X, 4), MathF.Round(v.Y, 4))));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.45f)]
    [InlineData(0.8f)]
    public void RadialFillPolygonAgreesWithTheContainmentTest(float amount)
    {
        var img = Radial(amount, 1, false);
        Span<Vector2> fan = stackalloc Vector2[Image.MaxFillVertices];
        int n = img.GetFillPolygon(fan);
        var poly = fan[..n].ToArray();
        for (int i = 0; i < 40; i++)
            for (int j = 0; j < 40; j++)
            {
                // Samples the centres of a 40 by 40 grid. None falls on an image edge or centre
                // line: the values nearest 0.5 are 0.4875 and 0.5125. This avoids border points
                // where the two tests could rightly differ.
                var p = new Vector2((i + 0.5f) / 40f, (j + 0.5f) / 40f);
                Assert.Equal(img.FillContains(p), InFan(poly, p));
            }
    }

    /// <summary>
    /// Treats the points as triangles that all share the first one. Fewer than three points enclose
    /// nothing and give false.
    /// </summary>
    static bool InFan(Vector2[] fan, Vector2 p)
    {
        for (int i = 1; i + 1 < fan.Length; i++)
            if (InTriangle(fan[0], fan[i], fan[i + 1], p)) return true;
        return false;
    }

    /// <summary>
    /// The three cross products tell on which side of each edge p lies. Mixed signs mean outside,
    /// so either winding works, and a point on an edge counts as inside.
    /// </summary>
    static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// Setting the pivot last must give the same result: the anchored position stays as set, and
    /// the rectangle moves around it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnchorsOffsetsAndPivotPlaceAnElementInItsParent(bool pivotLast)
    {
        using var stage = new Stage();
        var host = stage.Host;
        var canvas = MakeCanvas(host);
        var panel = Element(canvas.transform, "Panel", new(100, 100), new(500, 300)).GetComponent<RectTransform>()!;
        var child = new GameObject("Child");
        child.Transform.SetParent(panel.transform, false);
        var rt = child.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(1, 1);
        rt.anchorMax = new Vector2(1, 1);
        if (!pivotLast) rt.pivot = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(40, 20);
        rt.anchoredPosition = new Vector2(-10, -10);
        if (pivotLast) rt.pivot = new Vector2(1, 1);

        // The anchor is the panel's top-right corner (500, 300), and the offset puts the pivot at
        // (490, 290). Being the child's own top-right corner, it leaves 40 units to the left and
        // 20 below.
        Assert.Equal(Rect.MinMaxRect(450, 270, 490, 290), rt.CanvasRect);
        Assert.Equal(new Rect(450, 720 - 290, 40, 20), rt.ScreenRect);
        // The transform holds the pivot's place relative to the parent's pivot.
        Assert.Equal(new Vector3(190, 90, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void MovingTheTransformMovesTheRectangleAndTurningItTurnsTheChildren()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var canvas = MakeCanvas(host);
        var ring = Element(canvas.transform, "Ring", new(600, 300), new(700, 400));
        // Given relative to the ring's lower-left corner, so it starts at (640, 380) to (660, 400)
        // on the canvas.
        var slot = Element(ring.Transform, "Slot", new(40, 80), new(60, 100)).GetComponent<RectTransform>()!;
        host.Frame();

        var lp = ring.Transform.LocalPosition;
        ring.Transform.LocalPosition = lp + new Vector3(100, 0, 0);
        // Read without running a frame, so the rectangle has to follow the transform at once.
        Assert.Equal(Rect.MinMaxRect(740, 380, 760, 400), slot.CanvasRect);

        // Half a turn about the ring's centre, now (750, 350). The slot is centred on that x, so
        // its x range stays, while y 380 to 400 mirrors to 300 to 320.
        ring.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        var turned = slot.CanvasRect;
        Assert.Equal(740, turned.xMin, 3);
        Assert.Equal(300, turned.yMin, 3);
        Assert.Equal(760, turned.xMax, 3);
        Assert.Equal(320, turned.yMax, 3);
    }

    [Fact]
    public void ATransparencyGroupMultipliesTheAlphaOfEverythingBelowIt()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var canvas = MakeCanvas(host);
        var holder = Element(canvas.transform, "Holder", new(0, 0), new(100, 100));
        holder.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Element(holder.Transform, "Inner", new(0, 0), new(50, 50));
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = inner.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0.8f);
        host.Frame();

        // The holder has no graphic, so the image is the first item drawn.
        var item = UISystem.Of(host.World).DrawItems[0];
        Assert.Same(img, item.graphic);
        // 0.5 × 0.5 × 0.8 = 0.2. The group on the image's own object counts as well as the one
        // above it.
        Assert.Equal(0.2f, item.color.a, 4);
    }
}

public class LayoutGroupTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALayoutGroupLinesUpItsActiveChildrenIncludingCopiesAddedLater(bool vertical)
    {
        using var host = new Greywall.Engine.Hosting.HeadlessHost();
        var canvas = UiFixture.MakeCanvas(host);
        var list = UiFixture.Element(canvas.transform, "List", new(100, 100), new(700, 500));
        var group = list.AddComponent<LayoutGroup>();
        group.vertical = vertical;
        group.spacing = 10;
        group.padding = 5;
        var first = UiFixture.MakeButton(list.Transform, "Fists", new(0, 0), new(80, 40));
        var hidden = UiFixture.MakeButton(list.Transform, "Hidden", new(0, 0), new(80, 40));
        // Lies between the first button and the later copy, so if it still took up room or
        // spacing, the copy would be pushed further along.
        hidden.gameObject.SetActive(false);
        host.Frame();

        // Added after a finished layout; the next frame has to place it with no call to the group.
        var copy = GameObject.Instantiate(first.gameObject, list.Transform);
        host.Frame();

        var a = first.GetComponent<RectTransform>()!.CanvasRect;
        var b = copy.GetComponent<RectTransform>()!.CanvasRect;
        if (vertical)
        {
            // The list spans x 100 to 700 and y 100 to 500. The first child's top is 500 - 5 = 495
            // and its bottom 455; the spacing of 10 puts the next top at 445. Across the list,
            // both are centred on x 400.
            Assert.Equal(Rect.MinMaxRect(360, 455, 440, 495), a);
            Assert.Equal(Rect.MinMaxRect(360, 405, 440, 445), b);
        }
        else
        {
            // The same sums from the left: 100 + 5 = 105 to 185, then 195 after the spacing,
            // centred on y 300.
            Assert.Equal(Rect.MinMaxRect(105, 280, 185, 320), a);
            Assert.Equal(Rect.MinMaxRect(195, 280, 275, 320), b);
        }
    }
}
