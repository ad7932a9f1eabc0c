namespace Greywall.Engine.Characters;

/// <summary>Registers how looks are read (<see cref="HumanoidLookFile"/>); more calls do nothing.</summary>
public static class CharactersModule
{
    static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        AssetDatabase.RegisterLoader(HumanoidLookFile.Load);
    }
}
