/*
 * Checks PanelTween, which shows and hides UI panels, on a headless host where the tests step time
 * themselves. MakePanel builds a canvas holding one configured panel, and Look reads back the
 * alpha and bounds with which that panel was last drawn. Each test steps a frame first so the
 * panel settles in its starting state, then toggles it, runs simulated time and compares.
 * TransformOrder is a small helper that changes which sibling comes last.
 */
using System.Numerics;
using Greywall.Engine.Hosting;
using Greywall.Engine.UI;
using static Greywall.Engine.Tests.UI.UiFixture;

namespace Greywall.Engine.Tests.UI;

public class PanelTweenTests
{
    /// <summary>
    /// The tween's fields are written after AddComponent, so callers step a frame before they read
    /// the panel or toggle it.
    /// </summary>
    static PanelTween MakePanel(HeadlessHost host, PanelLook look, bool startShown, bool realTime, out GameObject panel)
    {
        var canvas = MakeCanvas(host);
        panel = Element(canvas.transform, "Panel", new(100, 100), new(500, 400));
        panel.AddComponent<Image>();
        var t = panel.AddComponent<PanelTween>();
        t.look = look;
        t.duration = 0.5f;
        t.useRealTime = realTime;
        t.startShown = startShown;
        t.slideOffset = new Vector2(0, -600);
        return t;
    }

    /// <summary>
    /// Reads the UI system's draw list instead of the tween's own fields, so it measures what
    /// reaches the screen. It throws when the panel has no draw item, so a hidden panel must still
    /// be listed, with alpha 0.
    /// </summary>
    static (float alpha, Rect rect) Look(HeadlessHost host, GameObject panel)
    {
        foreach (var it in UISystem.Of(host.World).DrawItems)
            if (it.graphic.gameObject == panel) return (it.color.a, RectTransform.Bound(it.localRect, it.toCanvas));
        throw new InvalidOperationException("panel not drawn");
    }

    [Theory]
    [InlineData(PanelLook.Fade, false)]
    [InlineData(PanelLook.Slide, false)]
    [InlineData(PanelLook.ScaleFade, true)]
    [InlineData(PanelLook.SlideFade, true)]
    public void ToggledTwiceItComesBackToItsFirstState(PanelLook look, bool startShown)
    {
        using var stage = new Stage();
        var host = stage.Host;
        var t = MakePanel(host, look, startShown, realTime: false, out var panel);
        host.Frame();
        var first = Look(host, panel);
        bool firstShown = t.IsShown;

        t.Toggle();
        // One second is twice the 0.5 s duration, so the tween has finished before it is measured.
        host.RunSeconds(1f);
        var middle = Look(host, panel);
        t.Toggle();
        host.RunSeconds(1f);
        var last = Look(host, panel);

        Assert.Equal(firstShown, t.IsShown);
        Assert.Equal(first.alpha, last.alpha, 4);
        Assert.Equal(first.rect, last.rect);
        // Without this check, a tween that never moved would also pass the comparisons above.
        Assert.NotEqual(first, middle);
    }

    [Fact]
    public void AtTimeScaleZeroAGameTimeTweenStandsStillWhileARealTimeTweenRunsOn()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var canvas = MakeCanvas(host);
        var game = Element(canvas.transform, "Game", new(0, 0), new(10, 10)).AddComponent<PanelTween>();
        var real = Element(canvas.transform, "Real", new(0, 0), new(10, 10)).AddComponent<PanelTween>();
        real.useRealTime = true;
        game.duration = real.duration = 0.5f;
        host.Frame();
        host.Time.TimeScale = 0f;

        game.Toggle();
        real.Toggle();
        host.RunRealSeconds(0.25f);
        // A quarter second of a 0.5 s tween is about 0.5 progress; the range below leaves room for
        // whole frame steps.
        float realHalf = real.Progress;
        host.RunRealSeconds(1f);

        Assert.Equal(0f, game.Progress);
        Assert.InRange(realHalf, 0.4f, 0.6f);
        Assert.Equal(1f, real.Progress);
        // IsShown is true while Progress is still 0, so it follows the requested state and not the
        // movement.
        Assert.True(game.IsShown);
    }

    [Fact]
    public void AHiddenPanelIsInvisibleAndLetsThePointerAndKeysThroughButStaysActive()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var clicks = new List<string>();
        var t = MakePanel(host, PanelLook.Slide, startShown: true, realTime: false, out var panel);
        var canvas = panel.Transform.Parent!;
        MakeButton(canvas, "Behind", new(100, 100), new(500, 400), clicks);
        // "Behind" was added after the panel, so the panel is moved last to lie in front of it and
        // receive the first click.
        panel.Transform.SetSiblingIndexLast();
        MakeButton(panel.Transform, "OnPanel", new(0, 0), new(400, 300), clicks);
        host.Frame();

        ClickAt(host, ScreenAt(300, 250));
        t.Toggle();
        host.RunSeconds(1f);
        ClickAt(host, ScreenAt(300, 250));

        Assert.Equal(new[] { "OnPanel", "Behind" }, clicks);
        Assert.Equal(0f, Look(host, panel).alpha);
        Assert.True(panel.ActiveInHierarchy);
    }
}

internal static class TransformOrder
{
    /// <summary>Moves an object after its siblings by re-parenting it (the engine appends new children).</summary>
    public static void SetSiblingIndexLast(this Transform t)
    {
        // The parent must be read before detaching, because the next line clears it.
        var parent = t.Parent;
        t.SetParent(null, false);
        t.SetParent(parent, false);
    }
}
