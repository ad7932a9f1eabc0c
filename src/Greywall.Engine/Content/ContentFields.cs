using System.Text.Json;

namespace Greywall.Engine.Content;

/// <summary>
/// Sets the public fields of a plain object from a JSON object with the scene rules (numbers, enums, vectors,
/// colours, lists, records, assets); for data files outside scenes, such as state behaviours of a controller.
/// Object references are refused here: there is no scene to point into.
/// </summary>
public static class ContentFields
{
    public static void Bind(object target, JsonElement fields, World world, string file, string objectPath = "", string prefix = "")
    {
        ArgumentNullException.ThrowIfNull(target);
        ContentModule.Register();
        new ContentReader(world, file, ReadMode.Data).BindNow(target, fields, objectPath, prefix);
    }
}
