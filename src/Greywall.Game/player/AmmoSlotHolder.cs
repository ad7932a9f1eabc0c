using System.Numerics;
using Greywall.Engine;

namespace Greywall.Game.Players;

/// <summary>
/// One ammunition ring of the weapon HUD: rebuilt with one slot per round of a full load, its first slots
/// fading as rounds are spent.
/// </summary>
public class AmmoSlotHolder : Behaviour
{
    public List<AmmoSlotObject> AmmoSlots = new();

    /// <summary>Share of each slot's part of the circle that is drawn; the rest is the gap to the next slot.</summary>
    public const float SlotFill = 0.95f;

    /// <summary>Replaces the ring with <paramref name="MaxSlots"/> slots of the template, the first ones spent down to <paramref name="CurrentAmmo"/>.</summary>
    public void AddAmmoSlots(GameObject? AmmoSlotPrefab, int MaxSlots, int CurrentAmmo)
    {
        for (int i = 0; i < AmmoSlots.Count; i++)
        {
            var old = AmmoSlots[i];
            if (old.Alive()) GameObject.Destroy(old.gameObject);
        }
        AmmoSlots.Clear();
        if (AmmoSlotPrefab == null) return;
        for (int i = 0; i < MaxSlots; i++)
        {
            var copy = GameObject.Instantiate(AmmoSlotPrefab, transform);
            copy.Transform.LocalScale = Vector3.One;
            var slot = copy.GetComponent<AmmoSlotObject>();
            if (slot == null) continue;
            AmmoSlots.Add(slot);
            slot.SetUpAmmoSlot(SlotFill / MaxSlots, 360f - 360f / MaxSlots * i);
        }
        DepleteAmmoSlot(MaxSlots, CurrentAmmo);
    }

    /// <summary>Starts fading the first <paramref name="MaxSlots"/> - <paramref name="CurrentAmmo"/> slots; slots already fading go on.</summary>
    public void DepleteAmmoSlot(int MaxSlots, int CurrentAmmo)
    {
        if (CurrentAmmo >= MaxSlots) return;
        int spent = Math.Min(MaxSlots - CurrentAmmo, AmmoSlots.Count);
        for (int i = 0; i < spent; i++)
        {
            var slot = AmmoSlots[i];
            if (slot.Alive()) slot.StartFade = true;
        }
    }
}
