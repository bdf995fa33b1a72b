namespace Engine;

/// <summary>
/// Logic attached to a state of an <see cref="AnimatorController"/>. The controller keeps the
/// configured instance as a template; every animator calls its own copy (made with
/// <see cref="CloneForAnimator"/>), so fields such as counters are per animator.
/// Enter runs when the state starts (at the start of a cross-fade into it), exit when it has been left
/// (at the end of a cross-fade out of it), update in every animator step in which the state plays.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The per-animator copy; a shallow copy of the template's fields unless overridden.</summary>
    protected internal virtual StateMachineBehaviour CloneForAnimator() => (StateMachineBehaviour)MemberwiseClone();
}

/// <summary>A snapshot of the state a layer plays.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly int shortNameHash;
    public readonly int fullPathHash;
    public readonly int tagHash;
    /// <summary>Whole part: completed passes; fraction: progress in the current pass. Keeps growing past 1.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one pass of the state's clip at speed 1.</summary>
    public readonly float length;
    /// <summary>The state's own speed.</summary>
    public readonly float speed;
    /// <summary>The value of the state's speed parameter (1 when it has none).</summary>
    public readonly float speedMultiplier;
    public readonly bool loop;

    /// <summary>Same as <see cref="fullPathHash"/>.</summary>
    public int nameHash => fullPathHash;

    public AnimatorStateInfo(int shortNameHash, int fullPathHash, int tagHash, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        this.shortNameHash = shortNameHash;
        this.fullPathHash = fullPathHash;
        this.tagHash = tagHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
        this.loop = loop;
    }

    /// <summary>True for the state's short name ("Idle") or full path ("Base Layer.Idle").</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return (h == shortNameHash || h == fullPathHash) && fullPathHash != 0;
    }

    public bool IsTag(string tag) => fullPathHash != 0 && Animator.StringToHash(tag) == tagHash;
}
