using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Effects;

/// <summary>
/// Saves a numbered screenshot ("Screenshot1.png", "Screenshot2.png", ...) at four times the screen's size when
/// the screenshot key (K by default) goes down. The file names are relative, so the window puts them in the
/// screenshots folder of the state directory; the number is kept in the settings, so it goes on across runs.
/// </summary>
public class CaptureScreen : Behaviour
{
    public const string NumberKey = "Screenshot";
    public const string InputButton = "Screenshot";
    public const int SizeMultiple = 4;

    public int num;

    protected override void Start()
    {
        num = World.Settings.GetInt(NumberKey, 1);
    }

    protected override void Update()
    {
        if (!Input.GetButtonDown(InputButton)) return;
        Host.CaptureScreenshot("Screenshot" + num + ".png", SizeMultiple);
        num++;
        World.Settings.SetInt(NumberKey, num);
    }
}
