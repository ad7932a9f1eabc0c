using Greywall.Engine;
using Greywall.Engine.UI;
using Greywall.Game.Frontend;

namespace Greywall.Game.Platform;

/// <summary>
/// A horizontal slider of level thumbnails on the level-selection screen, on top of the UI toolkit's
/// thumbnail slider: it lays the thumbnails out, scales and tints them and snaps after a drag. <see cref="k"/>
/// is the scroll position it heads for, 0 at the first thumbnail and 1 at the last; while
/// <see cref="ButtonClicked"/> is set the row animates there, then the flag clears. When it starts, it
/// places itself on the level last launched (at most the last unlocked one).
/// </summary>
public class SliderMenu : Behaviour
{
    public List<RectTransform> LevelThumbnails = new();
    public float k;
    public float ScrollSteps;
    public bool ButtonClicked;
    /// <summary>Canvas units between neighbouring thumbnails.</summary>
    public float spacing = 260f;
    public float selectedScale = 1.1f;
    public float otherScale = 0.85f;

    ThumbnailSlider? slider;

    protected override void Start()
    {
        slider = GetComponent<ThumbnailSlider>() ?? gameObject.AddComponent<ThumbnailSlider>();
        slider.items = LevelThumbnails;
        slider.spacing = spacing;
        slider.selectedScale = selectedScale;
        slider.otherScale = otherScale;
        slider.tintItems = true;
        slider.ScrollTo(0, instant: true);
        k = 0f;
        ScrollSteps = LevelThumbnails.Count > 1 ? 1f / (LevelThumbnails.Count - 1) : 0f;
        NextButton();
    }

    protected override void Update()
    {
        if (!slider.Alive()) return;
        int n = LevelThumbnails.Count;
        if (ButtonClicked)
        {
            slider.ScrollTo(n > 1 ? (int)MathF.Round(k * (n - 1)) : 0);
            if (!slider.IsMoving) ButtonClicked = false;
        }
        else
        {
            // Dragging by hand moves the position the next step starts from.
            k = slider.scrollPosition;
        }
    }

    /// <summary>Advances one step per number of the level last launched, stopping at the last unlocked level.</summary>
    public void NextButton()
    {
        int c = MainMenuController.currentLevel;
        int u = World.Settings.GetInt("LevelsUnlocked", 0);
        int steps = c < u - 1 ? c : World.Settings.GetInt("LevelsUnlocked", 1) - 1;
        for (int i = 0; i < steps; i++)
        {
            k = Mathf.Clamp01(k + ScrollSteps);
            ButtonClicked = true;
        }
    }
}
