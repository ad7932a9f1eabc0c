using Greywall.Engine;
using Greywall.Engine.Characters;

namespace Greywall.Game.Players;

/// <summary>
/// Dresses the player in <see cref="disguise"/> while an object named <see cref="disguiseObject"/> is below
/// him (the guards' detection lets that object pass), and in his own look again once it is gone.
/// </summary>
public class DisguiseLook : Behaviour
{
    public HumanoidLook? disguise;
    public string disguiseObject = "PoliceDisguise";

    CharacterLook? wearer;
    HumanoidLook? own;

    protected override void Awake()
    {
        wearer = GetComponent<CharacterLook>();
        own = wearer?.look;
    }

    protected override void Update()
    {
        if (!wearer.Alive() || disguise == null) return;
        bool disguised = transform.FindDeep(disguiseObject) != null;
        var want = disguised ? disguise : own;
        if (!ReferenceEquals(wearer.look, want)) wearer.look = want;
    }
}
