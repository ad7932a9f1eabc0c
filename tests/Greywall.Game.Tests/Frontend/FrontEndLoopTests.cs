/*
 * Plays one long session of the shipped content from a recorded input script: the consent dialog,
 * the main menu, level 1, then the menu again with level 2 open. The script supplies the input,
 * while the test moves the clock forward in steps and looks at the scene between them. The steps
 * add up, so changing one wait shifts the later checks against the script. The last part reads the
 * settings file and the analytics records to see what the run left behind.
 */
using System.Text.Json;
using Greywall.Engine.Hosting;
using Greywall.Engine.UI;
using Greywall.Game.Frontend;
using Greywall.Game.Level;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Frontend;

/// <summary>The shipped menu and level 1 played through the recorded input script a player would use.</summary>
public sealed class FrontEndLoopTests : FrontEndTest
{
    /// <summary>
    /// The script is read from the source tree, not the build output: the parent of the content
    /// root must be the folder that also holds "tests".
    /// </summary>
    static string ScriptPath => Path.Combine(Path.GetDirectoryName(ContentWorld.ContentRoot)!, "tests", "Greywall.Game.Tests", "Frontend", "front-end-loop.input");

    [Fact]
    public void A_first_run_plays_mission_one_and_comes_back_with_mission_two_unlocked()
    {
        using var cw = new ContentWorld(Path.GetDirectoryName(AnalyticsFile)!);
        var world = cw.World;
        // Set before the first scene loads, so that the script's input is there from the first
        // frame.
        world.Input.Source = new InputScriptPlayer(world, InputScript.Load(ScriptPath));
        world.Scenes.LoadNow(0);

        // The dialog holds the time scale at 0, so these waits count real seconds; game time
        // stands still here. The script's answer takes effect between 5.5 s and 5.8 s.
        cw.host.RunRealSeconds(5.5f);
        Assert.True(cw.At("/ConsentHolder/Dialog").ActiveInHierarchy);
        Assert.Equal(0f, world.Time.TimeScale);
        cw.host.RunRealSeconds(0.3f);
        Assert.False(cw.At("/ConsentHolder/Dialog").ActiveInHierarchy);
        Assert.Equal(1, world.Settings.GetInt("setConsent"));
        var cards = Enumerable.Range(1, 10).Select(i => cw.At($"/Canvas/Mainmenu/LSPanel/LevelRow/Level{i}").GetComponent<Button>()!).ToList();
        Assert.True(cw.At("/Canvas/Mainmenu/MMPanel").ActiveInHierarchy);
        Assert.Equal([true, false, false, false, false, false, false, false, false, false], cards.Select(c => c.interactable));
        Assert.False(cw.At("/Canvas/Mainmenu/SettingsPanel/Card/HighQ").GetComponent<Button>()!.interactable);

        cw.host.RunRealSeconds(4.7f);
        Assert.True(cw.At("/Canvas/Mainmenu/LSPanel").ActiveInHierarchy);

        cw.host.RunUntil(() => world.Scenes.ActiveScene.BuildIndex == 1, 4f, "mission 1 loaded");
        var ui = cw.At("/UIController").GetComponent<UIController>()!;
        cw.host.RunUntil(() => ui.LevelCompletePanel!.GetComponent<PanelTween>()!.IsShown, 9f, "the complete screen");

        cw.host.RunUntil(() => world.Scenes.ActiveScene.BuildIndex == 0, 4f, "back in the menu");
        Assert.False(MainMenuController.isGPtoMM);
        // NEXT asked for the rate-us panel, which shows on every request while two missions are unlocked.
        var rateUs = SC_Manager.SC_Instance!.RPU_Root!;
        Assert.True(rateUs.ActiveSelf);
        cw.host.RunRealSeconds(2.5f);
        Assert.True(cw.At("/Canvas/Mainmenu/LSPanel").ActiveInHierarchy);
        Assert.False(MainMenuController.isGPtoLS);
        // The menu scene has been loaded again, so the buttons found earlier belong to the old one
        // and are looked up afresh.
        cards = Enumerable.Range(1, 10).Select(i => cw.At($"/Canvas/Mainmenu/LSPanel/LevelRow/Level{i}").GetComponent<Button>()!).ToList();
        Assert.Equal(2, cards.Count(c => c.interactable));
        Assert.False(cw.At("/Canvas/Mainmenu/LSPanel/LevelRow/Level2/Lock").ActiveSelf);
        Assert.True(cw.At("/Canvas/Mainmenu/LSPanel/LevelRow/Level3/Lock").ActiveSelf);
        Assert.True(cw.At("/Canvas/Mainmenu/SpecialOffer").GetComponent<PanelTween>()!.IsShown);

        cw.host.RunRealSeconds(1.5f);
        Assert.False(cw.At("/Canvas/Mainmenu/SpecialOffer").GetComponent<PanelTween>()!.IsShown);
        Assert.False(rateUs.ActiveSelf);
        // The slider rests on the last unlocked mission.
        Assert.Equal(1, cw.At("/Canvas/Mainmenu/LSPanel/LevelRow").GetComponent<ThumbnailSlider>()!.CurrentIndex);

        // Reading the file, not world.Settings, shows that the unlock reached the disk.
        using (var doc = JsonDocument.Parse(File.ReadAllText(cw.SettingsFile)))
            Assert.Equal(2, doc.RootElement.GetProperty("LevelsUnlocked").GetInt32());
        // The whole list is compared in order, so an extra, missing or moved record fails. The
        // menu start appears twice, once for each visit.
        Assert.Equal(
        [
            "custom:MainMenuScene:Started",
            "custom:PlayGameButton:Pressed",
            "custom:Level1Button:Pressed",
            "custom:GamePlayLevelNo:1:Started",
            "progression:LevelProgression:Started=Level1",
            "custom:LevelCompletedOnLevelNo:1",
            "progression:LevelProgression:NextLevel=Level1",
            "custom:MainMenuScene:Started",
        ], AnalyticsRecords().Select(a => a.ToString()));
    }
}
