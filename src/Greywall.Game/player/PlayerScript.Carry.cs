/*
 * Lets the player carry the object that the interaction sensor saz holds in currentTarget_Dynamic.
 * DynamicActionButton uses inDynamicAction to choose between picking up and dropping, and
 * CratePickDrop collects the object's components and hands them to PickUp or Drop. PickUp hangs
 * the object on the hips bone and sets the carrying state; Drop clears that state and releases the
 * object into the scene. Both take the object from the sensor, not from a stored reference, so the
 * sensor must still hold it at the drop.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Level;
using Greywall.Game.Platform;
using Greywall.Game.Vehicles;

namespace Greywall.Game.Players;

// Carrying: a crate ("D_" in its name) or a body (tag "Human") offered by the interaction sensor.
public partial class PlayerScript
{
    // Measured for the rig's "mixamorig:Hips" bone.
    static readonly Vector3 BodyCarryPosition = new(0.073f, 0.303f, 0.042f);
    static readonly Vector3 BodyCarryAngles = new(-16.03427f, -6.02771f, 170.1368f);
    static readonly Vector3 CrateCarryPosition = new(-0.049f, 0.309f, 0.572f);
    static readonly Vector3 CrateCarryAngles = new(-12f, 0f, 0f);
    /// <summary>
    /// Relative to the hips, as Drop applies it before unparenting: the crate's X and Z, but at
    /// height 0.
    /// </summary>
    static readonly Vector3 BodyDropPosition = new(-0.049f, 0f, 0.572f);
    static readonly Vector3 BodyDropAngles = new(4f, 180f, 0f);
    const float DropLowering = 0.3f;

    /// <summary>The action button: picks up what the sensor offers, or drops what is carried.</summary>
    public void DynamicActionButton()
    {
        if (!saz.Alive()) return;
        bool offered = saz.interactionType == SpecialAttackZoneScript.InteractionType.allowPick;
        if (!inDynamicAction)
        {
            // A crouching player cannot pick anything up.
            if (offered && (vtdc == null || !vtdc.isCrouching)) CratePickDrop(true);
        }
        else if (offered) CratePickDrop(false);
    }

    public void CratePickDrop(bool isPicked)
    {
        // A missing sensor gives null, and the Alive check then ends the call with no state
        // changed.
        var carried = saz != null ? saz.currentTarget_Dynamic : null;
        if (!carried.Alive()) return;
        var body = carried.GetComponent<Rigidbody>();
        var collider = carried.GetComponent<Collider>();
        bool human = carried.CompareTag("Human");
        var t = carried.Transform;
        if (isPicked) PickUp(carried, t, body, collider, human);
        else Drop(carried, t, body, collider, human);
    }

    void PickUp(GameObject carried, Transform t, Rigidbody? body, Collider? collider, bool human)
    {
        if (body != null) body.isKinematic = true;
        // Kept so that Drop can pass the same ID back to WS_TEMP_SWITCH.
        previousWeapon = CurrentEquippedWeapon;
        WeaponCall("WS_TEMP_SWITCH", 0);
        if (collider != null) collider.Enabled = false;
        var hips = transform.FindDeep("mixamorig:Hips");
        if (hips != null) t.SetParent(hips);
        if (human)
        {
            t.LocalPosition = BodyCarryPosition;
            t.LocalRotation = Rotation.Euler(BodyCarryAngles);
            SetIk(gameObject, true);
            animator?.SetBool("CarrieRight", true);
            SetIk(carried, true);
            var box = carried.GetComponent<BoxCollider>();
            if (box != null) box.isTrigger = true;
            targetAnimation = ByName.Component(carried, "PlayAnimationScript");
            OnCreatePickUp.Invoke();
        }
        else
        {
            t.LocalPosition = CrateCarryPosition;
            t.LocalRotation = Rotation.Euler(CrateCarryAngles);
            animator?.SetFloat("PickCrate", 1f);
        }
        // While this is set, Firing, W_UseRangedWeapon(true) and MeleeAttack_Start return early,
        // and the action button takes its drop branch.
        inDynamicAction = true;
        animator?.SetBool("InDynamicAction", true);
        if (vtdc != null) vtdc.walkOnly = true;
    }

    void Drop(GameObject carried, Transform t, Rigidbody? body, Collider? collider, bool human)
    {
        if (body != null) body.isKinematic = false;
        WeaponCall("WS_TEMP_SWITCH", previousWeapon);
        if (human)
        {
            SetIk(gameObject, false);
            animator?.SetBool("CarrieRight", false);
            if (body != null)
            {
                // The multiplier is the player's own drag field; the next line sets the rigid
                // body's separate drag property.
                body.AddForce(t.Forward * drag, ForceMode.Force);
                body.drag = 0f;
            }
            // The drop pose must be set while the hips are still the parent. After unparenting,
            // the same numbers would be scene coordinates and put the body near the scene's
            // origin.
            t.LocalPosition = BodyDropPosition;
            t.LocalRotation = Rotation.Euler(BodyDropAngles);
            SetIk(carried, false);
            var box = carried.GetComponent<BoxCollider>();
            if (box != null) box.isTrigger = false;
            // The collider switched off at the pick-up stays off.
        }
        else
        {
            if (collider != null) collider.Enabled = true;
            animator?.SetFloat("PickCrate", 0f);
        }
        // Keeps the world pose reached under the hips, so the lowering that follows is 0.3
        // straight down in world space, whatever way the player faces.
        t.SetParent(null, worldPositionStays: true);
        t.Position -= new Vector3(0f, DropLowering, 0f);
        // A body lost its rigid body at the takedown, so nothing would make it fall: it is laid on what is below.
        if (body == null || body.isKinematic) SetDown(t);
        inDynamicAction = false;
        animator?.SetBool("InDynamicAction", false);
        if (vtdc != null) vtdc.walkOnly = false;
    }

    const float SetDownReach = 3f;

    void SetDown(Transform t)
    {
        // The body's own colliders are off; the player's capsule is the one thing to see past.
        int ignore = 1 << gameObject.Layer;
        // Starting half a unit up still finds a floor level with the body's origin or slightly
        // above it. With the body at height 1, the ray runs from 1.5 down to -1.5, so it reaches
        // 2.5 below the body. If nothing is hit, the body stays where it is.
        var from = t.Position + Vector3.UnitY * 0.5f;
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, SetDownReach, Physics.DefaultRaycastLayers & ~ignore))
            t.Position = hit.point;
    }

    static void SetIk(GameObject go, bool on)
    {
        var ik = go.GetComponent<VehiclePlayerAnimator>();
        if (ik != null) ik.ikActive = on;
    }
}
