using System.Text.Json;
using Greywall.Engine;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;
using Greywall.Game.Ads;
using Greywall.Game.Frontend;
using Greywall.Game.Level;
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Level;

/// <summary>The level and front-end behaviours share process-wide values (the menu's return flags, single instances), so their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrontEndCollection
{
    public const string Name = "level and front end";
}

/// <summary>One analytics line as the sink wrote it.</summary>
public readonly record struct AnalyticsRecord(string Service, string Event, string? Parameter, string? Value)
{
    public override string ToString() => Parameter == null ? $"{Service}:{Event}" : $"{Service}:{Event}:{Parameter}={Value}";
}

/// <summary>
/// A headless world with code-built scenes, a captured log, an analytics file of its own and the
/// process-wide values reset before and after.
/// </summary>
[Collection(FrontEndCollection.Name)]
public abstract class FrontEndTest : IDisposable
{
    /// <summary>Fails the test when anything logged an error; a test expecting one allows its line.</summary>
    protected readonly Stage stage;
    protected readonly CodeScenes scenes = new();
    readonly string dir;

    protected FrontEndTest()
    {
        ResetStatics();
        dir = Directory.CreateTempSubdirectory("greywall-frontend-").FullName;
        GameServices.AnalyticsFile = Path.Combine(dir, GameServices.AnalyticsFileName);
        GameServices.Headless = true;
        stage = new Stage();
        host.World.Scenes.Source = scenes;
    }

    protected HeadlessHost host => stage.Host;
    protected Log log => stage.Log;

    protected World world => host.World;

    protected string AnalyticsFile => GameServices.AnalyticsFile!;

    protected IReadOnlyList<AnalyticsRecord> AnalyticsRecords()
    {
        if (!File.Exists(AnalyticsFile)) return [];
        var list = new List<AnalyticsRecord>();
        foreach (var line in File.ReadAllLines(AnalyticsFile))
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            list.Add(new AnalyticsRecord(
                r.GetProperty("service").GetString()!,
                r.GetProperty("event").GetString()!,
                r.TryGetProperty("parameter", out var p) ? p.GetString() : null,
                r.TryGetProperty("value", out var v) ? v.GetString() : null));
        }
        return list;
    }

    protected IEnumerable<string> CustomEvents() => AnalyticsRecords().Where(a => a.Service == "custom").Select(a => a.Event);

    /// <summary>Game seconds at most; stops early once the clock is stopped.</summary>
    protected void RunGame(float seconds)
    {
        host.RunSeconds(seconds, maxFrames: (int)(seconds * 60f) + 3);
        stage.CheckLog();
    }

    /// <summary>An ad manager that records interstitial requests.</summary>
    protected AdsManager SpawnAds() => host.Spawn<AdsManager>("AdsManager");

    static void ResetStatics()
    {
        MainMenuController.currentLevel = 0;
        MainMenuController.isGPtoMM = false;
        MainMenuController.isGPtoLS = false;
        UIController.isSteering = true;
        SC_Manager.SC_Instance = null;
        AdsManager.Instance = null;
        GameServices.AnalyticsFile = null;
        GameServices.Headless = false;
    }

    public void Dispose()
    {
        try { stage.Dispose(); }
        finally
        {
            ResetStatics();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            GC.SuppressFinalize(this);
        }
    }
}
