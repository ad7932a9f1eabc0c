/*
 * Presses the screenshot key in several scenes and reads back the requests queued for the host,
 * without drawing a picture. Two worlds are opened one after the other on the same folder, so the
 * file number has to travel through the saved settings: the first run takes 1 and 2, the next must
 * start at 3.
 */
using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Engine.Persistence;
using Greywall.Engine.Rendering;
using Greywall.Game.Effects;
using Greywall.Game.Tests.Frontend;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Effects;

public sealed class CaptureScreenTests : FrontEndTest
{
    /// <summary>
    /// Empties the host's queue as it reads, so a second call returns just what was requested
    /// since.
    /// </summary>
    static List<ScreenshotRequest> Taken(World w)
    {
        var list = new List<ScreenshotRequest>();
        while (HostRequests.Of(w).TryTakeScreenshot(out var r)) list.Add(r);
        return list;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void The_screenshot_key_saves_numbered_pictures_at_four_times_the_size_in_every_scene_and_the_numbering_goes_on_next_run(int buildIndex)
    {
        var dir = Path.GetDirectoryName(AnalyticsFile)!;
        using (var cw = new ContentWorld(dir))
        {
            cw.World.Scenes.LoadNow(buildIndex);
            cw.host.RunFrames(3);
            cw.host.Tap(Key.K);
            cw.host.RunFrames(2);
            cw.host.Tap(Key.K);
            cw.host.RunFrames(2);
            Assert.Equal([new("Screenshot1.png", 4), new("Screenshot2.png", 4)], Taken(cw.World));
            // Puts the settings on disk before the next world opens the same file.
            cw.World.Settings.Flush();
        }
        using var next = new ContentWorld(dir);
        next.World.Scenes.LoadNow(buildIndex);
        next.host.RunFrames(3);
        next.host.Tap(Key.K);
        next.host.RunFrames(2);
        Assert.Equal([new("Screenshot3.png", 4)], Taken(next.World));
    }
}
