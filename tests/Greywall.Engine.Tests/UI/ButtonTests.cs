/*
 * Drives buttons through simulated pointer and key input and checks which ones click, in what
 * order, and what state and colour they show. UiFixture builds the canvases and buttons; the
 * buttons given the clicks list add their names to it, so comparing that list also checks order
 * and repeats. Positions are canvas units with Y up on a 1280 by 720 canvas, and ScreenAt turns
 * them into pointer positions. Tests build the scene, run a frame, and only then send input. The
 * second class follows presses that the UI leaves alone into the 3D scene.
 */
using System.Numerics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Input;
using Greywall.Engine.UI;
using static Greywall.Engine.Tests.UI.UiFixture;

namespace Greywall.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Among siblings, the one added later lies on top.
    /// </summary>
    [Fact]
    public void AClickOnOverlappingButtonsReachesOnlyTheTopOne()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var clicks = new List<string>();
        var canvas = MakeCanvas(host);
        MakeButton(canvas.transform, "Lower", new(100, 100), new(300, 200), clicks);
        MakeButton(canvas.transform, "Upper", new(200, 150), new(400, 250), clicks);
        host.Frame();

        // The rectangles overlap from (200, 150) to (300, 200). The first point lies in that
        // overlap and must go to Upper alone; the second lies only in Lower and the third only in
        // Upper.
        ClickAt(host, ScreenAt(250, 175));
        ClickAt(host, ScreenAt(150, 120));
        ClickAt(host, ScreenAt(350, 240));

        Assert.Equal(new[] { "Upper", "Lower", "Upper" }, clicks);
    }

    [Fact]
    public void ACanvasWithAHigherSortingOrderIsOnTopWhateverTheHierarchySays()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var clicks = new List<string>();
        // Made first, so by hierarchy order it would lie underneath; only its sorting order puts
        // it on top of the other canvas.
        var front = MakeCanvas(host, "Front", sortingOrder: 5);
        var back = MakeCanvas(host, "Back", sortingOrder: 0);
        MakeButton(front.transform, "FrontButton", new(100, 100), new(300, 200), clicks);
        MakeButton(back.transform, "BackButton", new(100, 100), new(300, 200), clicks);
        host.Frame();

        ClickAt(host, ScreenAt(200, 150));

        Assert.Equal(new[] { "FrontButton" }, clicks);
    }

    /// <summary>
    /// Four separate settings that each make a button transparent to the pointer.
    /// </summary>
    public enum Blocker { NotInteractable, GroupNotBlocking, GroupNotInteractable, ImageNotRaycastTarget }

    [Theory]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.GroupNotBlocking)]
    [InlineData(Blocker.GroupNotInteractable)]
    [InlineData(Blocker.ImageNotRaycastTarget)]
    public void AButtonThatCannotTakeThePointerLetsThePressThrough(Blocker how)
    {
        using var stage = new Stage();
        var host = stage.Host;
        var clicks = new List<string>();
        var canvas = MakeCanvas(host);
        // Has exactly the same rectangle as Top, so a press that passes through Top must land
        // here. An empty click list would mean Top had swallowed it.
        MakeButton(canvas.transform, "Below", new(100, 100), new(300, 200), clicks);
        var top = MakeButton(canvas.transform, "Top", new(100, 100), new(300, 200), clicks);
        switch (how)
        {
            case Blocker.NotInteractable: top.interactable = false; break;
            case Blocker.GroupNotBlocking: top.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Blocker.GroupNotInteractable: top.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            // The button itself stays interactable here, but without its image there is nothing
            // for the pointer to hit.
            case Blocker.ImageNotRaycastTarget: top.GetComponent<Image>()!.raycastTarget = false; break;
        }
        host.Frame();

        ClickAt(host, ScreenAt(200, 150));

        Assert.Equal(new[] { "Below" }, clicks);
    }

    [Fact]
    public void APressOnNothingButAnEmptyCanvasIsNotCaughtAndAPlainImageCatchesIt()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var canvas = MakeCanvas(host);
        // Covers the left half of the canvas, so x 900 is outside it and x 300 inside. The image
        // has no button, yet it must still catch the press.
        Element(canvas.transform, "Panel", new(0, 0), new(640, 720)).AddComponent<Image>();
        host.Frame();

        host.Input.Click(ScreenAt(900, 300));
        host.Frame();
        // Read straight after the frame that handled the click and kept in a local, because later
        // frames change the flag.
        bool caughtOutside = host.World.Input.PointerCaughtByUI;
        host.Frame();
        host.Input.Click(ScreenAt(300, 300));
        host.Frame();
        bool caughtOnPanel = host.World.Input.PointerCaughtByUI;

        Assert.False(caughtOutside);
        Assert.True(caughtOnPanel);
    }

    [Fact]
    public void ReleasingAwayFromTheButtonDoesNotClickIt()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var clicks = new List<string>();
        var canvas = MakeCanvas(host);
        MakeButton(canvas.transform, "B", new(100, 100), new(300, 200), clicks);
        host.Frame();

        // Move, press, drag and release are spread over frames so that the UI sees the pointer
        // leave while the button is still held.
        host.Input.MovePointer(ScreenAt(200, 150));
        host.Input.Press(Key.Mouse0);
        host.Frame();
        host.Input.MovePointer(ScreenAt(600, 500));
        host.Frame();
        host.Input.Release(Key.Mouse0);
        host.Frame();

        Assert.Empty(clicks);
    }

    /// <summary>A host with buttons bound the way a game binds its actions (the engine has none of these).</summary>
    static HeadlessHost HostWithGameKeys()
    {
        // The caller owns the returned host and has to dispose it.
        var host = new HeadlessHost();
        var b = host.World.Input.Bindings.Buttons;
        b["Pause"] = new() { Key.P };
        // Has two keys, so tests can fire it by keyboard or by mouse.
        b["Attack"] = new() { Key.Mouse0, Key.J };
        b["Buy"] = new() { Key.B };
        return host;
    }

    [Fact]
    public void TheKeyOfTheBoundInputButtonClicksItOncePerPress()
    {
        using var host = HostWithGameKeys();
        var clicks = new List<string>();
        var canvas = MakeCanvas(host);
        var pause = MakeButton(canvas.transform, "Pause", new(0, 0), new(50, 50), clicks);
        pause.bindButton = "Pause";
        var attack = MakeButton(canvas.transform, "Attack", new(60, 0), new(110, 50), clicks);
        attack.bindButton = "Attack";
        host.Frame();

        host.Input.Press(Key.P);
        // The key stays down for three frames, which must still make a single click. The state is
        // read before the release, since it returns to Normal afterwards.
        host.RunFrames(3);
        bool heldState = pause.State == ButtonState.Pressed;
        host.Input.Release(Key.P);
        host.Frame();
        // J is the second key of Attack, so a binding that looked only at the first one would miss
        // this.
        host.Tap(Key.J);
        host.Frame();

        Assert.Equal(new[] { "Pause", "Attack" }, clicks);
        Assert.True(heldState);
        Assert.Equal(ButtonState.Normal, pause.State);
    }

    /// <summary>
    /// Pause and Resume listen to the same key. A press that opens the panel is used up by Pause,
    /// and Resume needs a fresh one.
    /// </summary>
    [Fact]
    public void AKeyThatOpensAPanelDoesNotAlsoClickTheSameKeysButtonOnIt()
    {
        using var host = HostWithGameKeys();
        var clicks = new List<string>();
        var canvas = MakeCanvas(host);
        var pause = MakeButton(canvas.transform, "Pause", new(0, 0), new(50, 50), clicks);
        pause.bindButton = "Pause";
        var panel = Element(canvas.transform, "PausePanel", new(0, 100), new(300, 300));
        var resume = MakeButton(panel.Transform, "Resume", new(10, 10), new(90, 60), clicks);
        resume.bindButton = "Pause";
        var tween = panel.AddComponent<PanelTween>();
        // Switching Pause off leaves Resume as the only button able to answer the next press.
        pause.onClick.AddListener(() => { tween.Toggle(); pause.interactable = false; });
        host.Frame();

        host.Tap(Key.P);
        host.Frame();
        Assert.Equal(new[] { "Pause" }, clicks);
        host.Tap(Key.P);
        // No extra frame is run before this check: Tap has already delivered the click when it
        // returns.
        Assert.Equal(new[] { "Pause", "Resume" }, clicks);
    }

    /// <summary>
    /// Ways in which the upper canvas can hide, or fail to hide, the Resume button below it.
    /// </summary>
    public enum Cover { Opaque, NotRaycastTarget, Removed, OnlyBeside }

    /// <summary>
    /// When both buttons are reachable, one press clicks both, the lower canvas first. Quit drops
    /// out only when its whole canvas is switched off.
    /// </summary>
    [Theory]
    [InlineData(Cover.Opaque, new[] { "Quit" })]
    [InlineData(Cover.NotRaycastTarget, new[] { "Resume", "Quit" })]
    [InlineData(Cover.Removed, new[] { "Resume" })]
    [InlineData(Cover.OnlyBeside, new[] { "Resume", "Quit" })]
    public void AKeyReachesOnlyButtonsThePointerCouldReach(Cover cover, string[] expected)
    {
        // A plain host is enough, as Enter triggers Submit without any binding being added.
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var hud = MakeCanvas(host, "Hud", sortingOrder: 10);
        MakeButton(hud.transform, "Resume", new(500, 300), new(780, 380), clicks).bindButton = "Submit";
        var exit = MakeCanvas(host, "Exit", sortingOrder: 50);
        // Resume spans x 500 to 780. The full-size cover hides it, whereas the narrow one ends at
        // x 400 and leaves it free.
        var dim = cover == Cover.OnlyBeside ? Element(exit.transform, "Dim", new(0, 0), new(400, 720)) : Element(exit.transform, "Dim", new(0, 0), new(1280, 720));
        dim.AddComponent<Image>().raycastTarget = cover != Cover.NotRaycastTarget;
        // Added after the cover in the same canvas, so it lies on top and stays reachable.
        MakeButton(exit.transform, "Quit", new(100, 100), new(300, 160), clicks).bindButton = "Submit";
        if (cover == Cover.Removed) exit.gameObject.SetActive(false);
        host.Frame();

        host.Tap(Key.Enter);
        host.Frame();

        Assert.Equal(expected, clicks);
    }

    /// <summary>
    /// Attack is bound to the left mouse button, so any click could fire it. A click that another
    /// button takes must not.
    /// </summary>
    [Fact]
    public void AMouseClickOnOneButtonDoesNotAlsoFireAButtonBoundToTheMouse()
    {
        using var host = HostWithGameKeys();
        var clicks = new List<string>();
        var canvas = MakeCanvas(host);
        MakeButton(canvas.transform, "Pause", new(0, 0), new(50, 50), clicks).bindButton = "Pause";
        MakeButton(canvas.transform, "Attack", new(600, 0), new(650, 50), clicks).bindButton = "Attack";
        host.Frame();

        ClickAt(host, ScreenAt(25, 25));
        // Empty canvas, away from both buttons: nothing catches the pointer, so the mouse counts
        // as the bound key and Attack clicks.
        ClickAt(host, ScreenAt(900, 500));

        Assert.Equal(new[] { "Pause", "Attack" }, clicks);
    }

    [Fact]
    public void ABoundKeyDoesNothingWhileTheButtonIsNotInteractableOrItsPanelIsHidden()
    {
        using var host = HostWithGameKeys();
        var clicks = new List<string>();
        var canvas = MakeCanvas(host);
        var panel = Element(canvas.transform, "Panel", new(0, 0), new(400, 400));
        var tween = panel.AddComponent<PanelTween>();
        // With no duration, the panel opens without frames spent on the animation.
        tween.duration = 0f;
        var b = MakeButton(panel.Transform, "Buy", new(0, 0), new(50, 50), clicks);
        b.bindButton = "Buy";
        host.Frame();

        // Three taps, one click. In the first the panel is still closed, in the second it is open
        // but the button is not interactable, and in the third both conditions hold.
        host.Tap(Key.B);
        tween.Toggle();
        b.interactable = false;
        host.Frame();
        host.Tap(Key.B);
        b.interactable = true;
        host.Frame();
        host.Tap(Key.B);

        Assert.Equal(new[] { "Buy" }, clicks);
    }

    [Fact]
    public void StatesFollowThePointerAndTintTheFace()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var canvas = MakeCanvas(host);
        var b = MakeButton(canvas.transform, "B", new(100, 100), new(300, 200));
        var other = MakeButton(canvas.transform, "Off", new(400, 100), new(500, 200));
        other.interactable = false;

        // Hovering and pressing happen in separate frames, and each state is copied at once,
        // because the next frame replaces it.
        host.Input.MovePointer(ScreenAt(200, 150));
        host.Frame();
        var hover = b.State;
        host.Input.Press(Key.Mouse0);
        host.Frame();
        var pressed = b.State;
        var faceColor = FaceColor(host, b);

        Assert.Equal(ButtonState.Highlighted, hover);
        Assert.Equal(ButtonState.Pressed, pressed);
        Assert.Equal(ButtonState.Disabled, other.State);
        // The tint must be complete in the same frame as the press. The disabled button is never
        // under the pointer, so its state comes from its flag alone.
        Assert.Equal(b.colors.pressedColor.r, faceColor.r, 3);
    }

    /// <summary>
    /// In a row of options, the current choice is switched off so it cannot be chosen again, yet it
    /// should look chosen and not disabled.
    /// </summary>
    [Fact]
    public void TheChosenOptionOfASetShowsAsSelectedWhileNotInteractableAndStillTakesNoClick()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = MakeCanvas(host);
        var high = MakeButton(canvas.transform, "High", new(100, 100), new(300, 200), clicks);
        high.selectedWhenNotInteractable = true;
        high.interactable = false;
        // The green of 0.9 is what the check below looks for, to prove that this colour reaches
        // the drawn face.
        high.colors.selectedColor = new Color(1f, 0.9f, 0.5f);
        var off = MakeButton(canvas.transform, "Off", new(400, 100), new(500, 200), clicks);
        off.interactable = false;
        host.Frame();

        ClickAt(host, ScreenAt(200, 150));

        Assert.Equal(ButtonState.Selected, high.State);
        Assert.Equal(0.9f, FaceColor(host, high).g, 3);
        Assert.Equal(ButtonState.Disabled, off.State);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Finds the colour actually drawn, as opposed to the one configured. Needs a frame to have
    /// run, and throws if the button has no face in the draw list so that a missing button cannot
    /// pass as a default colour.
    /// </summary>
    static Color FaceColor(HeadlessHost host, Button b)
    {
        foreach (var it in UISystem.Of(host.World).DrawItems)
            if (it.button == b && it.isButtonFace) return it.color;
        throw new InvalidOperationException("no face drawn");
    }

    [Fact]
    public void ACopiedButtonKeepsItsWiredCallsPointingIntoTheCopy()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var canvas = MakeCanvas(host);
        var b = MakeButton(canvas.transform, "B", new(100, 100), new(300, 200));
        var counter = b.gameObject.AddComponent<Counter>();
        // The call is stored as a target component and a method name. Copying has to redirect the
        // target to the copy's own Counter, or the copy would raise the original's count.
        b.onClick.AddCall(counter, nameof(Counter.Hit));

        var copy = GameObject.Instantiate(b.gameObject, canvas.transform);
        copy.GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal(0, counter.hits);
        Assert.Equal(1, copy.GetComponent<Counter>()!.hits);
    }

    /// <summary>
    /// Keeps its count per instance, which shows whether the original or the copy was called.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        public int hits;
        public void Hit() => hits++;
    }
}

/// <summary>
/// Without a UI element in the way, a press continues as a ray from the main camera and reaches the
/// behaviours on the object it hits.
/// </summary>
public class PointerIntoSceneTests
{
    public sealed class Wire : Behaviour
    {
        public int presses;
        protected internal override void OnPointerDown() => presses++;
    }

    /// <summary>
    /// Runs with and without a canvas, because a UI that exists but is not under the pointer must
    /// not block the scene.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressNoUiElementCatchesReachesTheColliderUnderItFromTheMainCamera(bool withCanvas)
    {
        using var stage = new Stage();
        var host = stage.Host;
        var cam = new GameObject("Main") { Tag = "MainCamera" }.AddComponent<Greywall.Engine.Rendering.Camera>();
        cam.transform.Position = new Vector3(0, 0, -10);
        var near = new GameObject("Red");
        near.AddComponent<Greywall.Engine.Physics.BoxCollider>();
        var redWire = near.AddComponent<Wire>();
        var far = new GameObject("Blue");
        // Directly behind the red box as seen from the camera at z -10, so the ray meets red first
        // and blue must get nothing.
        far.Transform.Position = new Vector3(0, 0, 5);
        far.AddComponent<Greywall.Engine.Physics.BoxCollider>();
        var blueWire = far.AddComponent<Wire>();
        if (withCanvas) UiFixture.MakeButton(UiFixture.MakeCanvas(host).transform, "Hud", new(0, 0), new(200, 200));
        host.Frame();

        UiFixture.ClickAt(host, new Vector2(640, 360));
        // In canvas units this is (100, 720 - 620) = (100, 100), inside the Hud button when there
        // is one. Neither this click nor the next, near a corner, may add to the single press.
        UiFixture.ClickAt(host, new Vector2(100, 620));
        UiFixture.ClickAt(host, new Vector2(1200, 100));

        Assert.Equal(1, redWire.presses);
        Assert.Equal(0, blueWire.presses);
    }
}
