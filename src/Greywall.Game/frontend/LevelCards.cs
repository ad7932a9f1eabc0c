using System.Globalization;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.UI;

namespace Greywall.Game.Frontend;

/// <summary>
/// Builds the level-selection row from the build list: one <see cref="card"/> per level (build index 1 on)
/// under <see cref="row"/>, named "Level1", "Level2", ..., showing the level's number and its scene's title,
/// whose click loads that level. The cards become the menu's level buttons and the slider's thumbnails, so a
/// new level needs only its scene file and its line in the build list. It sits beside the menu controller,
/// which is awake from the start, while the row's panel is still hidden.
/// </summary>
public class LevelCards : Behaviour
{
    public GameObject? card;
    public Transform? row;
    public MainMenuController? menu;
    public SliderMenu? slider;

    protected override void Awake()
    {
        if (card == null || !row.Alive()) return;
        var buildList = World.Scenes.Source?.BuildList;
        if (buildList == null) return;
        for (int level = 1; level < buildList.Count; level++)
        {
            var copy = GameObject.Instantiate(card, row);
            copy.Name = "Level" + level.ToString(CultureInfo.InvariantCulture);
            copy.Transform.Find("Number")?.gameObject.GetComponent<Text>().SetTextIfAlive(level.ToString("00", CultureInfo.InvariantCulture));
            copy.Transform.Find("Name")?.gameObject.GetComponent<Text>().SetTextIfAlive(Title(buildList[level], level));
            copy.Transform.Find("Lock/Hint/Text")?.gameObject.GetComponent<Text>()
                .SetTextIfAlive("Finish mission " + (level - 1).ToString(CultureInfo.InvariantCulture) + " to unlock this one.");
            if (menu.Alive())
            {
                copy.GetComponent<Button>()?.onClick.AddCall(menu, nameof(MainMenuController.LoadLevel), level);
                menu.allLevels.Add(copy);
            }
            if (slider.Alive() && copy.GetComponent<RectTransform>() is { } thumbnail) slider.LevelThumbnails.Add(thumbnail);
        }
    }

    /// <summary>The scene's title in capitals; a level without one (or whose file cannot be read) is "MISSION N".</summary>
    string Title(string scenePath, int level)
    {
        try
        {
            if (ContentSceneSource.TitleOf(World, scenePath) is { Length: > 0 } title) return title.ToUpperInvariant();
        }
        catch (ContentException e) { World.Log.Warn($"Level card {level}: {e.Message}"); }
        return "MISSION " + level.ToString("00", CultureInfo.InvariantCulture);
    }
}
