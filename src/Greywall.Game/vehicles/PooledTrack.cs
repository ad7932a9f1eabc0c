using System.Numerics;
using Greywall.Engine;

namespace Greywall.Game.Vehicles;

/// <summary>A vehicle of the traffic stream: drives forward and hands over to the pool at the end of the stretch.</summary>
public class PooledTrack : Behaviour
{
    public int trackSpeed;
    public float moveDelta;

    protected override void Update()
    {
        var t = transform;
        t.Position += t.Forward * (trackSpeed * Time.deltaTime);
        var local = t.LocalPosition;
        if (local.Z < TrafficPool.StretchLength) return;
        moveDelta = local.Z - TrafficPool.StretchLength;
        gameObject.SetActive(false);
        var pool = TrafficPool.SharedInstance;
        if (pool.Alive()) pool!.Shoot(moveDelta, local.X);
    }
}
