namespace Greywall.Engine.Content;

/// <summary>Registers the content loaders (templates) with the asset database; hosts and tests call it once, more calls do nothing.</summary>
public static class ContentModule
{
    static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        AssetDatabase.RegisterLoader<Template>(TemplateFile.Load);
    }
}
