using Greywall.Engine;

// Stand-ins named like the behaviours of other subsystems, which the level reaches by their names.
namespace Greywall.Game.Tests.Level.Doubles;

public sealed class CutSceneManager_New : Behaviour
{
    public bool hasCutscene = true;
    public readonly List<string> calls = new();
    public void StartCutScenes(int index) => calls.Add($"StartCutScenes({index})");
    public void SkipCutScene() => calls.Add("SkipCutScene");
}
