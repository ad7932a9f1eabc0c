using System.Diagnostics;
using Greywall.Engine.Platform;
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
        GameServices.Configure(AppPaths.ForProfile(dir), headless: true);
        Assert.Equal(Path.Combine(dir, "analytics.jsonl"), GameServices.AnalyticsFile);
        Assert.True(GameServices.Headless);
    }

    [Theory]
    [InlineData("https://greywall.example.org/store", true)]
    [InlineData("http://example.org/privacy?x=1", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://", false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string? url, bool opened)
    {
        GameServices.Headless = false;
        var started = new List<ProcessStartInfo>();
        var previous = UrlOpener.Launcher;
        UrlOpener.Launcher = info => { started.Add(info); return true; };
        try
        {
            Assert.Equal(opened, UrlOpener.Open(url));
        }
        finally { UrlOpener.Launcher = previous; }

        Assert.Equal(opened ? 1 : 0, started.Count);
        if (opened)
        {
            var info = started[0];
            Assert.Equal("xdg-open", info.FileName);
            Assert.False(info.UseShellExecute);
            Assert.Equal([url!], info.ArgumentList);
            Assert.Equal("", info.Arguments);
        }
    }

    [Fact]
    public void Headless_the_opener_only_logs()
    {
        var previous = UrlOpener.Launcher;
        bool launched = false;
        UrlOpener.Launcher = _ => launched = true;
        try { UrlOpener.Open("https://greywall.example.org/store"); }
        finally { UrlOpener.Launcher = previous; }

        Assert.False(launched);
        Assert.Contains(log.Lines, l => l.EndsWith("Open URL https://greywall.example.org/store"));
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
