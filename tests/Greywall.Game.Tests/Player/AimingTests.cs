/*
 * Checks how the player script picks a fire target from enemiesInSight. The table-driven test
 * fills that list and calls CheckDistance directly, then compares the target, the guards left and
 * the player's heading. The other test runs frames instead and shows that a target appears only
 * once isFiring is set, then changes as a nearer guard joins the list.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Game.Npc;

namespace Greywall.Game.Tests.Players;

public sealed class AimingTests
{
    /// <summary>A guard in the sight list: east of the player at a distance, dead or alive.</summary>
    static GameObject Sighted(PlayerStage stage, float distance, bool dead, int i)
    {
        stage.World.MakeCurrent();
        var go = new GameObject("Guard" + i);
        // Kept inactive until the position, the disabled AI and isDead are set, so the guard
        // enters play in its final state.
        go.SetActive(false);
        // The sideways step keeps guards apart and hardly alters the distance: guard 2 at 8 is
        // about 8.02 away.
        go.Transform.Position = stage.Player.Transform.Position + new Vector3(distance, 0f, 0.3f * i);
        var ai = go.AddComponent<EnemyAI_Alternate>();
        ai.Enabled = false;
        ai.isDead = dead;
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// A distance of 5 still counts after a dead guard clears the target, so a later 4 is taken;
    /// 150 lies beyond the starting limit of 100.
    /// </summary>
    public static TheoryData<string, int, string> Walks => new()
    {
        // guards in sight (distance, "x" = dead), expected target (index, -1 none), guards left in the list
        { "5 3 8", 1, "0 1 2" },
        { "5 2x 8", -1, "0 2" },     // the dead guard clears the target; 8 is not nearer than 5
        { "5 2x 4", 2, "0 2" },
        { "1x 6", 1, "1" },
        { "150", -1, "0" },
        { "", -1, "" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_aiming_rule_picks_the_nearest_living_guard_and_drops_the_dead(string guards, int target, string left)
    {
        using var stage = new PlayerStage();
        var all = guards.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select((g, i) => Sighted(stage, float.Parse(g.TrimEnd('x'), System.Globalization.CultureInfo.InvariantCulture), g.EndsWith('x'), i))
            .ToList();
        stage.Script.enemiesInSight.AddRange(all);

        stage.Script.CheckDistance();

        Assert.Same(target < 0 ? null : all[target], stage.Script.currentFireTarget);
        var remaining = left.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).Select(i => all[i]);
        Assert.Equal(remaining, stage.Script.enemiesInSight);
        // Back at 100, so the next call compares from scratch.
        Assert.Equal(100f, stage.Script.closestDistance);
        if (target >= 0)
        {
            // Turned on the level toward the target.
            var to = all[target].Transform.Position - stage.Player.Transform.Position;
            var flat = Vector3.Normalize(new Vector3(to.X, 0f, to.Z));
            Assert.True(Vector3.Dot(stage.Player.Transform.Forward, flat) > 0.999f);
            Assert.Equal(0f, stage.Player.Transform.EulerAngles.X, 3);
        }
    }

    [Fact]
    public void While_firing_the_player_keeps_turning_to_the_nearest_guard()
    {
        using var stage = new PlayerStage();
        var far = Sighted(stage, 9f, false, 0);
        var near = Sighted(stage, -4f, false, 1);
        stage.Script.enemiesInSight.Add(far);

        stage.Host.RunSeconds(0.1f);
        Assert.Null(stage.Script.currentFireTarget);

        stage.Script.isFiring = true;
        stage.Host.RunSeconds(0.1f);
        Assert.Same(far, stage.Script.currentFireTarget);
        stage.Script.enemiesInSight.Add(near);
        stage.Host.RunSeconds(0.1f);
        // The near guard is about 4 away against 9, on the opposite side, so the player has to
        // turn right round.
        Assert.Same(near, stage.Script.currentFireTarget);
        Assert.True(stage.Player.Transform.Forward.X < -0.99f);
    }
}
