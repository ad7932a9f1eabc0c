using System.Collections;
using Greywall.Engine;
using Greywall.Engine.UI;

namespace Greywall.Game.Level;

/// <summary>Types <see cref="story"/> into its UI text one character every 0.03 s of game time.</summary>
public class AutoType : Behaviour
{
    const float CharacterTime = 0.03f;

    public string story = "";

    WaitForSeconds? wait;

    protected override void OnEnable()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = "";
        StartRoutine("PlayText");
    }

    public IEnumerator PlayText()
    {
        var line = story;
        var text = GetComponent<Text>();
        wait ??= new WaitForSeconds(CharacterTime);
        for (int i = 0; i < line.Length; i++)
        {
            // One more character of the same line shown: no string is built per character.
            if (text != null) text.Reveal(line, i + 1);
            yield return wait;
        }
    }
}
