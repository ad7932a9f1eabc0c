/*
 * Clones a button prefab under this object on each call, copies the weapon's id, icon and types
 * into the clone's WS_InventoryItem, which a press later reads, and links item and weapon both
 * ways. Nothing here removes or looks for earlier entries, so a second call for the same weapon
 * adds a second button.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Players;

/// <summary>The button list of one inventory panel of the weapon-selection HUD, filled once at level start.</summary>
public class WS_InventoryContent : Behaviour
{
    public PlayerWeaponButtonManager? PWBM;
    public List<WS_InventoryItem> ItemButtons = new();

    protected override void Start() => PWBM = PlayerWeaponButtonManager.PWBM_Instance;

    /// <summary>Adds one button for the weapon <paramref name="_pwo"/> and registers it on the weapon.</summary>
    public void AddItemButton(int _ID, Sprite? _Icon, PlayerWeaponObject.WeaponType _WType, GameObject? _ButtonPrefab,
        WS_InventoryItem.HandToHandType _HHType, PlayerWeaponObject? _pwo)
    {
        if (_ButtonPrefab == null) return;
        var copy = GameObject.Instantiate(_ButtonPrefab, transform);
        // Overrides whatever scale the prefab carries, so the button follows the panel's own
        // scale.
        copy.Transform.LocalScale = Vector3.One;
        var item = copy.GetComponent<WS_InventoryItem>();
        if (item == null) return;
        ItemButtons.Add(item);
        item.Item_ID = _ID;
        if (item.Item_Icon != null) item.Item_Icon.sprite = _Icon;
        item.W_Type = _WType;
        item.HH_Type = _HHType;
        item.PWO = _pwo;
        // Without a weapon the button is still listed and filled in; only the link back from the
        // weapon is skipped.
        if (_pwo == null) return;
        switch (_WType)
        {
            case PlayerWeaponObject.WeaponType.MeleeWeapon:
            case PlayerWeaponObject.WeaponType.RangedWeapon:
            case PlayerWeaponObject.WeaponType.ThrowableWeapon:
                _pwo.W_MRT_InventoryButton = item;
                break;
            case PlayerWeaponObject.WeaponType.HandToHand:
                // A hand-to-hand weapon has a separate field for each kind, so two calls can
                // register two buttons; None registers neither.
                if (_HHType == WS_InventoryItem.HandToHandType.HH_Throwable) _pwo.W_HH_T_InventoryButton = item;
                else if (_HHType == WS_InventoryItem.HandToHandType.HH_MeleeRanged) _pwo.W_HH_MR_InventoryButton = item;
                break;
        }
    }
}
