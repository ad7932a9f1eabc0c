namespace Greywall.Engine.Hosting;

/// <summary>Registers every engine module's asset loaders and types; hosts call it once at start-up.</summary>
public static class EngineModules
{
    public static void RegisterAll()
    {
        Content.ContentModule.Register();
        Animation.AnimationModule.Register();
        Audio.AudioModule.Register();
        Characters.CharactersModule.Register();
        Rendering.RenderModule.Register();
        UI.UIModule.Register();
    }
}
