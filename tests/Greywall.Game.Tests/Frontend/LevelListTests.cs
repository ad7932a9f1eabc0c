/*
 * Ties the content's build list to the cards the menu shows and the scenes they load. One test
 * walks the shipped list, opening the menu and then each level; the other adds a level to a
 * temporary copy of the content and enters it through its card. Both run on stages of their own
 * made from content, not on the inherited one with its code-built scenes, and share
 * AssertOneCardPerLevel for the menu's side.
 */
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.UI;
using Greywall.Game.Frontend;
using Greywall.Game.Level;
using Greywall.Game.Platform;
using Greywall.Game.Tests.Level;
using Greywall.Testing;

namespace Greywall.Game.Tests.Frontend;

/// <summary>
/// The build list and the menu's level selection agree whatever the list holds: the menu first, level N at
/// build index N, one card per level; and a level added as a scene file and a build-list line is playable.
/// </summary>
public sealed class LevelListTests : FrontEndTest
{
    const string Row = "/Canvas/Mainmenu/LSPanel/LevelRow";

    [Fact]
    public void The_menu_comes_first_and_level_N_stands_at_index_N_with_one_card_each()
    {
        using var menu = new Stage(TestContent.Registered());
        var source = ContentSceneSource.Install(menu.World);
        var list = source.BuildList;
        Assert.True(list.Count >= 2, "the build list holds the menu and at least one level");

        menu.World.Scenes.LoadNow(0);
        menu.RunFrames(2);
        Assert.NotNull(At(menu, "/MainMenuController").GetComponent<MainMenuController>());
        AssertOneCardPerLevel(menu, list);

        for (int n = 1; n < list.Count; n++)
        {
            // A new stage for each level keeps objects and state of the previous one out of the
            // next check.
            using var level = new Stage(TestContent.Registered());
            ContentSceneSource.Install(level.World);
            level.World.Scenes.LoadNow(n);
            level.RunFrames(2);
            Assert.NotNull(At(level, "/GameManager").GetComponent<GameManager>());
            // The level's own title card names the mission by the number its place in the list gives it.
            Assert.Equal($"MISSION {n:00}", At(level, "/UIController/LevelTitle/Mission").GetComponent<Text>()!.text);
            Assert.False(string.IsNullOrWhiteSpace(ContentSceneSource.TitleOf(level.World, list[n])), $"{list[n]} has a title for its card");
            // A level with no one to defeat hides the tally rather than show "0 / 0".
            var defeated = At(level, "/UIController/InGameUI/Stats/Defeated");
            Assert.False(defeated.ActiveSelf && defeated.Transform.Find("Value")!.gameObject.GetComponent<Text>()!.text == "0 / 0",
                $"{list[n]} shows DEFEATED 0 / 0");
        }
    }

    [Fact]
    public void A_level_added_as_a_scene_file_and_a_build_list_line_gets_its_card_and_loads()
    {
        var root = CopyOfContent();
        try
        {
            // The card takes its name from "title", while the override sets the text of the title
            // shown inside the level, so the two are checked separately below. The trailing commas
            // mean the content reader has to accept more than strict JSON.
            File.WriteAllText(Path.Combine(root, "scenes", "level-extra.json"), """
                {
                  "formatVersion": 1,
                  "title": "The Extra Mile",
                  "objects": [
                    {"template": "templates/level.json", "overrides": {"UIController/LevelTitle/Name#Text": {"text": "THE EXTRA MILE"}}},
                    {"template": "templates/stand-in-room.json"},
                  ],
                }
                """);
            var buildFile = Path.Combine(root, "build.json");
            // The replacement hangs on the exact quoted level10 entry. Without a match the text
            // stays unchanged and the check of the list's last entry fails.
            File.WriteAllText(buildFile, File.ReadAllText(buildFile).Replace("\"scenes/level10.json\"", "\"scenes/level10.json\",\n    \"scenes/level-extra.json\""));

            // Declared inside the try, so the stage is disposed before the finally block deletes
            // the folder it was opened on.
            using var game = new Stage(root);
            TestContent.Register();
            var list = ContentSceneSource.Install(game.World).BuildList;
            // The menu takes index 0, so in a list of 12 entries the added level is number 11,
            // which is also its card's number.
            int extra = list.Count - 1;
            Assert.Equal("scenes/level-extra.json", list[extra]);
            // Stored before the menu loads, so the count is in place when the cards are set up;
            // the list's length is enough to cover the last level.
            game.World.Settings.SetInt("LevelsUnlocked", list.Count);
            game.World.Scenes.LoadNow(0);
            game.RunFrames(2);

            AssertOneCardPerLevel(game, list);
            var card = At(game, $"{Row}/Level{extra}");
            Assert.Equal("THE EXTRA MILE", card.Transform.Find("Name")!.gameObject.GetComponent<Text>()!.text);
            var button = card.GetComponent<Button>()!;
            Assert.True(button.interactable);

            // Invoking the event runs the button's listeners without pointer input. The load
            // finishes in a later frame, hence the wait of up to 10 seconds for the active scene
            // to change.
            button.onClick.Invoke();
            game.StepUntil(() => game.World.Scenes.ActiveScene.BuildIndex == extra, 10f, "the new level loaded");
            game.RunFrames(2);
            Assert.Equal("THE EXTRA MILE", At(game, "/UIController/LevelTitle/Name").GetComponent<Text>()!.text);
            Assert.Same(At(game, "/Player"), At(game, "/GameManager").GetComponent<GameManager>()!.player);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// The row's children, the controller's list and the slider's thumbnails must each number one
    /// less than the build list, since the menu has no card.
    /// </summary>
    static void AssertOneCardPerLevel(Stage menu, IReadOnlyList<string> list)
    {
        var mmc = At(menu, "/MainMenuController").GetComponent<MainMenuController>()!;
        var row = At(menu, Row);
        Assert.Equal(list.Count - 1, row.Transform.ChildCount);
        Assert.Equal(list.Count - 1, mmc.allLevels.Count);
        Assert.Equal(list.Count - 1, row.GetComponent<SliderMenu>()!.LevelThumbnails.Count);
        for (int n = 1; n < list.Count; n++)
        {
            // Cards are stored from zero but named from one: level 3 is allLevels[2], named
            // "Level3" and numbered "03".
            var card = mmc.allLevels[n - 1];
            Assert.Equal($"Level{n}", card.Name);
            Assert.Same(row.Transform, card.Transform.Parent);
            Assert.Equal($"{n:00}", card.Transform.Find("Number")!.gameObject.GetComponent<Text>()!.text);
            var title = ContentSceneSource.TitleOf(menu.World, list[n]);
            Assert.Equal(title!.ToUpperInvariant(), card.Transform.Find("Name")!.gameObject.GetComponent<Text>()!.text);
        }
    }

    /// <summary>
    /// Looks through the loaded scenes first and the persistent scene last, returns the first
    /// match, and throws on a miss so that a wrong path is named in the failure.
    /// </summary>
    static GameObject At(Stage stage, string path)
    {
        foreach (var s in stage.World.Scenes.Loaded.Append(stage.World.Scenes.PersistentScene))
            if (s.FindByPath(path) is { } go) return go;
        throw new InvalidOperationException($"no object at {path}");
    }

    /// <summary>The shipped content copied to a folder of its own, so a test can add a level to it.</summary>
    static string CopyOfContent()
    {
        var root = Directory.CreateTempSubdirectory("greywall-levels-").FullName;
        foreach (var file in Directory.EnumerateFiles(TestContent.Root, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(TestContent.Root, file));
            // File.Copy does not create folders, so the target's folder is made first; creating
            // one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return root;
    }
}
