using Greywall.Engine.Animation;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;

namespace Greywall.Engine.Tests.Animation;

/// <summary>Hosts, small controllers and recording behaviours shared by the animation tests.</summary>
internal static class AnimationKit
{
    public static HeadlessHost Host(float frameDelta = 0.1f, string? contentRoot = null)
    {
        AnimationModule.Register();
        return new HeadlessHost(new WorldOptions { ContentRoot = contentRoot ?? RepoContent, Log = Log.Capture() }, frameDelta);
    }

    public static Animator Spawn(HeadlessHost host, AnimatorController controller, string name = "Character")
    {
        var go = host.Spawn(name);
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    public static string RepoContent => Repo.Content;

    /// <summary>Idle (loop, 1 s) and Run (loop, 0.5 s), switched by the bool "Run" with a 0.2 s blend.</summary>
    public static AnimatorController IdleRun(float blend = 0.2f)
    {
        var c = new AnimatorController("idle-run");
        c.AddBool("Run");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", length: 1f, loop: true);
        var run = layer.AddState("Run", length: 0.5f, loop: true, pose: "run");
        idle.AddTransition("Run", blend).When("Run", AnimatorConditionMode.If);
        run.AddTransition("Idle", blend).When("Run", AnimatorConditionMode.IfNot);
        return c;
    }

    public static string Current(this Animator a, int layer = 0) => a.GetCurrentAnimatorStateInfo(layer).name ?? "";
}

/// <summary>Writes what it is told to a shared log; its fields double as values a controller file sets.</summary>
public sealed class RecordingBehaviour : StateMachineBehaviour
{
    public string label = "";
    public float start = 0.3f, end = 0.6f;
    public int count;
    public AnimatorConditionMode mode;
    public bool flag;
    public List<string>? log;
    public int entered, updated, exited, actedInWindow;
    public float lastTime = -1f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        entered++;
        log?.Add($"enter {label} {stateInfo.name}@{stateInfo.normalizedTime:0.##}");
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        updated++;
        lastTime = stateInfo.normalizedTime;
        // Acts only inside its window, the way the attack hooks do.
        if (start <= stateInfo.normalizedTime && stateInfo.normalizedTime <= end) actedInWindow++;
        log?.Add($"update {label} {stateInfo.name}@{stateInfo.normalizedTime:0.##}");
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        exited++;
        log?.Add($"exit {label} {stateInfo.name}");
    }
}

/// <summary>Records the messages animation events send to its object.</summary>
public sealed class EventSink : Behaviour
{
    public readonly List<string> calls = new();

    public void Footstep(string side) => calls.Add($"Footstep {side} @{Time.time:0.##}");
    public void OnPunchHit(int damage) => calls.Add($"OnPunchHit {damage}");
    public void Beat() => calls.Add($"Beat @{Time.time:0.##}");
    public void Mark(float value) => calls.Add($"Mark {value:0.##}");
}
