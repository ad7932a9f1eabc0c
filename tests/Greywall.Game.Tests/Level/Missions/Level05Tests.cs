/*
 * Plays mission 5, in which the player picks a car's lock, drives it up the street and parks in a
 * garage. The winning test follows the car's body once the player object is switched off, and
 * expects that object back when the level is complete. A second script fails the level by walking
 * into the officer's sight. The last test runs without input and checks the street itself:
 * pedestrians, traffic, lamps, police lights and taxi.
 */
using System.Numerics;
using Greywall.Engine.Rendering;
using Greywall.Game.Npc;
using Greywall.Game.Platform;
using Greywall.Game.Tests.Level;
using Greywall.Game.Vehicles;

namespace Greywall.Game.Tests.Level.Missions;

/// <summary>Mission 5, "Back Streets", loaded from the build list and played through recorded input.</summary>
[Collection(FrontEndCollection.Name)]
public sealed class Level05Tests
{
    [Fact]
    public void The_win_script_picks_the_lock_drives_up_main_street_and_parks_in_the_garage()
    {
        using var play = new LevelPlay(5, "level05-win.txt");
        var body = play.At("/Locked Car/Body").Transform;
        var door = play.At("/Locked Car/Body/Doors/Door").GetComponent<EnterCar>()!;
        var player = play.At("/Player");
        var exit = play.At("/UIController/ExitCar");
        Assert.True(door.isLocked);
        // The level hands out exactly one lockpick, and opening the door uses it up.
        Assert.Equal(1, play.Manager.lockpickCount);

        play.Host.RunUntil(() => !door.isLocked, 10f, "the lock picked");
        Assert.Equal(0, play.Manager.lockpickCount);
        // The player object is off while he drives, so from here progress is read from the car
        // body's position.
        play.Host.RunUntil(() => !player.ActiveSelf, 10f, "the player at the wheel");
        // The exit button shows only once the car stands in the garage.
        play.Host.RunUntil(() => body.Position.Z > 100f, 15f, "past Mill Lane");
        Assert.False(exit.ActiveSelf);
        // The minimap rides on the car, looking down on it from its usual height.
        var minimap = play.Manager.minimapCam!.Transform;
        var lens = minimap.Find("Lens")!;
        // Being a child of the body is what makes the minimap follow the car; the checks below
        // then pin the lens's place relative to it.
        Assert.Same(body, minimap.Parent);
        Assert.InRange(lens.Position.Y - body.Position.Y, 11f, 13f);
        // Only X and Z count here, as the height was checked above: the lens must be within half a
        // metre of the point over the car.
        Assert.InRange(new Vector2(lens.Position.X - body.Position.X, lens.Position.Z - body.Position.Z).Length(), 0f, 0.5f);
        // The dot product of two unit vectors is the cosine of the angle between them, so above
        // 0.99 means within about 8 degrees of straight down.
        Assert.True(Vector3.Dot(lens.Forward, -Vector3.UnitY) > 0.99f);
        play.Host.RunUntil(() => exit.ActiveSelf, 15f, "in the garage's stop zone");

        play.Host.RunUntil(() => play.CompleteShown, 12f, "the complete screen");
        // Parked inside, short of the back wall, and the player out beside it.
        Assert.InRange(body.Position.Z, 167f, 181f);
        Assert.True(player.ActiveSelf);
        Assert.False(play.FailedShown);
        Assert.Equal(6, play.World.Settings.GetInt("LevelsUnlocked", 0));
        Assert.Contains("LevelCompletedOnLevelNo:5", play.CustomEvents());
        Assert.DoesNotContain(play.Log.Lines, l => l.Contains(" ERROR "));
    }

    [Fact]
    public void Walking_up_the_west_pavement_into_the_officers_sight_fails_the_level()
    {
        using var play = new LevelPlay(5, "level05-spotted.txt");
        var spotted = play.At("/UIController/Spotted");
        var officer = play.At("/Police Officer").GetComponent<EnemyAI_Alternate>()!;

        play.Host.RunUntil(() => play.FailedShown, 20f, "the failed screen");

        Assert.True(spotted.ActiveSelf);
        // He runs for his car.
        Assert.Same(play.At("/Police Car").Transform, officer.GetComponent<AiCharacterDriver>()!.target);
        Assert.False(play.CompleteShown);
        Assert.Equal(0, play.World.Settings.GetInt("LevelsUnlocked", 0));
        Assert.Contains("LevelFailedOnLevelNo:5", play.CustomEvents());
    }

    [Fact]
    public void The_street_lives_around_the_player_traffic_taxi_sirens_lamps_and_walkers()
    {
        using var play = new LevelPlay(5);
        // Gives the pedestrians and traffic time to fill the street before they are counted.
        play.Host.RunSeconds(8f);
        var pool = play.At("/PedestrianManager").GetComponent<PedestrianManager>()!;
        Assert.Equal(10, pool.pooledObjects.Count);
        // The pool keeps its ten objects and switches them on and off, so the active ones are
        // counted apart from the pool's size.
        Assert.InRange(pool.pooledObjects.Count(p => p.ActiveInHierarchy), 3, 10);
        Assert.True(play.World.FindObjectsOfType<PooledTrack>().Count(t => t.gameObject.ActiveInHierarchy) >= 6);

        // Lamps near the player burn, the far ones are dark.
        var player = play.At("/Player").Transform.Position;
        foreach (var lamp in play.World.FindObjectsOfType<streetLight>())
        {
            // The distance includes the lamp's height. Between 15 and 30 m nothing is checked, so
            // a lamp at 20 m may be on or off.
            float d = Vector3.Distance(lamp.transform.Position, player);
            if (d < 15f) Assert.True(lamp.GetComponent<Light>()!.Enabled, lamp.transform.Path);
            if (d > 30f) Assert.False(lamp.GetComponent<Light>()!.Enabled, lamp.transform.Path);
        }

        // The police car's lights take turns.
        var red = play.At("/Police Car/Roof Light Red");
        var blue = play.At("/Police Car/Roof Light Blue");
        // Exactly one of the two is lit at any moment checked.
        Assert.NotEqual(red.ActiveSelf, blue.ActiveSelf);
        var wasRed = red.ActiveSelf;
        // Long enough for one change of lights; after a second change red would be back as it was
        // and the check would fail.
        play.Host.RunSeconds(0.3f);
        Assert.NotEqual(wasRed, red.ActiveSelf);

        // The taxi goes round its block.
        var taxi = play.At("/Path Car");
        var at = taxi.Transform.Position;
        play.Host.RunSeconds(3f);
        // This is the straight line between two positions, so on a corner the taxi has driven
        // further than the figure shows.
        Assert.True(Vector3.Distance(at, taxi.Transform.Position) > 5f);
    }
}
