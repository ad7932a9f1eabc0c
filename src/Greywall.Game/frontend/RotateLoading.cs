using Greywall.Engine;

namespace Greywall.Game.Frontend;

/// <summary>Spins a loading icon about its own z axis by <see cref="speed"/> / 75 degrees a frame.</summary>
public class RotateLoading : Behaviour
{
    public float speed;

    protected override void Update() => transform.Rotate(0f, 0f, speed / 75f, Space.Self);
}
