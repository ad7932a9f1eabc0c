/*
 * Checks what the game hands to the platform: analytics lines appended to a file, and web
 * addresses queued for the host to open. FrontEndTest gives each test its own temporary analytics
 * file and headless world, and resets the static GameServices values before and after, so tests
 * may overwrite them. The address tests call UrlOpener.Open and then read both the world's
 * HostRequests queue and the captured log, because acceptance and refusal show in both.
 */
using Greywall.Engine.Platform;
using Greywall.Engine.Rendering;
using Greywall.Game.Platform;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Frontend;

public sealed class PlatformTests : FrontEndTest
{
    [Fact]
    public void Both_analytics_services_append_one_json_object_per_line()
    {
        Analytics.CustomEvent("LevelCompletedOnLevelNo:1");
        Analytics.ProgressionEvent("LevelProgression", "Started", "Level1");
        Analytics.CustomEvent("Rating Ingame : 5");

        // Both services share one file, so lines keep the order of the calls. Custom events leave
        // out the parameter and value keys instead of writing nulls.
        Assert.Equal(
            [
                """{"service":"custom","event":"LevelCompletedOnLevelNo:1"}""",
                """{"service":"progression","event":"LevelProgression","parameter":"Started","value":"Level1"}""",
                """{"service":"custom","event":"Rating Ingame : 5"}""",
            ],
            File.ReadAllLines(AnalyticsFile));
    }

    [Fact]
    public void Analytics_texts_with_quotes_stay_one_valid_line()
    {
        Analytics.CustomEvent("say \"hi\"\nnext");
        var lines = File.ReadAllLines(AnalyticsFile);
        // ReadAllLines splits at a raw line feed, so a single line proves the break was escaped;
        // parsing it back proves the text survived.
        Assert.Single(lines);
        Assert.Equal(new AnalyticsRecord("custom", "say \"hi\"\nnext", null, null), AnalyticsRecords().Single());
    }

    [Fact]
    public void Without_an_analytics_file_events_go_nowhere()
    {
        GameServices.AnalyticsFile = null;
        Analytics.CustomEvent("MainMenuScene:Started");
        Assert.Null(GameServices.AnalyticsFile);
    }

    [Fact]
    public void The_host_points_analytics_at_the_state_directory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "greywall-profile-" + Guid.NewGuid().ToString("N"));
        // Replaces the path and flag set by the base constructor; Dispose resets both.
        GameServices.Configure(AppPaths.ForProfile(dir), headless: true);
        Assert.Equal(Path.Combine(dir, "analytics.jsonl"), GameServices.AnalyticsFile);
        Assert.True(GameServices.Headless);
    }

    /// <summary>
    /// A null second value means refusal. Outer blanks are trimmed and an inner blank becomes %20,
    /// but a line feed, tab or other control character inside refuses the whole address, as does a
    /// missing host or a scheme such as file or ftp.
    /// </summary>
    [Theory]
    [InlineData("https://greywall.example.org/store", "https://greywall.example.org/store")]
    [InlineData("http://example.org/privacy?x=1", "http://example.org/privacy?x=1")]
    [InlineData("HTTPS://EXAMPLE.ORG", "https://example.org/")]
    [InlineData("  https://example.org/a  ", "https://example.org/a")]
    [InlineData("https://example.org/a b", "https://example.org/a%20b")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.org", null)]
    [InlineData("example.org", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("https://", null)]
    [InlineData("http:\\\\host", null)]
    [InlineData("http:host/x", null)]
    [InlineData("https://example.org/a\nb", null)]
    [InlineData("https://example.org/\tx", null)]
    [InlineData("https://example.org/\u0000", null)]
    [InlineData("https://example.org/\u0085", null)]
    public void Only_absolute_http_and_https_addresses_are_handed_to_the_host_in_their_normal_form(string? url, string? passed)
    {
        bool opened = passed != null;
        var requests = HostRequests.Of(world);
        // Empties the queue first, so the request taken below can only come from this call.
        while (requests.TryTakeUrl(out _)) { }

        Assert.Equal(opened, UrlOpener.Open(url));

        Assert.Equal(opened, requests.TryTakeUrl(out var handed));
        if (opened) Assert.Equal(passed, handed);
        Assert.False(requests.TryTakeUrl(out _));
        Assert.Contains(log.Lines, l => opened ? l.EndsWith($"Open URL {passed}") : l.Contains("Not opening", StringComparison.Ordinal));
    }

    [Fact]
    public void An_absurdly_long_address_is_refused_and_quoted_short()
    {
        var requests = HostRequests.Of(world);
        Assert.False(UrlOpener.Open("https://example.org/" + new string('a', 70_000)));

        Assert.False(requests.TryTakeUrl(out _));
        // The 20 characters up to the last slash plus 70,000 letters make 70,020. The limit of 400
        // shows that the address was cut in the log.
        Assert.Contains(log.Lines, l => l.Contains("70020 characters", StringComparison.Ordinal) && l.Length < 400);
    }

    [Fact]
    public void The_store_and_privacy_addresses_come_from_the_settings()
    {
        Assert.Equal(UrlOpener.DefaultStorePage, UrlOpener.StorePageAddress(world));
        world.Settings.SetString("StorePageUrl", "https://store.example.net/greywall");
        world.Settings.SetString("PrivacyPolicyUrl", "https://example.net/p");
        Assert.Equal("https://store.example.net/greywall", UrlOpener.StorePageAddress(world));
        Assert.Equal("https://example.net/p", UrlOpener.PrivacyPolicyAddress(world));
    }
}
