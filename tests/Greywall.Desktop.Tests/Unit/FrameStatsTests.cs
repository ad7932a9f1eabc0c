/*
 * Drives the frame statistics by hand across a scene switch and checks the text lines they report.
 * The local Frame helper calls the timing phases in order around a headless host frame, and Fields
 * and Number turn a line back into values. Time comes from real sleeps, so the checks use bounds
 * and orderings, not exact durations.
 */
using System.Globalization;
using Greywall.Desktop.Window;
using Greywall.Engine;
using Greywall.Engine.Hosting;

namespace Greywall.Desktop.Tests.Unit;

public sealed class FrameStatsTests
{
    sealed class EmptyScene(string name) : SceneBlueprint
    {
        public override string Name => name;
        public override IReadOnlyList<GameObject> Build(World world) => [];
    }

    /// <summary>
    /// Turns "scene=second frames=3" into two entries. A part without "=" or a repeated key throws,
    /// so a malformed line fails the test.
    /// </summary>
    static Dictionary<string, string> Fields(string line) =>
        line.Split(' ').Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => f[1]);

    static double Number(Dictionary<string, string> f, string key) => double.Parse(f[key], CultureInfo.InvariantCulture);

    [Fact]
    public void Each_scene_gets_its_own_line_and_the_frame_that_loaded_it_is_its_load_time()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var stats = new FrameStats(host.World);
        void Frame(Action? during = null)
        {
            stats.BeginFrame();
            host.Frame();
            // Runs before BeginDraw, so a scene switch falls in the simulation part of the frame.
            during?.Invoke();
            stats.BeginDraw();
            Thread.Sleep(1);
            stats.BeginPresent();
            stats.EndFrame();
        }
        for (int i = 0; i < 5; i++) Frame();
        // This sixth frame counts for neither scene: the lines report 5 and 3 frames, and its time
        // appears as the second's load_ms.
        Frame(() => host.World.Scenes.Switch(new EmptyScene("second"), "", 2));
        for (int i = 0; i < 3; i++) Frame();
        stats.Flush();

        Assert.Equal(2, stats.Lines.Count);
        var first = Fields(stats.Lines[0]);
        var second = Fields(stats.Lines[1]);
        Assert.Equal(("Untitled", "5"), (first["scene"], first["frames"]));
        Assert.False(first.ContainsKey("load_ms"));
        Assert.Equal(("second", "3"), (second["scene"], second["frames"]));
        // The switching frame also slept 1 ms in its drawing, which gives the lower bound.
        Assert.True(Number(second, "load_ms") >= 1);
        foreach (var f in new[] { first, second })
        {
            Assert.True(Number(f, "ms_per_frame_median") <= Number(f, "ms_per_frame_p95"));
            Assert.True(Number(f, "ms_per_frame_p95") <= Number(f, "ms_per_frame_max"));
            // The sleep sits in the drawing, so drawing holds most of each frame.
            Assert.True(Number(f, "draw_ms_median") >= 1);
            // The two shares are printed as rounded text, so their sum may miss 1 slightly.
            Assert.InRange(Number(f, "sim_share") + Number(f, "render_share"), 0.99, 1.01);
            Assert.True(f.ContainsKey("alloc_bytes_per_frame") && f.ContainsKey("render_alloc_bytes_per_frame") && f.ContainsKey("render_allocating_frames"));
        }
    }
}
