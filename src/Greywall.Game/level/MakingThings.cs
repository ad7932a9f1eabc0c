/*
 * Runs a hold-to-work station through three stages. Entering the trigger locks the player and
 * registers this object with the game manager, whose action button then calls Activate. While that
 * flag is on, Update adds progress each frame and drives sound, particles, paint and mesh size
 * from the same step. A full bar fires the completion event and undoes the lock, which leaving the
 * trigger does not.
 */
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;

namespace Greywall.Game.Level;

/// <summary>
/// A crafting station: the player who walks in is held there, and holding the action button fills the
/// progress bar at <see cref="speednew"/> a second. Released, the work waits where it was; full, the station
/// completes, lets the player go and disappears.
/// </summary>
public class MakingThings : Behaviour
{
    public TriggerEvents OnSliderComplete = new();
    public Image? slider;
    public float speednew = 0.1f;
    public bool active;
    public string animationPlay = "";
    public GameManager? gm;
    public GameObject? ParticlePlay;
    public GameObject? PlayAnimationOnObject;
    public TriggerEvents OnTrigger = new();
    public List<GameObject> MeshObject = new();
    public SpriteRenderer? WallPaint;
    public SpriteRenderer? DisablePaint;
    public Transform? LookAtTarget;

    AudioSource? sound;
    ParticleSystem? particles;

    protected override void Start()
    {
        gm = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        sound = GetComponent<AudioSource>();
        particles = ParticlePlay.LiveComponent<ParticleSystem>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Without a manager the station ignores the player, since nothing could lock or later
        // release the movement.
        if (!other.CompareTag("Player") || gm == null) return;
        gm.LockUnlockPlayerMovement(true);
        gm.Dothings = gameObject;
        var player = Player();
        if (LookAtTarget.Alive() && player != null)
        {
            var pt = player.Transform;
            var at = LookAtTarget.Position;
            // The target's height is replaced by the player's own, so the player turns on the spot
            // without tilting up or down.
            pt.LookAt(new System.Numerics.Vector3(at.X, pt.Position.Y, at.Z));
        }
        OnTrigger.Invoke();
    }

    /// <summary>The action button: true while it is held, false when it is let go.</summary>
    public void Activate(bool act)
    {
        active = act;
        // The animation goes to the object set for it, and to the player only when there is none.
        var who = PlayAnimationOnObject.Alive() ? PlayAnimationOnObject : Player();
        AnimatorOf(who)?.SetBool(animationPlay, act);
    }

    protected override void Update()
    {
        if (!active)
        {
            if (sound != null && sound.isPlaying) sound.Stop();
            if (particles.Alive() && particles.isPlaying) particles.Stop();
            return;
        }
        if (!slider.Alive()) return;
        if (slider.fillAmount != 1f) Work(Time.deltaTime);
        // Tested after Work, so the frame that fills the bar also completes the station. The exact
        // comparison holds because Work caps the fill at 1.
        if (slider.fillAmount == 1f) Complete();
    }

    void Work(float dt)
    {
        // At speednew 0.1 and a 0.02 s frame the step is 0.002, so the bar takes about ten seconds
        // of holding.
        float step = speednew * dt;
        slider!.fillAmount = MathF.Min(1f, slider.fillAmount + step);
        if (sound != null && !sound.isPlaying) sound.Play();
        if (ParticlePlay.Alive())
        {
            ParticlePlay.SetActive(true);
            if (particles != null && !particles.isPlaying) particles.Play();
        }
        if (WallPaint.Alive()) WallPaint.color = WithAlpha(WallPaint.color, WallPaint.color.a + step);
        if (DisablePaint.Alive()) DisablePaint.color = WithAlpha(DisablePaint.color, DisablePaint.color.a - step);
        for (int i = 0; i < MeshObject.Count; i++)
        {
            var m = MeshObject[i];
            // The steps add up to about 1 over the whole job, whatever the speed, so a mesh of
            // scale 1 shrinks to roughly nothing and one of scale 3 to about 2.
            if (m.Alive()) m.Transform.LocalScale -= new System.Numerics.Vector3(step);
        }
    }

    void Complete()
    {
        OnSliderComplete.Invoke();
        active = false;
        // Progress and the active flag are reset before the object goes off, so a station switched
        // on again starts empty and idle.
        slider!.fillAmount = 0f;
        gameObject.SetActive(false);
        gm?.LockUnlockPlayerMovement(false);
        AnimatorOf(Player())?.SetBool(animationPlay, false);
        if (particles.Alive()) particles.Stop();
    }

    GameObject? Player() => gm?.player.Alive() == true ? gm.player : null;

    static Animator? AnimatorOf(GameObject? go) => go.Alive() ? go.GetComponentInChildren<Animator>() : null;

    static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, Math.Clamp(a, 0f, 1f));
}
