/*
 * Blends the "Swim" float in steps of 0.1, one per 0.01 s wait at the earliest, so a full change
 * takes about ten steps. Both routines start from the animator's present value and share
 * swimAnimatorValue, which MeleeAttack_Start also reads.
 */
using System.Collections;
using Greywall.Engine;

namespace Greywall.Game.Players;

// Swimming: the animator float "Swim" steps toward 1 in water and back to 0 on leaving it.
public partial class PlayerScript
{
    static readonly WaitForSeconds swimStep = new(0.01f);

    public IEnumerator SetSwimTo1()
    {
        if (animator == null) yield break;
        swimAnimatorValue = animator.GetFloat("Swim");
        while (swimAnimatorValue < 1f)
        {
            yield return swimStep;
            swimAnimatorValue += 0.1f;
            animator.SetFloat("Swim", swimAnimatorValue);
            if (vtdc != null) vtdc.walkOnly = false;
        }
        // A start at 0.95 steps to 1.05, so the overshoot is cut back to 1.
        if (swimAnimatorValue > 1f)
        {
            swimAnimatorValue = 1f;
            animator.SetFloat("Swim", swimAnimatorValue);
        }
    }

    public IEnumerator SetSwimTo0()
    {
        if (animator == null) yield break;
        swimAnimatorValue = animator.GetFloat("Swim");
        while (swimAnimatorValue > 0f)
        {
            yield return swimStep;
            swimAnimatorValue -= 0.1f;
            animator.SetFloat("Swim", swimAnimatorValue);
        }
        // Must end on exactly 0: MeleeAttack_Start refuses any other value, even a tiny negative
        // remainder.
        if (swimAnimatorValue < 0f)
        {
            swimAnimatorValue = 0f;
            animator.SetFloat("Swim", swimAnimatorValue);
        }
    }
}
