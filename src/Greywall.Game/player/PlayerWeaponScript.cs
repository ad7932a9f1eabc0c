using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Game.Level;

namespace Greywall.Game.Players;

/// <summary>
/// A gun or a throwable of the mesh weapon set; its operations belong to the weapons work that follows.
/// </summary>
public class PlayerWeaponScript : Behaviour
{
    public List<string> enemyTags = new();
    public int damage;
    public AudioClip? fireSound;
    public int maxRounds;
    public int roundLeft;
    public GameObject? muzzleFlash;
    public GameObject? hitMark;
    public GameObject? projectileWeapon_prefab;
    public Transform? fireRaycastOrigin;
    public int ThrowAnim_ID;
    public int WeaponShootAnim_ID;
    public Sprite? weaponSprite;
    public bool isAvailable;
    public GameManager? gm;
    public AudioSource? audiosource;
    public RaycastHit hit;
}
