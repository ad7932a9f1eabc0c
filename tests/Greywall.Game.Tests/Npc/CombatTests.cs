/*
 * Checks how guards shoot, punch and swing at the player by running a headless level step by step
 * and reading health, flags, routines and animator states. Each test owns its `GuardStage`: it
 * places a guard, calls `Begin` to bake navigation and start the behaviours, then moves the player
 * or drives the guard directly and steps on. Guards go in before `Begin`, so its two frames start
 * them too. `Toughened` supplies a player who outlasts the hits, and `HitTimes` turns falling
 * health into a list of times for the rhythm checks. Nothing mutable is shared between tests.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Npc;

namespace Greywall.Game.Tests.Npc;

public sealed class CombatTests
{
    /// <summary>
    /// Forward is +Z at yaw 0, so this point lies 15 straight behind a guard placed at the origin.
    /// Tests start the player here and bring it to the front once everything runs.
    /// </summary>
    static readonly Vector3 Far = new(0f, 0f, -15f);

    /// <summary>Steps for a while and notes the game time of every drop of the player's health.</summary>
    static List<double> HitTimes(GuardStage stage, float seconds)
    {
        // Health is compared once per step, so a time is only as fine as one step, and two hits
        // within one step give a single entry.
        var times = new List<double>();
        float last = stage.Controller.currentHealth;
        double end = stage.Now + seconds;
        while (stage.Now < end)
        {
            stage.Step();
            if (stage.Controller.currentHealth < last) times.Add(stage.Now);
            last = stage.Controller.currentHealth;
        }
        return times;
    }

    /// <summary>
    /// With 10,000 health, hits of 8, 10 or 20 never come near killing the player during a test.
    /// The stage has already turned recovery off, so lost health adds up exactly.
    /// </summary>
    static GuardStage Toughened(Vector3 playerAt)
    {
        var stage = new GuardStage(playerAt);
        stage.Controller.maxHealth = stage.Controller.currentHealth = 10_000f;
        return stage;
    }

    [Fact]
    public void A_burst_of_3_hits_pauses_3_s_before_the_next_one()
    {
        using var stage = Toughened(Far);
        var ai = stage.Place(GuardStage.Rifle, Vector3.Zero);
        stage.Begin();

        // With `frames: 0` the player is moved without running a frame, so `HitTimes` watches from
        // the very first step and cannot miss an early shot.
        stage.MovePlayer(new Vector3(0f, 0f, 4f), frames: 0);
        var hits = HitTimes(stage, 5f);

        Assert.True(ai.playerDetected);
        // Four hits are the least that show the rhythm: three of the first burst and the one that
        // opens the next. It also guards the index `hits[3]` below.
        Assert.True(hits.Count >= 4, $"{hits.Count} hits");
        Assert.InRange(hits[1] - hits[0], 0.3 - 0.001, 0.3 + 0.021);
        Assert.InRange(hits[2] - hits[1], 0.3 - 0.001, 0.3 + 0.021);
        // The pause, then the next step in range asks for a new burst through the fire animation.
        Assert.InRange(hits[3] - hits[2], 3.0, 3.2);
        // Every hit costs 8, so 4 hits leave 9,968. As `hits` counts steps with a loss, two hits
        // landing in one step would break this equality.
        Assert.Equal(10_000f - 8f * hits.Count, stage.Controller.currentHealth);
        Assert.Equal(0, stage.Controller.DamageType);
        Assert.Equal(hits.Count, stage.Count("Rifle"));
    }

    [Fact]
    public void The_pause_ends_the_burst_and_clears_the_firing_flag()
    {
        using var stage = Toughened(Far);
        var ai = stage.Place(GuardStage.Rifle, Vector3.Zero);
        stage.Begin();
        var guns = ai.rangedWeapons!;

        // With one shot left in the burst, the single `Fire` call below is the last one and starts
        // the pause at once.
        guns.isFiring = true;
        guns.Current_Equipped_Weapon!.remainingBurst = 1;
        stage.MovePlayer(new Vector3(0f, 0f, 30f));
        ai.FacePlayerLevel();
        guns.Fire();

        Assert.True(guns.isFiring);
        // The two waits bracket the 3 s pause: the flag still holds at 2.9 s, and by 3.1 s it is
        // cleared and the burst is back to 3 shots.
        stage.StepFor(2.9f);
        Assert.True(guns.isFiring);
        stage.StepFor(0.2f);
        Assert.False(guns.isFiring);
        Assert.Equal(3, guns.Current_Equipped_Weapon.remainingBurst);
    }

    [Fact]
    public void Shots_that_hit_a_wall_do_no_harm_and_do_not_count()
    {
        using var stage = Toughened(Far);
        var ai = stage.Place(GuardStage.Rifle, Vector3.Zero);
        // Chest high, so the guard can walk under nothing but cannot shoot through it.
        var wall = stage.Wall("Glass", new Vector3(0.2f, 1.4f, 1.5f), new Vector3(1.2f, 0.6f, 0.3f));
        stage.Begin();
        var gun = ai.rangedWeapons!.Current_Equipped_Weapon!;

        stage.MovePlayer(new Vector3(0.2f, 0f, 3.5f), frames: 0);
        // Detection is forced, so the test does not depend on whether the guard notices the player
        // behind the wall.
        ai.PlayerDetected();
        stage.StepFor(2f);

        Assert.True(ai.rangedWeapons.isFiring);
        // The last shot struck the wall, which shows the guard really was firing; unchanged health
        // alone would also fit a guard that did nothing.
        Assert.Same(wall, ai.rangedWeapons.hit.collider);
        Assert.Equal(10_000f, stage.Controller.currentHealth);
        Assert.Equal(3, gun.remainingBurst);
        Assert.Equal(0, stage.Count("Rifle"));
    }

    [Fact]
    public void A_stun_gun_hit_reaches_the_player_as_damage_type_1_and_sticks_to_the_hips()
    {
        using var stage = Toughened(Far);
        // The weapon is changed in `setUp`, which runs before the guard starts. The effect is
        // named "Sparks" because the search under the hips goes by that name.
        var ai = stage.Place(GuardStage.Rifle, Vector3.Zero, setUp: g =>
        {
            var gun = g.GetComponentInChildren<WeaponScript>(includeInactive: true)!;
            gun.WP = WeaponScript.WeaponType.StunGun;
            gun.TeaserEffect = stage.World.CreateDetached("Sparks");
        });
        stage.Begin();

        stage.MovePlayer(new Vector3(0f, 0f, 4f), frames: 0);
        stage.StepUntil(() => stage.Controller.currentHealth < 10_000f, 3f, "a hit");

        Assert.Equal(1, stage.Controller.DamageType);
        var hips = stage.Player.Transform.Find("mixamorig:Hips")!;
        var sparks = hips.Find("Sparks");
        Assert.NotNull(sparks);
        Assert.Equal(1, stage.Count("StunGun"));
    }

    /// <summary>
    /// The forearms' kind must match the guard's own for a blow to land: bare hands relabelled as
    /// `MeleeWeapon` do 0. The baton's check is left as the template has it, so the melee guard
    /// still does 20.
    /// </summary>
    public static TheoryData<string, HitCheck.AttackType, int> Strikes => new()
    {
        // guard, kind of the forearms' checks, damage of one strike window
        { GuardStage.Hands, HitCheck.AttackType.Hand2Hand, 10 },
        { GuardStage.Hands, HitCheck.AttackType.MeleeWeapon, 0 },
        { GuardStage.Melee, HitCheck.AttackType.Hand2Hand, 20 },   // only the baton strikes
        { GuardStage.Rifle, HitCheck.AttackType.Hand2Hand, 0 },
    };

    [Theory]
    [MemberData(nameof(Strikes))]
    public void A_strike_lands_only_for_the_guards_own_kind_and_once_per_window(string template, HitCheck.AttackType forearms, int damage)
    {
        using var stage = Toughened(Far);
        var ai = stage.Place(template, Vector3.Zero, setUp: g =>
        {
            g.rightforearm!.GetComponent<HitCheck>()!.Attack_Type = forearms;
            g.leftforearm!.GetComponent<HitCheck>()!.Attack_Type = forearms;
        });
        stage.Begin();
        // The right arm held out front, as the punch pose has it; the guard sees nothing.
        ai.rightforearm!.Transform.Parent!.LocalRotation = Engine.Rotation.Euler(-90f, 0f, 0f);
        ai.ActivateEnemyMode(false);
        var reach = new Vector3(0.19f, 0f, 0.95f);
        // Straight ahead, so the guard's turn toward a leaving player keeps its arm where it was.
        var away = new Vector3(0f, 0f, 6f);

        // The window opens while the player is still away, so contact begins inside it.
        ai.SetMeleeHittingTrue();
        stage.MovePlayer(reach);
        Assert.Equal(10_000f - damage, stage.Controller.currentHealth);
        // A blow that lands uses up the window and clears `hitting`; one that does no damage
        // leaves it set.
        Assert.Equal(damage == 0, ai.hitting);

        // Out and back in within the same window: nothing more.
        stage.MovePlayer(away);
        stage.MovePlayer(reach);
        Assert.Equal(10_000f - damage, stage.Controller.currentHealth);

        // A new window strikes again.
        stage.MovePlayer(away);
        // The player leaves before the window closes and returns after the next one opens, so the
        // second blow comes from a fresh contact. For bare hands health goes 10,000, 9,990, 9,980.
        ai.SetMeleeHittingFalse();
        Assert.False(ai.rightforearm.GetComponent<Collider>()!.Enabled);
        ai.SetMeleeHittingTrue();
        stage.MovePlayer(reach);
        Assert.Equal(10_000f - 2 * damage, stage.Controller.currentHealth);
    }

    [Fact]
    public void A_strike_on_a_dead_player_does_nothing()
    {
        using var stage = new GuardStage(Far);
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
        stage.Begin();
        ai.rightforearm!.Transform.Parent!.LocalRotation = Engine.Rotation.Euler(-90f, 0f, 0f);
        ai.ActivateEnemyMode(false);
        stage.Controller.currentHealth = 0f;

        ai.SetMeleeHittingTrue();
        stage.MovePlayer(new Vector3(0.19f, 0f, 0.95f));

        Assert.Equal(0f, stage.Controller.currentHealth);
        // Health at 0 might hide a blow, so the flag is the real evidence: still set, it shows
        // that no strike was counted.
        Assert.True(ai.hitting);
    }

    [Fact]
    public void A_bare_handed_hunter_closes_in_takes_its_stance_and_punches_on_its_cycle()
    {
        using var stage = Toughened(new Vector3(0f, 0f, 6f));
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
        ai.ActivateEnemyMode(false);
        stage.Begin();
        var states = new HashSet<string>();

        ai.PlayerDetected();
        stage.StepUntil(() => ai.inFightingStance, 5f, "the stance");
        double stanceAt = stage.Now;
        float gap = Vector3.Distance(ai.transform.Position, stage.Player.Transform.Position);
        Assert.InRange(gap, 0.6f, 0.95f);
        Assert.True(ai.animator!.GetBool("FightStance"));

        double end = stanceAt + 3.5;
        bool opened = false;
        while (stage.Now < end)
        {
            stage.Step();
            states.Add(ai.animator.GetCurrentAnimatorStateInfo(0).name ?? "");
            // Either sign is enough, because a landed punch clears `hitting` and could do so
            // before the step ends. Results are gathered every step since the window is brief.
            opened |= ai.hitting || ai.rightforearm!.GetComponent<Collider>()!.Enabled;
        }
        Assert.Contains("FightStance", states);
        Assert.Contains("PunchA", states);
        Assert.True(opened, "the punch opened the strike window");

        // Leaving range drops the stance.
        stage.MovePlayer(new Vector3(0f, 0f, 12f));
        stage.Steps(3);
        Assert.False(ai.inFightingStance);
        Assert.False(ai.animator.GetBool("FightStance"));
    }

    [Fact]
    public void Stepping_back_into_range_keeps_one_punch_cycle()
    {
        using var stage = Toughened(new Vector3(0f, 0f, 6f));
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
        ai.ActivateEnemyMode(false);
        stage.Begin();
        ai.PlayerDetected();
        stage.StepUntil(() => ai.inFightingStance, 5f, "the stance");
        var near = stage.Player.Transform.Position;

        // Each round waits until the stance is really lost and regained. Were a new routine
        // started on every return without ending the old one, the count would climb past 1.
        for (int i = 0; i < 3; i++)
        {
            stage.MovePlayer(near + new Vector3(0f, 0f, 6f));
            stage.StepUntil(() => !ai.inFightingStance, 5f, "leaving the stance");
            stage.MovePlayer(near);
            stage.StepUntil(() => ai.inFightingStance, 5f, "the stance again");
        }

        Assert.Equal(1, ai.CountRoutines("StartPunching"));
    }

    [Fact]
    public void Without_a_target_the_driver_keeps_the_character_standing()
    {
        using var stage = new GuardStage(new Vector3(0f, 0f, 6f));
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
        ai.ActivateEnemyMode(false);
        stage.Begin();
        ai.PlayerDetected();
        stage.StepFor(0.5f);
        // Proves the guard was moving first; otherwise standing still afterwards would mean
        // nothing.
        Assert.True(ai.transform.Position.Z > 0.3f, "it chased");

        ai.IdleWatch();
        // Gives the guard 0.3 s to come to rest before its position is taken as the reference.
        stage.StepFor(0.3f);
        var at = ai.transform.Position;
        stage.StepFor(1f);

        Assert.True(Vector3.Distance(at, ai.transform.Position) < 0.01f);
        Assert.Equal(0f, ai.GetComponent<Platform.CharacterLocomotion>()!.forwardAmount);
    }

    [Fact]
    public void A_ranged_hunter_aims_turns_to_the_player_and_drops_its_aim_out_of_range()
    {
        using var stage = Toughened(new Vector3(0f, 0f, 4f));
        var ai = stage.Place(GuardStage.Rifle, Vector3.Zero, yaw: 90f);
        stage.Begin();

        ai.PlayerDetected();
        stage.Step();
        Assert.True(ai.animator!.GetBool("Aim"));
        Assert.True(ai.rangedWeapons!.isFiring);
        // The guard starts at yaw 90, facing +X, where this product is 0. Above 0.999 means within
        // about 2.6 degrees of the player, reached in a single step.
        Assert.True(Vector3.Dot(ai.transform.Forward, Vec3.Forward) > 0.999f);

        stage.MovePlayer(new Vector3(0f, 0f, 25f));
        stage.Steps(2);
        Assert.False(ai.animator.GetBool("Aim"));
        Assert.False(ai.rangedWeapons.isFiring);
    }

    /// <summary>
    /// Serves twice: to wait for the first attack of whichever guard is under test, and to make
    /// sure none of these states shows up after the death.
    /// </summary>
    static readonly string[] AttackStates = ["PunchA", "PunchB", "SwingA", "SwingB", "Fire"];

    // Each kind of hunter in the middle of its attack when the player falls.
    [Theory]
    [InlineData(GuardStage.Hands)]
    [InlineData(GuardStage.Melee)]
    [InlineData(GuardStage.Rifle)]
    public void Once_the_player_is_dead_a_hunter_stops_attacking(string template)
    {
        using var stage = Toughened(new Vector3(0f, 0f, 4f));
        var ai = stage.Place(template, Vector3.Zero);
        ai.ActivateEnemyMode(false);
        stage.Begin();
        ai.PlayerDetected();
        stage.StepUntil(() => AttackStates.Contains(ai.animator!.GetCurrentAnimatorStateInfo(0).name), 8f, "a first attack");

        stage.Controller.CustomDamage(100_000);
        Assert.True(stage.Controller.isDead);
        // Both baselines are read right after the kill, before the 1.2 s of grace, so an attack
        // playing out may finish its animation but must neither hurt nor add to the count.
        float health = stage.Controller.currentHealth;
        int shots = stage.Count("Rifle");
        // A swing or shot already under way may play out; nothing new starts after it.
        stage.StepFor(1.2f);
        var states = new HashSet<string>();
        // Five seconds outlast the 3 s pause between bursts, so a rifle guard that was merely
        // pausing would be caught firing again.
        double end = stage.Now + 5.0;
        while (stage.Now < end)
        {
            stage.Step();
            states.Add(ai.animator!.GetCurrentAnimatorStateInfo(0).name ?? "");
        }

        Assert.Equal(health, stage.Controller.currentHealth);
        Assert.Equal(shots, stage.Count("Rifle"));
        Assert.DoesNotContain(states, AttackStates.Contains);
        Assert.False(ai.inFightingStance);
        Assert.False(ai.animator!.GetBool("Aim"));
        Assert.False(ai.animator.GetBool("FightStance"));
        // A guard without ranged weapons has null here and counts as not firing.
        Assert.False(ai.rangedWeapons?.isFiring ?? false);
        Assert.Equal(0, ai.CountRoutines("StartPunching") + ai.CountRoutines("StartMeleeAttack"));
    }
}
