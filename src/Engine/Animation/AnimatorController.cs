namespace Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>A named parameter of a controller with its default value.</summary>
public sealed class AnimatorControllerParameter
{
    public string name { get; }
    public int nameHash { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        this.name = name;
        this.type = type;
        nameHash = Animator.StringToHash(name);
    }

    public override string ToString() => $"{type} '{name}'";
}

public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,
    /// <summary>Bool is false.</summary>
    IfNot,
    /// <summary>Float or int strictly above the threshold.</summary>
    Greater,
    /// <summary>Float or int strictly below the threshold.</summary>
    Less,
    /// <summary>Int equal to the threshold.</summary>
    Equals,
    /// <summary>Int different from the threshold.</summary>
    NotEqual,
}

/// <summary>One test on a parameter; a transition passes when all of its conditions hold.</summary>
public readonly struct AnimatorCondition
{
    public readonly AnimatorConditionMode mode;
    public readonly string parameter;
    public readonly float threshold;
    internal readonly int parameterIndex;
    internal readonly AnimatorControllerParameterType parameterType;

    internal AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold, int parameterIndex, AnimatorControllerParameterType parameterType)
    {
        this.mode = mode;
        this.parameter = parameter;
        this.threshold = threshold;
        this.parameterIndex = parameterIndex;
        this.parameterType = parameterType;
    }

    public override string ToString() => $"{parameter} {mode} {threshold}";
}

/// <summary>
/// A move from a state (or from any state) to <see cref="destinationState"/>. It is taken when every
/// condition holds and, with <see cref="hasExitTime"/>, the source state has reached
/// <see cref="exitTime"/> (normalised). For a looping source with an exit time below 1 the exit point
/// recurs in every cycle (the fraction of each loop); otherwise the transition is possible from the
/// moment the normalised time is at or past the exit time. Triggers used by the transition are reset
/// when it is taken. <see cref="duration"/> (seconds) cross-fades the two poses; 0 switches at once.
/// A transition without conditions and without exit time is taken as soon as it is checked.
/// </summary>
public sealed class AnimatorStateTransition
{
    readonly AnimatorController controller;
    readonly List<AnimatorCondition> conditions_ = new();

    public AnimatorState sourceState { get; }
    public AnimatorState destinationState { get; }
    public bool isAnyState => sourceState == null;
    bool hasExitTime_;
    bool canTransitionToSelf_ = true;

    // Changing what may pass tells the controller, whose animators remember which transitions could not.
    public bool hasExitTime { get => hasExitTime_; set { hasExitTime_ = value; controller.Touch(); } }
    public float exitTime = 1f;
    /// <summary>Cross-fade time in seconds (of animator time).</summary>
    public float duration;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float offset;
    /// <summary>Any-state transitions only: whether the transition may restart the state that is already playing.</summary>
    public bool canTransitionToSelf { get => canTransitionToSelf_; set { canTransitionToSelf_ = value; controller.Touch(); } }

    public IReadOnlyList<AnimatorCondition> conditions => conditions_;
    internal List<AnimatorCondition> conditionList => conditions_;

    internal AnimatorStateTransition(AnimatorController controller, AnimatorState source, AnimatorState destination)
    {
        this.controller = controller;
        sourceState = source;
        destinationState = destination;
    }

    /// <summary>Adds a condition; the parameter must be declared on the controller and fit the mode.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        int index = controller.IndexOfParameter(parameter);
        if (index < 0) throw new ArgumentException($"Parameter '{parameter}' is not declared on controller '{controller.name}'.", nameof(parameter));
        var type = controller.parameters[index].type;
        bool fits = type switch
        {
            AnimatorControllerParameterType.Trigger => mode == AnimatorConditionMode.If,
            AnimatorControllerParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
            AnimatorControllerParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            AnimatorControllerParameterType.Int => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
            _ => false,
        };
        if (!fits) throw new ArgumentException($"Condition '{mode}' does not apply to {type} parameter '{parameter}'.", nameof(mode));
        conditions_.Add(new AnimatorCondition(mode, parameter, threshold, index, type));
        controller.Touch();
        return this;
    }

    /// <summary>Bool parameter is true, or trigger parameter is set.</summary>
    public AnimatorStateTransition If(string parameter) => AddCondition(AnimatorConditionMode.If, 0f, parameter);
    /// <summary>Bool parameter is false.</summary>
    public AnimatorStateTransition IfNot(string parameter) => AddCondition(AnimatorConditionMode.IfNot, 0f, parameter);
    /// <summary>Bool parameter equals <paramref name="value"/>.</summary>
    public AnimatorStateTransition When(string parameter, bool value) => value ? If(parameter) : IfNot(parameter);
    public AnimatorStateTransition Greater(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Greater, threshold, parameter);
    public AnimatorStateTransition Less(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Less, threshold, parameter);
    public AnimatorStateTransition EqualTo(string parameter, int value) => AddCondition(AnimatorConditionMode.Equals, value, parameter);
    public AnimatorStateTransition NotEqualTo(string parameter, int value) => AddCondition(AnimatorConditionMode.NotEqual, value, parameter);

    /// <summary>Sets exit time (normalised) and turns it on.</summary>
    public AnimatorStateTransition WithExitTime(float normalizedExitTime)
    {
        if (normalizedExitTime < 0f || float.IsNaN(normalizedExitTime)) throw new ArgumentOutOfRangeException(nameof(normalizedExitTime), "Exit time must be 0 or more.");
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds)
    {
        if (seconds < 0f || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "Duration must be 0 or more.");
        duration = seconds;
        return this;
    }

    public AnimatorStateTransition WithOffset(float normalizedOffset) { offset = normalizedOffset; return this; }

    public AnimatorStateTransition ToSelf(bool allowed) { canTransitionToSelf = allowed; return this; }

    public override string ToString() => $"{(sourceState?.name ?? "Any State")} -> {destinationState.name}";
}

/// <summary>
/// A state of a controller: a clip played at a speed (times an optional float parameter), an optional
/// tag, its outgoing transitions and the state behaviours attached to it. A state without a clip lasts
/// one second and poses nothing.
/// </summary>
public sealed class AnimatorState
{
    readonly AnimatorController controller;
    readonly List<AnimatorStateTransition> transitions_ = new();
    readonly List<StateMachineBehaviour> behaviours_ = new();
    string tag_ = "";
    string speedParameter_;

    public string name { get; }
    public int nameHash { get; }
    public int fullPathHash { get; }
    public int tagHash { get; private set; }
    public AnimationClip motion;
    public float speed = 1f;

    public string tag
    {
        get => tag_;
        set { tag_ = value ?? ""; tagHash = Animator.StringToHash(tag_); }
    }

    /// <summary>Name of a float parameter that multiplies <see cref="speed"/>; null for none.</summary>
    public string speedParameter
    {
        get => speedParameter_;
        set
        {
            if (string.IsNullOrEmpty(value)) { speedParameter_ = null; speedParameterIndex = -1; return; }
            int i = controller.IndexOfParameter(value);
            if (i < 0 || controller.parameters[i].type != AnimatorControllerParameterType.Float)
                throw new ArgumentException($"Speed parameter '{value}' must be a float parameter declared on controller '{controller.name}'.", nameof(value));
            speedParameter_ = value;
            speedParameterIndex = i;
        }
    }

    public bool speedParameterActive => speedParameterIndex >= 0;
    internal int speedParameterIndex = -1;

    public IReadOnlyList<AnimatorStateTransition> transitions => transitions_;
    internal List<AnimatorStateTransition> transitionList => transitions_;
    /// <summary>The behaviour templates; every animator works on its own copies (<see cref="Animator.GetBehaviour{T}"/>).</summary>
    public IReadOnlyList<StateMachineBehaviour> behaviours => behaviours_;
    internal List<StateMachineBehaviour> behaviourList => behaviours_;
    /// <summary>The number of behaviour templates, kept beside the list so that states without any cost one read.</summary>
    internal int behaviourCount;

    /// <summary>Length in seconds of one pass of the clip at speed 1.</summary>
    public float length => motion != null ? motion.length : 1f;
    public bool loop => motion != null && motion.loop;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip clip)
    {
        this.controller = controller;
        this.name = name;
        motion = clip;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(AnimatorController.BaseLayerName + "." + name);
        tagHash = Animator.StringToHash("");
    }

    /// <summary>Adds a transition to <paramref name="destination"/> (a state of the same controller).</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination, float duration = 0f)
    {
        controller.CheckOwn(destination);
        var t = new AnimatorStateTransition(controller, this, destination).WithDuration(duration);
        transitions_.Add(t);
        controller.Touch();
        return t;
    }

    /// <summary>A transition that leaves once the clip reaches <paramref name="exitTime"/> (normalised), with optional conditions.</summary>
    public AnimatorStateTransition AddExitTimeTransition(AnimatorState destination, float exitTime = 1f, float duration = 0f)
        => AddTransition(destination, duration).WithExitTime(exitTime);

    public T AddStateMachineBehaviour<T>(Action<T> configure = null) where T : StateMachineBehaviour, new()
    {
        var b = new T();
        configure?.Invoke(b);
        behaviours_.Add(b);
        behaviourCount = behaviours_.Count;
        controller.Touch();
        return b;
    }

    public void AddStateMachineBehaviour(StateMachineBehaviour behaviour)
    {
        behaviours_.Add(behaviour ?? throw new ArgumentNullException(nameof(behaviour)));
        behaviourCount = behaviours_.Count;
        controller.Touch();
    }

    public AnimatorState WithSpeed(float value) { speed = value; return this; }
    public AnimatorState WithSpeedParameter(string parameter) { speedParameter = parameter; return this; }
    public AnimatorState WithTag(string value) { tag = value; return this; }

    public override string ToString() => $"State '{name}'";
}

/// <summary>
/// A state machine asset: parameters, states (one base layer) and transitions. Content builds one per
/// model kind and shares it between all animators that use it; each <see cref="Animator"/> keeps its
/// own parameter values, state and copies of the state behaviours.
/// </summary>
/// <example><code>
/// var c = new AnimatorController("Champion");
/// c.AddBool("isMoving"); c.AddTrigger("attack"); c.AddTrigger("dead");
/// var idle = c.AddState("Idle", idleClip);            // the first state is the default
/// var walk = c.AddState("Walk", walkClip);
/// var attack = c.AddState("Attack", attackClip).WithTag("Attack");
/// var death = c.AddState("Death", deathClip);
/// idle.AddTransition(walk, 0.1f).If("isMoving");
/// walk.AddTransition(idle, 0.1f).IfNot("isMoving");
/// c.AddAnyStateTransition(attack).If("attack");
/// attack.AddExitTimeTransition(idle, 1f, 0.1f);
/// c.AddAnyStateTransition(death).If("dead").ToSelf(false);
/// </code></example>
public sealed class AnimatorController
{
    public const string BaseLayerName = "Base Layer";

    readonly List<AnimatorControllerParameter> parameters_ = new();
    readonly Dictionary<int, int> parameterIndex = new();
    readonly List<AnimatorState> states_ = new();
    readonly Dictionary<int, AnimatorState> statesByHash = new();
    readonly List<AnimatorStateTransition> anyState_ = new();
    AnimatorState defaultState_;

    public string name;

    /// <summary>Bumped on every structural change; animators re-synchronise when it moves.</summary>
    internal int version { get; private set; }

    public IReadOnlyList<AnimatorControllerParameter> parameters => parameters_;
    public IReadOnlyList<AnimatorState> states => states_;
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyState_;
    internal List<AnimatorStateTransition> anyStateList => anyState_;

    public AnimatorController(string name = "Controller") { this.name = name ?? ""; }

    /// <summary>The state an animator starts in; the first added state unless set.</summary>
    public AnimatorState defaultState
    {
        get => defaultState_;
        set { CheckOwn(value); defaultState_ = value; Touch(); }
    }

    internal void Touch() => version++;

    internal void CheckOwn(AnimatorState s)
    {
        if (s == null) throw new ArgumentNullException(nameof(s));
        if (!states_.Contains(s)) throw new ArgumentException($"{s} does not belong to controller '{name}'.");
    }

    // --- parameters -----------------------------------------------------------------------------
    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        if (string.IsNullOrEmpty(parameterName)) throw new ArgumentException("A parameter needs a name.", nameof(parameterName));
        int hash = Animator.StringToHash(parameterName);
        if (parameterIndex.ContainsKey(hash)) throw new ArgumentException($"Controller '{name}' already has a parameter '{parameterName}'.", nameof(parameterName));
        var p = new AnimatorControllerParameter(parameterName, type);
        parameterIndex[hash] = parameters_.Count;
        parameters_.Add(p);
        Touch();
        return p;
    }

    public AnimatorController AddFloat(string parameterName, float defaultValue = 0f) { AddParameter(parameterName, AnimatorControllerParameterType.Float).defaultFloat = defaultValue; return this; }
    public AnimatorController AddInt(string parameterName, int defaultValue = 0) { AddParameter(parameterName, AnimatorControllerParameterType.Int).defaultInt = defaultValue; return this; }
    public AnimatorController AddBool(string parameterName, bool defaultValue = false) { AddParameter(parameterName, AnimatorControllerParameterType.Bool).defaultBool = defaultValue; return this; }
    public AnimatorController AddTrigger(string parameterName) { AddParameter(parameterName, AnimatorControllerParameterType.Trigger); return this; }

    public int IndexOfParameter(string parameterName) => parameterName == null ? -1 : IndexOfParameter(Animator.StringToHash(parameterName));
    public int IndexOfParameter(int hash) => parameterIndex.TryGetValue(hash, out var i) ? i : -1;

    // --- states ---------------------------------------------------------------------------------
    public AnimatorState AddState(string stateName, AnimationClip clip = null)
    {
        if (string.IsNullOrEmpty(stateName)) throw new ArgumentException("A state needs a name.", nameof(stateName));
        int hash = Animator.StringToHash(stateName);
        if (statesByHash.ContainsKey(hash)) throw new ArgumentException($"Controller '{name}' already has a state '{stateName}'.", nameof(stateName));
        var s = new AnimatorState(this, stateName, clip);
        states_.Add(s);
        statesByHash[hash] = s;
        statesByHash[s.fullPathHash] = s;
        defaultState_ ??= s;
        Touch();
        return s;
    }

    public AnimatorState FindState(string stateName) => stateName == null ? null : FindState(Animator.StringToHash(stateName));
    public AnimatorState FindState(int shortOrFullPathHash) => statesByHash.TryGetValue(shortOrFullPathHash, out var s) ? s : null;

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, float duration = 0f)
    {
        CheckOwn(destination);
        var t = new AnimatorStateTransition(this, null, destination).WithDuration(duration);
        anyState_.Add(t);
        Touch();
        return t;
    }

    /// <summary>The distinct clips used by the states.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in states_) if (s.motion != null && !list.Contains(s.motion)) list.Add(s.motion);
            return list.ToArray();
        }
    }

    public override string ToString() => $"AnimatorController '{name}'";
}
