/*
 * Builds a HumanoidLook from a JSON look file, taking whatever the file leaves out from
 * HumanoidLook.Plain or a neutral default. Load checks the field names first, then reads the
 * colours and flags itself and hands the nested "build" and "variants" objects to BuildOf and
 * VariantsOf, which check their own names the same way. Errors carry the full field path, such as
 * "variants.height", so the writer of a file can find the spot.
 */
using System.Numerics;
using System.Text.Json;
using Greywall.Engine.Rendering;

namespace Greywall.Engine.Characters;

/// <summary>
/// Reads a look file (<c>looks/*.json</c>): the colours "skin", "hair", "shirt", "sleeve" (the shirt's when
/// left out), "pants", "shoes", "belt", "cap", "badge", "eyes"; "headWear" (Hair, Cap or Bald), "longSleeves",
/// "chestBadge"; "build" { "height", "width", "legLength", "armLength", "torsoLength" } as factors; and
/// "variants" { "shirt", "skin", "hair", "pants" colour lists, "headWear", "longSleeves" lists, "height",
/// "width" as [smallest, largest] } for crowds. Unknown fields and wrong types are errors naming the field.
/// </summary>
public static class HumanoidLookFile
{
    /// <summary>
    /// The names Load accepts at the top level; a new field must be added here as well as read
    /// below, or files using it are refused.
    /// </summary>
    static readonly string[] fields =
        ["$type", "skin", "hair", "shirt", "sleeve", "pants", "shoes", "belt", "cap", "badge", "eyes", "headWear", "longSleeves", "chestBadge", "build", "variants"];

    public static HumanoidLook Load(AssetDatabase db, string path) => RenderModule.Guard(path, () =>
    {
        using var doc = AssetJson.Open(db, path);
        var root = doc.RootElement;
        AssetJson.OnlyFields(root, fields);
        var plain = HumanoidLook.Plain;
        Color ColorAt(string field, Color fallback) =>
            root.TryGetProperty(field, out var v) ? AssetJson.In(field, () => AssetJson.ColorOf(v)) : fallback;
        bool Flag(string field) => root.TryGetProperty(field, out var v) && AssetJson.Bool(v, field);
        // Read ahead of the rest because it is also the fallback for "sleeve": a file that sets
        // only "shirt" gets sleeves to match, not the plain look's.
        var shirt = ColorAt("shirt", plain.Shirt);
        return new HumanoidLook
        {
            Skin = ColorAt("skin", plain.Skin), Hair = ColorAt("hair", plain.Hair), Shirt = shirt, Sleeve = ColorAt("sleeve", shirt),
            Pants = ColorAt("pants", plain.Pants), Shoes = ColorAt("shoes", plain.Shoes), Belt = ColorAt("belt", plain.Belt),
            Cap = ColorAt("cap", plain.Cap), Badge = ColorAt("badge", plain.Badge), Eyes = ColorAt("eyes", plain.Eyes),
            HeadWear = root.TryGetProperty("headWear", out var hw) ? HeadWearOf(hw, "headWear") : plain.HeadWear,
            LongSleeves = Flag("longSleeves"), ChestBadge = Flag("chestBadge"),
            Build = root.TryGetProperty("build", out var b) ? BuildOf(b) : plain.Build,
            Variants = root.TryGetProperty("variants", out var v) ? VariantsOf(v) : null,
        };
    });

    /// <summary>
    /// Takes the field name as a parameter so that it serves both the single "headWear" value and,
    /// as the item reader, the variants list.
    /// </summary>
    static HeadWear HeadWearOf(JsonElement v, string field) =>
        AssetJson.In(field, () => AssetJson.ParseEnum<HeadWear>(AssetJson.Text(v, field), "head wear"));

    static Proportions BuildOf(JsonElement b)
    {
        AssetJson.OnlyFieldsAt(b, "build.", "height", "width", "legLength", "armLength", "torsoLength");
        // Factors left out count as 1, so { "height": 1.1 } changes the height alone.
        float F(string f) => b.TryGetProperty(f, out var v) ? Positive(AssetJson.Float(v, "build." + f), "build." + f) : 1f;
        return new Proportions(F("height"), F("width"), F("legLength"), F("armLength"), F("torsoLength"));
    }

    static LookVariants VariantsOf(JsonElement v)
    {
        AssetJson.OnlyFieldsAt(v, "variants.", "shirt", "skin", "hair", "pants", "headWear", "longSleeves", "height", "width");
        // A missing list gives null, which makes HumanoidLook.Variant keep the look's own value.
        // An empty list is an error. The index goes into the item's field name, so a bad third
        // shirt is reported as "variants.shirt[2]".
        T[]? List<T>(string f, Func<JsonElement, string, T> read)
        {
            if (!v.TryGetProperty(f, out var list)) return null;
            string field = "variants." + f;
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0) throw new AssetFieldException(field, "expected a list of at least one choice");
            return list.EnumerateArray().Select((e, i) => read(e, $"{field}[{i}]")).ToArray();
        }
        static Color ColorItem(JsonElement e, string field) => AssetJson.In(field, () => AssetJson.ColorOf(e));
        Vector2? Range(string f)
        {
            if (!v.TryGetProperty(f, out var r)) return null;
            string field = "variants." + f;
            var range = AssetJson.In(field, () => AssetJson.Vector2Of(r));
            // Equal ends are allowed and fix the factor: [1, 1] passes, while [1.1, 0.9] and [0,
            // 1] are refused.
            if (range.X <= 0f || range.Y < range.X) throw new AssetFieldException(field, "expected [smallest, largest] factors above 0");
            return range;
        }
        return new LookVariants
        {
            Shirt = List("shirt", ColorItem), Skin = List("skin", ColorItem), Hair = List("hair", ColorItem), Pants = List("pants", ColorItem),
            HeadWear = List("headWear", HeadWearOf), LongSleeves = List("longSleeves", AssetJson.Bool),
            Height = Range("height"), Width = Range("width"),
        };
    }

    /// <summary>
    /// Written as "above 0 or throw", so NaN, which fails every comparison, is refused along with
    /// zero and negative factors.
    /// </summary>
    static float Positive(float f, string field) => f > 0f ? f : throw new AssetFieldException(field, $"{f} is not above 0");
}
