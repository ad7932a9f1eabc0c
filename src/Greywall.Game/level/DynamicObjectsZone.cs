using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Level;

/// <summary>
/// A delivery zone: counts the crates ("D_" in the name) and people (tag "Human") brought into it, and fires its
/// goal the moment the count reaches what it needs.
/// </summary>
public class DynamicObjectsZone : Behaviour
{
    public List<GameObject> crates = new();
    public List<GameObject> cars = new();
    public int Requiredcrates;
    public int requiredCars;
    public TriggerEvents TriggerEnterEvents = new();
    public TriggerEvents TriggerExitEvents = new();
    public bool isremove;

    public void isrmve(bool rme) => isremove = rme;

    static bool Counts(GameObject go) => go.Name.Contains("D_", StringComparison.Ordinal) || go.CompareTag("Human");

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        // A body or crate with several colliders is still one delivery.
        if (!Counts(go) || crates.Contains(go)) return;
        crates.Add(go);
        if (crates.Count == Requiredcrates && cars.Count == requiredCars) TriggerEnterEvents.Invoke();
        if (isremove) go.SetActive(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.gameObject;
        if (!Counts(go)) return;
        World.Log.Info("Remove Crates");
        crates.Remove(go);
    }
}
