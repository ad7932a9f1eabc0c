using System.Numerics;
using Greywall.Engine;
using Greywall.Game.Platform;

namespace Greywall.Game.Vehicles;

/// <summary>
/// Moves and turns its object every frame along its own axes; an on-screen stick can drive one turning
/// component. Movement follows the game clock, so it slows with the time scale and stops while paused.
/// </summary>
public class MoveMe : Behaviour
{
    public enum WhichRotate { rotateY = 0, rotateX = 1, rotateZ = 2 }
    public enum ChnageSpeed { ChngeSpeedY = 0, ChngeSpeedX = 1, ChngeSpeedZ = 2 }

    public bool translate;
    public float direction = 1f;
    public Vector3 translation;
    public bool rotate;
    public Vector3 rotation;
    public VirtualJoystick? horsejoystick;
    public float speed = 180f;
    public WhichRotate Rotated;
    public ChnageSpeed speed_Change;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var t = transform;
        if (translate && dt > 0f)
        {
            var local = new Vector3(translation.X, translation.Y, translation.Z * direction) * dt;
            t.Position += t.Right * local.X + t.Up * local.Y + t.Forward * local.Z;
        }
        if (!rotate) return;
        if (horsejoystick.Alive())
        {
            float v = horsejoystick!.Vertical * 180f * speed;
            if (Rotated == WhichRotate.rotateX) rotation.X = v;
            else if (Rotated == WhichRotate.rotateZ) rotation.Z = v;
        }
        if (dt > 0f) t.Rotate(rotation * dt);
    }

    public void ChngeSpeed(int sped)
    {
        switch (speed_Change)
        {
            case ChnageSpeed.ChngeSpeedY: translation.Y = sped; break;
            case ChnageSpeed.ChngeSpeedX: translation.X = sped; break;
            case ChnageSpeed.ChngeSpeedZ: translation.Z = sped; break;
        }
    }
}
