using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Level;

/// <summary>
/// A locker with a guard's uniform in it: the player who steps up to it puts the uniform on. The player's
/// collider object then carries the name "PoliceDisguise", which rear vision zones let pass unheard (and the
/// body is drawn in the uniform). It happens once; <see cref="OnWorn"/> fires then (objective, hiding the uniform).
/// </summary>
public class UniformLocker : Behaviour
{
    public const string DisguiseName = "PoliceDisguise";

    public TriggerEvents OnWorn = new();
    public bool worn;

    protected override void OnTriggerEnter(Collider other)
    {
        if (worn || !other.CompareTag("Player")) return;
        worn = true;
        other.gameObject.Name = DisguiseName;
        OnWorn.Invoke();
    }
}
