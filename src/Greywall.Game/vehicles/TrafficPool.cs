using System.Numerics;
using Greywall.Engine;

namespace Greywall.Game.Vehicles;

/// <summary>
/// The endless traffic stream: a fixed pool of vehicles driving along lanes in the pool's own space. A vehicle
/// that passes the end of the stretch leaves, and a free one re-enters the same lane at the start.
/// </summary>
public class TrafficPool : Behaviour
{
    /// <summary>The pool made last; vehicles report to it.</summary>
    public static TrafficPool? SharedInstance;

    /// <summary>Local z at which a vehicle leaves the stretch.</summary>
    public const float StretchLength = 100f;

    // Set in the scene.
    public List<GameObject> objectsToPool = new();
    public int amountToPool;
    public GameObject? poolStartPos;

    // Run time.
    public List<GameObject> pooledObjects = new();
    public int temp;

    static readonly float[] InitialOffsets = [50f, 100f, 150f, 200f, 250f, 300f];

    protected override void Awake() => SharedInstance = this;

    protected override void OnDestroy()
    {
        if (SharedInstance == this) SharedInstance = null;
    }

    protected override void Start()
    {
        pooledObjects = new List<GameObject>(Math.Max(0, amountToPool));
        if (objectsToPool.Count == 0) return;
        var t = transform;
        for (int i = 0; i < amountToPool; i++)
        {
            if (temp < 0 || temp >= objectsToPool.Count) temp = 0;
            var kind = objectsToPool[temp];
            temp = temp + 1 >= objectsToPool.Count ? 0 : temp + 1;
            if (!kind.Alive()) continue;
            var car = GameObject.Instantiate(kind, t.Position, t.Rotation, t);
            car.SetActive(false);
            pooledObjects.Add(car);
        }
    }

    /// <summary>The first vehicle in pool order that is inactive; null when every one drives.</summary>
    public GameObject? GetPooledObject()
    {
        for (int i = 0; i < pooledObjects.Count; i++)
        {
            var car = pooledObjects[i];
            if (car.Alive() && !car.ActiveInHierarchy) return car;
        }
        return null;
    }

    /// <summary>Re-enters a free vehicle on a lane, carrying over how far the leaving one overshot.</summary>
    public void Shoot(float moveDelta, float lanePosition)
    {
        var car = GetPooledObject();
        if (car == null) return;
        float height = poolStartPos.Alive() ? poolStartPos!.Transform.Position.Y : car.Transform.LocalPosition.Y;
        car.Transform.LocalPosition = new Vector3(lanePosition, height, moveDelta);
        car.SetActive(true);
    }

    /// <summary>Spreads up to six free vehicles along the road at once.</summary>
    public void InitialTracks()
    {
        foreach (var offset in InitialOffsets)
        {
            var car = GetPooledObject();
            if (car == null) continue;
            car.Transform.Position += new Vector3(offset, 0f, 0f);
            car.SetActive(true);
        }
    }
}
