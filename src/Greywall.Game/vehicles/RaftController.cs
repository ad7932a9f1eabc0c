/*
 * Reads the stick each frame and turns it into force, torque, an animator value and splash sounds.
 * Start caches the components that Update uses, and each is checked before use, so a missing one
 * drops only its own effect. Touching the landing trigger reports the level complete to the
 * GameManager.
 */
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Game.Level;
using Greywall.Game.Platform;

namespace Greywall.Game.Vehicles;

/// <summary>
/// A raft paddled with the left stick while its paddler is on board: pushes along its heading, turns about
/// its mast, splashes, and completes the level when it reaches the landing.
/// </summary>
public class RaftController : Behaviour
{
    public VirtualStick? leftStick;
    public int inputMultiplier = 100;
    public GameObject? player;
    public List<AudioClip> splashAudio = new();
    public Animator? playerAnimator;
    public float speed;
    public Rigidbody? myRigidbody;
    public AudioSource? myAudio;
    public bool onShore;

    protected override void Start()
    {
        if (player.Alive()) playerAnimator = player.GetComponent<Animator>();
        myRigidbody = GetComponent<Rigidbody>();
        myAudio = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        // With the paddler inactive the whole update is skipped, so the stick has no effect on an
        // unboarded raft.
        if (!player.Alive() || !player.ActiveInHierarchy) return;
        var stick = leftStick;
        bool hasStick = stick.Alive();
        speed = hasStick ? stick!.GetAxis("Vertical") : 0f;
        if (playerAnimator.Alive()) playerAnimator.SetFloat("Speed", speed);
        float dt = Time.deltaTime;
        var body = myRigidbody;
        if (body.Alive())
        {
            // At full stick, with a multiplier of 100 and a frame of 0.02 s, the push is 0.02 * 1
            // * 120 * 100 = 240.
            body.AddForce(transform.Forward * (dt * speed * 120f * inputMultiplier));
            float turn = hasStick ? stick!.GetAxis("Horizontal") : 0f;
            body.AddTorque(transform.Up * (dt * turn * 25f * inputMultiplier));
        }
        var audio = myAudio;
        // A new splash waits for the last to finish, and turning alone makes none.
        if (audio.Alive() && !audio.isPlaying && speed != 0f && splashAudio.Count > 0)
        {
            audio.clip = splashAudio[Rng.Range(0, splashAudio.Count)];
            audio.Play();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.Tag != "LevelCompleteTarget") return;
        GameObject.Find("GameManager")?.GetComponent<GameManager>()?.LevelComplete_Direct(1);
        // Switched off so that the landing can't be entered again.
        other.gameObject.SetActive(false);
    }
}
