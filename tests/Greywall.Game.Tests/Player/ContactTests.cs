/*
 * Moves the player onto and against tagged box colliders and checks the reaction. Water raises the
 * Swim blend and ends crouching and walk-only mode; blockedArea shows the touched object's name as
 * a warning. Slab builds the boxes and Teleport moves the player through the rigid body, but
 * contact begins and ends only as frames run, so the checks follow some running time.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Tests.Players;

/// <summary>What touching water and blocked areas does to the player.</summary>
public sealed class ContactTests
{
    static GameObject Slab(PlayerStage stage, string name, string tag, Vector3 at, Vector3 size)
    {
        stage.World.MakeCurrent();
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// Clears the velocity as well, so that speed gathered at the old place doesn't carry the
    /// player off the new one.
    /// </summary>
    static void Teleport(PlayerStage stage, Vector3 to)
    {
        var rb = stage.Player.GetComponent<Rigidbody>()!;
        rb.position = to;
        rb.velocity = Vector3.Zero;
    }

    [Fact]
    public void Water_blends_swim_in_by_tenths_and_leaving_reverses_it_from_where_it_got_to()
    {
        using var stage = new PlayerStage();
        Slab(stage, "Pool", "Water", new Vector3(20f, 0.25f, 0f), new Vector3(6f, 0.5f, 6f));
        stage.Controller.walkOnly = true;
        stage.Controller.isCrouching = true;
        var seen = new List<float>();
        float Swim() => stage.Animator.GetFloat("Swim");
        void Step() { stage.Host.Frame(); seen.Add(Swim()); }

        // The slab's top is at 0.25 + 0.5 / 2 = 0.5, so 0.52 sets the player down just above it.
        Teleport(stage, new Vector3(20f, 0.52f, 0f));
        // Stops at the first value past 0.35, normally 0.4, so that leaving begins from a
        // half-finished blend.
        for (int i = 0; i < 60 && Swim() < 0.35f; i++) Step();
        Assert.False(stage.Controller.isCrouching);
        Assert.False(stage.Controller.walkOnly);

        Teleport(stage, new Vector3(0f, 0.02f, 0f));
        // Runs until two zeros follow each other; the count check keeps seen[^2] within the list.
        for (int i = 0; i < 60 && (seen.Count < 3 || seen[^1] > 0f || seen[^2] > 0f); i++) Step();

        Assert.All(seen, v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(0f, seen[^1]);
        int peak = seen.IndexOf(seen.Max());
        // The peak may pass 0.4, as contact can outlast the teleport by a frame or so.
        Assert.InRange(seen[peak], 0.35f, 0.65f);
        int pauses = 0;
        for (int i = 1; i < seen.Count; i++)
        {
            float step = seen[i] - seen[i - 1];
            bool tenth = MathF.Abs(MathF.Abs(step) - 0.1f) < 1e-3f;
            // Skips the idle frames at 0 before contact and after the blend has ended.
            if (seen[i - 1] == 0f && step == 0f) continue;
            if (i <= peak) Assert.True(tenth && step > 0f, $"frame {i}: up by {step}");
            else if (step == 0f) pauses++;
            // Down by tenths; only the last step may be cut short at 0.
            else Assert.True((tenth && step < 0f) || (seen[i] == 0f && step < 0f), $"frame {i}: down by {step}");
        }
        // The frame that noticed the water left, and at most the one before the contact ended.
        Assert.InRange(pauses, 1, 2);
        Assert.Equal(0f, stage.Script.swimAnimatorValue);
    }

    [Fact]
    public void Staying_in_water_ends_the_blend_at_exactly_one_and_leaves_walking_alone_on_the_way_out()
    {
        using var stage = new PlayerStage();
        Slab(stage, "Pool", "Water", new Vector3(20f, 0.25f, 0f), new Vector3(6f, 0.5f, 6f));

        Teleport(stage, new Vector3(20f, 0.52f, 0f));
        stage.Host.RunSeconds(1f);
        // Compared exactly: adding 0.1f ten times gives slightly more than 1, so the blend has to
        // finish on 1 itself.
        Assert.Equal(1f, stage.Animator.GetFloat("Swim"));
        Assert.Equal(1f, stage.Animator.GetLayerWeight(stage.Animator.GetLayerIndex("Swimming")));

        stage.Controller.walkOnly = true;
        Teleport(stage, new Vector3(0f, 0.02f, 0f));
        stage.Host.RunSeconds(1f);
        Assert.Equal(0f, stage.Animator.GetFloat("Swim"));
        Assert.True(stage.Controller.walkOnly);
    }

    [Fact]
    public void Bumping_a_blocked_area_shows_its_name_until_contact_ends()
    {
        using var stage = new PlayerStage();
        Slab(stage, "The gate is locked", "blockedArea", new Vector3(0f, 1f, 1.0f), new Vector3(3f, 2f, 0.4f));
        // Same size and gap as the gate but untagged, so contact alone must not raise the warning.
        Slab(stage, "Wall", "Untagged", new Vector3(-10f, 1f, 1.0f), new Vector3(3f, 2f, 0.4f));

        Teleport(stage, new Vector3(-10f, 0.02f, 0.55f));
        stage.Host.RunSeconds(0.3f);
        Assert.False(stage.Warning.ActiveSelf);

        Teleport(stage, new Vector3(0f, 0.02f, 0.55f));
        stage.Host.RunUntil(() => stage.Warning.ActiveSelf, 2f, "the warning");
        Assert.Equal("The gate is locked", stage.WarningText.text);

        Teleport(stage, new Vector3(0f, 0.02f, -3f));
        stage.Host.RunUntil(() => !stage.Warning.ActiveSelf, 2f, "the warning to go");
        Assert.Equal("", stage.WarningText.text);
    }
}
