/*
 * Measures the bytes per frame this thread allocates while the stage runs, with one part of the
 * player disabled or W left unpressed, so that the difference between cases shows each part's
 * share; the figure is delivered as the Assert.Fail message.
 */
using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Game.Platform;
using Greywall.Game.Players;
namespace Greywall.Game.Tests.Players;
public sealed class AllocProbe
{
    [Theory]
    [InlineData("none")]
    [InlineData("controller")]
    [InlineData("camera")]
    [InlineData("hud")]
    [InlineData("script")]
    [InlineData("all")]
    [InlineData("nokey")]
    public void Probe(string off)
    {
        using var stage = new PlayerStage();
        var cam = stage.Player.Transform.Find("PlayerCamera")!.gameObject.GetComponent<ThirdPersonCamera>()!;
        if (off is "controller" or "all") stage.Controller.Enabled = false;
        if (off is "camera" or "all") cam.Enabled = false;
        if (off is "hud" or "all") stage.Controller.hud!.Enabled = false;
        if (off is "script" or "all") stage.Script.Enabled = false;
        if (off != "nokey") stage.Host.Input.Press(Key.W);
        // One second of warm-up keeps start-up allocations out of the measurement.
        stage.Host.RunSeconds(1f);
        long a = GC.GetAllocatedBytesForCurrentThread();
        stage.Host.RunFrames(120);
        long b = GC.GetAllocatedBytesForCurrentThread();
        Assert.Fail($"{off}: bytes per frame {(b - a) / 120}");
    }
}
