using System.Numerics;
using Greywall.Engine;

namespace Greywall.Game.Npc;

/// <summary>
/// The floating health bar two levels below a guard: its width follows the guard's health as a share of the
/// health it started with, it faces the main camera, and it goes one physics step after the health ran out.
/// </summary>
public class EnemyHealthBarScript : Behaviour
{
    public GameObject? mainCam;
    public int maxHealth;
    public int health;
    public Transform? myTransform;
    public HealthManager? hm;
    /// <summary>The last scale written.</summary>
    public Vector3 guu;

    protected override void Start()
    {
        myTransform = transform;
        var guard = transform.Parent?.Parent;
        hm = guard?.gameObject.GetComponent<HealthManager>();
        if (hm != null) maxHealth = health = hm.health;
        mainCam = GameObject.FindWithTag("MainCamera");
    }

    protected override void FixedUpdate()
    {
        if (health <= 0)
        {
            GameObject.Destroy(gameObject);
            Enabled = false;
            return;
        }
        var source = hm;
        if (source.Alive()) health = source.health;
        var t = myTransform ?? transform;
        guu = new Vector3((float)health / maxHealth, 1f, 1f);
        t.LocalScale = guu;
        var cam = mainCam;
        if (cam.Alive()) t.LookAt(cam.Transform.Position);
    }
}
