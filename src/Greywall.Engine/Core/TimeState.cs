namespace Greywall.Engine;

/// <summary>The clock of one world: game time runs at real time × scale, fixed steps of 0.02 s of game time.</summary>
public sealed class TimeState
{
    public const float FixedStep = 0.02f;
    public const float MaxFrameDelta = 1f / 3f;
    /// <summary>How early a timed wait may end: fifty float steps of 0.02 s add up to a hair under 1 s.</summary>
    public const double Tolerance = 1e-5;

    float timeScale = 1f;
    internal double fixedAccumulator;
    internal bool inFixedStep;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public double GameTimeExact { get; private set; }
    public double RealTimeExact { get; private set; }
    public double FixedTimeExact { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public float FixedDeltaTime => FixedStep;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        RealTimeExact += realDelta;
        float capped = MathF.Min(realDelta, MaxFrameDelta);
        UnscaledDeltaTime = capped;
        DeltaTime = capped * timeScale;
        GameTimeExact += DeltaTime;
        fixedAccumulator += DeltaTime;
        FrameCount++;
    }

    internal bool TakeFixedStep()
    {
        if (fixedAccumulator < FixedStep - 1e-7) return false;
        fixedAccumulator -= FixedStep;
        FixedTimeExact += FixedStep;
        return true;
    }
}

/// <summary>The current world's clock, for behaviours.</summary>
public static class Time
{
    static TimeState S => World.Current.Time;

    public static float timeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>Game seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float deltaTime => S.inFixedStep ? TimeState.FixedStep : S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float fixedDeltaTime => TimeState.FixedStep;
    public static float time => (float)S.GameTimeExact;
    public static float fixedTime => (float)S.FixedTimeExact;
    public static float realtimeSinceStartup => (float)S.RealTimeExact;
    public static float unscaledTime => (float)S.RealTimeExact;
    public static long frameCount => S.FrameCount;
}
