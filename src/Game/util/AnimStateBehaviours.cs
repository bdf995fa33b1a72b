using Engine;

/// <summary>Sets a float parameter to a random value each time its state is entered (or only the first time).</summary>
public class RandomAnimValue : StateMachineBehaviour
{
    public string animParameterName;
    public float lowerValue;
    public float higherValue;
    /// <summary>Round the value to a whole number (halves to the even neighbour).</summary>
    public bool isRoundNumber = true;
    /// <summary>Set the value on the first entry of the state only.</summary>
    public bool playOnce = false;
    private int playCount = 0;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (playOnce && playCount > 0) return;
        DoRandomValue(animator);
        playCount++;
    }

    public void DoRandomValue(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        float v = Rng.Range(lowerValue, higherValue);
        if (isRoundNumber) v = MathF.Round(v, MidpointRounding.ToEven);
        animator.SetFloat(animParameterName, v);
    }
}

/// <summary>
/// Makes its state last <see cref="fixedTime"/> seconds whatever the clip's length, through the float
/// parameter that the state's speed multiplier is bound to.
/// </summary>
public class FixedAnimationLength : StateMachineBehaviour
{
    public bool isActive = true;
    public float fixedTime = 1f;
    public string speedMultiParaName;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!isActive) return;
        animator.SetFloat(speedMultiParaName, stateInfo.length / fixedTime);
    }
}

/// <summary>
/// Switches root motion on or off for its state, and puts the animated object back on its parent's pose
/// on entering (and, optionally, on leaving) the state.
/// </summary>
public class ActiveRootMotion : StateMachineBehaviour
{
    public bool isActive = true;
    public bool resetOnStart = true;
    public bool resetOnExit = false;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (resetOnStart) ResetToParent(animator);
        animator.applyRootMotion = isActive;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (resetOnExit) ResetToParent(animator);
    }

    static void ResetToParent(Animator animator)
    {
        var t = animator.transform;
        var parent = t.parent;
        if (parent == null) return; // a root object has no pose to go back to
        t.SetPositionAndRotation(parent.position, parent.rotation);
    }
}
