/*
 * Runs ContentLint over real and deliberately broken content. One test checks the shipped folder
 * and expects no problems; the other builds a tiny valid content folder, adds one faulty asset and
 * expects exactly one report naming the file, the field and the reason. Both pass the same
 * folder-to-type map, so the broken samples go through the readers that the shipped files do.
 */
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Audio;
using Greywall.Engine.Characters;
using Greywall.Engine.Content;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Tests;

/// <summary>
/// Every file shipped in content/ loads with the game's behaviours known and each asset folder read by its
/// own reader (controllers, materials, sounds, icons, looks, textures), which refuses unknown keys and wrong types.
/// </summary>
public sealed class ContentValidationTests
{
    /// <summary>
    /// Keys are folder names directly under the content root, and the value picks the reader for
    /// files there. A new asset folder needs an entry here to be checked by its own reader.
    /// </summary>
    static readonly Dictionary<string, Type> AssetFolders = new()
    {
        ["animators"] = typeof(AnimatorController),
        ["materials"] = typeof(Material),
        ["sounds"] = typeof(AudioClip),
        ["icons"] = typeof(Sprite),
        ["looks"] = typeof(HumanoidLook),
        ["textures"] = typeof(Texture),
    };

    [Fact]
    public void Every_content_file_loads()
    {
        // Registration comes before the check so that the game's behaviour names in scene files
        // can be resolved.
        TestContent.Register();

        var problems = ContentLint.Check(TestContent.Root, AssetFolders);

        // The problems are joined into the failure message, so one run lists them all instead of
        // just a count.
        Assert.True(problems.Count == 0, "content problems:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// The rows cover wrong types, unknown keys, wrong lengths, out-of-range numbers and unknown
    /// names, also inside nested objects and arrays, where the path carries an index such as
    /// parts[1].duration.
    /// </summary>
    [Theory]
    [InlineData("sounds/click.json", """{"volume": "loud", "parts": [{"type": "tone", "duration": 0.1}]}""", "field 'volume'", "the text \"loud\"")]
    [InlineData("sounds/beep.json", """{"type": "tone", "duration": 0.1, "envelope": {"atack": 0.1}}""", "field 'envelope.atack'", "unknown field")]
    [InlineData("sounds/chord.json", """{"parts": [{"type": "tone", "duration": 0.1}, {"type": "tone", "duration": true}]}""", "field 'parts[1].duration'", "expected a number")]
    [InlineData("materials/wall.json", """{"colour": "#808080"}""", "field 'colour'", "unknown field")]
    [InlineData("materials/glass.json", """{"transparent": "yes"}""", "field 'transparent'", "expected true or false")]
    [InlineData("materials/lamp.json", """{"color": [1, 0.5]}""", "field 'color'", "3 to 4 numbers")]
    [InlineData("icons/knife.json", """{"texture": "icons/atlas.json", "rect": [0, 0, "64", 64]}""", "field 'rect'", "the text \"64\"")]
    [InlineData("icons/atlas.json", """{"width": 512, "height": 0}""", "field 'height'", "outside 1 to 8192")]
    [InlineData("looks/guard.json", """{"build": {"height": "tall"}}""", "field 'build.height'", "expected a number")]
    [InlineData("looks/crowd.json", """{"variants": {"headWear": ["Hat"]}}""", "field 'variants.headWear[0]'", "unknown head wear 'Hat'")]
    public void A_broken_asset_is_reported_with_its_file_and_field(string path, string json, string field, string problem)
    {
        TestContent.Register();
        using var folder = new ScratchContent();
        // The scene, build list and atlas are valid, so the one reported problem can come from
        // nothing but the row's file.
        folder.Write("scenes/empty.json", """{"formatVersion": 1, "objects": []}""");
        folder.Write("build.json", """{"formatVersion": 1, "scenes": ["scenes/empty.json"]}""");
        folder.Write("icons/atlas.json", """{"width": 64, "height": 64}""");
        // Written last on purpose: the icons/atlas.json row replaces the good atlas with one of
        // height 0, while the knife row still finds the good one it refers to.
        folder.Write(path, json);

        var problems = ContentLint.Check(folder.Root, AssetFolders);

        // Single also fails when one mistake produces follow-up reports.
        var line = Assert.Single(problems);
        Assert.StartsWith(path + ":", line);
        Assert.Contains(field, line);
        Assert.Contains(problem, line);
    }

    /// <summary>A content folder of its own under the temporary directory, removed afterwards.</summary>
    sealed class ScratchContent : IDisposable
    {
        public string Root { get; } = Directory.CreateTempSubdirectory("greywall-content-").FullName;

        public void Write(string path, string text)
        {
            var full = Path.Combine(Root, path);
            // A row may name a folder that does not exist yet, such as sounds or looks.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }
}
