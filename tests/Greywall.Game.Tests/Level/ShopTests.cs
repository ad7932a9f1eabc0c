/*
 * Checks what buying a shop item does to health, weapons, lockpicks and cash. Open builds a level
 * with one melee, one ranged and one throw weapon and a shop object, then makes that object the
 * manager's current item. Each test calls UseItem and reads the outcome from the manager, the item
 * and the player's weapon lists. The cash sums all count down from 500.
 */
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Level;

public sealed class ShopTests : FrontEndTest
{
    (LevelRig rig, vHealthItem item, PlayerScript ps) Open(vHealthItem.ItemType type, string itemName, float cost = 100f)
    {
        var rig = new LevelRig();
        // Assigned inside the scene callback below, which has to run before currentItem is set and
        // the tuple is returned.
        vHealthItem item = null!;
        PlayerScript ps = null!;
        scenes.Open(world, 1, w =>
        {
            var roots = rig.Build(w).ToList();
            // Added disabled, as the tests need it only for its three weapon lists.
            ps = rig.player.With<PlayerScript>(p => p.Enabled = false);
            ps.MeleeWeaponMeshes.Add(Make.Obj(w, "baton", rig.player).With<PlayerAttackCheck>());
            ps.RangedWeaponMeshes.Add(Make.Obj(w, "pistol", rig.player).With<PlayerWeaponScript>(g => g.maxRounds = 12));
            ps.ThrowWeaponPrefabs.Add(Make.Obj(w, "blades", rig.player).With<PlayerWeaponScript>(g => g.maxRounds = 6));
            var shop = Make.Obj(w, itemName);
            shop.With<BoxCollider>(b => b.isTrigger = true);
            var button = Make.Obj(w, "BuyButton", active: false);
            button.With<Button>();
            item = shop.With<vHealthItem>(i =>
            {
                // With noOfBought at 1, a single purchase already fires the NoOfBought list. The
                // value of 30 is the health a drink gives.
                i.Item_Type = type; i.item_cost = cost; i.value = 30; i.buyid = 0; i.noOfBought = 1;
                i.buyButton = button; i.buyText = Make.Obj(w, "BuyText").With<Text>();
            });
            roots.Add(shop);
            roots.Add(button);
            return roots;
        });
        host.Frame();
        rig.gm.currentItem = item;
        return (rig, item, ps);
    }

    [Fact]
    public void A_drink_heals_costs_and_fires_its_lists_but_at_full_health_does_nothing()
    {
        var (rig, item, _) = Open(vHealthItem.ItemType.Drink_Item, "drink");
        int bought = 0, reached = 0;
        item.ThisBought.AddListener(() => bought++);
        item.NoOfBought.AddListener(() => reached++);

        // Health is still full here, so the use is refused before anything is charged or counted.
        rig.gm.UseItem();
        Assert.Equal(500f, rig.gm.cashEarned);
        Assert.Equal(0, rig.gm.HealthConsumed);

        rig.controller.currentHealth = 50f;
        rig.gm.UseItem();
        // 50 health plus the item's 30 makes 80, and 500 cash less the price of 100 leaves 400.
        Assert.Equal(80f, rig.controller.currentHealth);
        Assert.Equal(400f, rig.gm.cashEarned);
        Assert.Equal((1, 1, 1), (rig.gm.HealthConsumed, bought, reached));
        // The trigger goes off with the purchase and is back within 1.1 seconds, so the item can
        // be used again.
        Assert.False(item.GetComponent<Collider>()!.Enabled);
        host.RunSeconds(1.1f);
        Assert.True(item.GetComponent<Collider>()!.Enabled);
    }

    [Theory]
    [InlineData(vHealthItem.ItemType.MeleeWeapon, "shop melee baton", true, 400f)]
    [InlineData(vHealthItem.ItemType.MeleeWeapon, "shop baton", false, 500f)]
    [InlineData(vHealthItem.ItemType.RangedWeapon, "shop ranged pistol", true, 400f)]
    [InlineData(vHealthItem.ItemType.RangedWeapon, "shop pistol", false, 500f)]
    [InlineData(vHealthItem.ItemType.ThrowWeapon, "shop throwable blades", true, 400f)]
    public void A_weapon_is_only_given_and_charged_when_the_item_name_carries_its_type_word(
        vHealthItem.ItemType type, string name, bool given, float cashAfter)
    {
        // The name decides the outcome: "shop melee baton" holds the word for its type and is sold
        // for 100, while "shop baton" gives no weapon and leaves the cash at 500.
        var (rig, item, ps) = Open(type, name);
        rig.gm.UseItem();
        // Each list holds one weapon, so index 0 is the one on sale. The last arm serves the throw
        // weapon row.
        bool available = type switch
        {
            vHealthItem.ItemType.MeleeWeapon => ps.MeleeWeaponMeshes[0].isAvailable,
            vHealthItem.ItemType.RangedWeapon => ps.RangedWeaponMeshes[0].isAvailable,
            _ => ps.ThrowWeaponPrefabs[0].isAvailable,
        };
        Assert.Equal(given, available);
        Assert.Equal(cashAfter, rig.gm.cashEarned);
        // The sold step happens either way.
        Assert.False(item.buyButton!.ActiveSelf);
        Assert.False(item.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void An_owned_gun_is_refilled_at_half_price()
    {
        var (rig, _, ps) = Open(vHealthItem.ItemType.RangedWeapon, "ranged pistol");
        var gun = ps.RangedWeaponMeshes[0];
        gun.isAvailable = true;
        // 2 of 12 rounds are left. The refill goes to maxRounds and costs 50, half of the price of
        // 100, so 500 becomes 450.
        gun.roundLeft = 2;
        rig.gm.UseItem();
        Assert.Equal(12, gun.roundLeft);
        Assert.Equal(450f, rig.gm.cashEarned);
    }

    [Fact]
    public void Lockpicks_are_added_as_a_whole_number_and_paid_for()
    {
        var (rig, item, _) = Open(vHealthItem.ItemType.LockPick, "lockpicks", cost: 20f);
        // The fraction is cut off, not rounded: 2.7 gives 2 picks. The price of 20 is taken once
        // for the purchase, not once per pick.
        item.value = 2.7f;
        rig.gm.UseItem();
        Assert.Equal(2, rig.gm.lockpickCount);
        Assert.Equal(480f, rig.gm.cashEarned);
    }
}
