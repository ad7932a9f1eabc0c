/*
 * Collects floors, solid boxes and blocked rectangles in one NavBakeInput through chainable calls,
 * then bakes them into the grid of the host world's NavigationSystem. Nothing here clears Input,
 * so a second Bake takes in every shape added so far. Agents are created in that same world and
 * plan on its grid.
 */
using System.Numerics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Navigation;

namespace Greywall.Engine.Tests.Navigation;

/// <summary>A headless world with one fixed step per frame and a navigation grid baked from shapes given in code.</summary>
sealed class NavWorld() : Stage(frameDelta: TimeState.FixedStep)
{
    public readonly NavBakeInput Input = new();

    public NavigationSystem Nav => Host.World.GetSystem<NavigationSystem>();

    public NavWorld Floor(float minX, float minZ, float maxX, float maxZ, float y = 0f)
    {
        Input.AddFloorRect(minX, minZ, maxX, maxZ, y);
        return this;
    }

    /// <summary>An axis-aligned solid box that is also a floor on top.</summary>
    public NavWorld Box(float cx, float cy, float cz, float sx, float sy, float sz)
    {
        Input.AddBox(new Vector3(cx, cy, cz), new Vector3(sx, sy, sz));
        return this;
    }

    public NavWorld Water(float minX, float minZ, float maxX, float maxZ, float y = 0f)
    {
        Input.AddBlockedRect(minX, minZ, maxX, maxZ, y);
        return this;
    }

    public NavGrid Bake() => Nav.Bake(Input);

    public NavMeshAgent Agent(Vector3 at, float speed = 3.5f, float stoppingDistance = 0f, bool updatePosition = true)
    {
        // The GameObject constructor is given no world, so the host's world has to be current
        // before the agent is made.
        Host.World.MakeCurrent();
        var go = new GameObject("agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        a.acceleration = 20f;
        a.stoppingDistance = stoppingDistance;
        a.updatePosition = updatePosition;
        return a;
    }

    /// <summary>
    /// Distance on the XZ plane with height dropped: (0, 5, 0) and (3, 0, 4) are 5 apart.
    /// </summary>
    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
