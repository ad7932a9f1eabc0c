/*
 * Plays one short level from the first punch to the stored unlock. The test loads a scene by its
 * index, starts melee attacks through GameManager until the guard's health is gone, then waits for
 * UIController to show its result. GameServices and AdsManager.Instance are static, so they are
 * set before the stage is built. The analytics file sits in a temp folder that Dispose removes.
 */
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.UI;
using Greywall.Game.Ads;
using Greywall.Game.Level;
using Greywall.Game.Npc;
using Greywall.Game.Platform;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Level.Missions;

/// <summary>One punch that wins a level, from the attack button to the stored unlock, on a real scene file.</summary>
[Collection(FrontEndCollection.Name)]
public sealed class RoadOfOneEventTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("greywall-road-").FullName;

    public void Dispose()
    {
        // Cleared first, so the static no longer points into a folder that is about to go.
        GameServices.AnalyticsFile = null;
        // A file that is still held open must not turn a passed test into a failed one.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_punch_on_the_last_guard_completes_the_level_and_stores_the_unlock()
    {
        GameServices.AnalyticsFile = Path.Combine(dir, GameServices.AnalyticsFileName);
        GameServices.Headless = true;
        AdsManager.Instance = null;
        using var stage = new Stage(TestContent.Registered());
        var host = stage.Host;
        var world = host.World;
        world.Scenes.Source = new ContentSceneSource(new[] { "scenes/menu.json", "scenes/test-road.json" });
        // Index 1 is the second path in the list above. The unlock of 2 and the event for level 1
        // asserted below both follow from it.
        world.Scenes.LoadNow(1);
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        var scene = world.Scenes.ActiveScene;
        var gm = scene.FindByPath("/GameManager")!.GetComponent<GameManager>()!;
        var ui = scene.FindByPath("/UIController")!.GetComponent<UIController>()!;
        var guard = scene.FindByPath("/Guard")!.GetComponent<EnemyAI_Alternate>()!;
        var health = guard.GetComponent<HealthManager>()!;
        var ps = scene.FindByPath("/Player")!.GetComponent<PlayerScript>()!;
        // Past the intro and the weapon reset.
        host.RunSeconds(1f);

        bool windowOpened = false;
        // At most 6 punches of 50 frames each. Both loops stop on the frame that takes the health
        // to zero, which lets diedAt below stand for the moment of death.
        for (int punch = 0; punch < 6 && health.health > 0; punch++)
        {
            gm.Player_MeleeAttackStart();
            for (int f = 0; f < 50 && health.health > 0; f++)
            {
                host.Frame();
                // The window is open only for part of a swing, so every frame is checked and one
                // sighting is enough.
                windowOpened |= ps.meleeHitting;
            }
        }

        Assert.True(windowOpened, "the attack state opened the strike window");
        Assert.True(health.health <= 0, "the guard died");
        Assert.Equal(1, gm.enemiesDefeated);
        Assert.Equal("1 / 1", gm.uicontroller!.people_text_UI!.GetComponent<Text>()!.text);

        double diedAt = world.Time.GameTimeExact;
        host.RunUntil(() => ui.ResultShown, 5f, "the complete screen");
        // The screen follows the death by about one second of game time, not at once.
        Assert.InRange(world.Time.GameTimeExact - diedAt, 0.95, 1.1);
        Assert.Equal(0f, world.Time.TimeScale);
        Assert.Equal(2, world.Settings.GetInt("LevelsUnlocked"));
        Assert.Contains(4, ads.InterstitialRequests);
        // The time scale is now 0, so the wait is in real seconds before the log is read.
        host.RunRealSeconds(0.5f);
        Assert.Contains("\"event\":\"LevelCompletedOnLevelNo:1\"", File.ReadAllText(GameServices.AnalyticsFile!));
    }
}
