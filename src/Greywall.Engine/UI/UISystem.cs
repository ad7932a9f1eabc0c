using System.Numerics;
using System.Runtime.InteropServices;
using Greywall.Engine.Events;
using Greywall.Engine.Input;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;

namespace Greywall.Engine.UI;

/// <summary>One graphic to draw, in draw order: later items cover earlier ones.</summary>
public struct UIDrawItem
{
    public Graphic graphic;
    public Canvas canvas;
    /// <summary>The nearest button at or above the graphic, if any.</summary>
    public Button? button;
    /// <summary>This graphic shows the button's state; the window prints the button's key on it.</summary>
    public bool isButtonFace;
    /// <summary>From the element's space (relative to its pivot) to canvas coordinates (origin bottom left, Y up).</summary>
    public Matrix3x2 toCanvas;
    /// <summary>The element's rectangle in its own space.</summary>
    public Rect localRect;
    /// <summary>The colour to draw: the graphic's colour × the alpha of its groups and tweens × the button tint.</summary>
    public Color color;
    public bool blocksRaycasts;
    public bool buttonInteractable;

    /// <summary>A corner in screen pixels (origin top left): 0 bottom left, 1 top left, 2 top right, 3 bottom right.</summary>
    public readonly Vector2 ScreenCorner(int index)
    {
        var r = localRect;
        var p = index switch { 0 => r.min, 1 => new Vector2(r.xMin, r.yMax), 2 => r.max, _ => new Vector2(r.xMax, r.yMin) };
        return Canvas.CanvasToScreen(Vector2.Transform(p, toCanvas));
    }

    /// <summary>A point given in normalized rectangle coordinates ((0, 0) bottom left) in screen pixels.</summary>
    public readonly Vector2 ScreenPoint(Vector2 normalized) => Canvas.CanvasToScreen(Vector2.Transform(localRect.PointAt(normalized), toCanvas));
}

/// <summary>
/// The UI of one world: lays out every live canvas each frame after LateUpdate into a draw list, works out
/// button states, runs the immediate-mode GUI pass, and turns pointer presses and bound keys into clicks.
/// Input is handled after Update (there is no earlier hook), so a click's handlers run after that frame's
/// Update and before its routines; a pointer press no element catches goes into the scene from the main camera.
/// </summary>
public sealed class UISystem : EngineSystem
{
    struct Node
    {
        public Rect rect;
        public Matrix3x2 m;
        public float alpha;
        public bool interactable, blocks;
        public Button? button;
    }

    UIDrawItem[] items = new UIDrawItem[64];
    int itemCount;
    readonly List<Canvas> roots = new();
    readonly List<Button> clickScratch = new();
    readonly List<Button> buttonScratch = new();
    readonly List<GuiBehaviour> guiScratch = new();
    readonly List<GuiCommand> gui = new();
    internal readonly GuiSkin defaultSkin = new();
    internal GuiSkin? guiSkin;
    internal Color guiColor = Color.White;
    bool inGuiPass;
    long inputFrame = -1;
    long layoutFrame = -1;
    Button? pressedButton;
    ThumbnailSlider? dragSlider;
    bool dragging;
    Vector2 pressAt, dragLast;

    public LiveList<Canvas> Canvases { get; } = new();
    public LiveList<Button> Buttons { get; } = new();
    public LiveList<GuiBehaviour> GuiBehaviours { get; } = new();
    /// <summary>Canvas units the pointer must move after a press before it drags a slider instead of clicking.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>The interactable button under the pointer after the last layout.</summary>
    public Button? HoveredButton { get; private set; }

    public static UISystem Of(World world) => world.GetSystem<UISystem>();

    /// <summary>This frame's graphics in draw order.</summary>
    public ReadOnlySpan<UIDrawItem> DrawItems => items.AsSpan(0, itemCount);
    /// <summary>This frame's immediate-mode commands in call order, drawn after the canvases.</summary>
    public ReadOnlySpan<GuiCommand> GuiCommands => CollectionsMarshal.AsSpan(gui);

    protected internal override void BeforeUpdate(float dt) => ProcessInput();

    protected internal override void AfterLateUpdate(float dt)
    {
        BuildLayout();
        UpdateStates();
        RunGuiPass();
    }

    // Layout -------------------------------------------------------------------------------------------

    /// <summary>Lays out every live root canvas (by sorting order, then enable order) into the draw list.</summary>
    public void BuildLayout()
    {
        long frame = World.Time.FrameCount;
        layoutFrame = frame;
        itemCount = 0;
        roots.Clear();
        foreach (var c in Canvases)
        {
            if (c.IsNested) continue;
            int i = roots.Count;
            while (i > 0 && roots[i - 1].sortingOrder > c.sortingOrder) i--;
            roots.Insert(i, c);
        }
        var root = new Node { rect = Canvas.LocalRect, m = Canvas.ToCanvas, alpha = 1f, interactable = true, blocks = true };
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].gameObject, root, roots[i], isRoot: true, frame);
    }

    void Walk(GameObject go, in Node parent, Canvas canvas, bool isRoot, long frame)
    {
        if (!go.activeInHierarchy || go.destroyPending) return;
        var n = parent;
        if (!isRoot) UILayout.Node(go, parent.rect, parent.m, out n.rect, out n.m);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (g.ignoreParentGroups) { n.alpha = g.alpha; n.interactable = g.interactable; n.blocks = g.blocksRaycasts; }
                    else { n.alpha *= g.alpha; n.interactable &= g.interactable; n.blocks &= g.blocksRaycasts; }
                    break;
                case PanelTween tw when tw.IsActiveAndEnabled:
                    n.alpha *= tw.CurrentAlpha;
                    if (!tw.CatchesInput) { n.interactable = false; n.blocks = false; }
                    break;
                case Canvas c when !isRoot && !c.IsActiveAndEnabled && !c.destroyed:
                    return;
                case LayoutGroup lg when lg.IsActiveAndEnabled:
                    lg.Arrange();
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && b.IsActiveAndEnabled)
            {
                n.button = b;
                b.layoutFrame = frame;
                b.interactableInHierarchy = b.interactable && n.interactable;
            }
        }
        Graphic? face = n.button?.TargetGraphic;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
            items[itemCount++] = new UIDrawItem
            {
                graphic = g,
                canvas = canvas,
                button = n.button,
                isButtonFace = n.button != null && ReferenceEquals(face, g),
                toCanvas = n.m,
                localRect = n.rect,
                color = g.color.WithAlpha(g.color.a * Mathf.Clamp01(n.alpha)),
                blocksRaycasts = n.blocks,
                buttonInteractable = n.button != null && n.button.interactableInHierarchy,
            };
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, n, canvas, false, frame);
    }

    /// <summary>
    /// The top-most pointer target under a screen point: graphics that catch the pointer, in groups that block,
    /// last drawn first. A graphic of a button that is not interactable lets the pointer through; any other
    /// graphic catches it. Returns whether something caught it and which button (if interactable) that was.
    /// </summary>
    public bool HitTest(Vector2 screen, out Button? button, out Graphic? graphic)
    {
        if (layoutFrame < 0) BuildLayout();
        var p = Canvas.ScreenToCanvas(screen);
        for (int i = itemCount - 1; i >= 0; i--)
        {
            ref readonly var it = ref items[i];
            if (!it.graphic.raycastTarget || !it.blocksRaycasts) continue;
            if (!RectTransform.Contains(it.localRect, it.toCanvas, p)) continue;
            if (it.button != null && !it.buttonInteractable) continue;
            button = it.button;
            graphic = it.graphic;
            return true;
        }
        button = null;
        graphic = null;
        return false;
    }

    void UpdateStates()
    {
        HitTest(World.Input.PointerPosition, out var hovered, out _);
        HoveredButton = hovered;
        long frame = layoutFrame;
        foreach (var b in Buttons)
        {
            b.State = b.layoutFrame != frame ? ButtonState.Disabled
                : !b.interactableInHierarchy ? (b.selectedWhenNotInteractable && !b.interactable ? ButtonState.Selected : ButtonState.Disabled)
                : b.keyHeld || (b.pointerHeld && hovered == b) ? ButtonState.Pressed
                : hovered == b ? ButtonState.Highlighted
                : ButtonState.Normal;
        }
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (!it.isButtonFace || it.button == null) continue;
            var t = it.button.colors.For(it.button.State);
            it.color = new Color(it.color.r * t.r, it.color.g * t.g, it.color.b * t.b, it.color.a * t.a);
        }
    }

    // Input --------------------------------------------------------------------------------------------

    /// <summary>
    /// Handles this frame's pointer and bound keys once: a press finds its target and sets
    /// <see cref="InputState.PointerCaughtByUI"/>, a release over the pressed button clicks it, a drag moves a
    /// thumbnail slider, a bound key clicks its button. Runs after Update; an earlier hook may call it first.
    /// </summary>
    public void ProcessInput()
    {
        long frame = World.Time.FrameCount;
        if (inputFrame == frame) return;
        inputFrame = frame;
        var input = World.Input;
        var ptr = input.PointerPosition;
        bool caught = false;

        if (input.GetKeyDown(Key.Mouse0))
        {
            BuildLayout();
            caught = HitTest(ptr, out var button, out var graphic);
            input.PointerCaughtByUI = caught;
            EndPointer();
            pressAt = dragLast = ptr;
            dragSlider = graphic != null ? graphic.gameObject.GetComponentInParent<ThumbnailSlider>() : null;
            if (button != null)
            {
                pressedButton = button;
                button.pointerHeld = true;
                Fire(button.onPress, button, "onPress");
            }
            if (!caught) CastIntoScene(ptr);
        }
        else if (input.GetKey(Key.Mouse0))
        {
            if (dragSlider != null && dragSlider.IsAlive)
            {
                if (!dragging && Vector2.Distance(ptr, pressAt) > DragThreshold)
                {
                    dragging = true;
                    dragSlider.BeginDrag();
                    if (pressedButton != null) pressedButton.pointerHeld = false;
                }
                if (dragging) dragSlider.Drag(ptr.X - dragLast.X);
            }
            dragLast = ptr;
        }
        else if (input.GetKeyUp(Key.Mouse0)) EndPointer();

        ProcessBindings(caught || pressedButton != null || dragSlider != null);
    }

    /// <summary>
    /// A press the UI did not catch goes into the scene from the main camera: the first collider the ray hits
    /// (layers the camera draws, layer 2 skipped, triggers ignored) gets OnPointerDown on its object's behaviours.
    /// </summary>
    void CastIntoScene(Vector2 screen)
    {
        var cam = RenderWorld.Of(World).MainCamera;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(screen);
        var physics = World.GetSystem<PhysicsSystem>();
        if (!physics.Raycast(ray.origin, ray.direction, out var hit, cam.farClipPlane, cam.cullingMask & Layers.DefaultRaycastLayers)) return;
        if (hit.collider == null || !hit.collider.IsAlive) return;
        var comps = hit.collider.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            World.Lifecycle.Guard(b, "OnPointerDown", static x => x.OnPointerDown());
        }
    }

    void EndPointer()
    {
        var b = pressedButton;
        pressedButton = null;
        if (b != null)
        {
            bool clicks = b.pointerHeld && !dragging;
            b.pointerHeld = false;
            Fire(b.onRelease, b, "onRelease");
            if (clicks && b.IsAlive)
            {
                BuildLayout();
                HitTest(World.Input.PointerPosition, out var over, out _);
                if (over == b) Fire(b.onClick, b, "onClick");
            }
        }
        if (dragging && dragSlider != null && dragSlider.IsAlive) dragSlider.EndDrag();
        dragSlider = null;
        dragging = false;
    }

    void ProcessBindings(bool pointerBusy)
    {
        buttonScratch.Clear();
        foreach (var b in Buttons) if (b.bindButton.Length > 0) buttonScratch.Add(b);
        if (buttonScratch.Count == 0) return;
        var input = World.Input;
        // Decide every key's targets before any click runs, so a key that opens a panel does not
        // also click a button bound to the same key on that panel in the same frame.
        clickScratch.Clear();
        foreach (var b in buttonScratch)
        {
            if (!b.IsAlive || !input.Bindings.Buttons.TryGetValue(b.bindButton, out var keys)) continue;
            bool pressed = false, held = false;
            foreach (var k in keys)
            {
                // A mouse press that went to the UI is not also a key press of bound buttons.
                if (pointerBusy && k is Key.Mouse0 or Key.Mouse1 or Key.Mouse2) continue;
                pressed |= input.GetKeyDown(k);
                held |= input.GetKey(k);
            }
            if (pressed && !b.keyHeld)
            {
                if (!b.IsInteractableInHierarchy() || !PointerCouldReach(b)) continue;
                b.keyHeld = true;
                clickScratch.Add(b);
            }
            else if (b.keyHeld && !held)
            {
                b.keyHeld = false;
                Fire(b.onRelease, b, "onRelease");
            }
        }
        foreach (var b in clickScratch)
        {
            if (!b.IsAlive) continue;
            Fire(b.onPress, b, "onPress");
            Fire(b.onClick, b, "onClick");
        }
        clickScratch.Clear();
    }

    /// <summary>
    /// Whether a press at the button's centre could reach it: no graphic drawn above it there catches the
    /// pointer (an open panel over the HUD, the exit panel over a paused level). Keys follow the same rule,
    /// so a key never clicks a button that a higher panel covers. A button with no graphic drawn counts as reachable.
    /// </summary>
    bool PointerCouldReach(Button b)
    {
        if (layoutFrame < 0) BuildLayout();
        int top = -1;
        for (int i = itemCount - 1; i >= 0; i--) if (ReferenceEquals(items[i].button, b)) { top = i; break; }
        if (top < 0) return true;
        ref readonly var own = ref items[top];
        var centre = Vector2.Transform(own.localRect.center, own.toCanvas);
        for (int i = itemCount - 1; i > top; i--)
        {
            ref readonly var it = ref items[i];
            if (!it.graphic.raycastTarget || !it.blocksRaycasts) continue;
            if (it.button != null && (!it.buttonInteractable || ReferenceEquals(it.button, b))) continue;
            if (RectTransform.Contains(it.localRect, it.toCanvas, centre)) return false;
        }
        return true;
    }

    void Fire(EventList list, Button b, string what)
    {
        try { list.Invoke(); }
        catch (Exception e) { World.ReportException(b, what, e); }
    }

    // Immediate-mode GUI -------------------------------------------------------------------------------

    void RunGuiPass()
    {
        gui.Clear();
        guiSkin = null;
        guiColor = Color.White;
        guiScratch.Clear();
        foreach (var g in GuiBehaviours) guiScratch.Add(g);
        inGuiPass = true;
        try
        {
            foreach (var g in guiScratch)
            {
                if (!g.IsActiveAndEnabled) continue;
                try { g.RunGui(); }
                catch (Exception e) { World.ReportException(g, "OnGUI", e); }
            }
        }
        finally { inGuiPass = false; }
    }

    /// <summary>Records a GUI command; outside the GUI pass nothing is drawn, so nothing is recorded.</summary>
    internal void Record(GuiCommandKind kind, Rect rect, string text, GuiStyle? style, Texture? texture, Material? material)
    {
        if (!inGuiPass) return;
        var s = style ?? defaultSkin.label;
        gui.Add(new GuiCommand
        {
            kind = kind, rect = rect, text = text ?? "", fontSize = s.fontSize, textColor = s.textColor, background = s.background,
            alignment = s.alignment, bold = s.bold, wordWrap = s.wordWrap, texture = texture, material = material, tint = guiColor,
        });
    }
}
