using Greywall.Engine;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Platform;

namespace Greywall.Game.Frontend;

/// <summary>
/// When the machine could not open a link (no opener installed), shows its address in a panel the player can
/// read and type into a browser. Lives beside the program-wide <see cref="SC_Manager"/>, so it works in every scene.
/// </summary>
public class LinkNotOpenedPanel : Behaviour
{
    public GameObject? panelRoot;
    public Text? addressText;

    protected override void Update()
    {
        // A copy brought by a reloaded scene leaves the addresses to the single instance.
        var sc = GetComponent<SC_Manager>();
        if (sc != null && sc != SC_Manager.SC_Instance) return;
        if (!HostRequests.Of(World).TryTakeUrlNotOpened(out var url)) return;
        addressText.SetTextIfAlive(url);
        panelRoot.SetActiveIfAlive(true);
    }

    public void Close() => panelRoot.SetActiveIfAlive(false);
}
