using Greywall.Engine;
using Greywall.Engine.Input;

namespace Greywall.Game.Players;

/// <summary>Moves and turns its object with the keyboard axes; it has no link to the player character's behaviours.</summary>
public class Player : Behaviour
{
    /// <summary>Units per second along the object's forward axis.</summary>
    public float movementSpeed = 10f;
    /// <summary>Degrees per second about the vertical axis.</summary>
    public float turningSpeed = 60f;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        transform.Rotate(0f, Input.GetAxis("Horizontal") * turningSpeed * dt, 0f);
        transform.Translate(Vec3.Forward * (Input.GetAxis("Vertical") * movementSpeed * dt));
    }
}
