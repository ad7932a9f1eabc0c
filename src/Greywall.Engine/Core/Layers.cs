namespace Greywall.Engine;

/// <summary>Layer numbers and names. Layer 2 is skipped by casts unless a mask names it.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    static readonly string[] names = new string[32];

    static Layers()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
        // Named layers the game relies on.
        names[8] = "Ground"; names[9] = "EnemyStrike"; names[10] = "Player"; names[11] = "Enemy";
        names[12] = "Radar"; names[13] = "Invisible"; names[14] = "ProjectileStop"; names[15] = "IgnoreWallClipping";
        names[16] = "Vehicle"; names[17] = "Pedestrian"; names[24] = "FallenResource";
    }

    public static string NameOf(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    /// <summary>Every layer except 2: what casts use unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public const int AllLayers = ~0;
}
