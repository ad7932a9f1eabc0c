using Greywall.Engine;
using Greywall.Engine.Characters;

namespace Greywall.Game.Players;

/// <summary>
/// Dresses the player in <see cref="disguise"/> while his own object, or one below him, is named
/// <see cref="disguiseObject"/> (the guards' detection lets that collider pass), and in his own look again once
/// it is not.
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
        bool disguised = gameObject.Name == disguiseObject || transform.FindDeep(disguiseObject) != null;
        var want = disguised ? disguise : own;
        if (!ReferenceEquals(wearer.look, want)) wearer.look = want;
    }
}
