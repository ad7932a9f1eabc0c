/*
 * Presents one shop item to a player standing in its trigger volume. OnTriggerEnter picks the
 * wording from item type, cash and what the player owns, and ends in an offer that enables the
 * button or a refusal that disables it. The link to the purchase is gm.currentItem, set by an
 * offer and withdrawn by OnTriggerExit. Cash and weapons are only read here, not changed.
 */
using System.Globalization;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Platform;
using Greywall.Game.Players;

namespace Greywall.Game.Level;

/// <summary>
/// A shop item: while the player stands in its volume it offers a drink, lockpicks or a weapon through the
/// HUD's buy button, whose press calls <see cref="GameManager.UseItem"/>.
/// </summary>
public class vHealthItem : Behaviour
{
    public enum ItemType { Drink_Item = 0, LockPick = 1, MeleeWeapon = 2, ThrowWeapon = 3, RangedWeapon = 4 }

    public float value;
    public ItemType Item_Type;
    public float item_cost;
    public GameObject? hud;
    public GameObject? buyButton;
    public Text? buyText;
    /// <summary>
    /// Index of this item's weapon in the player's melee, throw or ranged list, whichever Item_Type
    /// selects.
    /// </summary>
    public int buyid;
    public GameManager? gm;
    public TriggerEvents ThisBought = new();
    public TriggerEvents NoOfBought = new();
    public int noOfBought;

    protected override void Start()
    {
        gm = GameObject.Find("GameManager")?.GetComponent<GameManager>();
    }

    /// <summary>Enables the item's collider again after a sale, so the offer shows anew.</summary>
    public void ActivateItemUse()
    {
        var c = GetComponent<Collider>();
        if (c != null) c.Enabled = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || gm == null) return;
        buyButton.SetActiveIfAlive(true);
        string price = Price(item_cost);
        switch (Item_Type)
        {
            case ItemType.Drink_Item:
                var c = Controller();
                // Full health refuses before cash is looked at. If no controller is found, health
                // is not tested and cash alone decides.
                if (c != null && c.currentHealth == c.maxHealth) Refuse("Health is full !");
                else CashTest("Buy Drink for ");
                break;
            case ItemType.LockPick:
                CashTest("Buy LockPick for ");
                break;
            case ItemType.MeleeWeapon:
                var melee = Weapon(Player()?.MeleeWeaponMeshes);
                if (melee != null && melee.isAvailable) Refuse("Weapon already have");
                else CashTest("Buy for ");
                break;
            // Throw and ranged weapons share this case. Cash is held against the full item_cost
            // before the weapon is examined, so the refill branch is reached only with at least
            // that much.
            default:
                if (gm.cashEarned < item_cost) { Refuse("Need " + price + "$ to buy"); break; }
                var ps = Player();
                var w = Weapon(Item_Type == ItemType.ThrowWeapon ? ps?.ThrowWeaponPrefabs : ps?.RangedWeaponMeshes);
                // A weapon not yet owned is offered at full price, one with all its rounds
                // disables the button, and anything between is a refill at half: an item_cost of
                // 100 reads "Refill for 50".
                if (w == null || !w.isAvailable) Offer("Buy for " + price + "$");
                else if (w.roundLeft == w.maxRounds)
                {
                    SetText("Rounds Full");
                    SetInteractable(false);
                    gm.currentItem = this;
                }
                else Offer("Refill for " + Price(item_cost * 0.5f));
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        buyButton.SetActiveIfAlive(false);
        SetText("");
        // Clears only its own claim: if another item's volume has already become current, leaving
        // this one must not wipe that offer.
        if (gm != null && gm.currentItem == this) gm.currentItem = null;
    }

    /// <summary>
    /// Relies on OnTriggerEnter having returned early when gm is null; a new caller must make the
    /// same check.
    /// </summary>
    void CashTest(string prefix)
    {
        if (gm!.cashEarned < item_cost) Refuse("Need " + Price(item_cost) + "$ to buy");
        else Offer(prefix + Price(item_cost) + "$");
    }

    void Offer(string text)
    {
        SetText(text);
        SetInteractable(true);
        gm!.currentItem = this;
    }

    /// <summary>
    /// Leaves gm.currentItem as it was; only the text and the button change.
    /// </summary>
    void Refuse(string text)
    {
        SetText(text);
        SetInteractable(false);
    }

    void SetText(string text)
    {
        buyText.SetTextIfAlive(text);
    }

    void SetInteractable(bool on)
    {
        var b = buyButton.LiveComponent<Button>();
        if (b != null) b.interactable = on;
    }

    static string Price(float v) => v.ToString(CultureInfo.InvariantCulture);

    PlayerScript? Player() => gm?.player.LiveComponent<PlayerScript>();

    IThirdPersonController? Controller() => gm?.player.LiveComponent<IThirdPersonController>();

    /// <summary>
    /// An index outside the list, or a missing list, gives null, which OnTriggerEnter treats as a
    /// weapon not owned, so the item is offered for sale.
    /// </summary>
    T? Weapon<T>(List<T>? list) where T : class => list != null && buyid >= 0 && buyid < list.Count ? list[buyid] : null;
}
