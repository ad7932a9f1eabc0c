using Greywall.Engine.Animation;
using Greywall.Engine.Content;
using Greywall.Engine.Hosting;
using Greywall.Engine.Input;

namespace Greywall.Game;

/// <summary>Registers the engine's modules, makes the game's behaviours known to scene files and animators, and adds the game's default key bindings.</summary>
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
        InputBindings.AddDefaults(GameBindings.AddTo);
        Effects.MiniMapShaders.Register();
        Effects.WavingShaders.Register();
    }
}
