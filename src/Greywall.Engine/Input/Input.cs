/*
 * Forwards static queries to the current world's InputState, whose Poll sets the key edges and
 * pointer values read here.
 */
using System.Numerics;

namespace Greywall.Engine.Input;

/// <summary>The current world's input, for behaviours.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, so after World.Current changes the next query reads the new world.
    /// </summary>
    static InputState S => World.Current.Input;

    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool anyKeyDown => S.AnyKeyDown;
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static float GetAxis(string name) => S.GetAxis(name);
    /// <summary>
    /// 0 maps to Mouse0 and 1 to Mouse1; any other number, even -1, reads Mouse2.
    /// </summary>
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 mousePosition => S.PointerPosition;
    public static bool BackPressed => S.BackPressed;
}
