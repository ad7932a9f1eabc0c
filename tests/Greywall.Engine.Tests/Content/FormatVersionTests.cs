/*
 * Tests the upgrader that brings old content JSON to the current version, using an invented
 * three-version history. Each step names the version it starts from and edits the root object in
 * place; Upgrade then returns the result with formatVersion updated. Files it cannot bring up to
 * date raise a ContentException naming the file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Greywall.Engine.Content;

namespace Greywall.Engine.Tests.Content;

public sealed class FormatVersionTests
{
    // A made-up history: version 1 called the list "things", version 2 wrote positions as "pos".
    static readonly ContentUpgrader Upgrader = new(3,
    [
        new UpgradeStep(2, "2025-03-01", "pos becomes transform.position", root =>
        {
            // Remove also detaches the node, which is required because a JsonNode can have only
            // one parent. Entries without "pos" stay as they are.
            foreach (var o in root["objects"]!.AsArray())
                if (o!.AsObject().Remove("pos", out var pos)) o["transform"] = new JsonObject { ["position"] = pos };
        }),
        new UpgradeStep(1, "2025-01-10", "things becomes objects", root =>
        {
            root.Remove("things", out var list);
            root["objects"] = list;
        }),
    ]);

    [Fact]
    public void Old_files_are_brought_up_to_date_one_step_at_a_time()
    {
        // Needs both steps, 1 before 2, although they are listed the other way round; step 2 reads
        // "objects", which only step 1 creates.
        using var doc = JsonDocument.Parse("""{ "formatVersion": 1, "things": [{ "name": "A", "pos": [1, 2, 3] }] }""");

        var upgraded = Upgrader.Upgrade(doc.RootElement, "scenes/old.json");

        Assert.Equal(3, upgraded.GetProperty("formatVersion").GetInt32());
        var a = upgraded.GetProperty("objects")[0];
        Assert.Equal("A", a.GetProperty("name").GetString());
        Assert.Equal(2, a.GetProperty("transform").GetProperty("position")[1].GetInt32());
        Assert.False(upgraded.TryGetProperty("things", out _));
    }

    [Theory]
    [InlineData("""{ "formatVersion": 4 }""", "unsupported formatVersion 4")]
    [InlineData("""{ "formatVersion": 0 }""", "unsupported formatVersion 0")]
    [InlineData("""{ "formatVersion": "1" }""", "expects a whole number")]
    [InlineData("""{ "objects": [] }""", "missing")]
    public void Versions_that_cannot_be_read_are_refused(string json, string problem)
    {
        using var doc = JsonDocument.Parse(json);

        var e = Assert.Throws<ContentException>(() => Upgrader.Upgrade(doc.RootElement, "scenes/x.json"));

        Assert.Equal(("scenes/x.json", "formatVersion"), (e.File, e.Field));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_gap_in_the_steps_is_refused()
    {
        // The file is at version 1 and the only step starts from 2, so the chain cannot begin.
        var gappy = new ContentUpgrader(3, [new UpgradeStep(2, "2025-03-01", "nothing", _ => { })]);
        using var doc = JsonDocument.Parse("""{ "formatVersion": 1 }""");

        var e = Assert.Throws<ContentException>(() => gappy.Upgrade(doc.RootElement, "scenes/x.json"));

        Assert.Contains("no upgrade from version 1", e.Message);
    }
}
