using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Navigation;

namespace Greywall.Game.Platform;

/// <summary>
/// Steers a character toward a target through its navigation agent: every physics step the agent's
/// destination becomes the target's position and the agent's desired velocity goes to the
/// <see cref="CharacterLocomotion"/> on the same object. Without a target it feeds zero, so the character stands.
/// The agent only plans; the locomotion moves the body.
/// </summary>
public class AiCharacterDriver : Behaviour
{
    public Transform? target;

    // Run time.
    public NavMeshAgent? agent;
    public CharacterLocomotion? character;

    // The destination last handed to the agent, so a target standing still costs no re-plan; an agent
    // switched off meanwhile dropped its path and hears it again.
    Vector3 lastDestination;
    bool destinationSent;

    protected override void Awake() => Resolve();

    void Resolve()
    {
        agent ??= GetComponent<NavMeshAgent>();
        character ??= GetComponent<CharacterLocomotion>();
        if (agent != null)
        {
            agent.updatePosition = false;
            agent.updateRotation = false;
        }
    }

    public void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        destinationSent = false;
    }

    protected override void FixedUpdate()
    {
        if (agent == null || character == null) Resolve();
        var a = agent;
        var t = target;
        var desired = Vector3.Zero;
        bool agentLive = a.Alive() && a.IsActiveAndEnabled;
        if (!agentLive) destinationSent = false;
        if (t.Alive() && agentLive)
        {
            var p = t.Position;
            if (!destinationSent || p != lastDestination)
            {
                a!.SetDestination(p);
                lastDestination = p;
                destinationSent = true;
            }
            desired = a!.desiredVelocity;
        }
        var c = character;
        if (c.Alive()) c.Move(desired);
    }

    protected override void OnEnable() => destinationSent = false;
}
