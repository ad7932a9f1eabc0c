using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Level;

/// <summary>Cash lying in the level: picked up when the player walks into it, even when the cash is refused.</summary>
public class MoneyScript : Behaviour
{
    public float amount;
    public GameManager? gm;
    bool taken;

    protected override void Start()
    {
        gm = GameObject.Find("GameManager")?.GetComponent<GameManager>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (taken || !other.CompareTag("Player")) return;
        taken = true;
        gm?.AddCash(amount);
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.Enabled = false;
        var c = GetComponentInParent<Collider>();
        if (c != null) c.Enabled = false;
        GameObject.Destroy(gameObject, 2f);
    }
}
