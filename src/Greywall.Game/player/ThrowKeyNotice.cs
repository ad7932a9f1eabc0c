using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Game.Platform;

namespace Greywall.Game.Players;

/// <summary>
/// The throw key with nothing to throw says so: with no throwable in the slot (the throw buttons hidden) or
/// none left of it, the key shows <see cref="notice"/>, which hides itself again. Sits under the controls, so
/// a paused game or a result screen shows nothing.
/// </summary>
public class ThrowKeyNotice : Behaviour
{
    public const string InputButton = "Throw";

    /// <summary>The throw buttons' holder, shown only while a throwable is in the slot.</summary>
    public GameObject? throwButtons;
    public GameObject? notice;
    /// <summary>Optional: the weapon HUD, whose player tells how many of the throwable are left.</summary>
    public PlayerWeaponButtonManager? PWBM;

    protected override void Update()
    {
        if (!Input.GetButtonDown(InputButton) || !notice.Alive()) return;
        if (throwButtons.Alive() && throwButtons.ActiveInHierarchy && ThrowablesLeft() > 0) return;
        // Shown again from the start: the notice hides itself a moment after each showing.
        notice.SetActive(false);
        notice.SetActive(true);
    }

    int ThrowablesLeft()
    {
        var ps = PWBM.Alive() ? PWBM.PS : null;
        if (!ps.Alive()) return 1;
        int id = ps.CurrentEquippedThrowableWeapon;
        var w = id >= 0 && id < ps.PlayerWeapons.Count ? ps.PlayerWeapons[id] : null;
        return w.Alive() && w.W_Type == PlayerWeaponObject.WeaponType.ThrowableWeapon ? w.TW_CurrentAmmo : 1;
    }
}
