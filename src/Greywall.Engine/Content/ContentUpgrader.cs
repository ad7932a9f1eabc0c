using System.Text.Json;
using System.Text.Json.Nodes;

namespace Greywall.Engine.Content;

/// <summary>One migration of a content file from <see cref="From"/> to the next format version.</summary>
public sealed record UpgradeStep(int From, string Date, string What, Action<JsonObject> Apply);

/// <summary>
/// Checks a file's formatVersion and brings older files up to date in memory, one dated step at a time, so old
/// scenes and templates keep loading after the format changes. Files on disk are never rewritten.
/// </summary>
public sealed class ContentUpgrader
{
    /// <summary>The version this build writes and reads without upgrading.</summary>
    public const int CurrentVersion = 1;

    // Add a step here when the format changes: From = the old version, and raise CurrentVersion.
    static readonly UpgradeStep[] steps = [];

    public static ContentUpgrader Default { get; } = new(CurrentVersion, steps);

    readonly UpgradeStep[] chain;
    public int Current { get; }

    public ContentUpgrader(int current, IEnumerable<UpgradeStep> upgradeSteps)
    {
        Current = current;
        chain = upgradeSteps.OrderBy(s => s.From).ToArray();
    }

    /// <summary>The file's root in the current format; throws when its version cannot be read or upgraded.</summary>
    public JsonElement Upgrade(JsonElement root, string file)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "", "", $"expects an object at the top, got {ContentJson.Describe(root)}");
        if (!root.TryGetProperty("formatVersion", out var v))
            throw new ContentException(file, "", "formatVersion", $"missing; this build reads formatVersion {Current}");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version))
            throw new ContentException(file, "", "formatVersion", $"expects a whole number, got {ContentJson.Describe(v)}");
        if (version == Current) return root;
        if (version > Current || version < 1)
            throw new ContentException(file, "", "formatVersion", $"unsupported formatVersion {version}; this build reads 1 to {Current}");

        var node = JsonNode.Parse(root.GetRawText())!.AsObject();
        for (int at = version; at < Current; at++)
        {
            var step = Array.Find(chain, s => s.From == at)
                ?? throw new ContentException(file, "", "formatVersion", $"unsupported formatVersion {version}: no upgrade from version {at}");
            step.Apply(node);
        }
        node["formatVersion"] = Current;
        using var upgraded = JsonDocument.Parse(node.ToJsonString());
        return upgraded.RootElement.Clone();
    }
}
