namespace Greywall.Engine.Animation;

/// <summary>
/// Code attached to an animator state. The controller holds a prototype whose public fields come from
/// the controller file; each animator calls its own copy, made the first time the state is used.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>The state became current or the destination of a transition.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Once per animator step while the state is current or the destination of a transition.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The state stopped playing: a transition away from it ended, or it was replaced at once.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>A shallow copy: value fields are the animator's own, lists and objects stay shared.</summary>
    internal StateMachineBehaviour CloneForAnimator() => (StateMachineBehaviour)MemberwiseClone();
}
