/*
 * Plays the fourth mission through LevelPlay, twice from recorded input and once with none. The
 * winning run waits for wall, water, raft and landing in turn, each recognised by a change in the
 * player or the scene, so the order of the waits must match the recording. The searchlight run
 * waits for the failed screen. The last test leaves the player alone and follows the level's
 * surroundings on a clock, so its waits add up and depend on one another.
 */
using System.Numerics;
using Greywall.Engine.Audio;
using Greywall.Engine.Rendering;
using Greywall.Game.Effects;
using Greywall.Game.Platform;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Level.Missions;

/// <summary>Mission 4, "Over the Wall", loaded from the build list and played through recorded input.</summary>
[Collection(FrontEndCollection.Name)]
public sealed class Level04Tests
{
    [Fact]
    public void The_win_script_climbs_the_wall_boards_the_raft_and_lands_it()
    {
        using var play = new LevelPlay(4, "level04-win.txt");
        var player = play.At("/Player");
        var raft = play.At("/Raft");
        var landing = play.At("/Landing");
        var river = play.At("/CarCamera");

        // Over the wall: on top of it at some point, then in the water.
        play.Host.RunUntil(() => player.Transform.Position.Y > 3.3f, 12f, "on the wall");
        play.Host.RunUntil(() => player.GetComponent<Engine.Animation.Animator>()!.GetFloat("Swim") > 0f, 15f, "swimming");
        // Boarding switches the player's object off and a paddler on the raft takes his place, so
        // an inactive player is the sign of being aboard.
        play.Host.RunUntil(() => !player.ActiveSelf, 17f, "aboard the raft");
        Assert.True(river.ActiveSelf);
        Assert.True(river.GetComponent<FollowCamera>()!.Enabled);
        Assert.True(raft.Transform.Find("Player Paddler")!.gameObject.ActiveSelf);
        Assert.True(play.At("/UIController/RaftStick").ActiveSelf);

        play.Host.RunUntil(() => play.CompleteShown, 70f, "the complete screen");
        Assert.False(landing.ActiveSelf);
        // The raft is moored at about z 35, so landing between 120 and 130 means it travelled some
        // 85 to 95 m along z.
        Assert.InRange(raft.Transform.Position.Z, 120f, 130f);
        Assert.False(play.FailedShown);
        Assert.Equal(5, play.World.Settings.GetInt("LevelsUnlocked", 0));
        Assert.DoesNotContain(play.Log.Lines, l => l.Contains(" ERROR "));
    }

    [Fact]
    public void Walking_into_the_searchlight_fails_the_level()
    {
        using var play = new LevelPlay(4, "level04-searchlight.txt");
        var caught = play.At("/UIController/Caught");
        play.Host.RunUntil(() => play.FailedShown, 15f, "the failed screen");
        Assert.True(caught.ActiveSelf);
        Assert.False(play.CompleteShown);
        // The player is still on foot when caught, so his object must not have been switched off
        // as it is on boarding.
        Assert.True(play.At("/Player").ActiveSelf);
        Assert.Equal(0, play.World.Settings.GetInt("LevelsUnlocked", 0));
    }

    [Fact]
    public void The_storm_flashes_thunders_and_the_river_camera_keeps_its_own_fog()
    {
        using var play = new LevelPlay(4);
        Assert.True(play.Manager.rain);
        // The baseline is read before time runs, so that the flash can be recognised as a change
        // from it.
        var before = RenderSettings.ambientLight;
        var thunder = play.At("/Thunder").GetComponent<AudioSource>()!;
        // Ends between flash and rumble: at 5.05 s the light has changed but the thunder is still
        // silent, and by 5.45 s it must be playing. Lengthening this wait could step over that
        // gap.
        play.Host.RunRealSeconds(5.05f);
        Assert.NotEqual(before, RenderSettings.ambientLight);
        Assert.False(thunder.isPlaying);
        // The rumble follows the flashes; the next storm's flash plays it again.
        play.Host.RunRealSeconds(0.4f);
        Assert.True(thunder.isPlaying);
        // isPlaying can't tell a new rumble from the first one still sounding, so the test
        // compares PlayId before and after the second storm, by 10.75 s.
        long first = thunder.PlayId;
        play.Host.RunRealSeconds(5.3f);
        Assert.NotEqual(first, thunder.PlayId);

        var fog = play.At("/CarCamera").GetComponent<FogDensity>()!;
        Assert.True(fog.fog);
        Assert.NotEqual(RenderSettings.fogColor, fog.fogColor);
        // Reeds wave and the raft floats in the still pool where it is moored.
        Assert.NotEmpty(play.World.FindObjectsOfType<WavingAnimationScript>());
        Assert.True(play.At("/Raft").GetComponent<Buoyancy>()!.Floating);
        Assert.InRange(play.At("/Raft").Transform.Position.Z, 34.5f, 35.5f);
        // The bank patrol walks his beat.
        var patrol = play.At("/Bank Patrol").Transform;
        // The position is a value taken now, while patrol refers to the live transform, so the two
        // differ once he walks. More than 2 m apart after 4 s rules out a guard who merely shifts
        // on the spot.
        var from = patrol.Position;
        play.Host.RunSeconds(4f);
        Assert.True(Vector3.Distance(from, patrol.Position) > 2f, $"the patrol stood at {patrol.Position}");
    }
}
