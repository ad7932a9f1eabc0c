using System.Numerics;
using Greywall.Engine.Characters;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Npc;
using Greywall.Game.Platform;
using Greywall.Game.Players;
using Greywall.Game.Tests.Level;
using Greywall.Game.Vehicles;

namespace Greywall.Game.Tests.Level.Missions;

/// <summary>Mission 2, "The Yard", loaded from the build list and played through recorded input.</summary>
[Collection(FrontEndCollection.Name)]
public sealed class Level02Tests
{
    /// <summary>
    /// Names of root objects in the scene: each is looked up as "/" + name, and LevelPlay.At throws
    /// if the scene has no such object.
    /// </summary>
    static readonly string[] Guards = ["Yard Patrol", "Gate Guard", "Tower Lookout"];

    // The script holds at the window's frame rates and at the bench's one fixed step per frame.
    [Theory]
    [InlineData(60f)]
    [InlineData(50f)]
    public void The_win_script_buys_lockpicks_picks_the_locker_wears_the_uniform_and_reaches_the_van_unseen(float fps)
    {
        using var play = new LevelPlay(2, "level02-win.txt", 1f / fps);
        var buy = play.At("/UIController/InGameUI/Controls/BuyButton");
        var offer = buy.Transform.Find("Text")!.gameObject.GetComponent<Text>()!;

        // At the lockpick machine the offer is priced, and B buys it.
        play.Host.RunUntil(() => buy.ActiveSelf, 12f, "the lockpick offer");
        Assert.Equal("Buy LockPick for 100$", offer.text);
        play.Host.RunUntil(() => play.Manager.lockpickCount == 2, 12f, "the lockpicks bought");
        Assert.Equal(400f, play.Manager.cashEarned);

        // The locker room's notice holds the player until OK.
        var notice = play.At("/UIController/InfoPanel").GetComponent<PanelTween>()!;
        play.Host.RunUntil(() => notice.IsShown, 20f, "the locker room notice");
        Assert.Equal(0f, play.At("/Player").GetComponent<ThirdPersonController>()!.timeScale);

        // The uniform's locker is locked: the lockpick button shows in front of it, and L spends one pick on it.
        var player = play.Manager.player!;
        var pick = play.Ui.LockPick_UI!;
        play.Host.RunUntil(() => pick.ActiveSelf, 25f, "the lockpick button at the locker");
        Assert.NotEqual("PoliceDisguise", player.Name);
        Assert.True(play.At("/Uniform Locker/Door").ActiveSelf);
        play.Host.RunUntil(() => player.Name == "PoliceDisguise", 2f, "the uniform put on");
        Assert.Equal(1, play.Manager.lockpickCount);
        Assert.False(play.At("/Uniform Locker/Door").ActiveSelf);
        Assert.False(pick.ActiveSelf);
        play.Host.Frame();
        // And he is drawn in it.
        Assert.Same(player.GetComponent<DisguiseLook>()!.disguise, player.GetComponent<CharacterLook>()!.look);
        Assert.Equal(1f, player.GetComponent<ThirdPersonController>()!.timeScale);
        Assert.Equal("In uniform: walk past the gate guard's back to the van.", play.Ui.SummaryPointUI!.Transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);

        play.Host.RunUntil(() => play.CompleteShown, 40f, "the complete screen");

        Assert.False(play.FailedShown);
        Assert.All(Guards, g => Assert.False(play.At("/" + g).GetComponent<EnemyAI_Alternate>()!.playerDetected, g));
        Assert.Equal(540f, play.Manager.cashEarned);
        Assert.Equal(3, play.World.Settings.GetInt("LevelsUnlocked", 0));
        Assert.Equal(["GamePlayLevelNo:2:Started", "LevelCompletedOnLevelNo:2"], play.CustomEvents());
        Assert.DoesNotContain(play.Log.Lines, l => l.Contains(" ERROR "));
    }

    [Fact]
    public void Walking_into_the_towers_view_fails_the_level_and_sends_the_lookout_to_the_alarm()
    {
        using var play = new LevelPlay(2, "level02-spotted.txt");
        var lookout = play.At("/Tower Lookout");
        var spotted = play.At("/UIController/Spotted");

        play.Host.RunUntil(() => spotted.ActiveSelf, 20f, "the lookout seeing the player");
        double seenAt = play.World.Time.GameTimeExact;
        var alarm = play.At("/Alarm Point").Transform.Position;
        // Measured at the moment of sighting. He sets off about a second later and the failed
        // screen comes at about three, which leaves him some two seconds to get over 1 m closer.
        float before = Vector3.Distance(lookout.Transform.Position, alarm);
        play.Host.RunUntil(() => play.FailedShown, 6f, "the failed screen");

        Assert.InRange(play.World.Time.GameTimeExact - seenAt, 2.9, 3.6);
        Assert.False(play.CompleteShown);
        // A second after seeing the player he set off for the alarm.
        Assert.True(Vector3.Distance(lookout.Transform.Position, alarm) < before - 1f, $"lookout at {lookout.Transform.Position}");
        Assert.Equal(0, play.World.Settings.GetInt("LevelsUnlocked", 0));
        Assert.Contains("LevelFailedOnLevelNo:2", play.CustomEvents());
    }

    [Fact]
    public void Without_the_uniform_the_gate_guard_hears_the_player_behind_him()
    {
        using var play = new LevelPlay(2);
        play.Host.RunSeconds(1f);
        var guard = play.At("/Gate Guard").GetComponent<EnemyAI_Alternate>()!;

        var body = play.Manager.player!.GetComponent<Greywall.Engine.Physics.Rigidbody>()!;
        // Moves the rigidbody directly, with no walk to the spot; the half second after it gives
        // the guard time to notice.
        body.position = new Vector3(-11f, 0f, 35f);
        play.Host.RunSeconds(0.5f);

        Assert.True(guard.playerDetected);
    }

    [Fact]
    public void The_uniforms_locker_opens_only_to_a_lockpick()
    {
        using var play = new LevelPlay(2);
        play.Host.RunSeconds(1f);
        var player = play.Manager.player!;
        var pick = play.Ui.LockPick_UI!;
        var press = pick.GetComponent<CarDoorButton>()!;

        // Up against the locker without a lockpick: the button shows, and its press does nothing.
        player.GetComponent<Greywall.Engine.Physics.Rigidbody>()!.position = new Vector3(-18.3f, 0f, 24.6f);
        play.Host.RunSeconds(0.5f);
        Assert.True(pick.ActiveSelf);
        Assert.Equal(play.At("/Uniform Locker/Lock"), press.currentCar);
        press.PickCarLock();
        play.Host.RunSeconds(0.5f);
        Assert.True(play.At("/Uniform Locker/Door").ActiveSelf);
        Assert.NotEqual("PoliceDisguise", player.Name);

        // With one it opens, and the player standing there puts the uniform on.
        play.Manager.AddLockPick(1);
        press.PickCarLock();
        play.Host.RunSeconds(0.5f);
        Assert.Equal(0, play.Manager.lockpickCount);
        Assert.False(play.At("/Uniform Locker/Door").ActiveSelf);
        Assert.True(play.At("/Uniform Locker/Open Door").ActiveSelf);
        Assert.False(pick.ActiveSelf);
        Assert.Equal("PoliceDisguise", player.Name);

        // Stepping out and back finds no lock to pick.
        player.GetComponent<Greywall.Engine.Physics.Rigidbody>()!.position = new Vector3(-15f, 0f, 21f);
        play.Host.RunSeconds(0.5f);
        player.GetComponent<Greywall.Engine.Physics.Rigidbody>()!.position = new Vector3(-18.3f, 0f, 24.6f);
        play.Host.RunSeconds(0.5f);
        Assert.False(pick.ActiveSelf);
    }
}
