using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Game.Level;

namespace Greywall.Game.Players;

/// <summary>
/// An ammunition pickup lying in the level: when the player touches it, every owned weapon it names gets
/// its rounds added to the reserve; then it sounds, vanishes and is gone 2 s later, whatever it gave.
/// </summary>
public class PickUpItem : Behaviour
{
    public GameManager? GM;
    public PlayerScript? PS;
    public List<W_AmmoPickUp> W_APU = new();

    /// <summary>Seconds between the pickup and the object's removal (the sound plays meanwhile).</summary>
    public const float RemoveDelay = 2f;

    protected override void Start()
    {
        GM = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        var player = GM != null ? GM.player : null;
        PS = player.LiveComponent<PlayerScript>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        var weapons = PS.Alive() ? PS.PlayerWeapons : null;
        if (weapons != null)
            for (int i = 0; i < W_APU.Count; i++)
            {
                var entry = W_APU[i];
                if (entry == null || entry.WA_ID < 0 || entry.WA_ID >= weapons.Count) continue;
                var weapon = weapons[entry.WA_ID];
                if (weapon == null || weapon.W_ID != entry.WA_ID || !weapon.W_IsAvailable) continue;
                weapon.RW_TotalAmmo += entry.PickUpAmmoQuantity;
                weapon.UpdateTotalAmmoCount();
            }
        GetComponent<AudioSource>()?.Play();
        var look = GetComponent<Renderer>();
        if (look != null) look.Enabled = false;
        var volume = gameObject.GetComponentInParent<Collider>();
        if (volume != null) volume.Enabled = false;
        GameObject.Destroy(gameObject, RemoveDelay);
    }
}

/// <summary>One entry of a pickup: rounds added to the reserve of the weapon with that ID.</summary>
public class W_AmmoPickUp
{
    public int WA_ID;
    public int PickUpAmmoQuantity;
}
