/*
 * Follows the controller's health from a hit through delayed recovery to death. CustomDamage
 * updates health, the recovery countdown, the HUD and Recoil_ID within the call, so the first test
 * checks them without running a frame; recovery, the image fade and the animator states need
 * running time. The last test makes its changes through the level manager and reads them back
 * through IThirdPersonController.
 */
using Greywall.Game.Level;
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Players;

public sealed class ControllerDamageTests
{
    /// <summary>
    /// Health isn't held at 0: 100 - 200 gives -100. Without a type argument the previous
    /// DamageType of 7 stays.
    /// </summary>
    public static TheoryData<bool, int, float, int> Hits => new()
    {
        // with a damage type, amount, health after, damage type after (it was 7)
        { false, 30, 70f, 7 },
        { true, 30, 70f, 2 },
        { false, 200, -100f, 7 },
        { true, 100, 0f, 2 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Custom_damage_lowers_health_restarts_recovery_and_shows_on_the_hud(bool typed, int amount, float health, int damageType)
    {
        using var stage = new PlayerStage();
        var c = stage.Controller;
        c.DamageType = 7;
        var hud = c.hud!;
        Assert.False(hud.damageImage!.Enabled);

        if (typed) c.CustomDamage(amount, 2);
        else c.CustomDamage(amount);

        Assert.Equal(health, c.currentHealth);
        Assert.Equal(damageType, c.DamageType);
        Assert.Equal(c.healthRecoveryDelay, c.currentHealthRecoveryDelay);
        Assert.True(hud.damageImage.Enabled);
        Assert.True(hud.damaged);
        Assert.Equal(health / 100f, hud.healthBar!.fillAmount);
        Assert.Equal(1, stage.Animator.GetInteger("Recoil_ID"));
        // Exactly 0 already counts as dead, as the last row shows.
        Assert.Equal(health <= 0f, c.isDead);
    }

    [Fact]
    public void Health_recovers_only_after_a_full_delay_without_damage_and_stops_at_the_maximum()
    {
        using var stage = new PlayerStage();
        var c = stage.Controller;
        c.healthRecoveryDelay = 2f;
        c.healthRecovery = 10f;

        c.CustomDamage(40);
        stage.Host.RunSeconds(1.5f);
        Assert.Equal(60f, c.currentHealth);
        c.CustomDamage(10);
        // 3.4 seconds have passed since the first hit, more than the delay of 2, yet nothing has
        // recovered because the second hit restarted the countdown.
        stage.Host.RunSeconds(1.9f);
        Assert.Equal(50f, c.currentHealth);

        // Now 3 seconds after the second hit, about one of them spent recovering at 10 per second:
        // 50 rises to roughly 60.
        stage.Host.RunSeconds(1.1f);
        Assert.InRange(c.currentHealth, 55f, 60f);
        Assert.Equal(c.currentHealth / 100f, c.hud!.healthBar!.fillAmount, 4);
        stage.Host.RunSeconds(10f);
        Assert.Equal(c.maxHealth, c.currentHealth);
    }

    [Fact]
    public void The_hit_plays_its_reaction_once_and_the_damage_image_fades_out()
    {
        using var stage = new PlayerStage();
        var c = stage.Controller;
        var recoil = stage.Animator.GetLayerIndex("Recoil");

        c.CustomDamage(5);
        stage.Host.RunSeconds(0.1f);
        Assert.Equal("Recoil", stage.Animator.GetCurrentAnimatorStateInfo(recoil).name);
        // The id is cleared once the reaction has begun, which keeps it from playing again.
        Assert.Equal(0, stage.Animator.GetInteger("Recoil_ID"));
        Assert.True(c.hud!.damageImage!.color.a > 0.2f);

        stage.Host.RunSeconds(1f);
        Assert.Equal("Empty", stage.Animator.GetCurrentAnimatorStateInfo(recoil).name);
        stage.Host.RunSeconds(1f);
        Assert.False(c.hud.damageImage.Enabled);
    }

    [Fact]
    public void Dying_fires_the_death_events_once_and_stops_the_character()
    {
        using var stage = new PlayerStage();
        var c = stage.Controller;
        int deaths = 0;
        c.onDead.AddListener(() => deaths++);

        c.CustomDamage(60);
        // The first hit leaves 40 and the second -20, so only the second one kills.
        c.CustomDamage(60);
        stage.Host.RunSeconds(0.5f);

        Assert.Equal(1, deaths);
        Assert.True(c.isDead);
        Assert.Equal("Dead", stage.BaseState);
        stage.Host.RunSeconds(10f);
        // Unchanged after ten seconds: the dead don't recover.
        Assert.Equal(-20f, c.currentHealth);
    }

    [Fact]
    public void The_level_manager_reaches_the_controller_through_its_interface()
    {
        using var stage = new PlayerStage();
        IThirdPersonController c = stage.Controller;

        stage.Manager.SuddenDeath();
        Assert.Equal(-100f, c.currentHealth);
        // From here on the player is already dead, so these settings have to work regardless of
        // health.
        stage.Manager.PauseGame(0);
        Assert.Equal(0f, c.timeScale);
        stage.Manager.Player_WalkRun();
        Assert.True(c.walkOnly);
        stage.Manager.LockUnlockPlayerMovement(true);
        Assert.True(c.lockMovement);
    }
}
