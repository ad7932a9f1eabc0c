using System.Runtime.CompilerServices;

namespace Greywall.Game.Tests;

/// <summary>The game's modules, content types and default key bindings are known before any test makes a world.</summary>
internal static class GameRegistration
{
    [ModuleInitializer]
    internal static void Register() => GameModules.Register();
}
