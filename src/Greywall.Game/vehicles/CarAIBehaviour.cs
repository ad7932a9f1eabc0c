using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Game.Platform;

namespace Greywall.Game.Vehicles;

/// <summary>
/// The trigger volume in front of a path-driven car: the car waits, sounding its horn, while the player, a
/// pedestrian, a guard or the player's car stands in front of it, and drives on once the last of them has gone.
/// </summary>
public class CarAIBehaviour : Behaviour
{
    public PathMover? _homove;

    // What stands in front now. A collider switched off or made inactive leaves no exit, so each step drops
    // those that are no longer there.
    readonly List<Collider> inFront = new();

    static bool Blocks(GameObject go) =>
        go.CompareTag("Player") || go.CompareTag("Pedestrian") || go.CompareTag("Enemy") || go.CompareTag("PlayerCar");

    protected override void Start()
    {
        var car = transform.Parent;
        _homove = car != null ? car.gameObject.GetComponent<PathMover>() : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Blocks(other.gameObject) || inFront.Contains(other)) return;
        inFront.Add(other);
        if (_homove.Alive()) _homove!.Pause();
        SetHorn(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!inFront.Remove(other)) return;
        if (inFront.Count == 0) DriveOn();
    }

    protected override void FixedUpdate()
    {
        if (inFront.Count == 0) return;
        for (int i = inFront.Count - 1; i >= 0; i--)
        {
            var c = inFront[i];
            if (!c.Alive() || !c.Enabled || !c.gameObject.ActiveInHierarchy || !Blocks(c.gameObject)) inFront.RemoveAt(i);
        }
        if (inFront.Count == 0) DriveOn();
    }

    void DriveOn()
    {
        if (_homove.Alive()) _homove!.Resume();
        SetHorn(false);
    }

    void SetHorn(bool on)
    {
        var horn = GetComponent<AudioSource>();
        if (horn != null) horn.Enabled = on;
    }
}
