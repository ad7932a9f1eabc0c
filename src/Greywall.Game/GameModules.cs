using Greywall.Engine.Animation;
using Greywall.Engine.Content;
using Greywall.Engine.Hosting;

namespace Greywall.Game;

/// <summary>Registers the engine's modules and makes the game's behaviours known to scene files and animators.</summary>
public static class GameModules
{
    static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        EngineModules.RegisterAll();
        var game = typeof(GameModules).Assembly;
        ContentTypes.Register(game);
        AnimationModule.RegisterAssembly(game);
        Effects.MiniMapShaders.Register();
    }
}
