using Greywall.Game.Players;

namespace Greywall.Game.Tests.Weapons;

/// <summary>The weapons' per-frame work allocates nothing once it runs.</summary>
[Trait("Kind", "Allocation")]
public sealed class SteadyStateTests
{
    static long PerFrame(WeaponStage stage, int frames) => Allocations.PerFrame(stage.Steps, frames);

    [Fact]
    public void Fading_rings_moving_panels_and_the_attack_state_hooks_allocate_nothing_per_frame()
    {
        // Without the characters' poses, which are the engine's to measure.
        using var stage = new WeaponStage(poses: false).Begin();
        stage.Draw(WeaponStage.Pistol);
        stage.Script.WS_TEMP_SWITCH(WeaponStage.Blades);
        stage.Steps(2);
        var gun = stage.Weapon(WeaponStage.Pistol);
        gun.ShootProjectile();
        gun.ShootProjectile();
        stage.Weapon(WeaponStage.Blades).ThrowProjectile(10f);
        stage.Hud.RW_AmmoSlotHolder!.AmmoSlots.ForEach(s => s.FadeSpeed = 0.01f);
        stage.Hud.WS_OpenClose_MeleeRanged(3f);
        // A swing that hands movement back long before it ends keeps its hooks running every frame.
        stage.Animator.GetBehaviour<MeleeAttack_StateScript>()!.allowMovementAt = 0.05f;
        stage.Script.MeleeAttack_Start();
        stage.Steps(10);

        Assert.Equal(0, PerFrame(stage, 20));
        Assert.True(stage.Hud.RW_AmmoSlotHolder.AmmoSlots[1].tParam > 0f);
    }
}
