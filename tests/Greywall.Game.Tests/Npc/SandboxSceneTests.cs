/*
 * Loads the guard sandbox scene through the content source and checks it as a whole. After three
 * quiet seconds it compares the guards and the references between scene objects with what the
 * level should hold. Then it puts the player in front of one guard and follows the alert to that
 * guard's partner, so the scene's wiring and the detection code are tested together.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Physics;
using Greywall.Game.Level;
using Greywall.Game.Npc;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Npc;

public sealed class SandboxSceneTests
{
    [Fact]
    public void The_sandbox_loads_and_its_guards_watch_until_the_player_comes()
    {
        using var stage = new Stage(TestContent.Registered());
        var host = stage.Host;
        // Has to come before LoadNow, which finds the scene by its path through the installed
        // source.
        ContentSceneSource.Install(host.World);
        host.World.Scenes.LoadNow("scenes/sandbox-guards.json");
        host.RunSeconds(3f);

        var world = host.World;
        var guards = world.FindObjectsOfType<EnemyAI_Alternate>();
        // Sorted by name, so the test does not depend on the order in which the world returns
        // objects.
        Assert.Equal(["Guard Hands", "Guard Melee", "Guard Rifle", "Security Camera"], guards.Select(g => g.name).Order());
        Assert.All(guards, g => Assert.False(g.playerDetected));
        var hands = guards.Single(g => g.name == "Guard Hands");
        // This link decides who joins the hunt below: Guard Melee is a partner, Guard Rifle is
        // not.
        Assert.Equal([world.Find("Guard Melee")!], hands.partners);
        var player = world.Find("Player")!;
        var sight = player.Transform.Find("PlayerSight")!.gameObject.GetComponent<enemyInSight>()!;
        Assert.Same(player.GetComponent<PlayerScript>(), sight.playerscript);
        Assert.Same(player, world.Find("GameManager")!.GetComponent<GameManager>()!.player);
        var camera = guards.Single(g => g.name == "Security Camera");
        Assert.Same(world.Find("UIController")!.Transform.Find("Caught")!.gameObject,
            camera.EnemyVision!.GetComponentInChildren<PlayerDetected>()!.caughtText);
        Assert.Equal("Water", world.Find("Shower Flood")!.Tag);

        // Walked into the bare-handed guard's cone, the player is seen and its partner hunts too.
        var body = player.GetComponent<Rigidbody>()!;
        // Set on the rigidbody, three units straight ahead of the guard, so the physics step finds
        // the player inside the cone.
        body.position = hands.transform.Position + hands.transform.Forward * 3f;
        host.RunSeconds(0.2f);
        Assert.True(hands.playerDetected);
        Assert.True(guards.Single(g => g.name == "Guard Melee").playerDetected);
        Assert.False(guards.Single(g => g.name == "Guard Rifle").playerDetected);
        // One count for the guard that saw the player and one for its partner; the rifle guard
        // adds none.
        Assert.Equal(2, stage.Count("Alerted"));
    }
}
