using System.Collections;
using Greywall.Engine;
using Greywall.Engine.UI;

namespace Greywall.Game.Frontend;

/// <summary>Shows one gameplay hint every 3 s on a loading screen, in order or at random.</summary>
public class hintLoading : Behaviour
{
    public List<string> hints = new();
    public GameObject? hint_text;
    public int hintsIndex;
    public bool isLinear;

    IEnumerator ShowHints()
    {
        if (isLinear) hintsIndex += 1;
        else hintsIndex = Rng.Range(0, hints.Count);

        // A paused game (time scale 0) still turns its hints over, in real time.
        if (Time.timeScale == 0f) yield return new WaitForSecondsRealtime(3f);
        else yield return new WaitForSeconds(3f);

        if (hintsIndex < hints.Count)
        {
            var text = hint_text.LiveComponent<Text>();
            if (text != null) text.text = hints[hintsIndex];
        }
        else
        {
            hintsIndex = -1;
        }
        StartRoutine("ShowHints");
    }
}
