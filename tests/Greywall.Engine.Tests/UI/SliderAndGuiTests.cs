/*
 * Covers the thumbnail slider, the immediate-mode GUI pass, the rotation tween and GUI skins, all
 * on a headless host with a 1280 by 720 screen. Slider tests build a row with MakeSlider, feed it
 * calls or pointer input, then let real time pass so the scroll settles before they read it. GUI
 * tests spawn a small GuiBehaviour and inspect the commands that the UI system recorded for the
 * last frame. Those commands belong to a single frame, so a test must read them before it steps
 * another.
 */
using System.Numerics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Input;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using static Greywall.Engine.Tests.UI.UiFixture;

namespace Greywall.Engine.Tests.UI;

public class SliderAndGuiTests
{
    /// <summary>
    /// The row spans x 0 to 1280 and y 200 to 500, so its centre is (640, 350). Thumbnails are 200
    /// wide and 300 apart, which leaves a gap of 100 between neighbours at full scale.
    /// </summary>
    static ThumbnailSlider MakeSlider(HeadlessHost host, int count)
    {
        var canvas = MakeCanvas(host);
        var row = Element(canvas.transform, "Row", new(0, 200), new(1280, 500));
        row.AddComponent<Image>();
        var slider = row.AddComponent<ThumbnailSlider>();
        slider.spacing = 300f;
        for (int i = 0; i < count; i++)
        {
            var item = new GameObject("Level" + (i + 1));
            item.Transform.SetParent(row.Transform, false);
            var rt = item.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(200, 150);
            item.AddComponent<Image>();
            slider.items.Add(rt);
        }
        return slider;
    }

    [Fact]
    public void NextAndPreviousStepOneItemAndStopAtTheEnds()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var s = MakeSlider(host, 5);
        host.Frame();

        s.Next();
        s.Next();
        host.RunRealSeconds(1f);
        // Five items have four gaps, so one step is 1 / 4 = 0.25 and two steps scroll to 0.5.
        float afterTwo = s.scrollPosition;
        int index = s.CurrentIndex;
        // Ten calls from index 2 would overshoot, so the index must stop at 4, and one Previous
        // then lands on 3. Were the extra calls stored up, that single Previous would not leave
        // the end.
        for (int i = 0; i < 10; i++) s.Next();
        host.RunRealSeconds(1f);
        int atEnd = s.CurrentIndex;
        s.Previous();
        host.RunRealSeconds(1f);

        Assert.Equal(0.25f, s.Step);
        Assert.Equal(0.5f, afterTwo, 5);
        Assert.Equal(2, index);
        Assert.Equal(4, atEnd);
        Assert.Equal(3, s.CurrentIndex);
        // The centred item sits at the row's centre at full scale.
        Assert.Equal(new Vector2(640, 350), s.items[3].CanvasRect.center);
        Assert.Equal(1f, s.items[3].transform.LocalScale.X);
        // Item 2 is one place from the centre and is drawn at 0.8 of full size.
        Assert.Equal(0.8f, s.items[2].transform.LocalScale.X, 5);
    }

    /// <summary>
    /// The slider starts at item 2, and dragging left raises the index. A drag of -1.4 items
    /// reaches 3.4 and snaps to 3, -1.6 reaches 3.6 and snaps to 4, and 0.7 reaches 1.3 and snaps
    /// to 1. A drag of 5 would reach -3 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(-1.4f, 3)]
    [InlineData(-1.6f, 4)]
    [InlineData(0.7f, 1)]
    [InlineData(5f, 0)]
    public void ADragMovesWithThePointerAndSnapsToTheNearestItemWhenReleased(float items, int expected)
    {
        using var stage = new Stage();
        var host = stage.Host;
        var s = MakeSlider(host, 5);
        s.ScrollTo(2, instant: true);
        host.Frame();

        var start = new Vector2(640, 400);
        host.Input.MovePointer(start);
        host.Input.Press(Key.Mouse0);
        host.Frame();
        // The pointer travels in ten steps with a frame after each, so the slider sees a
        // continuous drag; -1.4 items is 42 pixels to the left per frame.
        for (int i = 1; i <= 10; i++)
        {
            host.Input.MovePointer(start + new Vector2(items * 300f * i / 10f, 0));
            host.Frame();
        }
        // Read while the button is still held, since releasing it ends the drag.
        bool dragged = s.IsDragging;
        host.Input.Release(Key.Mouse0);
        host.Frame();
        host.RunRealSeconds(1f);

        Assert.True(dragged);
        Assert.Equal(expected, s.CurrentIndex);
        Assert.Equal(expected * s.Step, s.scrollPosition, 5);
    }

    [Fact]
    public void ADragThatStartsOnAThumbnailButtonDoesNotClickIt()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var s = MakeSlider(host, 3);
        var clicks = new List<string>();
        var b = s.items[0].gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add("clicked"));
        host.Frame();

        // This point lies on the first thumbnail, which sits at the row's centre when the slider
        // opens.
        var start = new Vector2(640, 370);
        host.Input.MovePointer(start);
        host.Input.Press(Key.Mouse0);
        host.Frame();
        host.Input.MovePointer(start + new Vector2(-40, 0));
        host.Frame();
        // The pointer returns to where it was pressed, so the release happens over the same button
        // with no net movement. Only the movement in between can tell this apart from a click.
        host.Input.MovePointer(start);
        host.Frame();
        host.Input.Release(Key.Mouse0);
        host.Frame();
        // A plain click at the same spot must register. It shows that the button works, so the
        // single entry expected below comes from here and not from the drag.
        ClickAt(host, start);

        Assert.Equal(new[] { "clicked" }, clicks);
    }

    /// <summary>
    /// Counts its passes and issues two calls in each, a label along the bottom and a texture
    /// placed by fractions of the screen size.
    /// </summary>
    public sealed class Hud : GuiBehaviour
    {
        public Texture? map;
        public int passes;
        protected override void OnGUI()
        {
            passes++;
            Gui.Label(new Rect(0, Screen.height - 60, Screen.width, 60), "Cut a wire");
            Gui.DrawTexture(new Rect(0.8f * Screen.width, 0.05f * Screen.height, 0.18f * Screen.width, 0.28f * Screen.height), map);
        }
    }

    [Fact]
    public void TheGuiPassRunsOncePerFrameAndRecordsItsCallsAfresh()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var hud = host.Spawn<Hud>("Bomb");
        hud.map = new RenderTexture(256, 256);

        host.RunFrames(3);
        // Copied to an array because the next frame replaces the recorded commands.
        var cmds = UISystem.Of(host.World).GuiCommands.ToArray();
        hud.Enabled = false;
        host.Frame();

        // Four frames have run, but the Hud was disabled for the last, so it counts three passes.
        // Two commands rather than six show that each frame starts its record again.
        Assert.Equal(3, hud.passes);
        Assert.Equal(2, cmds.Length);
        Assert.Equal(GuiCommandKind.Label, cmds[0].kind);
        Assert.Equal("Cut a wire", cmds[0].text);
        Assert.Equal(new Rect(0, 660, 1280, 60), cmds[0].rect);
        Assert.Same(hud.map, cmds[1].texture);
        // 0.8 of 1280 is 1024, and 0.05 of 720 is 36.
        Assert.Equal(1024f, cmds[1].rect.x, 3);
        Assert.Equal(36f, cmds[1].rect.y, 3);
        Assert.Equal(0, UISystem.Of(host.World).GuiCommands.Length);
    }

    [Fact]
    public void ARotationTweenTurnsFromOneAngleToAnotherOverItsTime()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var go = new GameObject("Prop");
        // The object stays inactive while the tween is set up, so it is activated with its mode,
        // angles and duration already in place.
        go.SetActive(false);
        var tw = go.AddComponent<RotationTween>();
        tw.mode = RotationTweenMode.ToAngle;
        tw.from = Vector3.Zero;
        tw.to = new Vector3(0, 0, 90);
        tw.duration = 1f;
        go.SetActive(true);

        // Half of a one-second turn to 90 degrees is about 45; the range checked below allows for
        // frame steps. The further second runs past the end, so the angle must also stop at 90.
        host.RunSeconds(0.5f);
        float half = go.Transform.LocalEulerAngles.Z;
        host.RunSeconds(1f);

        Assert.InRange(half, 40f, 50f);
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Z, 2);
        Assert.True(tw.IsDone);
    }

    /// <summary>
    /// Applies its skin inside OnGUI, before the label, so the label is recorded with that skin's
    /// style. With no skin set it leaves the current one alone.
    /// </summary>
    public sealed class Instructions : GuiBehaviour
    {
        public GuiSkin? GUISkin;
        protected override void OnGUI()
        {
            if (GUISkin != null) Gui.skin = GUISkin;
            Gui.Label(new Rect(0, 660, 1280, 60), "Hold the middle button to turn the bomb.");
        }
    }

    [Fact]
    public void AGuiSkinLoadsFromContentAndStylesTheLabelsOfItsPass()
    {
        var dir = Directory.CreateTempSubdirectory("gw-skin");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "bomb.json"), """
                { "label": { "fontSize": 22, "textColor": "#ffcc00", "alignment": "LowerCenter", "wordWrap": true } }
                """);
            UIModule.Register();
            // Declared inside the try block, so the stage is disposed before the finally block
            // deletes the folder it uses for content.
            using var stage = new Stage(dir.FullName);
            var host = stage.Host;
            var gui = host.Spawn<Instructions>("Bomb");
            gui.GUISkin = host.World.Assets.Load<GuiSkin>("bomb.json");

            host.Frame();
            var c = UISystem.Of(host.World).GuiCommands[0];

            Assert.Equal((22, TextAnchor.LowerCenter, true), (c.fontSize, c.alignment, c.wordWrap));
            // In #ffcc00 the green byte is cc, or 204, and 204 / 255 = 0.8.
            Assert.Equal(new Color(1f, 0.8f, 0f), c.textColor);
        }
        finally { dir.Delete(true); }
    }
}
