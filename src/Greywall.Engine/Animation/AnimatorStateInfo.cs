namespace Greywall.Engine.Animation;

/// <summary>What one layer's state is doing; the default value means "no state".</summary>
public readonly struct AnimatorStateInfo
{
    readonly string layerName;

    internal AnimatorStateInfo(AnimatorState state, double rawNormalizedTime, float speedMultiplier)
    {
        layerName = state.Layer.Name;
        name = state.Name;
        pose = state.Pose;
        loop = state.Loop;
        speed = state.Speed;
        this.speedMultiplier = speedMultiplier;
        normalizedTime = (float)rawNormalizedTime;
        float rate = MathF.Abs(state.Speed * speedMultiplier);
        length = rate > 0f ? state.Length / rate : float.PositiveInfinity;
        clipLength = state.Length;
    }

    /// <summary>The state's name, or null for no state.</summary>
    public string? name { get; }
    public string? pose { get; }
    /// <summary>Plays done: 0.5 half way through the first; a looping state goes on past 1 (1.5 = half way through the second), another stops at 1.</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds one play takes at the state's speed (its clip length over |speed × multiplier|).</summary>
    public float length { get; }
    /// <summary>Seconds of one play at speed 1, as the controller gives it.</summary>
    public float clipLength { get; }
    public bool loop { get; }
    public float speed { get; }
    public float speedMultiplier { get; }

    public bool isValid => name != null;

    /// <summary>True for the state's own name or its full name "Layer.State".</summary>
    public bool IsName(string stateName)
    {
        if (name == null || stateName == null) return false;
        if (stateName == name) return true;
        int n = layerName.Length;
        return stateName.Length == n + 1 + name.Length
            && stateName.AsSpan(0, n).SequenceEqual(layerName)
            && stateName[n] == '.'
            && stateName.AsSpan(n + 1).SequenceEqual(name);
    }

    public override string ToString() => name == null ? "(no state)" : $"{layerName}.{name} @ {normalizedTime:0.###}";
}

/// <summary>What the renderer needs to pose one layer: the current pose, and during a cross-fade the next one and the blend.</summary>
public readonly struct AnimatorLayerPose
{
    internal AnimatorLayerPose(float weight, AnimatorState? current, float time, AnimatorState? next, float nextTime, float blend)
    {
        Weight = weight;
        Pose = current?.Pose;
        NormalizedTime = time;
        Loop = current?.Loop ?? false;
        NextPose = next?.Pose;
        NextNormalizedTime = next == null ? 0f : nextTime;
        NextLoop = next?.Loop ?? false;
        Blend = next == null ? 0f : blend;
    }

    public float Weight { get; }
    /// <summary>The current state's pose name, or null before the layer has a state.</summary>
    public string? Pose { get; }
    public float NormalizedTime { get; }
    public bool Loop { get; }
    /// <summary>During a cross-fade, the destination's pose; otherwise null.</summary>
    public string? NextPose { get; }
    public float NextNormalizedTime { get; }
    public bool NextLoop { get; }
    /// <summary>How far the cross-fade has gone, 0 (all current) to 1 (all next).</summary>
    public float Blend { get; }
    public bool IsInTransition => NextPose != null;
}
