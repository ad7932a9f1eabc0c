/*
 * Calls the controller's start and end operations and reads the outcome from animator parameters
 * and the base-layer state. Starts maps each operation name to a call with fixed arguments and the
 * animator bool it sets; the Gates and Cycles rows name their operations by its keys, so a new row
 * needs an entry there. Parameters change within the call, but the state changes only as frames
 * run, which is why the tests wait before reading BaseState.
 */
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Players;

/// <summary>The animation operations act only in the base-layer states each one lists.</summary>
public sealed class ControllerAnimationTests
{
    static readonly Dictionary<string, (Action<ThirdPersonController> run, string flag)> Starts = new()
    {
        ["SetKnockoutStart"] = (c => c.SetKnockoutStart(), "KnockOut"),
        ["SetCounterKnockoutStart"] = (c => c.SetCounterKnockoutStart(), "CounterKnockOut"),
        ["SetCounterKnockout2Start"] = (c => c.SetCounterKnockout2Start(), "CounterKnockOut2"),
        ["SetMeleeAttack_Start"] = (c => c.SetMeleeAttack_Start(3), "W_MeleeHitting"),
        ["ThrowBladesAnimationStart"] = (c => c.ThrowBladesAnimationStart(2), "throwBlades"),
        ["SetFiringStart"] = (c => c.SetFiringStart(1), "Firing"),
        ["W_SetUseWeapon"] = (c => c.W_SetUseWeapon(true, 4), "W_Shooting"),
        ["W_SetReloadWeapon"] = (c => c.W_SetReloadWeapon(4), "W_Reloading"),
    };

    public static TheoryData<string, bool, bool> Gates => new()
    {
        // operation, acts in "Free Movement", acts in "Free Crouch"
        { "SetKnockoutStart", true, true },
        { "SetCounterKnockoutStart", true, true },
        { "SetCounterKnockout2Start", true, true },
        { "SetMeleeAttack_Start", true, true },
        { "ThrowBladesAnimationStart", true, true },
        { "SetFiringStart", true, false },
        { "W_SetUseWeapon", true, true },
        { "W_SetReloadWeapon", true, false },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Start_operations_act_only_in_their_states(string operation, bool inFreeMovement, bool inFreeCrouch)
    {
        // Each pass builds its own stage, so flags set while standing can't leak into the crouched
        // pass.
        foreach (var crouched in new[] { false, true })
        {
            using var stage = new PlayerStage();
            if (crouched)
            {
                stage.Controller.isCrouching = true;
                // The operations look at the state the animator is in, so setting isCrouching
                // isn't enough; a call made too early would still count as Free Movement.
                stage.Host.RunUntil(() => stage.BaseState == "Free Crouch", 2f);
            }
            var (run, flag) = Starts[operation];

            run(stage.Controller);

            bool expected = crouched ? inFreeCrouch : inFreeMovement;
            Assert.Equal(expected, stage.Animator.GetBool(flag));
            // Reloading is the exception: it sets its flag without marking the player as jumping.
            // Standing, W_SetReloadWeapon gives flag true and jumping false; crouched,
            // SetFiringStart is refused and leaves both false.
            bool jumps = operation != "W_SetReloadWeapon" && expected;
            Assert.Equal(jumps, stage.Controller.isJumping);
            Assert.Equal(jumps, stage.Animator.GetBool("IsJumping"));
        }
    }

    public static TheoryData<string, string, string, string> Cycles => new()
    {
        // start, state it leads to, end, flag cleared
        { "SetKnockoutStart", "KnockOutAnim3", "SetKnockoutEnd", "KnockOut" },
        { "SetCounterKnockoutStart", "CounterKnockOutAnim1", "SetCounterKnockoutEnd", "CounterKnockOut" },
        { "SetCounterKnockout2Start", "CounterKnockOut2Anim1", "SetCounterKnockout2End", "CounterKnockOut2" },
        { "SetFiringStart", "Fire", "SetFiringStop", "Firing" },
        { "W_SetUseWeapon", "WEAPON_SHOOT", "W_SetUseWeapon(false)", "W_Shooting" },
        { "ThrowBladesAnimationStart", "ThrowBlades", "ThrowBladesAnimationEnd", "throwBlades" },
    };

    /// <summary>
    /// Finds the end operation by name and takes the overload without parameters; a misspelt name
    /// fails here on the null method. W_SetUseWeapon needs arguments, so it has its own case.
    /// </summary>
    static void End(ThirdPersonController c, string end)
    {
        switch (end)
        {
            case "W_SetUseWeapon(false)": c.W_SetUseWeapon(false, 0); break;
            default: typeof(ThirdPersonController).GetMethod(end, Type.EmptyTypes)!.Invoke(c, null); break;
        }
    }

    [Theory]
    [MemberData(nameof(Cycles))]
    public void An_action_enters_its_state_and_its_end_returns_to_free_movement_but_not_before_it_is_there(
        string start, string state, string end, string flag)
    {
        using var stage = new PlayerStage();
        var c = stage.Controller;

        Starts[start].run(c);
        // The state is not reached yet (the animator steps later): an end asked for now does nothing.
        if (end.StartsWith("Set", StringComparison.Ordinal) && end != "SetFiringStop")
        {
            // Reached by the three knockout rows only, whose ends check the current state. The
            // other ends are left out by their prefix or by name.
            End(c, end);
            Assert.True(stage.Animator.GetBool(flag));
        }
        stage.Host.RunSeconds(0.5f);
        // Confirms arrival first, because an end called outside its state may do nothing.
        Assert.Equal(state, stage.BaseState);

        End(c, end);
        Assert.False(stage.Animator.GetBool(flag));
        Assert.False(c.isJumping);
        stage.Host.RunSeconds(0.5f);
        Assert.Equal("Free Movement", stage.BaseState);
    }

    [Fact]
    public void Melee_attacks_start_from_free_states_and_chain_in_AttackB()
    {
        using var stage = new PlayerStage();
        var c = stage.Controller;

        // Unlike the Cycles rows, the id passed here selects the state: 2 leads to AttackB.
        c.SetMeleeAttack_Start(2);
        Assert.Equal(2, stage.Animator.GetInteger("MeleeAttackID"));
        stage.Host.RunSeconds(0.3f);
        Assert.Equal("AttackB", stage.BaseState);
        float into = stage.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime;

        // AttackB accepts a new attack although it is no free state. A normalizedTime below the
        // earlier reading proves the restart, since it would otherwise only have grown.
        c.SetMeleeAttack_Start(3);
        stage.Host.Frame();
        Assert.True(stage.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime < into, "the swing starts over");
        // The attack state's behaviour clears the id as the swing starts over.
        Assert.Equal(0, stage.Animator.GetInteger("MeleeAttackID"));

        c.SetMeleeAttack_End();
        Assert.Equal((0, false, false), (stage.Animator.GetInteger("MeleeAttackID"), stage.Animator.GetBool("W_MeleeHitting"), c.isJumping));
        // The end call clears the parameters at once, but the base layer needs time to return to
        // Free Movement.
        stage.Host.RunSeconds(1.2f);
        Assert.Equal("Free Movement", stage.BaseState);
    }

    [Fact]
    public void Equipping_sets_the_weapon_animation_in_any_state()
    {
        using var stage = new PlayerStage();
        stage.Controller.SetKnockoutStart();
        // Puts the animator in a knockout first, a state outside the free ones, to show that
        // equipping has no gate.
        stage.Host.RunSeconds(0.3f);

        stage.Controller.W_SetEquipWeapon(5);
        Assert.Equal((true, 5), (stage.Animator.GetBool("W_Equip"), stage.Animator.GetInteger("W_AnimationID")));
        stage.Controller.W_SetDeEquipWeapon();
        Assert.Equal((false, 0), (stage.Animator.GetBool("W_Equip"), stage.Animator.GetInteger("W_AnimationID")));
    }
}
