using System.Numerics;

namespace Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Advances by scaled frame time: stops when the time scale is 0.</summary>
    Normal,
    /// <summary>Advances by real frame time.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the model below its object: keeps the parameter
/// values, runs the state machine, fires clip events, calls state behaviours and writes the pose of the
/// named parts (child transforms found by name under this object). Steps once per frame in the
/// post-update stage, after routines and tweens and before the after-update callbacks.
///
/// Rules worth knowing:
/// - Parameters are reached by name or by <see cref="StringToHash"/>. An unknown name or a call of the
///   wrong type changes nothing and logs one warning per parameter and animator.
/// - Every part that any clip of the controller animates is driven every step: where the playing clip
///   does not write a channel, the part takes its rest pose (its local values when the animator bound it).
/// - An event fires once each time the playing time passes its normalised time: every cycle of a
///   looping clip, also when one step jumps over several cycles (at most <see cref="MaxEventCyclesPerStep"/>),
///   never twice while the time stands still. Events are called on every behaviour of this object
///   (enabled or not) that declares an instance method of that name, public or private; an event
///   with no receiver logs one warning per function name and animator.
/// - Transitions: any-state transitions are checked first, then the playing state's own (only when no
///   cross-fade is running). A triggered transition resets the triggers it used; others stay set.
/// - With root motion on, the change of the clip's root offset moves this object along its own axes;
///   with it off the object stays where it is.
/// - Disabling the animator (or its object) and enabling it again starts over from the default state
///   with default parameters, unless <see cref="keepAnimatorStateOnDisable"/> is set.
/// </summary>
public sealed class Animator : Behaviour
{
    public const int MaxEventCyclesPerStep = 64;

    AnimatorController controller_;
    public float speed = 1f;
    public bool applyRootMotion;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public bool keepAnimatorStateOnDisable;

    // parameter values, by the controller's parameter index
    float[] floats = Array.Empty<float>();
    int[] ints = Array.Empty<int>();
    bool[] bools = Array.Empty<bool>();
    int syncedVersion = -1;
    // Some part of the pending pose is a UI object.
    bool posesUi;
    // Bumped by every write of a parameter value: the transitions that depend on parameters alone
    // (no exit time) give the same answer until it moves.
    int parameterVersion;

    struct Playback
    {
        public AnimatorState state;
        public float time, prev;
        public bool fresh;      // not stepped yet: its start time counts as passed on the first step
        public bool inclusive;  // the last step started fresh

        public static Playback Start(AnimatorState s, float t) => new() { state = s, time = t, prev = t, fresh = true };
    }

    Playback current, next;
    bool inTransition;
    float transitionElapsed, transitionDuration;
    bool pendingEnter;
    int changeCount;
    bool bound;
    bool disabledSinceBind;

    PartTable parts;
    Pose poseA, poseB;
    readonly Dictionary<AnimatorState, StateMachineBehaviour[]> behaviourCopies = new();
    Dictionary<string, EventReceiver[]> receivers;
    int receiverComponentCount = -1;
    HashSet<int> warned;
    HashSet<string> warnedEvents;
    internal int systemIndex = -1;

    // --- hashing -----------------------------------------------------------------------------------
    /// <summary>Stable id of a parameter, state or tag name (FNV-1a over the characters).</summary>
    public static int StringToHash(string name)
    {
        if (name == null) return 0;
        unchecked
        {
            uint h = 2166136261;
            for (int i = 0; i < name.Length; i++)
            {
                h ^= name[i];
                h *= 16777619;
            }
            return (int)h;
        }
    }

    // --- controller ------------------------------------------------------------------------------------
    public AnimatorController runtimeAnimatorController
    {
        get => controller_;
        set
        {
            if (value == controller_) return;
            Unbind();
            controller_ = value;
            syncedVersion = -1;
        }
    }

    public bool hasBoundPlayables => controller_ != null;
    public int layerCount => controller_ == null ? 0 : 1;
    public string GetLayerName(int layerIndex) { CheckLayer(layerIndex); return AnimatorController.BaseLayerName; }
    public IReadOnlyList<AnimatorControllerParameter> parameters => controller_?.parameters ?? Array.Empty<AnimatorControllerParameter>();
    public int parameterCount => parameters.Count;
    public bool isInitialized => bound;

    /// <summary>Starts over: parts back to their rest pose and found again, default state, default parameter values.</summary>
    public void Rebind()
    {
        Unbind();
        if (controller_ != null) EnsureStarted();
    }

    void Unbind()
    {
        DropPendingPose();
        parts?.RestoreRest();
        bound = false;
        parts = null; poseA = poseB = null;
        current = next = default;
        inTransition = false;
        pendingEnter = false;
        behaviourCopies.Clear();
        receivers = null;
        receiverComponentCount = -1;
        changeCount++;
    }

    void EnsureStarted()
    {
        if (controller_ == null) return;
        if (!bound)
        {
            bound = true;
            disabledSinceBind = false;
            behaviourCopies.EnsureCapacity(controller_.states.Count);
            ResetParameters();
        }
        SyncParameters();
        if (current.state == null && controller_.defaultState != null)
        {
            current = Playback.Start(controller_.defaultState, 0f);
            pendingEnter = true;
        }
    }

    void ResetParameters()
    {
        var ps = controller_.parameters;
        floats = new float[ps.Count];
        ints = new int[ps.Count];
        bools = new bool[ps.Count];
        for (int i = 0; i < ps.Count; i++) SetDefault(i);
        syncedVersion = controller_.version;
        parameterVersion++;
    }

    void SetDefault(int i)
    {
        var p = controller_.parameters[i];
        floats[i] = p.defaultFloat;
        ints[i] = p.defaultInt;
        bools[i] = p.type == AnimatorControllerParameterType.Bool && p.defaultBool;
    }

    void SyncParameters()
    {
        if (controller_ == null || syncedVersion == controller_.version) return;
        int old = floats.Length, n = controller_.parameters.Count;
        if (n > old)
        {
            Array.Resize(ref floats, n);
            Array.Resize(ref ints, n);
            Array.Resize(ref bools, n);
            for (int i = old; i < n; i++) SetDefault(i);
            parameterVersion++;
        }
        syncedVersion = controller_.version;
    }

    // --- life-cycle ------------------------------------------------------------------------------------
    public override void OnEnable()
    {
        if (bound && disabledSinceBind && !keepAnimatorStateOnDisable) Rebind();
        disabledSinceBind = false;
        Runtime.Current.GetOrAddSystem<AnimatorSystem>(FrameStage.PostUpdate, SystemOrder.Animation).Add(this);
        EnsureStarted();
    }

    public override void OnDisable()
    {
        Runtime.Current.GetSystem<AnimatorSystem>()?.Remove(this);
        disabledSinceBind = true;
    }

    // --- parameters ------------------------------------------------------------------------------------
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int id) => GetInteger(id, null);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);
    public void SetTrigger(string name) => SetTriggerValue(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    /// <summary>Whether the controller declares a parameter of that name (any type).</summary>
    public bool HasParameter(string name) => controller_ != null && controller_.IndexOfParameter(name) >= 0;

    void SetFloat(int id, float value, string name)
    {
        int i = Find(id, name, AnimatorControllerParameterType.Float);
        if (i >= 0) { floats[i] = value; parameterVersion++; }
    }

    float GetFloat(int id, string name)
    {
        int i = Find(id, name, AnimatorControllerParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    void SetInteger(int id, int value, string name)
    {
        int i = Find(id, name, AnimatorControllerParameterType.Int);
        if (i >= 0) { ints[i] = value; parameterVersion++; }
    }

    int GetInteger(int id, string name)
    {
        int i = Find(id, name, AnimatorControllerParameterType.Int);
        return i >= 0 ? ints[i] : 0;
    }

    void SetBool(int id, bool value, string name)
    {
        int i = Find(id, name, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Trigger);
        if (i >= 0) { bools[i] = value; parameterVersion++; }
    }

    bool GetBool(int id, string name)
    {
        int i = Find(id, name, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Trigger);
        return i >= 0 && bools[i];
    }

    void SetTriggerValue(int id, bool value, string name)
    {
        int i = Find(id, name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) { bools[i] = value; parameterVersion++; }
    }

    int Find(int id, string name, AnimatorControllerParameterType type, AnimatorControllerParameterType alt = 0)
    {
        if (controller_ == null)
        {
            WarnOnce(0, $"Animator on '{this.name}' has no controller; parameter '{name ?? id.ToString()}' is ignored.");
            return -1;
        }
        if (!bound) EnsureStarted();
        SyncParameters();
        int i = controller_.IndexOfParameter(id);
        if (i < 0)
        {
            WarnOnce(id, $"Animator on '{this.name}': controller '{controller_.name}' has no parameter '{name ?? id.ToString()}'.");
            return -1;
        }
        var actual = controller_.parameters[i].type;
        if (actual != type && actual != alt)
        {
            WarnOnce(id, $"Animator on '{this.name}': parameter '{controller_.parameters[i].name}' is a {actual}, not a {type}.");
            return -1;
        }
        return i;
    }

    void WarnOnce(int key, string message)
    {
        warned ??= new HashSet<int>();
        if (warned.Add(key)) Log.Warning(message);
    }

    // --- playing states directly ----------------------------------------------------------------------------
    /// <summary>
    /// Switches to <paramref name="stateName"/> at once. With the default time the state starts from 0,
    /// or keeps playing undisturbed if it is the state already playing; an explicit time restarts it there.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(StateOrWarn(stateName, StringToHash(stateName)), layer, normalizedTime);

    /// <summary>Switches to <paramref name="stateName"/> and restarts it at <paramref name="normalizedTime"/>.</summary>
    public void Play(string stateName, float normalizedTime) => Play(stateName, -1, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(StateOrWarn(null, stateNameHash), layer, normalizedTime);

    void Play(AnimatorState state, int layer, float normalizedTime)
    {
        CheckLayer(layer);
        if (state == null) return;
        if (float.IsNegativeInfinity(normalizedTime) || float.IsNaN(normalizedTime))
        {
            if (state == current.state && !pendingEnter)
            {
                if (inTransition) AbandonTransition();
                return;
            }
            normalizedTime = 0f;
        }
        SwitchTo(state, normalizedTime);
    }

    /// <summary>Cross-fades to a state over <paramref name="normalizedDuration"/> of the playing state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var s = StateOrWarn(stateName, StringToHash(stateName));
        CheckLayer(layer);
        if (s == null) return;
        float seconds = normalizedDuration * (current.state?.length ?? 0f);
        StartCrossFade(s, normalizedTimeOffset, seconds);
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var s = StateOrWarn(stateName, StringToHash(stateName));
        CheckLayer(layer);
        if (s == null) return;
        StartCrossFade(s, normalizedTimeOffset, seconds);
    }

    AnimatorState StateOrWarn(string name, int hash)
    {
        if (controller_ == null)
        {
            WarnOnce(0, $"Animator on '{this.name}' has no controller; state '{name ?? hash.ToString()}' cannot play.");
            return null;
        }
        EnsureStarted();
        var s = controller_.FindState(hash);
        if (s == null) Log.Warning($"Animator on '{this.name}': controller '{controller_.name}' has no state '{name ?? hash.ToString()}'.");
        return s;
    }

    static void CheckLayer(int layer)
    {
        if (layer != -1 && layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} does not exist: animators have one layer (0).");
    }

    // --- queries ---------------------------------------------------------------------------------------
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckQueryLayer(layerIndex);
        EnsureStarted();
        return current.state == null ? default : Info(current);
    }

    /// <summary>The state being faded into; empty when no cross-fade runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        CheckQueryLayer(layerIndex);
        return inTransition ? Info(next) : default;
    }

    public bool IsInTransition(int layerIndex)
    {
        CheckQueryLayer(layerIndex);
        return inTransition;
    }

    /// <summary>Progress of the running cross-fade, 0..1 (0 when none runs).</summary>
    public float transitionProgress => inTransition && transitionDuration > 0f ? Mathf.Clamp01(transitionElapsed / transitionDuration) : 0f;

    static void CheckQueryLayer(int layer)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} does not exist: animators have one layer (0).");
    }

    /// <summary>This animator's copy of the first state behaviour of type <typeparamref name="T"/>.</summary>
    public T GetBehaviour<T>() where T : StateMachineBehaviour
    {
        if (controller_ == null) return null;
        foreach (var s in controller_.states)
            foreach (var b in BehavioursOf(s))
                if (b is T t) return t;
        return null;
    }

    public T[] GetBehaviours<T>() where T : StateMachineBehaviour
    {
        var list = new List<T>();
        if (controller_ != null)
            foreach (var s in controller_.states)
                foreach (var b in BehavioursOf(s))
                    if (b is T t) list.Add(t);
        return list.ToArray();
    }

    StateMachineBehaviour[] BehavioursOf(AnimatorState s)
    {
        var templates = s.behaviourList;
        if (templates.Count == 0) return Array.Empty<StateMachineBehaviour>();
        if (behaviourCopies.TryGetValue(s, out var copies) && copies.Length == templates.Count) return copies;
        copies = new StateMachineBehaviour[templates.Count];
        for (int i = 0; i < copies.Length; i++) copies[i] = templates[i].CloneForAnimator();
        behaviourCopies[s] = copies;
        return copies;
    }

    AnimatorStateInfo Info(in Playback pb)
    {
        var s = pb.state;
        return new AnimatorStateInfo(s.nameHash, s.fullPathHash, s.tagHash, pb.time, s.length, s.speed, SpeedMultiplier(s), s.loop);
    }

    float SpeedMultiplier(AnimatorState s)
    {
        int i = s.speedParameterIndex;
        return i >= 0 && i < floats.Length ? floats[i] : 1f;
    }

    // --- the step --------------------------------------------------------------------------------------
    internal void TickFrame(float scaledDelta, float unscaledDelta) => Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDelta : scaledDelta);

    /// <summary>Advances the state machine by <paramref name="deltaTime"/> seconds and writes the pose (the frame loop calls this).</summary>
    public void Advance(float deltaTime)
    {
        if (controller_ == null || destroyed) return;
        EnsureStarted();
        if (current.state == null) return;

        if (pendingEnter)
        {
            pendingEnter = false;
            int before = changeCount;
            CallEnter(current);
            if (changeCount != before || !isActiveAndEnabled) { FinishStep(Vector3.Zero); return; }
        }

        int start = changeCount;
        float dt = deltaTime * speed;
        Step(ref current, dt);
        if (inTransition)
        {
            Step(ref next, dt);
            transitionElapsed += MathF.Abs(dt);
        }
        float w = inTransition ? transitionProgress : 0f;
        var root = Vector3.Zero;
        if (applyRootMotion)
        {
            var da = RootDelta(current);
            root = inTransition ? Vector3.Lerp(da, RootDelta(next), w) : da;
        }

        FireEvents(current.state, current.prev, current.time, current.inclusive, start);
        if (changeCount == start && inTransition && isActiveAndEnabled) FireEvents(next.state, next.prev, next.time, next.inclusive, start);
        if (!isActiveAndEnabled || destroyed) return;

        if (changeCount == start) EvaluateTransitions();
        if (changeCount == start && inTransition && transitionElapsed >= transitionDuration) CompleteTransition();
        FinishStep(root);
    }

    void FinishStep(Vector3 rootDelta)
    {
        if (applyRootMotion && rootDelta != Vector3.Zero)
            transform.position += Vector3.Transform(rootDelta, transform.rotation);
        MarkPose();
        if (current.state != null) CallUpdate(current);
        if (inTransition && next.state != null) CallUpdate(next);
    }

    void Step(ref Playback pb, float dt)
    {
        var s = pb.state;
        pb.prev = pb.time;
        pb.inclusive = pb.fresh;
        pb.fresh = false;
        float len = s.length;
        pb.time += dt * s.speed * SpeedMultiplier(s) / len;
    }

    static Vector3 RootDelta(in Playback pb)
    {
        var clip = pb.state.motion;
        return clip == null ? Vector3.Zero : clip.RootMotionDelta(pb.prev, pb.time);
    }

    // --- events ----------------------------------------------------------------------------------------
    void FireEvents(AnimatorState state, float prev, float time, bool inclusive, int start)
    {
        var clip = state.motion;
        if (clip == null || clip.eventCount == 0 || time < prev) return;
        var evs = clip.eventList;
        if (!clip.loop)
        {
            for (int i = 0; i < evs.Count; i++)
            {
                float p = evs[i].time;
                if ((inclusive ? p >= prev : p > prev) && p <= time)
                {
                    Dispatch(evs[i], clip);
                    if (changeCount != start || !isActiveAndEnabled) return;
                }
            }
            return;
        }
        float first = MathF.Floor(prev), last = MathF.Floor(time);
        if (last - first >= MaxEventCyclesPerStep) first = last - (MaxEventCyclesPerStep - 1);
        for (float n = first; n <= last; n++)
        {
            for (int i = 0; i < evs.Count; i++)
            {
                float p = n + evs[i].time;
                if ((inclusive ? p >= prev : p > prev) && p <= time)
                {
                    Dispatch(evs[i], clip);
                    if (changeCount != start || !isActiveAndEnabled) return;
                }
            }
        }
    }

    void Dispatch(AnimationEvent e, AnimationClip clip)
    {
        var list = ReceiversOf(e.functionName);
        if (list.Length == 0)
        {
            warnedEvents ??= new HashSet<string>();
            if (warnedEvents.Add(e.functionName))
                Log.Warning($"Animation event '{e.functionName}' of clip '{clip.name}' on '{name}' has no receiver.");
            return;
        }
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].target.destroyed) continue;
            try { list[i].Invoke(e); }
            catch (Exception ex) { Log.Exception(ex is System.Reflection.TargetInvocationException { InnerException: not null } t ? t.InnerException : ex); }
        }
    }

    EventReceiver[] ReceiversOf(string functionName)
    {
        var comps = gameObject.AllComponents;
        if (receivers == null || comps.Count != receiverComponentCount)
        {
            receivers ??= new Dictionary<string, EventReceiver[]>();
            receivers.Clear();
            receiverComponentCount = comps.Count;
        }
        if (receivers.TryGetValue(functionName, out var cached) && AllAlive(cached)) return cached;
        var found = new List<EventReceiver>();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b is Animator || b.destroyed) continue;
            var r = EventReceiver.For(b, functionName);
            if (r != null) found.Add(r);
        }
        cached = found.ToArray();
        receivers[functionName] = cached;
        return cached;
    }

    static bool AllAlive(EventReceiver[] list)
    {
        for (int i = 0; i < list.Length; i++) if (list[i].target.destroyed) return false;
        return true;
    }

    // --- transitions -----------------------------------------------------------------------------------
    // The last check that took no transition: for this source state (and fade target), these parameter
    // values and this controller, none of the transitions without exit time passes. Until one of them
    // changes only the exit-time transitions need checking (in their places in the order), and when
    // there were none (an idle or walking loop) nothing needs checking at all.
    AnimatorState quietSource, quietTarget;
    bool quietFading, quietTimed;
    int quietParameters = -1, quietController = -1;

    void EvaluateTransitions()
    {
        var target = inTransition ? next.state : current.state;
        bool known = quietParameters == parameterVersion && quietController == controller_.version
            && quietSource == current.state && quietFading == inTransition && quietTarget == target;
        if (known && !quietTimed) return;
        bool timed = false;
        var any = controller_.anyStateList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.hasExitTime) timed = true;
            else if (known) continue;
            if (!t.canTransitionToSelf && t.destinationState == target) continue;
            if (Passes(t, inTransition ? next : current)) { Take(t); return; }
        }
        if (!inTransition)
        {
            var own = current.state.transitionList;
            for (int i = 0; i < own.Count; i++)
            {
                var t = own[i];
                if (t.hasExitTime) timed = true;
                else if (known) continue;
                if (Passes(t, current)) { Take(t); return; }
            }
        }
        quietParameters = parameterVersion;
        quietController = controller_.version;
        quietSource = current.state;
        quietFading = inTransition;
        quietTarget = target;
        quietTimed = timed;
    }

    bool Passes(AnimatorStateTransition t, in Playback source)
    {
        if (t.hasExitTime && !ExitReached(source, t.exitTime)) return false;
        var cs = t.conditionList;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            int p = c.parameterIndex;
            bool ok = c.parameterType switch
            {
                AnimatorControllerParameterType.Float => c.mode == AnimatorConditionMode.Greater ? floats[p] > c.threshold : floats[p] < c.threshold,
                AnimatorControllerParameterType.Int => c.mode switch
                {
                    AnimatorConditionMode.Greater => ints[p] > c.threshold,
                    AnimatorConditionMode.Less => ints[p] < c.threshold,
                    AnimatorConditionMode.Equals => ints[p] == (int)c.threshold,
                    _ => ints[p] != (int)c.threshold,
                },
                _ => c.mode == AnimatorConditionMode.If ? bools[p] : !bools[p],
            };
            if (!ok) return false;
        }
        return true;
    }

    static bool ExitReached(in Playback pb, float exitTime)
    {
        if (pb.state.loop && exitTime < 1f)
        {
            float n = MathF.Floor(pb.time - exitTime);
            if (n < 0f) return false;
            float p = n + exitTime;
            return pb.inclusive ? p >= pb.prev : p > pb.prev;
        }
        return pb.time >= exitTime;
    }

    void Take(AnimatorStateTransition t)
    {
        var cs = t.conditionList;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].parameterType == AnimatorControllerParameterType.Trigger) { bools[cs[i].parameterIndex] = false; parameterVersion++; }
        StartCrossFade(t.destinationState, t.offset, t.duration);
    }

    void StartCrossFade(AnimatorState dest, float offset, float seconds)
    {
        if (!(seconds > 0f) || current.state == null || pendingEnter)
        {
            SwitchTo(dest, offset);
            return;
        }
        int c = ++changeCount;
        if (inTransition)
        {
            // A new fade interrupts the running one: its destination becomes the source.
            var oldSource = current;
            current = next;
            next = default;
            inTransition = false;
            CallExit(oldSource);
            if (changeCount != c) return;
        }
        next = Playback.Start(dest, offset);
        inTransition = true;
        transitionElapsed = 0f;
        transitionDuration = seconds;
        CallEnter(next);
    }

    void SwitchTo(AnimatorState state, float normalizedTime)
    {
        int c = ++changeCount;
        var old = current;
        bool oldEntered = old.state != null && !pendingEnter;
        var oldNext = next;
        bool hadNext = inTransition;
        inTransition = false;
        next = default;
        pendingEnter = false;
        current = Playback.Start(state, normalizedTime);
        if (hadNext) CallExit(oldNext);
        if (oldEntered && changeCount == c) CallExit(old);
        if (changeCount == c) CallEnter(current);
    }

    void CompleteTransition()
    {
        ++changeCount;
        var old = current;
        current = next;
        next = default;
        inTransition = false;
        CallExit(old);
    }

    void AbandonTransition()
    {
        ++changeCount;
        var dropped = next;
        next = default;
        inTransition = false;
        CallExit(dropped);
    }

    void CallEnter(in Playback pb)
    {
        if (pb.state.behaviourCount == 0) return;
        var bs = BehavioursOf(pb.state);
        if (bs.Length == 0) return;
        var info = Info(pb);
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateEnter(this, info, 0); } catch (Exception e) { Log.Exception(e); }
        }
    }

    void CallExit(in Playback pb)
    {
        if (pb.state.behaviourCount == 0) return;
        var bs = BehavioursOf(pb.state);
        if (bs.Length == 0) return;
        var info = Info(pb);
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateExit(this, info, 0); } catch (Exception e) { Log.Exception(e); }
        }
    }

    void CallUpdate(in Playback pb)
    {
        if (pb.state.behaviourCount == 0) return;
        var bs = BehavioursOf(pb.state);
        if (bs.Length == 0) return;
        var info = Info(pb);
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateUpdate(this, info, 0); } catch (Exception e) { Log.Exception(e); }
        }
    }

    // --- pose ------------------------------------------------------------------------------------------
    /// <summary>
    /// Finds the parts on first use (not when the controller is assigned: a template builder may add the
    /// model's children after the animator) and records their rest pose.
    /// </summary>
    void EnsureParts()
    {
        if (parts != null || controller_ == null) return;
        parts = new PartTable(transform);
        poseA = new Pose(parts);
        poseB = new Pose(parts);
        foreach (var clip in controller_.animationClips)
        {
            // Every clip's parts and its track-to-part map now, not at the clip's first play (a death).
            clip.PrepareSlots(parts);
            // The receivers of the clips' events are found now, on the first step, rather than on the
            // first event, which comes in the thick of things (a fight's first blow).
            for (int i = 0; i < clip.events.Count; i++) ReceiversOf(clip.events[i].functionName);
        }
        poseA.EnsureSlots();
        poseB.EnsureSlots();
    }

    // The pose of the last step, kept until a part is read or drawn: which clips at which times, and
    // the cross-fade's weight. Steps that nobody looks at replace it without ever sampling a clip.
    bool posePending;
    AnimationClip poseClipA, poseClipB;
    float poseTimeA, poseTimeB, poseWeight;
    bool poseBlend;

    /// <summary>
    /// Records the pose of this step and marks the parts as waiting for it (their subtrees' world values
    /// become stale, as a written pose would make them). The clips are sampled when a part is read, or
    /// right away while frames are drawn.
    /// </summary>
    void MarkPose()
    {
        if (current.state == null) return;
        EnsureParts();
        // The clips are compared before they are stored: most steps keep them, and a stored reference
        // costs a write barrier.
        var clipA = current.state.motion;
        if (!ReferenceEquals(poseClipA, clipA)) poseClipA = clipA;
        poseTimeA = current.time;
        poseBlend = inTransition && next.state != null;
        var clipB = poseBlend ? next.state.motion : null;
        if (!ReferenceEquals(poseClipB, clipB)) poseClipB = clipB;
        poseTimeB = poseBlend ? next.time : 0f;
        poseWeight = poseBlend ? transitionProgress : 0f;
        if (Runtime.Current.presenting)
        {
            // Frames are drawn, so every part is read for this frame's picture anyway: posing them now
            // gives the same values as posing them at the first read, and spares marking them all first.
            if (posePending) { posePending = false; ReleaseParts(); }
            ApplyPose();
            return;
        }
        // Nobody has read the last pose: the parts are still marked and their subtrees still stale. A UI part
        // would take the new pose at the next pointer ray cast, so that cast must not be skipped.
        if (posePending) { if (posesUi) UI.UiSystem.NoteHitChange(); return; }
        posePending = true;
        posesUi = false;
        int n = parts.count;
        for (int i = 0; i < n; i++)
        {
            var t = parts.transforms[i];
            if (t == null) continue;
            if (t.gameObject?.rect != null) posesUi = true;
            if (t.pendingPoser != this)
            {
                t.pendingPoser?.FlushPose();
                t.pendingPoser = this;
            }
            t.MarkDirty();
        }
    }

    void DropPendingPose()
    {
        if (!posePending) return;
        posePending = false;
        ReleaseParts();
    }

    void ReleaseParts()
    {
        if (parts == null) return;
        for (int i = 0; i < parts.count; i++)
        {
            var t = parts.transforms[i];
            if (t != null && t.pendingPoser == this) t.pendingPoser = null;
        }
    }

    /// <summary>Writes the pose of the last step onto the parts, if they have not taken it yet.</summary>
    internal void FlushPose()
    {
        if (!posePending) return;
        posePending = false;
        ReleaseParts();
        ApplyPose();
    }

    /// <summary>Poses every animator that has stepped since its parts were last read (before a frame is drawn).</summary>
    public static void PoseAll() => Runtime.Current.GetSystem<AnimatorSystem>()?.PoseAll();

    void ApplyPose()
    {
        poseA.Clear();
        poseClipA?.SampleNormalized(poseTimeA, poseA);
        bool blend = poseBlend;
        float w = poseWeight;
        if (blend)
        {
            poseB.Clear();
            poseClipB?.SampleNormalized(poseTimeB, poseB);
        }
        int n = parts.count;
        for (int i = 0; i < n; i++)
        {
            var t = parts.transforms[i];
            if (!t.IsAlive()) continue;
            poseA.Resolve(i, out var p, out var r, out var s);
            if (blend)
            {
                poseB.Resolve(i, out var p2, out var r2, out var s2);
                p = Vector3.Lerp(p, p2, w);
                r = Quaternion.Slerp(r, r2, w);
                s = Vector3.Lerp(s, s2, w);
            }
            // Most parts hold still for many frames: a write that changes nothing would only mark the
            // part's subtree dirty again.
            r = Quaternion.Normalize(r);
            if (t.localPosition != p || t.localRotation != r) t.SetLocalPositionAndUnitRotation(p, r);
            if (t.localScale != s) t.localScale = s;
        }
    }

    /// <summary>The transform that drives a part name, or null when no such child exists (after binding).</summary>
    public Transform GetPart(string partName)
    {
        EnsureParts();
        FlushPose();
        if (parts == null) return null;
        int i = parts.IndexOf(partName);
        return i >= 0 ? parts.transforms[i] : null;
    }
}

/// <summary>Steps every enabled animator once per frame.</summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    readonly List<Animator> list = new();
    int holes;

    public void Add(Animator a)
    {
        if (a.systemIndex >= 0) return;
        a.systemIndex = list.Count;
        list.Add(a);
    }

    public void Remove(Animator a)
    {
        int i = a.systemIndex;
        if (i < 0 || i >= list.Count || list[i] != a) return;
        list[i] = null;
        a.systemIndex = -1;
        holes++;
    }

    public void Tick()
    {
        if (holes > 0)
        {
            int w = 0;
            for (int r = 0; r < list.Count; r++)
            {
                var a = list[r];
                if (a == null) continue;
                a.systemIndex = w;
                list[w++] = a;
            }
            list.RemoveRange(w, list.Count - w);
            holes = 0;
        }
        int n = list.Count;
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = list[i];
            if (a == null || !a.isActiveAndEnabled) continue;
            try { a.TickFrame(scaled, unscaled); } catch (Exception e) { Log.Exception(e); }
        }
    }

    public int Count => list.Count - holes;

    public void PoseAll()
    {
        for (int i = 0; i < list.Count; i++) list[i]?.FlushPose();
    }
}
