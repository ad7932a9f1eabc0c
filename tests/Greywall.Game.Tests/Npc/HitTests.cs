/*
 * Covers what happens to a guard that is hit, killed, bumped, smoked or alerted, and what follows
 * for the level. Most tests place guards with a setUp callback, which fills lists and flags before
 * start-up, then call Begin, act on the guard directly through calls such as GetHit or
 * PlayerDetected, and read the result at once. Delayed effects are timed with StepUntil, whose
 * upper limits leave a little room because time advances in steps. Spawned effects are counted by
 * name in the scene.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Npc;
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Npc;

public sealed class HitTests
{
    /// <summary>
    /// The player's place in these tests: 15 m behind guards at the origin, which face the other
    /// way, so that reactions come from the test's own calls.
    /// </summary>
    static readonly Vector3 Far = new(0f, 0f, -15f);

    /// <summary>A copy source outside every scene, so only its copies are found in the level.</summary>
    static GameObject Effect(GuardStage stage, string name) => stage.World.CreateDetached(name);

    /// <summary>
    /// Counts scene objects by exact name, which relies on copies keeping the name of their source.
    /// The callback returns true to keep the walk going after a match.
    /// </summary>
    static int Live(GuardStage stage, string name)
    {
        int n = 0;
        stage.World.Walk(go => { if (go.Name == name) n++; return true; });
        return n;
    }

    /// <summary>
    /// A guard with blood, splash and a cry to give. They are set in setUp, before he starts. The
    /// clip is 800 silent samples at 8000 Hz, a tenth of a second, since only the fact that it
    /// plays matters.
    /// </summary>
    static EnemyAI_Alternate Bleeder(GuardStage stage, Vector3 at)
    {
        var ai = stage.Place(GuardStage.Hands, at, setUp: g =>
        {
            g.bloodParticle = Effect(stage, "Blood");
            g.bloodSplash_Ground = Effect(stage, "Splash");
            g.getHitAudio.Add(AudioClip.Create("ouch", new float[800], 1, 8000));
        });
        return ai;
    }

    [Fact]
    public void A_wound_bleeds_cries_out_and_starts_the_hunt()
    {
        using var stage = new GuardStage(Far);
        var ai = Bleeder(stage, new Vector3(1f, 0f, 2f));
        stage.Begin();

        ai.GetHit(30, true);

        // The guard starts with 100 health, so a hit of 30 leaves 70.
        Assert.Equal(70, ai.hm!.health);
        Assert.True(ai.playerDetected);
        Assert.Equal(1, ai.GetComponent<AudioSource>()!.OneShots.Length);
        Assert.Equal((1, 1), (Live(stage, "Blood"), Live(stage, "Splash")));
        var blood = stage.World.Find("Blood")!.Transform;
        // The blood appears at a fixed offset of (0.007, 1.37, -0.13) from the guard at (1, 0, 2),
        // while the splash lies 0.1 above his feet.
        Assert.Equal(new Vector3(1.007f, 1.37f, 1.87f), blood.Position);
        Assert.Equal(Quaternion.Identity, blood.Rotation);
        Assert.Equal(new Vector3(1f, 0.1f, 2f), stage.World.Find("Splash")!.Transform.Position);
        // A hit on a hunter halts it for a second, then the chase goes on.
        Assert.Equal(3f, ai.nma!.speed);
        // The first wound started the hunt at speed 3. This one finds him already hunting, and
        // that is what brings the halt.
        ai.GetHit(10, false);
        Assert.Equal(0f, ai.nma.speed);
        Assert.InRange(stage.StepUntil(() => ai.nma.speed == 3f), 1.0, 1.021);
    }

    /// <summary>
    /// A killing blow skips the reactions to a wound: no blood, no cry, no hunt. The two hits that
    /// follow must change nothing, so health stays at 0 instead of going negative and the tally
    /// stays at 1.
    /// </summary>
    [Fact]
    public void A_lethal_first_hit_is_silent_and_the_kill_counts_once()
    {
        using var stage = new GuardStage(Far);
        var ai = Bleeder(stage, Vector3.Zero);
        stage.Begin();

        ai.GetHit(1000, true);
        ai.GetHit(1000, true);
        ai.GetHit(50, false);

        Assert.True(ai.isDead);
        Assert.Equal(0, ai.hm!.health);
        Assert.False(ai.playerDetected);
        Assert.Equal((0, 0), (Live(stage, "Blood"), Live(stage, "Splash")));
        Assert.Equal(0, ai.GetComponent<AudioSource>()!.OneShots.Length);
        Assert.Equal(1, stage.Manager.enemiesDefeated);
        Assert.True(ai.animator!.GetBool("Dead"));
        // Death shuts down whatever could still act or collide: the AI, the capsule, the agent,
        // the driver and both forearm hit checks. The body turns kinematic so that physics no
        // longer moves it.
        Assert.False(ai.Enabled);
        Assert.False(ai.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(ai.nma!.Enabled);
        Assert.False(ai.aicc!.Enabled);
        Assert.True(ai.cacheRigibody!.isKinematic);
        Assert.False(ai.rightforearm!.GetComponent<HitCheck>()!.Enabled);
        Assert.False(ai.leftforearm!.GetComponent<HitCheck>()!.Enabled);
    }

    /// <summary>
    /// The disable flag decides both outcomes. With it the guard is untagged and later deactivated;
    /// without it the body remains in the level under the tag Human.
    /// </summary>
    public static TheoryData<bool, string, bool> Bodies => new()
    {
        // disable, tag after death, still there after 6 s
        { true, "Untagged", false },
        { false, "Human", true },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_dead_guard_vanishes_after_5_s_or_stays_as_a_body(bool disable, string tag, bool stays)
    {
        using var stage = new GuardStage(Far);
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero, setUp: g => g.disable = disable);
        stage.Begin();

        ai.GetHit(1000, false);
        Assert.Equal(tag, ai.tag);
        // Looks just before the 5 s mark and again at 6 s, so the guard must neither vanish early
        // nor linger.
        stage.StepFor(4.9f);
        Assert.True(ai.gameObject.ActiveSelf);
        stage.StepFor(1.1f);
        Assert.Equal(stays, ai.gameObject.ActiveSelf);
        // The capsule is off in both cases, so a body that stays does not block the way.
        Assert.False(ai.GetComponent<CapsuleCollider>()!.Enabled);
    }

    /// <summary>
    /// Despite the name levelFailIfKilled, a hit of 10 that leaves him at 90 health is enough. The
    /// result screen follows a second later.
    /// </summary>
    [Fact]
    public void A_character_that_must_not_be_harmed_fails_the_level_1_s_after_any_hit()
    {
        using var stage = new GuardStage(Far);
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero, setUp: g => g.levelFailIfKilled = true);
        stage.Begin();

        ai.GetHit(10, false);

        Assert.False(ai.isDead);
        Assert.InRange(stage.StepUntil(() => stage.Ui.ResultShown), 1.0, 1.021);
    }

    /// <summary>
    /// Two guards with identical rules die one after the other in a level of two enemies. The first
    /// death may trigger only the rules about that guard; the second also completes the total and
    /// the count of two.
    /// </summary>
    [Fact]
    public void Deaths_spawn_by_their_rules_fire_the_kill_lists_in_order_and_update_the_objective()
    {
        using var stage = new GuardStage(Far);
        stage.Manager.levelEnemies = 2;
        var summary = new GameObject("Objective");
        stage.Ui.SummaryPointUI = summary;
        stage.Ui.SummaryPointText = new GameObject("ObjectiveText").AddComponent<Text>();
        var people = new GameObject("Defeated");
        people.AddComponent<Text>();
        stage.Ui.people_text_UI = people;
        var calls = new List<string>();
        EnemyAI_Alternate Guard(string name, float x) => stage.Place(GuardStage.Hands, new Vector3(x, 0f, 0f), name: name, setUp: g =>
        {
            // The three lists are read side by side: entry i of one belongs to entry i of the
            // others. SecondKill, for instance, pairs with NumberOfEnemies and the number 2.
            // Adding to one list means adding to all three.
            g.instantiateObject.AddRange([Effect(stage, "AllDone"), Effect(stage, "Loot"), Effect(stage, "SecondKill")]);
            g.instantiateAfter.AddRange([EnemyAI_Alternate.EnableAfter.AllEnemiesKilled, EnemyAI_Alternate.EnableAfter.ThisEnemyKilled, EnemyAI_Alternate.EnableAfter.NumberOfEnemies]);
            g.InstantiateAfter_NoKilled.AddRange([0, 0, 2]);
            // The threshold for the NoOfKilled event, separate from the numbers that govern the
            // spawned objects.
            g.NoKilled = 2;
            g.AllKilled.AddListener(() => calls.Add(name + ".AllKilled"));
            g.NoOfKilled.AddListener(() => calls.Add(name + ".NoOfKilled"));
            g.ThisKilled.AddListener(() => calls.Add(name + ".ThisKilled"));
            g.UpdateSummaryPoint = true;
            g.SummaryPoint = name + " is down";
        });
        var first = Guard("First", -2f);
        var second = Guard("Second", 2f);
        stage.Begin();

        first.GetHit(1000, false);
        Assert.Equal(["First.ThisKilled"], calls);
        // After one death of two only the loot is there, since neither the full total nor the
        // count of two has been reached.
        Assert.Equal((0, 1, 0), (Live(stage, "AllDone"), Live(stage, "Loot"), Live(stage, "SecondKill")));
        Assert.Equal(new Vector3(-2f, 0.1f, 0f), stage.World.Find("Loot")!.Transform.Position);

        second.GetHit(1000, false);
        // The order within one death is fixed: AllKilled, then NoOfKilled, then ThisKilled.
        // Listeners that depend on each other rely on it.
        Assert.Equal(["First.ThisKilled", "Second.AllKilled", "Second.NoOfKilled", "Second.ThisKilled"], calls);
        // Each guard drops his own loot, making two, while the other two objects appear once, at
        // the second death.
        Assert.Equal((1, 2, 1), (Live(stage, "AllDone"), Live(stage, "Loot"), Live(stage, "SecondKill")));
        Assert.Equal("2 / 2", people.GetComponent<Text>()!.text);
        Assert.Equal("Second is down", stage.Ui.SummaryPointText.text);
        Assert.True(summary.ActiveSelf);
    }

    /// <summary>
    /// incrementEnemiesKilled affects only the level's count. The hit and the death run as usual.
    /// </summary>
    [Fact]
    public void A_guard_not_counted_toward_the_tally_still_dies()
    {
        using var stage = new GuardStage(Far);
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero, setUp: g => g.incrementEnemiesKilled = false);
        stage.Begin();

        ai.GetHit(1000, false);

        Assert.True(ai.isDead);
        Assert.Equal(0, stage.Manager.enemiesDefeated);
    }

    /// <summary>
    /// The last column is not simply the number of hunting guards: a wounded guard set to None
    /// leaves his partner idle yet two lines are logged. The setting Killed alone does not rouse
    /// the partner in any row here, not even when the guard dies, while PlayerDetected and Both do.
    /// </summary>
    public static TheoryData<EnemyAI_Alternate.AlertPartnersAfter, string, bool, int> AlertCases => new()
    {
        // setting, what happens to the guard, partner hunts, "Alerted" lines
        { EnemyAI_Alternate.AlertPartnersAfter.PlayerDetected, "seen", true, 2 },
        { EnemyAI_Alternate.AlertPartnersAfter.Both, "seen", true, 2 },
        { EnemyAI_Alternate.AlertPartnersAfter.Killed, "seen", false, 1 },
        { EnemyAI_Alternate.AlertPartnersAfter.None, "seen", false, 1 },
        { EnemyAI_Alternate.AlertPartnersAfter.PlayerDetected, "wounded", true, 2 },
        { EnemyAI_Alternate.AlertPartnersAfter.Killed, "wounded", false, 2 },
        { EnemyAI_Alternate.AlertPartnersAfter.None, "wounded", false, 2 },
        { EnemyAI_Alternate.AlertPartnersAfter.Both, "killed", true, 2 },
        { EnemyAI_Alternate.AlertPartnersAfter.PlayerDetected, "killed", true, 2 },
        { EnemyAI_Alternate.AlertPartnersAfter.Killed, "killed", false, 1 },
    };

    [Theory]
    [MemberData(nameof(AlertCases))]
    public void Partners_are_alerted_as_the_setting_says_and_every_alert_is_logged(
        EnemyAI_Alternate.AlertPartnersAfter setting, string what, bool partnerHunts, int alertedLines)
    {
        using var stage = new GuardStage(Far);
        var partner = stage.Place(GuardStage.Hands, new Vector3(4f, 0f, 0f), name: "Partner");
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero, setUp: g =>
        {
            g.alertPartnersAfter = setting;
            g.partners.Add(partner.gameObject);
            // An entry without a guard component must be passed over quietly and must not stop the
            // alert.
            g.partners.Add(new GameObject("NotAGuard"));
        });
        stage.Begin();

        switch (what)
        {
            case "seen": ai.PlayerDetected(); break;
            case "wounded": ai.GetHit(10, false); break;
            default: ai.GetHit(1000, false); break;
        }

        Assert.Equal(partnerHunts, partner.playerDetected);
        // partnersAlerted is set only when the setting let the alert through, so it matches the
        // partner's state in each row.
        Assert.Equal(partnerHunts, ai.partnersAlerted);
        Assert.Equal(alertedLines, stage.Count("Alerted"));
    }

    /// <summary>
    /// An alerted partner passes the alert on under his own setting, so the third guard learns of
    /// the player through the second. They are created from the end of the chain backwards because
    /// each setUp needs the next guard to exist.
    /// </summary>
    [Fact]
    public void Alerts_run_down_a_chain_of_partners_and_switching_alerts_off_stops_them()
    {
        using var stage = new GuardStage(Far);
        var third = stage.Place(GuardStage.Hands, new Vector3(8f, 0f, 0f), name: "Third");
        var second = stage.Place(GuardStage.Hands, new Vector3(4f, 0f, 0f), name: "Second", setUp: g =>
        {
            g.alertPartnersAfter = EnemyAI_Alternate.AlertPartnersAfter.PlayerDetected;
            g.partners.Add(third.gameObject);
        });
        var first = stage.Place(GuardStage.Hands, Vector3.Zero, setUp: g =>
        {
            g.alertPartnersAfter = EnemyAI_Alternate.AlertPartnersAfter.Both;
            g.partners.Add(second.gameObject);
        });
        var silenced = stage.Place(GuardStage.Hands, new Vector3(-4f, 0f, 0f), setUp: g =>
        {
            g.alertPartnersAfter = EnemyAI_Alternate.AlertPartnersAfter.Both;
            g.partners.Add(new GameObject("Nobody"));
        });
        var lonely = stage.Place(GuardStage.Hands, new Vector3(-8f, 0f, 0f), name: "Lonely");
        silenced.partners.Add(lonely.gameObject);
        stage.Begin();

        first.PlayerDetected();
        Assert.True(third.playerDetected);

        // Passing true is what switches this guard's alerts off, the reverse of what the method's
        // name suggests.
        silenced.AlertActive(true);
        silenced.PlayerDetected();
        Assert.False(lonely.playerDetected);
        // One line for each guard in the chain of three makes up the total, so the silenced guard
        // has added none.
        Assert.Equal(3, stage.Count("Alerted"));
    }

    /// <summary>
    /// SetCanBeHit clears the flag at once and a timer restores it, so one swing cannot land
    /// several times within 0.4 s.
    /// </summary>
    [Fact]
    public void A_player_melee_hit_locks_further_ones_for_0_4_s()
    {
        using var stage = new GuardStage(Far);
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
        stage.Begin();

        ai.SetCanBeHit();
        Assert.False(ai.canBeHit);
        Assert.InRange(stage.StepUntil(() => ai.canBeHit), 0.4, 0.421);
    }

    /// <summary>
    /// PlayerCar and Delivery kill without being listed. Crate is deadly only because the test adds
    /// it to the guard's own tag list.
    /// </summary>
    public static TheoryData<string, bool> Bumps => new()
    {
        // tag of what runs into the guard, deadly
        { "PlayerCar", true },
        { "Delivery", true },
        { "Crate", true },      // listed in OnCollsionHit_Tags
        { "Untagged", false },
    };

    [Theory]
    [MemberData(nameof(Bumps))]
    public void What_runs_into_a_guard_kills_it_by_its_tag(string tag, bool deadly)
    {
        using var stage = new GuardStage(Far);
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero, setUp: g => g.OnCollsionHit_Tags.Add("Crate"));
        stage.Begin();

        var box = new GameObject("Thing") { Tag = tag };
        box.Transform.Position = new Vector3(0f, 0.9f, -2f);
        box.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
        var body = box.AddComponent<Rigidbody>();
        body.mass = 500f;
        body.useGravity = false;
        // The box starts 2 m away at 8 m/s and would cover 4 m in the half second, so it surely
        // reaches the guard. Without gravity it keeps its height of 0.9 and hits the body rather
        // than sliding along the floor.
        body.velocity = new Vector3(0f, 0f, 8f);
        stage.StepFor(0.5f);

        Assert.Equal(deadly, ai.isDead);
    }

    /// <summary>
    /// The smoke effect blinds the guard by switching the whole EnemyVision object off, and sight
    /// returns when it comes back on after 7 s.
    /// </summary>
    [Fact]
    public void A_smoke_cloud_makes_the_guard_lose_the_player_for_7_s()
    {
        using var stage = new GuardStage(Far);
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
        stage.Begin();
        var front = ai.EnemyVision!.GetComponentsInChildren<PlayerDetected>()[0];
        // Set by hand so that the check below proves the routine clears it, rather than finding it
        // false from the start.
        front.castLine = true;
        ai.PlayerDetected();

        // The routine is started by its name as a string, so renaming the method would not be
        // caught by the compiler. Its first part runs at once, and the checks below need no step
        // in between.
        ai.StartRoutine("ResetDetection");

        Assert.False(ai.playerDetected);
        Assert.False(front.castLine);
        Assert.False(ai.EnemyVision.ActiveSelf);
        Assert.Null(ai.aicc!.target);
        Assert.Equal(0f, ai.nma!.speed);
        Assert.InRange(stage.StepUntil(() => ai.EnemyVision.ActiveSelf), 7.0, 7.021);
    }

    /// <summary>
    /// Unlike smoke, IdleWatch keeps playerDetected true: the guard stands still but has not
    /// forgotten the player. That lets ChaseAgain restore the hunting speed of 3 without a new
    /// detection.
    /// </summary>
    [Fact]
    public void Idle_watch_halts_the_hunter_and_chase_again_restarts_it()
    {
        using var stage = new GuardStage(Far);
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
        stage.Begin();
        ai.PlayerDetected();

        ai.IdleWatch();
        Assert.True(ai.playerDetected);
        Assert.Null(ai.aicc!.target);
        Assert.Equal(0f, ai.nma!.speed);
        Assert.True(ai.animator!.GetBool("StartAnim"));

        ai.ChaseAgain();
        Assert.Equal(3f, ai.nma.speed);
    }
}
