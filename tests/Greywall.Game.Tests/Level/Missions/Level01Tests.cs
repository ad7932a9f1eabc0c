/*
 * Plays the first mission as it is really loaded, to check that the scene's own wiring gives the
 * intended wins, failures and messages. LevelPlay loads the level and, when given a script name,
 * feeds it recorded input; without one the test moves the player or calls a behaviour itself.
 * Objects are looked up by their path in the scene, so renaming or moving one breaks the tests
 * that use it. RunUntil waits for a condition up to a limit in seconds, and the final state is
 * then read from the manager, the HUD and the stored settings.
 */
using Greywall.Engine;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Npc;
using Greywall.Game.Platform;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Level.Missions;

/// <summary>Mission 1, "Lights Out", loaded from the build list and played through recorded input.</summary>
[Collection(FrontEndCollection.Name)]
public sealed class Level01Tests
{
    /// <summary>
    /// These must match the names of root objects in the scene, since each is looked up as a path
    /// with a leading slash.
    /// </summary>
    static readonly string[] Guards = ["Night Guard", "TV Guard South", "TV Guard North", "Baton Guard", "Rifle Guard"];

    [Fact]
    public void The_win_script_defeats_every_guard_and_unlocks_mission_two()
    {
        using var play = new LevelPlay(1, "level01-win.txt");
        var night = play.At("/Night Guard");

        // The takedown from behind at 6.6 s is what defeats him.
        play.Host.RunUntil(() => night.GetComponent<EnemyAI_Alternate>()!.isDead, 10f, "the night guard defeated by his takedown");
        // His two radar marks go dark with him; the others' stay.
        Assert.Equal((2, 2), (RadarSprites(night).Length, RadarSprites(night).Count(s => !s.ActiveSelf)));
        Assert.All(RadarSprites(play.At("/Rifle Guard")), s => Assert.True(s.ActiveSelf));
        // The script still has the other four guards to defeat, hence the much longer limit.
        play.Host.RunUntil(() => play.CompleteShown, 55f, "the complete screen");

        Assert.False(play.FailedShown);
        Assert.All(Guards, g => Assert.True(play.At("/" + g).GetComponent<EnemyAI_Alternate>()!.isDead, g));
        // His body was carried into the empty cell E4.
        var body = night.Transform.Position;
        Assert.InRange(body.X, 1.5f, 5.5f);
        Assert.InRange(body.Z, 15f, 19f);
        // Compared with the manager's own total, so the tally and the level's setting have to
        // agree as well as the label.
        Assert.Equal(play.Manager.levelEnemies, play.Manager.enemiesDefeated);
        Assert.Equal("5 / 5", play.Ui.people_text_UI!.GetComponent<Text>()!.text);
        // The fallback of 0 would show that nothing was stored; 2 is the number of the mission now
        // open.
        Assert.Equal(2, play.World.Settings.GetInt("LevelsUnlocked", 0));
    }

    /// <summary>
    /// Inactive children have to be included, because the marks of a defeated guard are switched
    /// off and would otherwise vanish from the count. The name filter leaves out any other sprites
    /// on the guard.
    /// </summary>
    static GameObject[] RadarSprites(GameObject guard) =>
        guard.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Where(r => r.gameObject.Name == "radarSprite").Select(r => r.gameObject).ToArray();

    [Fact]
    public void Walking_into_the_camera_corridor_fails_the_level()
    {
        using var play = new LevelPlay(1, "level01-caught.txt");

        var caught = play.At("/UIController/Caught");
        Assert.False(caught.ActiveSelf);
        play.Host.RunUntil(() => play.FailedShown, 20f, "the failed screen");

        Assert.True(caught.ActiveSelf);
        Assert.False(play.CompleteShown);
        Assert.Equal(0, play.Manager.enemiesDefeated);
        // No guard has noticed the player, so the failure must come from the corridor and not from
        // being seen by one of them.
        Assert.All(Guards, g => Assert.False(play.At("/" + g).GetComponent<EnemyAI_Alternate>()!.playerDetected, g));
        Assert.Equal(0, play.World.Settings.GetInt("LevelsUnlocked", 0));
    }

    [Fact]
    public void The_players_death_fails_the_level()
    {
        using var play = new LevelPlay(1);
        play.Host.RunSeconds(1f);

        // Damage is applied straight to the controller, so the failure is reached through the
        // player's death with no guard involved.
        play.At("/Player").GetComponent<ThirdPersonController>()!.CustomDamage(200);
        play.Host.RunUntil(() => play.FailedShown, 4f, "the failed screen");

        Assert.False(play.CompleteShown);
    }

    [Fact]
    public void The_objective_counts_every_guard_and_the_counter_starts_at_zero_of_them()
    {
        using var play = new LevelPlay(1);
        play.Host.RunFrames(2);

        // Guards are counted as root objects with an AiCharacterDriver. Adding or removing one in
        // the scene therefore requires the manager's levelEnemies to change with it, or the level
        // would complete at the wrong kill.
        int guards = play.World.Scenes.ActiveScene.RootObjects.Count(o => o.GetComponent<AiCharacterDriver>() != null);
        Assert.True(play.Manager.allKilledComplete);
        Assert.Equal(guards, play.Manager.levelEnemies);
        Assert.Equal($"0 / {guards}", play.Ui.people_text_UI!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_cellmate_talks_at_the_cell_door_and_OK_gives_the_objective()
    {
        using var play = new LevelPlay(1);
        play.Host.RunSeconds(1f);
        var panel = play.At("/UIController/InGameUI/DialoguePanel");
        var objective = play.At("/UIController/InGameUI/Objective/Text").GetComponent<Text>()!;
        Assert.Equal("Talk to your cellmate at the door.", objective.text);
        Assert.False(panel.ActiveSelf);

        var body = play.At("/Player").GetComponent<Engine.Physics.Rigidbody>()!;
        // Puts the body at the cell door, which sets off the talk without any recorded input.
        body.position = new System.Numerics.Vector3(2.1f, 0f, 6f);
        play.Host.RunSeconds(4f);
        Assert.True(panel.ActiveSelf);
        // Only the start of the line is compared, so the typing need not have finished.
        Assert.StartsWith("Psst. The power's out", play.At("/UIController/InGameUI/DialoguePanel/Text").GetComponent<Text>()!.text);

        play.Manager.ConversationComplete();
        Assert.False(panel.ActiveSelf);
        Assert.Equal("Defeat the five guards of the night shift.", objective.text);
    }
    [Fact]
    public void Running_past_the_cellmate_keeps_his_talk_open_and_a_guard_defeated_first_moves_the_objective_on()
    {
        using var play = new LevelPlay(1);
        play.Host.RunSeconds(1f);
        var panel = play.At("/UIController/InGameUI/DialoguePanel");
        var objective = play.At("/UIController/InGameUI/Objective/Text").GetComponent<Text>()!;
        var body = play.At("/Player").GetComponent<Engine.Physics.Rigidbody>()!;

        body.position = new System.Numerics.Vector3(2.1f, 0f, 6f);
        // A tenth of a second in the zone is enough to open the talk; the next position is 6 m
        // further on, and the panel must still be open two seconds later.
        play.Host.RunSeconds(0.1f);
        body.position = new System.Numerics.Vector3(0f, 0f, 12f);
        play.Host.RunSeconds(2f);
        Assert.True(panel.ActiveSelf);

        // A hit of 1000 defeats the guard at once. The objective must then move on although the
        // talk has not been closed.
        play.At("/Night Guard").GetComponent<EnemyAI_Alternate>()!.GetHit(1000, false);
        play.Host.RunSeconds(0.5f);
        Assert.Equal("Defeat the five guards of the night shift.", objective.text);

        // His lines go on away from the door, and OK closes them for good.
        play.At("/UIController/InGameUI/DialoguePanel/Next").GetComponent<Button>()!.Click();
        play.Host.RunSeconds(4f);
        Assert.StartsWith("The showers flooded", play.At("/UIController/InGameUI/DialoguePanel/Text").GetComponent<Text>()!.text);
        play.At("/UIController/InGameUI/DialoguePanel/OK").GetComponent<Button>()!.Click();
        Assert.False(panel.ActiveSelf);
        // The talk's zone is switched off, so coming back to the door cannot open it again.
        Assert.False(play.At("/Cellmate Talk").ActiveSelf);
        Assert.Equal("Defeat the five guards of the night shift.", objective.text);
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_result_screens_take_the_players_health_bar_away(bool complete)
    {
        using var play = new LevelPlay(1);
        // The bar is checked as visible first, so that its absence at the end can be put down to
        // the result screen.
        play.Host.RunSeconds(6f);
        var bar = play.At("/Player/PlayerHUD").GetComponent<Engine.UI.Canvas>()!;
        Assert.True(bar.Enabled);

        if (complete) play.Manager.LevelComplete_Direct(0); else play.Manager.LevelFailed_Direct(0);
        // Real time is needed because the complete screen stops the game clock.
        play.Host.RunRealSeconds(0.5f);

        Assert.True(complete ? play.CompleteShown : play.FailedShown);
        Assert.False(bar.Enabled);
    }
    [Fact]
    public void The_throw_key_with_no_throwable_in_the_slot_says_there_is_nothing_to_throw()
    {
        using var play = new LevelPlay(1);
        play.Host.RunSeconds(6f);
        var notice = play.At("/UIController/InGameUI/Controls/WeaponHUD/SlotWeapons/UseButtons/NothingToThrow");
        // With the slot empty the throw button itself is hidden, so the key is the way to reach
        // the notice.
        Assert.False(play.At("/UIController/InGameUI/Controls/WeaponHUD/SlotWeapons/UseButtons/TW_ButtonHolder").ActiveSelf);

        play.Host.Tap(Engine.Input.Key.G);
        Assert.True(notice.ActiveSelf);
        // The notice closes by itself within 1.6 s, without another key press.
        play.Host.RunSeconds(1.6f);
        Assert.False(notice.ActiveSelf);
    }
}
