using System.Numerics;

namespace Greywall.Engine.UI;

/// <summary>How a panel looks on its way between shown and hidden.</summary>
public enum PanelLook { Fade, Slide, Scale, SlideFade, ScaleFade }

public enum TweenEase { Linear, EaseOut, EaseInOut }

/// <summary>
/// Toggles a panel between shown and hidden over <see cref="duration"/> seconds of game time, or of real
/// time with <see cref="useRealTime"/>. Hidden means invisible (alpha 0), slid by <see cref="slideOffset"/>
/// or scaled to <see cref="hiddenScale"/> as the look says, and not catching the pointer nor keys; the object
/// stays active, so its sounds and behaviours still run. A panel takes input from the moment it starts to
/// open until the moment it starts to close.
/// </summary>
public sealed class PanelTween : Behaviour
{
    public float duration = 0.3f;
    public bool useRealTime;
    public PanelLook look = PanelLook.Fade;
    /// <summary>Where the hidden panel sits relative to its place, canvas units.</summary>
    public Vector2 slideOffset = new(0f, -720f);
    public float hiddenScale;
    public TweenEase ease = TweenEase.EaseOut;
    /// <summary>The state the panel wakes in.</summary>
    public bool startShown;

    [NotCloned] bool initialized, shown;
    [NotCloned] float progress;

    /// <summary>Shown, or on its way to shown.</summary>
    public bool IsShown { get { Init(); return shown; } }
    public bool IsMoving { get { Init(); return progress != (shown ? 1f : 0f); } }
    /// <summary>0 fully hidden to 1 fully shown.</summary>
    public float Progress { get { Init(); return progress; } }
    internal bool CatchesInput => IsShown;

    // Settles on first use, so fields set right after the component is added still count.
    void Init()
    {
        if (initialized) return;
        initialized = true;
        shown = startShown;
        progress = shown ? 1f : 0f;
    }

    /// <summary>Opens a hidden panel or closes a shown one, from wherever it is now.</summary>
    public void Toggle()
    {
        Init();
        shown = !shown;
        if (duration <= 0f) progress = shown ? 1f : 0f;
    }

    public void Show() { if (!IsShown) Toggle(); }
    public void Hide() { if (IsShown) Toggle(); }

    /// <summary>Jumps to a state without a transition.</summary>
    public void SetShownImmediate(bool value)
    {
        Init();
        shown = value;
        progress = value ? 1f : 0f;
    }

    protected internal override void Update()
    {
        Init();
        float target = shown ? 1f : 0f;
        if (progress == target) return;
        float dt = useRealTime ? Time.unscaledDeltaTime : Time.deltaTime;
        progress = duration <= 0f ? target : Mathf.MoveTowards(progress, target, dt / duration);
    }

    float Eased
    {
        get
        {
            float p = Progress;
            return ease switch
            {
                TweenEase.EaseOut => 1f - (1f - p) * (1f - p),
                TweenEase.EaseInOut => p < 0.5f ? 2f * p * p : 1f - 2f * (1f - p) * (1f - p),
                _ => p,
            };
        }
    }

    bool Fades => look is PanelLook.Fade or PanelLook.SlideFade or PanelLook.ScaleFade;

    /// <summary>The alpha the panel multiplies its tree by now.</summary>
    public float CurrentAlpha => Progress <= 0f ? 0f : Fades ? Eased : 1f;
    public Vector2 CurrentOffset => look is PanelLook.Slide or PanelLook.SlideFade ? slideOffset * (1f - Eased) : Vector2.Zero;
    public float CurrentScale => look is PanelLook.Scale or PanelLook.ScaleFade ? Mathf.LerpUnclamped(hiddenScale, 1f, Eased) : 1f;
}

public enum RotationTweenMode { Spin, ToAngle }

/// <summary>
/// Turns its object while enabled: spins about <see cref="spinAxis"/> at <see cref="degreesPerSecond"/>, or
/// goes from the local angles <see cref="from"/> to <see cref="to"/> over <see cref="duration"/> seconds
/// (restarting each time it is enabled), in game time or real time.
/// </summary>
public sealed class RotationTween : Behaviour
{
    public RotationTweenMode mode = RotationTweenMode.Spin;
    public Vector3 spinAxis = new(0f, 0f, 1f);
    public float degreesPerSecond = 90f;
    public Vector3 from;
    public Vector3 to = new(0f, 0f, 90f);
    public float duration = 1f;
    public bool useRealTime;

    [NotCloned] float elapsed;

    public bool IsDone => mode == RotationTweenMode.ToAngle && elapsed >= duration;

    internal override void EngineEnable()
    {
        if (mode != RotationTweenMode.ToAngle) return;
        elapsed = 0f;
        transform.LocalEulerAngles = from;
    }

    protected internal override void Update()
    {
        float dt = useRealTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt <= 0f) return;
        if (mode == RotationTweenMode.Spin)
        {
            if (spinAxis != Vector3.Zero) transform.Rotate(spinAxis, degreesPerSecond * dt, Space.Self);
            return;
        }
        if (elapsed >= duration) return;
        elapsed = MathF.Min(duration, elapsed + dt);
        float t = duration <= 0f ? 1f : elapsed / duration;
        transform.LocalEulerAngles = Vector3.Lerp(from, to, t);
    }
}
