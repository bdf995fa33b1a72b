using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Stages at which engine systems (physics, UI events, timers, tweens, …) run inside a frame.</summary>
public enum FrameStage
{
    /// <summary>After input and time, after start callbacks, before each-frame callbacks: physics contacts, UI pointer events.</summary>
    EarlyUpdate,
    /// <summary>After each-frame callbacks and routines: engine timers, main-thread completions, tweens, animators, effects.</summary>
    PostUpdate,
    /// <summary>After the after-update callbacks, before drawing: placing world-anchored UI, then the UI layout.</summary>
    PreDraw,
    /// <summary>After drawing and end-of-frame routines, before destruction.</summary>
    EndOfFrame,
}

public interface IFrameSystem
{
    void Tick();
}

/// <summary>
/// Where the engine's own systems run within their stage (lower first). Routines always run at the
/// start of the post-update stage, before any system.
/// </summary>
public static class SystemOrder
{
    public const int Physics = 0;          // EarlyUpdate: contacts and triggers
    public const int UiEvents = 10;        // EarlyUpdate: pointer events to widgets
    public const int FrameProvider = 0;    // PostUpdate: frame-based timers and streams
    public const int MainThread = 10;      // PostUpdate: completions from worker threads
    public const int Timers = 20;          // PostUpdate: scaled and real-time timers
    public const int Tweens = 30;          // PostUpdate
    public const int Animation = 40;       // PostUpdate: animators evaluate before after-update callbacks
    public const int Effects = 50;         // PostUpdate: particles, lines, sound sources
    public const int UiLayout = 0;         // PreDraw
    public const int Store = 100;          // EndOfFrame
}

public enum StartupStage { BeforeFirstScene, AfterFirstScene }

/// <summary>Marks a static parameterless method to run once when the engine boots.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupHookAttribute : Attribute
{
    public StartupStage stage { get; }
    public StartupHookAttribute(StartupStage stage) { this.stage = stage; }
}

/// <summary>
/// The engine instance: scenes, objects, the frame loop and its systems. One is current at a time;
/// tests make a fresh one with <see cref="Reset"/>.
/// </summary>
public sealed class Runtime
{
    public static Runtime Current { get; private set; } = new Runtime();

    internal readonly Clock clock = new();
    internal readonly InputState input = new();
    internal readonly RoutineScheduler Routines = new();
    internal readonly List<Scene> loadedScenes = new();
    internal Scene activeScene;
    Scene persistentScene;
    Scene buildingScene;

    internal readonly List<Action> pendingLoads = new();
    internal readonly List<AsyncOperation> asyncLoads = new();

    int buildDepth;
    int prototypeDepth;
    readonly List<Behaviour> deferred = new();

    readonly List<Behaviour> startQueue = new();
    readonly List<Behaviour> updateList = new();
    readonly List<Behaviour> lateList = new();
    int updateHoles, lateHoles;
    readonly List<Behaviour> allBehaviours = new();

    /// <summary>Behaviours that hear trigger or collision contacts; without any, the physics step searches no contacts.</summary>
    internal int contactListeners;

    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, double at)> delayedDestroys = new();

    readonly List<(FrameStage stage, int order, IFrameSystem sys)> systems = new();
    // Each stage's systems in order, as their Tick methods: a call through a delegate bound to the system's
    // own method, where a call through the interface would go through the runtime's dispatch stub (a
    // dozen system types share the one call site).
    Action[][] stageSystems = new Action[4][];

    readonly Queue<Action> appEvents = new();
    bool firstSceneLoaded;
    bool afterHooksRun;
    readonly List<Action> afterFirstSceneHooks = new();

    /// <summary>Called once per frame in the draw step; the desktop host draws here.</summary>
    public Action Draw;

    /// <summary>
    /// True when frames are drawn (the desktop host sets it). Work that only changes what is seen runs
    /// only then: particle simulation, trail points, the pre-draw layout pass over every canvas (without
    /// it a canvas is laid out when something reads its layout or the pointer tests it) and placing
    /// world-anchored widgets. Headless tests of those looks set it themselves.
    /// </summary>
    public bool presenting;

    /// <summary>Called after every frame's end-of-frame work (the store flushes here).</summary>
    public event Action FrameEnded;

    /// <summary>Raised when the engine is about to quit.</summary>
    public event Action Quitting;

    public bool isQuitting { get; private set; }

    /// <summary>
    /// Asked when the user closes the window (<see cref="RequestQuit"/>); a handler that returns false
    /// keeps the game running, for instance to ask about unsaved work first.
    /// </summary>
    public event Func<bool> WantsToQuit;

    /// <summary>
    /// True when no <see cref="WantsToQuit"/> handler objects to quitting now (a throwing handler is
    /// logged and does not object). Does not quit by itself.
    /// </summary>
    public bool RequestQuit()
    {
        var handlers = WantsToQuit;
        if (handlers == null || isQuitting) return true;
        bool allowed = true;
        foreach (Func<bool> h in handlers.GetInvocationList())
        {
            try { allowed &= h(); } catch (Exception e) { Log.Exception(e); }
        }
        return allowed;
    }

    static Runtime()
    {
        PlayerPrefs.ErrorSink = m => Log.Error(m);
    }

    Runtime()
    {
        activeScene = EmptyScene();
        for (int i = 0; i < stageSystems.Length; i++) stageSystems[i] = Array.Empty<Action>();
        // Activation changes nest (an OnEnable that activates another object): a few lists of a fair size
        // up front, so that the first such changes in a running game grow nothing.
        for (int i = 0; i < ObjectListsAtStart; i++) objectListPool.Push(new List<GameObject>(ObjectListCapacity));
    }

    /// <summary>Replaces the current engine with a new, empty one (tests, or a restart).</summary>
    public static Runtime Reset()
    {
        SceneManager.ResetEvents();
        Camera.ClearAll();
        Current = new Runtime();
        EngineServices.RaiseRuntimeCreated(Current);
        return Current;
    }

    // --- scenes ---------------------------------------------------------------------------------
    internal Scene EmptyScene()
    {
        var s = new Scene("Untitled", -1) { isLoaded = true };
        loadedScenes.Add(s);
        return s;
    }

    internal Scene PersistentScene
    {
        get
        {
            if (persistentScene == null)
            {
                persistentScene = new Scene("DontDestroyOnLoad", -1) { isLoaded = true, isPersistent = true };
                loadedScenes.Add(persistentScene);
            }
            return persistentScene;
        }
    }

    internal Scene CreationScene => buildingScene ?? activeScene;

    internal void BuildScene(Scene scene, SceneBuilder build)
    {
        var previous = buildingScene;
        buildingScene = scene;
        try
        {
            using (BeginBuild())
            {
                try { build?.Invoke(scene); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { buildingScene = previous; }
        clock.levelLoadTime = clock.time;
        // The "Untitled" placeholder scene goes once a real scene is there and it holds nothing.
        var placeholder = loadedScenes.Find(s => s.name == "Untitled" && s.buildIndex == -1 && s.roots.Count == 0);
        if (placeholder != null && placeholder != scene) { placeholder.isLoaded = false; loadedScenes.Remove(placeholder); }
    }

    internal void OnSceneLoaded(Scene scene)
    {
        if (firstSceneLoaded) return;
        firstSceneLoaded = true;
        RunAfterFirstSceneHooks();
    }

    /// <summary>
    /// Starts the engine: runs the before-first-scene hooks, loads <paramref name="firstScene"/> at once,
    /// then runs the after-first-scene hooks (after the scene's creation callbacks, before any start callback).
    /// </summary>
    public void Boot(string firstScene, params Assembly[] hookAssemblies)
    {
        var hooks = DiscoverHooks(hookAssemblies);
        foreach (var h in hooks.Where(h => h.stage == StartupStage.BeforeFirstScene)) Invoke(h.run);
        afterFirstSceneHooks.AddRange(hooks.Where(h => h.stage == StartupStage.AfterFirstScene).Select(h => h.run));
        if (firstScene != null)
        {
            SceneManager.LoadScene(firstScene);
            RunPendingLoads();
        }
    }

    public void Boot(int firstSceneIndex, params Assembly[] hookAssemblies) => Boot(SceneManager.NameOfIndex(firstSceneIndex) ?? throw new ArgumentException($"No scene has build index {firstSceneIndex}."), hookAssemblies);

    /// <summary>Adds a hook to run right after the first scene has loaded (runs now if it already has).</summary>
    public void AddAfterFirstSceneHook(Action hook)
    {
        if (afterHooksRun) { Invoke(hook); return; }
        afterFirstSceneHooks.Add(hook);
    }

    void RunAfterFirstSceneHooks()
    {
        if (afterHooksRun) return;
        afterHooksRun = true;
        foreach (var h in afterFirstSceneHooks) Invoke(h);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = NativeBuild.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065", Justification = NativeBuild.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.KeptWhole)]
    static List<(StartupStage stage, Action run)> DiscoverHooks(Assembly[] assemblies)
    {
        var found = new List<(StartupStage, Action)>();
        IEnumerable<Assembly> scan = assemblies is { Length: > 0 } ? assemblies : AppDomain.CurrentDomain.GetAssemblies().Where(ReferencesEngine);
        foreach (var asm in scan)
        {
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    var attr = m.GetCustomAttribute<StartupHookAttribute>();
                    if (attr == null || m.GetParameters().Length != 0) continue;
                    found.Add((attr.stage, () => m.Invoke(null, null)));
                }
        }
        return found;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = NativeBuild.KeptWhole)]
    static bool ReferencesEngine(Assembly a)
    {
        if (a == typeof(Runtime).Assembly) return true;
        if (a.IsDynamic) return false;
        var engineName = typeof(Runtime).Assembly.GetName().Name;
        // A natively compiled program keeps no assembly references: scan every assembly there.
        try { return a.GetReferencedAssemblies().Any(r => r.Name == engineName); }
        catch (PlatformNotSupportedException) { return true; }
    }

    // --- build scopes ---------------------------------------------------------------------------
    internal bool BuildingPrototype => prototypeDepth > 0;

    /// <summary>
    /// While open, new behaviours wait with their creation callbacks; when the outermost scope closes,
    /// every waiting behaviour on an active object is woken in creation order.
    /// </summary>
    internal IDisposable BeginBuild()
    {
        buildDepth++;
        return new Scope(this, false);
    }

    internal IDisposable BeginPrototypeBuild()
    {
        prototypeDepth++;
        return new Scope(this, true);
    }

    sealed class Scope : IDisposable
    {
        readonly Runtime rt; readonly bool proto; bool done;
        public Scope(Runtime rt, bool proto) { this.rt = rt; this.proto = proto; }
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (proto) rt.prototypeDepth--;
            else rt.EndBuild();
        }
    }

    void EndBuild()
    {
        if (--buildDepth > 0) return;
        var list = deferred.ToArray();
        deferred.Clear();
        foreach (var b in list) b.pendingAwake = false;
        foreach (var b in list)
            if (!b.destroyed && b.owner.activeInHierarchy_) Activate(b);
    }

    // --- component life-cycle ---------------------------------------------------------------------
    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.traits = TraitCache.Of(b.GetType());
        if (b.owner.isPrototype) return;
        allBehaviours.Add(b);
        if (b is ITriggerHandler || b is ICollisionHandler) contactListeners++;
        if (buildDepth > 0)
        {
            b.pendingAwake = true;
            deferred.Add(b);
            return;
        }
        if (b.owner.activeInHierarchy_) Activate(b);
    }

    void Activate(Behaviour b)
    {
        if (b.destroyed || b.pendingAwake || b.owner.isPrototype) return;
        if (!b.awakened)
        {
            b.awakened = true;
            try { b.Awake(); } catch (Exception e) { Log.Exception(e); }
        }
        EnableIfReady(b);
    }

    void EnableIfReady(Behaviour b)
    {
        if (b.destroyed || !b.enabled || b.enabledNotified || !b.owner.activeInHierarchy_) return;
        b.enabledNotified = true;
        try { b.OnEnable(); } catch (Exception e) { Log.Exception(e); }
        if (!b.enabledNotified) return;   // disabled again inside OnEnable
        if (!b.started)
        {
            if (!b.startQueued) { b.startQueued = true; startQueue.Add(b); }
        }
        else AddToLists(b);
    }

    void Disable(Behaviour b)
    {
        if (!b.enabledNotified) return;
        b.enabledNotified = false;
        RemoveFromLists(b);
        try { b.OnDisable(); } catch (Exception e) { Log.Exception(e); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.destroyed || b.owner == null || b.owner.isPrototype || b.pendingAwake) return;
        if (b.enabled)
        {
            if (!b.owner.activeInHierarchy_) return;
            if (!b.awakened) Activate(b); else EnableIfReady(b);
        }
        else Disable(b);
    }

    // Scratch lists for activation changes. Activation callbacks may activate or deactivate other
    // objects, so each change takes its own list from this stack and gives it back when done.
    readonly Stack<List<GameObject>> objectListPool = new();
    const int ObjectListsAtStart = 4, ObjectListCapacity = 64;

    internal List<GameObject> RentObjectList() => objectListPool.Count > 0 ? objectListPool.Pop() : new List<GameObject>();

    internal void ReturnObjectList(List<GameObject> list)
    {
        list.Clear();
        objectListPool.Push(list);
    }

    internal void OnHierarchyActivationChanged(List<GameObject> affected, bool nowActive)
    {
        foreach (var go in affected)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || b.destroyed) continue;
                if (nowActive)
                {
                    if (go.activeInHierarchy_) Activate(b);
                }
                else
                {
                    b.StopAllRoutines();
                    Disable(b);
                }
            }
        }
    }

    void AddToLists(Behaviour b)
    {
        if ((b.traits & BehaviourTraits.Update) != 0 && b.updateIndex < 0) { b.updateIndex = updateList.Count; updateList.Add(b); }
        if ((b.traits & BehaviourTraits.LateUpdate) != 0 && b.lateIndex < 0) { b.lateIndex = lateList.Count; lateList.Add(b); }
    }

    void RemoveFromLists(Behaviour b)
    {
        if (b.updateIndex >= 0) { updateList[b.updateIndex] = null; b.updateIndex = -1; updateHoles++; }
        if (b.lateIndex >= 0) { lateList[b.lateIndex] = null; b.lateIndex = -1; lateHoles++; }
    }

    static void Compact(List<Behaviour> list, ref int holes, bool late)
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            if (late) b.lateIndex = w; else b.updateIndex = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    // --- destruction ----------------------------------------------------------------------------
    internal void ScheduleDestroy(EngineObject obj)
    {
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        destroyQueue.Add(obj);
    }

    internal void ScheduleDestroy(EngineObject obj, float delay) => delayedDestroys.Add((obj, clock.time + delay));

    internal void DestroyNow(EngineObject obj)
    {
        if (obj == null || obj.destroyed) return;
        UI.UiSystem.NoteHitChange();
        GameObject.NoteHierarchyChange();
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: DestroyGameObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        var all = new List<GameObject>();
        Collect(go, all);
        foreach (var g in all)
            foreach (var c in g.components)
                if (c is Behaviour b) { b.StopAllRoutines(); Disable(b); }
        foreach (var g in all)
        {
            foreach (var c in g.components.ToArray())
            {
                if (c is Behaviour b) FinishBehaviour(b);
                c.destroyed = true;
            }
            g.destroyed = true;
            g.activeInHierarchy_ = false;
        }
        var parent = go.transform.parent;
        if (parent != null) parent.children.Remove(go.transform);
        else go.scene_?.roots.Remove(go);
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.children) Collect(c.gameObject, into);
    }

    void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            Disable(b);
            FinishBehaviour(b);
        }
        c.destroyed = true;
        c.owner?.Detach(c);
    }

    void FinishBehaviour(Behaviour b)
    {
        if (b.startQueued) { startQueue.Remove(b); b.startQueued = false; }
        if (b.awakened)
        {
            try { b.OnDestroy(); } catch (Exception e) { Log.Exception(e); }
        }
        b.DisposeLifetime();
        if (allBehaviours.Remove(b) && (b is ITriggerHandler || b is ICollisionHandler)) contactListeners--;
        b.destroyed = true;
    }

    // --- systems --------------------------------------------------------------------------------
    public void AddSystem(FrameStage stage, IFrameSystem system, int order = 0)
    {
        systems.Add((stage, order, system));
        RebuildStages();
    }

    public void RemoveSystem(IFrameSystem system)
    {
        systems.RemoveAll(s => s.sys == system);
        Array.Clear(systemByType);
        Array.Clear(systemAbsentAt);
        RebuildStages();
    }

    // What lookups by type found, by a small number per system type (behaviours and engine parts ask every
    // frame): the system, or for a type found absent the number of systems then (plus one). Systems are only
    // ever appended otherwise, so a system found stays right until a removal, and an absence until the list
    // grows. The tables belong to this runtime and allocate nothing once sized.
    static int systemTypeCount;

    static class SystemTypeId<T> where T : class
    {
        internal static readonly int id = Interlocked.Increment(ref systemTypeCount) - 1;
    }

    IFrameSystem[] systemByType = new IFrameSystem[64];
    int[] systemAbsentAt = new int[64];

    public T GetSystem<T>() where T : class, IFrameSystem
    {
        int id = SystemTypeId<T>.id;
        var byType = systemByType;
        if (id < byType.Length)
        {
            var known = byType[id];
            if (known != null) return Unsafe.As<T>(known);
            if (systemAbsentAt[id] == systems.Count + 1) return null;
        }
        T found = null;
        foreach (var s in systems) if (s.sys is T t) { found = t; break; }
        if (id >= systemByType.Length)
        {
            int size = Math.Max(id + 1, systemByType.Length * 2);
            Array.Resize(ref systemByType, size);
            Array.Resize(ref systemAbsentAt, size);
        }
        if (found != null) systemByType[id] = found;
        else systemAbsentAt[id] = systems.Count + 1;
        return found;
    }

    /// <summary>
    /// The runtime's one system of type <typeparamref name="T"/>, created and scheduled on first use.
    /// Engine subsystems reach their per-frame state this way, so a fresh runtime starts clean.
    /// </summary>
    public T GetOrAddSystem<T>(FrameStage stage, int order) where T : class, IFrameSystem, new()
    {
        var existing = GetSystem<T>();
        if (existing != null) return existing;
        var created = new T();
        AddSystem(stage, created, order);
        return created;
    }

    void RebuildStages()
    {
        for (int i = 0; i < stageSystems.Length; i++)
            stageSystems[i] = systems.Where(s => (int)s.stage == i).OrderBy(s => s.order).Select(s => (Action)s.sys.Tick).ToArray();
    }

    void RunStage(FrameStage stage)
    {
        var list = stageSystems[(int)stage];
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); } catch (Exception e) { Log.Exception(e); }
        }
    }

    // --- application notifications ----------------------------------------------------------------
    public void SetInputSource(IInputSource source) => input.source = source;

    /// <summary>The window gained or lost focus; delivered to behaviours at the start of the next frame.</summary>
    public void NotifyFocus(bool focused) => appEvents.Enqueue(() =>
    {
        Broadcast(b => b.OnApplicationFocus(focused));
        Application.RaiseFocus(focused);
    });

    /// <summary>The app was paused (minimised) or resumed; the store is flushed on pause.</summary>
    public void NotifyPause(bool paused) => appEvents.Enqueue(() =>
    {
        Broadcast(b => b.OnApplicationPause(paused));
        if (paused) EngineServices.RaiseFlushRequested();
        Application.RaisePause(paused);
    });

    void Broadcast(Action<Behaviour> call)
    {
        foreach (var b in allBehaviours.ToArray())
        {
            if (b.destroyed || !b.isActiveAndEnabled) continue;
            try { call(b); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Quits: quit callbacks, the quitting event, and a final store flush.</summary>
    public void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        Broadcast(b => b.OnApplicationQuit());
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e); }
        EngineServices.RaiseFlushRequested();
    }

    // --- the frame ------------------------------------------------------------------------------
    /// <summary>
    /// Runs one frame. The order is fixed and other code relies on it:
    /// 1 input and time; 2 start callbacks; early systems (physics contacts, UI events);
    /// 3 each-frame callbacks; 4 routines, then post-update systems (timers, main-thread work, tweens);
    /// 5 after-update callbacks, then pre-draw systems; 6 draw; 7 end-of-frame routines, end-of-frame
    /// systems, deferred destruction, pending scene changes, and the frame-ended notification.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        // 1. Input and time.
        input.Poll();
        clock.Advance(realDeltaSeconds);
        while (appEvents.Count > 0) appEvents.Dequeue()();

        // 2. Start callbacks of behaviours that have not started.
        RunStarts();
        RunStage(FrameStage.EarlyUpdate);

        // 3. Each-frame callbacks.
        Compact(updateList, ref updateHoles, false);
        int n = updateList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updateList[i];
            if (b == null) continue;
            try { b.Update(); } catch (Exception e) { Log.Exception(e); }
        }

        // 4. Routines, then timers, main-thread completions and tweens.
        Routines.Tick(clock);
        RunStage(FrameStage.PostUpdate);

        // 5. After-update callbacks.
        Compact(lateList, ref lateHoles, true);
        n = lateList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = lateList[i];
            if (b == null) continue;
            try { b.LateUpdate(); } catch (Exception e) { Log.Exception(e); }
        }
        RunStage(FrameStage.PreDraw);

        // 6. Draw.
        if (Draw != null)
        {
            try { Draw(); } catch (Exception e) { Log.Exception(e); }
        }

        // 7. End of frame.
        Routines.RunEndOfFrame();
        RunStage(FrameStage.EndOfFrame);
        RunDestroys();
        RunPendingLoads();
        // A frame that wrote to the store commits it now, so a killed process loses at most one frame.
        try { if (PlayerPrefs.IsOpen) PlayerPrefs.FlushIfDirty(); } catch (Exception e) { Log.Exception(e); }
        try { FrameEnded?.Invoke(); } catch (Exception e) { Log.Exception(e); }
    }

    void RunStarts()
    {
        int n = startQueue.Count;
        if (n == 0) return;
        var batch = System.Buffers.ArrayPool<Behaviour>.Shared.Rent(n);
        startQueue.CopyTo(0, batch, 0, n);
        startQueue.RemoveRange(0, n);
        for (int i = 0; i < n; i++)
        {
            var b = batch[i];
            batch[i] = null;
            b.startQueued = false;
            if (b.destroyed || b.started || !b.enabledNotified) continue;
            b.started = true;
            if ((b.traits & BehaviourTraits.Start) != 0)
            {
                try { b.Start(); } catch (Exception e) { Log.Exception(e); }
            }
            if (b.enabledNotified && !b.destroyed) AddToLists(b);
        }
        System.Buffers.ArrayPool<Behaviour>.Shared.Return(batch);
    }

    void RunDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].at <= clock.time)
                {
                    var o = delayedDestroys[i].obj;
                    delayedDestroys.RemoveAt(i);
                    ScheduleDestroy(o);
                }
            }
        }
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void RunPendingLoads()
    {
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            var op = asyncLoads[i];
            op.elapsed += clock.unscaledDeltaTime;
            op.progress = op.loadSeconds <= 0f ? 0.9f : MathF.Min(0.9f, 0.9f * op.elapsed / op.loadSeconds);
            if (op.progress >= 0.9f && op.allowSceneActivation)
            {
                asyncLoads.RemoveAt(i--);
                pendingLoads.Add(() => { op.activate(); op.Complete(); });
            }
        }
        while (pendingLoads.Count > 0)
        {
            var a = pendingLoads[0];
            pendingLoads.RemoveAt(0);
            try { a(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    static void Invoke(Action a)
    {
        try { a(); }
        catch (TargetInvocationException e) when (e.InnerException != null) { Log.Exception(e.InnerException); }
        catch (Exception e) { Log.Exception(e); }
    }

    // --- inspection (tests, tools) ----------------------------------------------------------------
    public int BehaviourCount => allBehaviours.Count;
    public int RoutineCount => Routines.Count;
}
