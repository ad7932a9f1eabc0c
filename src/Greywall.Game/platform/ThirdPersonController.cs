using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Input;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Game.Level;

namespace Greywall.Game.Platform;

/// <summary>
/// The player's third-person character controller. It moves the character as a physics body from the
/// "Horizontal" and "Vertical" axes relative to the camera (walking, running, crouching on the "Crouch"
/// button), owns its health
/// with recovery after a delay, takes damage, drives the character's animator and runs on its own time scale,
/// which freezes the character alone. The animation operations act only while the base layer is in the
/// states each one lists.
/// </summary>
public class ThirdPersonController : Behaviour, IThirdPersonController
{
    public const string FreeMovement = "Free Movement";
    public const string FreeCrouch = "Free Crouch";

    // Locomotion, set in the scene.
    public float walkSpeed = 1.6f;
    public float runningSpeed = 4.2f;
    public float crouchSpeed = 1.1f;
    /// <summary>Degrees per second the character turns toward the way it moves.</summary>
    public float turnSpeed = 540f;
    /// <summary>Movement input is relative to this transform's facing; the main camera's when unset.</summary>
    public Transform? cameraTransform;

    // Health, set in the scene.
    public float maxHealth = 100f;
    /// <summary>Current health; not limited to the maximum and without a lower limit.</summary>
    public float currentHealth = 100f;
    /// <summary>Health regained per second once the recovery delay has run out.</summary>
    public float healthRecovery = 2f;
    /// <summary>Seconds without damage before health starts to recover.</summary>
    public float healthRecoveryDelay = 4f;
    public ControllerHud? hud;
    /// <summary>Invoked once, when health first falls to 0 or below.</summary>
    public TriggerEvents onDead = new();

    // Run time.
    /// <summary>The controller's own time scale: it scales the character's movement and its animator; 0 freezes the character alone.</summary>
    public float timeScale = 1f;
    public bool lockMovement;
    /// <summary>False: the character takes no movement input (takedowns and attacks switch it off).</summary>
    public bool leftStickInput = true;
    public bool walkOnly;
    public bool isCrouching;
    /// <summary>Set while an action animation runs; the character stands still meanwhile.</summary>
    public bool isJumping;
    /// <summary>Kind of the last gun that hit the character.</summary>
    public int DamageType;
    /// <summary>Seconds left before health starts to recover.</summary>
    public float currentHealthRecoveryDelay;
    public Animator? animator;
    public Rigidbody? _rigidbody;
    /// <summary>0 standing, 0.5 walking, 1 running: the locomotion input the animator receives.</summary>
    public float inputMagnitude;

    bool dead, frozen;
    int swimLayer = -1, recoilLayer = -1;

    public bool isDead => dead;

    float IThirdPersonController.currentHealth { get => currentHealth; set => currentHealth = value; }
    float IThirdPersonController.maxHealth { get => maxHealth; set => maxHealth = value; }
    float IThirdPersonController.timeScale { get => timeScale; set => timeScale = value; }
    bool IThirdPersonController.lockMovement { get => lockMovement; set => lockMovement = value; }
    bool IThirdPersonController.walkOnly { get => walkOnly; set => walkOnly = value; }
    bool IThirdPersonController.isCrouching { get => isCrouching; set => isCrouching = value; }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        _rigidbody ??= GetComponent<Rigidbody>();
        if (_rigidbody != null) _rigidbody.freezeRotation = true;
    }

    protected override void Start()
    {
        if (animator != null)
        {
            swimLayer = animator.GetLayerIndex("Swimming");
            recoilLayer = animator.GetLayerIndex("Recoil");
        }
        hud?.ShowHealth(currentHealth);
    }

    // Movement ---------------------------------------------------------------------------------------

    bool TakesInput => leftStickInput && !lockMovement && !isJumping && !dead;

    protected override void FixedUpdate()
    {
        var rb = _rigidbody;
        if (!rb.Alive()) return;
        if (timeScale <= 0f)
        {
            if (!frozen) { frozen = true; rb.useGravity = false; }
            rb.velocity = Vector3.Zero;
            inputMagnitude = 0f;
            return;
        }
        if (frozen) { frozen = false; rb.useGravity = true; }

        var move = Vector3.Zero;
        if (TakesInput)
        {
            float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
            if (h != 0f || v != 0f)
            {
                CameraAxes(out var forward, out var right);
                move = Vec3.ClampMagnitude(right * h + forward * v, 1f);
            }
        }
        float speed = isCrouching ? crouchSpeed : walkOnly ? walkSpeed : runningSpeed;
        var planar = move * (speed * timeScale);
        rb.velocity = new Vector3(planar.X, rb.velocity.Y, planar.Z);
        inputMagnitude = move.Length() * (walkOnly || isCrouching ? 0.5f : 1f);

        if (move.LengthSquared() > 0.0001f)
        {
            var facing = Rotation.LookRotation(new Vector3(move.X, 0f, move.Z));
            transform.Rotation = Rotation.RotateTowards(transform.Rotation, facing, turnSpeed * timeScale * Time.deltaTime);
        }
    }

    /// <summary>The camera's forward and right, flattened onto the ground.</summary>
    void CameraAxes(out Vector3 forward, out Vector3 right)
    {
        var cam = cameraTransform;
        if (!cam.Alive()) cam = Camera.main?.transform;
        forward = cam == null ? transform.Forward : cam.Forward;
        forward = new Vector3(forward.X, 0f, forward.Z).Normalized();
        if (forward == Vector3.Zero) forward = Vec3.Forward;
        right = Vector3.Cross(Vec3.Up, forward);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime * timeScale;
        // Walking and running are toggled by the HUD's walk button through the level manager.
        if (ButtonDown("Crouch")) ToggleCrouch();

        if (!dead && currentHealth <= 0f) Die();
        if (!dead && currentHealth < maxHealth && dt > 0f)
        {
            if (currentHealthRecoveryDelay > 0f) currentHealthRecoveryDelay -= dt;
            else
            {
                currentHealth = MathF.Min(maxHealth, currentHealth + healthRecovery * dt);
                hud?.ShowHealth(currentHealth);
            }
        }

        var a = animator;
        if (!a.Alive()) return;
        a.speed = timeScale;
        a.SetFloat("InputMagnitude", inputMagnitude, 0.1f, dt);
        a.SetBool("IsCrouching", isCrouching);
        if (swimLayer >= 0) a.SetLayerWeight(swimLayer, a.GetFloat("Swim"));
        // A hit reaction that has started needs no second start.
        if (recoilLayer >= 0 && a.GetInteger("Recoil_ID") != 0 && a.GetCurrentAnimatorStateInfo(recoilLayer).IsName("Recoil"))
            a.SetInteger("Recoil_ID", 0);
    }

    /// <summary>A named button went down this frame; read key by key, which allocates nothing each frame.</summary>
    bool ButtonDown(string button)
    {
        var input = World.Input;
        if (!input.Bindings.Buttons.TryGetValue(button, out var keys)) return false;
        for (int i = 0; i < keys.Count; i++) if (input.GetKeyDown(keys[i])) return true;
        return false;
    }

    void Die()
    {
        dead = true;
        isCrouching = false;
        inputMagnitude = 0f;
        animator?.SetBool("Dead", true);
        onDead.Invoke();
    }

    // Damage, pause and flags ---------------------------------------------------------------------------

    /// <summary>A hit by a gun of kind <paramref name="damagetype"/>.</summary>
    public void CustomDamage(int value, int damagetype)
    {
        currentHealth -= value;
        DamageType = damagetype;
        AfterDamage();
    }

    /// <summary>A hit by fists, a melee weapon, a blade or sudden death.</summary>
    public void CustomDamage(int value)
    {
        currentHealth -= value;
        AfterDamage();
    }

    void AfterDamage()
    {
        currentHealthRecoveryDelay = healthRecoveryDelay;
        if (hud.Alive())
        {
            if (hud.damageImage.Alive()) hud.damageImage.Enabled = true;
            hud.damaged = true;
            if (hud.healthBar.Alive()) hud.healthBar.fillAmount = currentHealth / 100f;
        }
        animator?.SetInteger("Recoil_ID", 1);
        if (!dead && currentHealth <= 0f) Die();
    }

    public void PauseGame(int time) => timeScale = time;

    /// <summary>The crouch control: the "Crouch" button, or a HUD button that does not bind that key.</summary>
    public void ToggleCrouch()
    {
        if (timeScale > 0f && !dead && !lockMovement) isCrouching = !isCrouching;
    }

    // Animation operations -------------------------------------------------------------------------------

    bool BaseIs(string a)
    {
        var anim = animator;
        return anim.Alive() && anim.GetCurrentAnimatorStateInfo(0).IsName(a);
    }

    bool BaseIs(string a, string b)
    {
        var anim = animator;
        if (!anim.Alive()) return false;
        var s = anim.GetCurrentAnimatorStateInfo(0);
        return s.IsName(a) || s.IsName(b);
    }

    bool BaseIs(string a, string b, string c) => BaseIs(a, b) || BaseIs(c);

    bool Free => BaseIs(FreeMovement, FreeCrouch);

    void Jumping(bool value)
    {
        isJumping = value;
        animator?.SetBool("IsJumping", value);
    }

    public void SetKnockoutStart()
    {
        if (!Free) return;
        animator!.SetBool("KnockOut", true);
        Jumping(true);
    }

    public void SetKnockoutEnd()
    {
        if (!BaseIs("KnockOutAnim3")) return;
        animator!.SetBool("KnockOut", false);
        Jumping(false);
    }

    public void SetCounterKnockoutStart()
    {
        if (!Free) return;
        animator!.SetBool("CounterKnockOut", true);
        Jumping(true);
    }

    public void SetCounterKnockoutEnd()
    {
        if (!BaseIs("CounterKnockOutAnim1")) return;
        animator!.SetBool("CounterKnockOut", false);
        Jumping(false);
    }

    public void SetCounterKnockout2Start()
    {
        if (!Free) return;
        animator!.SetBool("CounterKnockOut2", true);
        Jumping(true);
    }

    public void SetCounterKnockout2End()
    {
        if (!BaseIs("CounterKnockOut2Anim1")) return;
        animator!.SetBool("CounterKnockOut2", false);
        Jumping(false);
    }

    public void SetMeleeAttack_Start(int meleeAttackID)
    {
        if (!BaseIs(FreeMovement, FreeCrouch, "AttackB")) return;
        var a = animator!;
        a.SetBool("W_MeleeHitting", true);
        a.SetInteger("MeleeAttackID", meleeAttackID);
        a.SetTrigger("MyMeleeTrigger");
        a.ResetTrigger("HitReaction");
        Jumping(true);
    }

    public void SetMeleeAttack_End()
    {
        isJumping = false;
        var a = animator;
        if (a == null) return;
        a.SetInteger("MeleeAttackID", 0);
        a.SetBool("IsJumping", false);
        a.SetBool("W_MeleeHitting", false);
    }

    public void ThrowBladesAnimationStart(int throwAttackID)
    {
        if (!Free) return;
        isJumping = true;
        var a = animator!;
        a.SetBool("throwBlades", true);
        a.SetBool("IsJumping", true);
        a.SetInteger("ThrowAttackID", throwAttackID);
    }

    public void ThrowBladesAnimationEnd()
    {
        isJumping = false;
        var a = animator;
        if (a == null) return;
        a.SetBool("throwBlades", false);
        a.SetBool("IsJumping", false);
    }

    public void SetFiringStart(int WeaponAnimID)
    {
        if (!BaseIs(FreeMovement)) return;
        isJumping = true;
        var a = animator!;
        a.SetBool("Firing", true);
        a.SetInteger("WeaponShootID", WeaponAnimID);
        a.SetBool("IsJumping", true);
    }

    public void SetFiringStop()
    {
        if (!BaseIs(FreeMovement, "Fire", "AutoRifle")) return;
        isJumping = false;
        var a = animator!;
        a.SetBool("Firing", false);
        a.SetInteger("WeaponShootID", 0);
        a.SetBool("IsJumping", false);
    }

    public void W_SetEquipWeapon(int WeaponAnimID)
    {
        var a = animator;
        if (a == null) return;
        a.SetBool("W_Equip", true);
        a.SetInteger("W_AnimationID", WeaponAnimID);
    }

    public void W_SetDeEquipWeapon()
    {
        var a = animator;
        if (a == null) return;
        a.SetBool("W_Equip", false);
        a.SetInteger("W_AnimationID", 0);
    }

    public void W_SetUseWeapon(bool isUsing, int WeaponAnimID)
    {
        if (!BaseIs(FreeMovement, "WEAPON_SHOOT") && !BaseIs("WEAPON_RELOAD", FreeCrouch)) return;
        isJumping = isUsing;
        var a = animator!;
        a.SetInteger("W_AnimationID", WeaponAnimID);
        a.SetBool("W_Shooting", isUsing);
        a.SetBool("IsJumping", isUsing);
    }

    public void W_SetReloadWeapon(int WeaponAnimID)
    {
        if (!BaseIs(FreeMovement, "WEAPON_SHOOT")) return;
        animator!.SetInteger("W_AnimationID", WeaponAnimID);
        animator.SetBool("W_Reloading", true);
    }

    public void W_SetReloadWeapon_End(int WeaponAnimID)
    {
        if (!BaseIs(FreeMovement, "WEAPON_SHOOT", "WEAPON_RELOAD")) return;
        animator!.SetInteger("W_AnimationID", WeaponAnimID);
        animator.SetBool("W_Reloading", false);
    }
}
