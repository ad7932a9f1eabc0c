using System.Numerics;
using Greywall.Engine;

namespace Greywall.Game.Effects;

/// <summary>
/// Puts two markers on each tracked object: one shown on the minimap while the object is within
/// <see cref="switchDistance"/>, the other pinned to the rim of that circle, in the object's direction, while it
/// is beyond. What shows is decided by layer alone: the minimap camera draws "Radar" and not "Invisible".
/// </summary>
public class Radar : Behaviour
{
    public GameObject[] trackedObjects = [];
    public GameObject? radarPrefab;
    public float switchDistance;
    public Transform? helpTransform;
    public List<GameObject> radarObjects = new();
    public List<GameObject> borderObjects = new();

    // The "radarSprite" child of each marker, found once when the markers are made.
    readonly List<GameObject?> radarSprites = new();
    readonly List<GameObject?> borderSprites = new();
    int radarLayer, invisibleLayer;

    protected override void Start()
    {
        radarLayer = Math.Max(0, Layers.NameToLayer("Radar"));
        invisibleLayer = Math.Max(0, Layers.NameToLayer("Invisible"));
        createRadarObjects();
    }

    void createRadarObjects()
    {
        radarObjects = new List<GameObject>();
        borderObjects = new List<GameObject>();
        radarSprites.Clear();
        borderSprites.Clear();
        if (!radarPrefab.Alive()) return;
        foreach (var tracked in trackedObjects)
        {
            if (!tracked.Alive()) continue;
            var p = tracked.Transform.Position + new Vector3(0f, 3f, 0f);
            var marker = GameObject.Instantiate(radarPrefab, p, Quaternion.Identity, tracked.Transform);
            radarObjects.Add(marker);
            radarSprites.Add(marker.Transform.Find("radarSprite")?.gameObject);
            var border = GameObject.Instantiate(radarPrefab, p, Quaternion.Identity, tracked.Transform);
            borderObjects.Add(border);
            borderSprites.Add(border.Transform.Find("radarSprite")?.gameObject);
        }
    }

    protected override void FixedUpdate()
    {
        var own = transform.Position;
        for (int i = 0; i < radarObjects.Count; i++)
        {
            var marker = radarObjects[i];
            var border = borderObjects[i];
            if (!marker.IsAlive || !border.IsAlive) continue;
            float d = Vector3.Distance(own, marker.Transform.Position);
            if (d > switchDistance)
            {
                var help = helpTransform.OrNull();
                if (help != null)
                {
                    help.LookAt(marker.Transform.Position);
                    border.Transform.Position = own + switchDistance * help.Forward;
                }
                SetLayer(border, borderSprites[i], radarLayer);
                SetLayer(marker, radarSprites[i], invisibleLayer);
            }
            else
            {
                SetLayer(border, borderSprites[i], invisibleLayer);
                SetLayer(marker, radarSprites[i], radarLayer);
            }
        }
    }

    static void SetLayer(GameObject marker, GameObject? sprite, int layer)
    {
        marker.Layer = layer;
        if (sprite.Alive()) sprite.Layer = layer;
    }
}
