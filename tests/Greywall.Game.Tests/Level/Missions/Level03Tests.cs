/*
 * Plays the third mission through LevelPlay, which loads the level and, where a script name is
 * given, feeds it recorded input. The tests don't steer the player; they wait with RunUntil for a
 * state to appear within a time limit and then check the scene around it. In the winning run the
 * waits follow the mission's own order, from oak to ladder to storeroom to truck, so each wait
 * relies on the one before it having been met. The other two cover being caught and the
 * storeroom's state at the start.
 */
using System.Numerics;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Npc;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Level.Missions;

/// <summary>Mission 3, "The Workshop", loaded from the build list and played through recorded input.</summary>
[Collection(FrontEndCollection.Name)]
public sealed class Level03Tests
{
    /// <summary>
    /// The whole sentence is the door object's name, used here as its path from the scene root.
    /// Rewording it in the level without changing it here makes the lookup miss.
    /// </summary>
    const string StoreroomDoor = "/The storeroom door is bolted from inside. With a ladder you could climb over the wall.";

    /// <summary>
    /// Reads the text afresh on each call, so it can be polled inside a RunUntil condition.
    /// </summary>
    static string Objective(LevelPlay play) => play.Ui.SummaryPointUI!.Transform.Find("Text")!.gameObject.GetComponent<Text>()!.text;

    // The script holds at the window's frame rates and at the bench's one fixed step per frame.
    [Theory]
    [InlineData(60f)]
    [InlineData(50f)]
    public void The_win_script_fells_the_oak_builds_the_ladder_while_the_patrol_passes_and_loads_the_truck(float fps)
    {
        // The rate becomes a frame length: 60 gives about 0.0167 s and 50 gives 0.02 s. The same
        // recording must win at both.
        using var play = new LevelPlay(3, "level03-win.txt", 1f / fps);
        var oak = play.At("/Old Oak");
        var station = play.At("/Workbench/Station");
        var bar = play.At("/UIController/InGameUI/StationHUD/Bar/Fill").GetComponent<Image>()!;
        var patrol = play.At("/Lane Patrol");
        var zone = play.At("/Truck Delivery").GetComponent<DynamicObjectsZone>()!;

        // Hidden blockers at start: drawn nowhere, still solid.
        var blocker = play.At("/Hedge Blockers/Blocker Hedge");
        play.Host.RunFrames(2);
        Assert.False(blocker.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(blocker.GetComponent<BoxCollider>()!.Enabled);

        // The oak's tag changing to "Untagged" is the sign that it is felled; the workbench
        // station, inactive at the start of the level, must be active by then.
        play.Host.RunUntil(() => oak.Tag == "Untagged", 14f, "the oak felled");
        Assert.True(station.ActiveSelf);
        Assert.StartsWith("Timber!", Objective(play));

        // At the bench the work takes its ten seconds; the patrol walks by outside meanwhile.
        play.Host.RunUntil(() => bar.fillAmount > 0f, 8f, "the work started");
        // Taken at the first check that finds the bar above zero, which may be slightly after the
        // work began; the 9.9 to 10.2 s window below allows for that.
        double started = play.World.Time.GameTimeExact;
        float closest = float.MaxValue;
        // The condition also does the measuring: every time it is checked it keeps the smallest
        // distance between patrol and bench, until the station goes inactive. Starting from
        // float.MaxValue lets the first sample win.
        play.Host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(patrol.Transform.Position, station.Transform.Position));
            return !station.ActiveSelf;
        }, 12f, "the ladder built");
        Assert.InRange(play.World.Time.GameTimeExact - started, 9.9, 10.2);
        // Makes sure the patrol really came near during the work; otherwise the check at the end
        // that he never detected the player would say little.
        Assert.True(closest < 6f, $"the patrol came within {closest} m");
        Assert.False(play.At(StoreroomDoor).ActiveSelf);
        Assert.True(play.At("/Ladder").ActiveSelf);
        Assert.False(oak.ActiveSelf);

        play.Host.RunUntil(() => Objective(play).StartsWith("Carry the three crates", StringComparison.Ordinal), 10f, "the storeroom entered");

        // The third crate set down: the load goes onto the bed, the gate opens and the truck drives out of it,
        // watched from the yard's corner until the complete screen.
        var truck = play.At("/Truck");
        var truckCamera = play.At("/Truck Camera");
        play.Host.RunUntil(() => zone.crates.Count == 3, 50f, "the truck loaded");
        double loaded = play.World.Time.GameTimeExact;
        // One more frame lets the effects of the third crate show before they are checked.
        play.Host.Frame();
        Assert.True(play.At("/Truck/Load").ActiveSelf);
        // Delivered crates are switched off but stay in the zone's list, which is why the count
        // can be checked again after the level is complete.
        Assert.All(zone.crates, c => Assert.False(c.ActiveSelf));
        Assert.False(play.At("/Truck Gate").ActiveSelf);
        Assert.True(truckCamera.ActiveSelf);
        Assert.False(play.CompleteShown);
        play.Host.RunUntil(() => play.CompleteShown, 6f, "the complete screen");
        Assert.InRange(play.World.Time.GameTimeExact - loaded, 3.9, 4.2);
        // The whole truck is out past the east wall: its tailgate stood at x 9.
        Assert.True(truck.Transform.Position.X + 9f > 16.5f, $"the truck at {truck.Transform.Position}");
        // Being active isn't enough for the truck's camera; its depth must also exceed that of the
        // player's camera.
        Assert.True(truckCamera.GetComponent<Camera>()!.depth > play.At("/Player/PlayerCamera").GetComponent<Camera>()!.depth);

        Assert.False(play.FailedShown);
        Assert.Equal(3, zone.crates.Count);
        Assert.All(zone.crates, c => Assert.StartsWith("D_Crate", c.Name));
        Assert.False(patrol.GetComponent<EnemyAI_Alternate>()!.playerDetected);
        Assert.False(play.At("/Garden Hint").ActiveSelf);
        // Winning mission 3 stores 4, the number of the next mission. The second argument is the
        // default, so a level that stores nothing reads as 0, as the caught test expects.
        Assert.Equal(4, play.World.Settings.GetInt("LevelsUnlocked", 0));
        Assert.Equal(["GamePlayLevelNo:3:Started", "LevelCompletedOnLevelNo:3"], play.CustomEvents());
        Assert.DoesNotContain(play.Log.Lines, l => l.Contains(" ERROR "));
    }

    [Fact]
    public void Stepping_into_the_lane_at_the_yard_gate_is_caught_by_the_camera()
    {
        using var play = new LevelPlay(3, "level03-caught.txt");

        play.Host.RunUntil(() => play.FailedShown, 16f, "the failed screen");

        Assert.True(play.At("/UIController/Caught").ActiveSelf);
        Assert.False(play.CompleteShown);
        Assert.Equal(0, play.World.Settings.GetInt("LevelsUnlocked", 0));
        Assert.Contains("LevelFailedOnLevelNo:3", play.CustomEvents());
    }

    [Fact]
    public void The_storeroom_is_a_blocked_area_until_the_ladder_is_built()
    {
        // No script is named, so the level runs without recorded input and is seen as it stands
        // after one second.
        using var play = new LevelPlay(3);
        play.Host.RunSeconds(1f);

        var door = play.At(StoreroomDoor);
        Assert.Equal("blockedArea", door.Tag);
        Assert.False(play.At("/Workbench/Station").ActiveSelf);
        Assert.False(play.At("/Ladder").ActiveSelf);
    }
}
