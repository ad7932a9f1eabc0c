/*
 * Loads a copy of the level 1 scene by its file path, which gives the scene build index -1, then
 * presses Restart and Next. Restart has to bring back the same path as a new scene, and Next has
 * to end at build index 0. The menu statics and single instances outlive a test, so they are reset
 * before and after it.
 */
using Greywall.Engine;
using Greywall.Game.Ads;
using Greywall.Game.Frontend;
using Greywall.Game.Level;
using Greywall.Game.Tests.Frontend;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Level.Missions;

/// <summary>A level opened from a file outside the build list: its result screen's buttons still lead somewhere.</summary>
[Collection(FrontEndCollection.Name)]
public sealed class SceneFileResultTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("greywall-scenefile-").FullName;

    public SceneFileResultTests() => ResetStatics();

    public void Dispose()
    {
        // The menu this test goes to leaves its single instances behind; the next test starts without them.
        ResetStatics();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    static void ResetStatics()
    {
        MainMenuController.currentLevel = 0;
        MainMenuController.isGPtoMM = MainMenuController.isGPtoLS = false;
        SC_Manager.SC_Instance = null;
        AdsManager.Instance = null;
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it. The copy lies in the temp folder, so
    /// its path matches no build list entry.
    /// </summary>
    ContentWorld OpenCopyOfLevel1(out string file)
    {
        file = Path.Combine(dir, "my-level.json");
        File.Copy(Path.Combine(TestContent.Root, "scenes", "level01.json"), file);
        var w = new ContentWorld(dir);
        w.World.Scenes.LoadNow(file);
        return w;
    }

    static UIController Ui(World world) => world.Scenes.ActiveScene.FindByPath("/UIController")!.GetComponent<UIController>()!;

    [Fact]
    public void Restart_reloads_the_file_and_Next_goes_to_the_menu()
    {
        using var w = OpenCopyOfLevel1(out string file);
        var first = w.World.Scenes.ActiveScene;
        Assert.Equal(-1, first.BuildIndex);
        w.host.RunFrames(3);

        Ui(w.World).Restart();
        // The reload needs frames to take effect. After it the controller is looked up again
        // through Ui, because the earlier one belonged to the replaced scene.
        w.host.RunFrames(2);
        var reloaded = w.World.Scenes.ActiveScene;
        Assert.NotSame(first, reloaded);
        Assert.Equal(file, reloaded.Path);

        Ui(w.World).LevelComplete();
        Ui(w.World).LoadNextLevel();
        // Next fades out in real time and takes about 2 seconds to reach the menu, so 3 leaves a
        // margin.
        w.host.RunRealSeconds(3f);
        Assert.Equal(0, w.World.Scenes.ActiveScene.BuildIndex);
        Assert.DoesNotContain(w.log.Lines, l => l.Contains("not in the build list", StringComparison.Ordinal));
    }
}
