using Greywall.Engine.Characters;
using Greywall.Desktop.Render;
using Greywall.Desktop.Ui;
using Greywall.Engine;
using Greywall.Engine.Diagnostics;
using Raylib_cs;

namespace Greywall.Desktop.Window;

/// <summary>Draws one frame of a world into the open window: the cameras into the 16:9 game area, then the UI over them.</summary>
public sealed class FrameRenderer : IDisposable
{
    readonly FontSet fonts;
    readonly SceneRenderer scene;
    readonly UiRenderer ui;
    readonly MultisampledView? multisampled;

    /// <summary>Needs an open window.</summary>
    public FrameRenderer(Log log)
    {
        multisampled = MultisampledView.TryCreate(out NoMultisamplingReason);
        fonts = new FontSet(log);
        scene = new SceneRenderer(log, fonts);
        ui = new UiRenderer(fonts, scene.Gpu, log);
    }

    public SceneRenderer Scene => scene;

    /// <summary>Whether the cameras draw with 4× multisampling (off where the GL driver cannot); switchable at any frame.</summary>
    public bool Multisampling { get; set; }

    /// <summary>False when the cameras cannot have multisampled buffers (<see cref="NoMultisamplingReason"/> says why).</summary>
    public bool CanMultisample => multisampled != null;

    public readonly string? NoMultisamplingReason;

    /// <summary>Begins the window's frame and draws cameras and UI; <see cref="Present"/> ends it.</summary>
    public void Draw(World world, System.Numerics.Vector3 shake)
    {
        var s = CanvasScale.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var area = new Rectangle(s.Offset.X, s.Offset.Y, CanvasScale.Width * s.Scale, CanvasScale.Height * s.Scale);
        scene.Shake = shake;
        Raylib.BeginDrawing();
        MultisampledView? view = null;
        if (multisampled != null)
        {
            if (!Multisampling) multisampled.Release();
            else if (!RenderTrial.Off("msaa") && multisampled.Ensure(Raylib.GetRenderWidth(), Raylib.GetRenderHeight())) view = multisampled;
        }
        view?.Bind();
        scene.WindowView = view;
        // The bars beside a game area narrower than the window stay black.
        bool fills = area.X <= 0 && area.Y <= 0 && area.Width >= Raylib.GetScreenWidth() && area.Height >= Raylib.GetScreenHeight();
        if (!fills || !scene.FirstCameraClears(world)) Raylib.ClearBackground(Raylib_cs.Color.Black);
        scene.Draw(world, area, world.FindSystem<HumanoidSystem>());
        view?.ResolveToWindow();
        ui.Draw(world, s);
    }

    /// <summary>Swaps the buffers (and lets raylib read the window's events).</summary>
    public static void Present() => Raylib.EndDrawing();

    public void Dispose()
    {
        multisampled?.Dispose();
        ui.Dispose();
        scene.Dispose();
        fonts.Dispose();
    }
}
