using Greywall.Engine;
using Greywall.Game.Platform;

namespace Greywall.Game.Frontend;

/// <summary>
/// Counts one request for the rate-us panel with the program-wide <see cref="SC_Manager"/>. The manager lives in
/// no level, so a level's content cannot name it; the complete screen's NEXT button calls this instead.
/// </summary>
public class RateUsRequest : Behaviour
{
    public void Request()
    {
        var sc = SC_Manager.SC_Instance;
        if (sc.Alive()) sc.RateUsPanelEvent();
    }
}
