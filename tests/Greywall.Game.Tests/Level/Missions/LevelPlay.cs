using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Hosting;
using Greywall.Engine.Persistence;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Platform;
using System.Text.Json;

namespace Greywall.Game.Tests.Level.Missions;

/// <summary>
/// A shipped level loaded from the build list onto a headless host, with a settings file of its own and,
/// when given, an input script from <c>Level/Missions/Scripts</c> playing into it.
/// </summary>
public sealed class LevelPlay : Stage
{
    public GameManager Manager { get; }
    public UIController Ui { get; }
    readonly string dir;
    // The analytics file in force before this play, put back when it ends: every play writes its own.
    readonly string? previousAnalytics;

    public LevelPlay(int buildIndex, string? script = null, float frameDelta = 1f / 60f)
        : this(Directory.CreateTempSubdirectory("greywall-level-").FullName, buildIndex, script, frameDelta) { }

    LevelPlay(string dir, int buildIndex, string? script, float frameDelta)
        : base(TestContent.Registered(), settings: log => new SettingsStore(Path.Combine(dir, "settings.json"), log.Warn), frameDelta: frameDelta)
    {
        this.dir = dir;
        previousAnalytics = GameServices.AnalyticsFile;
        GameServices.AnalyticsFile = Path.Combine(dir, GameServices.AnalyticsFileName);
        ContentSceneSource.Install(World);
        if (script != null) World.Input.Source = new InputScriptPlayer(World, InputScript.Load(ScriptPath(script)));
        World.Scenes.LoadNow(buildIndex);
        Manager = At("/GameManager").GetComponent<GameManager>()!;
        Ui = At("/UIController").GetComponent<UIController>()!;
    }

    public static string ScriptPath(string name) => Repo.At("tests", "Greywall.Game.Tests", "Level", "Missions", "Scripts", name);

    /// <summary>The object at a scene path in the level, active or not.</summary>
    public GameObject At(string path) =>
        World.Scenes.ActiveScene.FindByPath(path) ?? throw new InvalidOperationException($"no object at {path}");

    public bool CompleteShown => Ui.LevelCompletePanel!.GetComponent<PanelTween>()!.IsShown;
    public bool FailedShown => Ui.LevelFailedPanel!.GetComponent<PanelTween>()!.IsShown;

    /// <summary>The custom analytics events sent so far, in order (the file is written a moment after each).</summary>
    public IReadOnlyList<string> CustomEvents()
    {
        Host.RunRealSeconds(0.5f);
        var file = GameServices.AnalyticsFile!;
        if (!File.Exists(file)) return [];
        return File.ReadAllLines(file)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(r => r.GetProperty("service").GetString() == "custom")
            .Select(r => r.GetProperty("event").GetString()!)
            .ToList();
    }

    public override void Dispose()
    {
        GameServices.AnalyticsFile = previousAnalytics;
        try { base.Dispose(); }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
