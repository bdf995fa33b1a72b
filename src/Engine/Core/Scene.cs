/*
 * Keeps a registry of scene builders and turns its entries into loaded scenes, each holding a list
 * of root objects. Load and unload requests do no work at once: they add a delegate to the current
 * Runtime's pending or asynchronous list, and that delegate later runs Activate or Unload.
 * Activate creates the scene, may make it the active one, has it built and then announces it,
 * while Unload destroys the roots before it drops the scene. The registry and the events are
 * static, but loaded scenes, the active scene and the queues belong to Runtime.Current. Searches
 * walk the loaded scenes and their roots in list order.
 */
namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its root objects and identity.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    /// <summary>
    /// Places promised but not yet taken; ReleaseRoots stops the count at 0 when more are given
    /// back than were kept.
    /// </summary>
    int reservedRoots;

    public string name { get; }
    /// <summary>Position in the scene registry; -1 for scenes that are not registered.</summary>
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    internal bool isPersistent;

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public int rootCount => roots.Count;

    /// <summary>
    /// Keeps room in the root list for <paramref name="count"/> objects that become roots later (a pooled
    /// object that leaves its owner on first use), so that they join it without growing it then. Give
    /// the places back with <see cref="ReleaseRoots"/> just before they join, or when they go without joining.
    /// </summary>
    public void ReserveRoots(int count)
    {
        if (count <= 0) return;
        reservedRoots += count;
        // Reservations add up: with 10 roots and 4 places kept, reserving 6 more asks for room for
        // 20. An object that joins before its place is released is counted twice, as a root and as
        // a reservation.
        roots.EnsureCapacity(roots.Count + reservedRoots);
    }

    /// <summary>Gives back places kept with <see cref="ReserveRoots"/>.</summary>
    public void ReleaseRoots(int count) => reservedRoots = Math.Max(0, reservedRoots - Math.Max(0, count));
    /// <summary>
    /// Returns a fresh array, so the caller can destroy or move roots while looping over it.
    /// </summary>
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    /// <summary>Fills <paramref name="into"/> with the root objects (cleared first), so a caller can keep one list.</summary>
    public void GetRootGameObjects(List<GameObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(roots);
    }
    public bool IsValid() => isLoaded;
    public override string ToString() => $"Scene '{name}' (#{buildIndex})";
}

/// <summary>Progress of an asynchronous scene load or unload.</summary>
public sealed class AsyncOperation
{
    internal float loadSeconds;
    internal float elapsed;
    /// <summary>
    /// Set for loads only, where it runs Activate with the captured entry and mode. An unload
    /// leaves it null, because its work sits in pendingLoads.
    /// </summary>
    internal Action activate;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false, a load stops at progress 0.9 and does not activate.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    public event Action<AsyncOperation> completed;

    internal void Complete()
    {
        // Both values are set before the event, so a handler already sees a finished operation.
        progress = 1f;
        isDone = true;
        try { completed?.Invoke(this); } catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>Builds the content of a scene: creates its objects and components.</summary>
public delegate void SceneBuilder(Scene scene);

public static class SceneManager
{
    sealed class Entry { public int index; public string name; public SceneBuilder build; }
    static readonly List<Entry> registry = new();

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public static event Action<Scene> sceneUnloaded;
    public static event Action<Scene, LoadSceneMode> sceneLoaded;
    public static event Action<Scene, Scene> activeSceneChanged;

    /// <summary>Seconds of real time a simulated asynchronous load takes to reach 0.9.</summary>
    public static float simulatedLoadSeconds = 0.3f;

    // --- registry -------------------------------------------------------------------------------
    public static void Register(int buildIndex, string name, SceneBuilder build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A scene needs a name.");
        // Index and name must each stay unique, since lookups use either one. With (0, "A") and
        // (1, "B") registered, registering (1, "A") removes both and leaves one entry.
        registry.RemoveAll(e => e.index == buildIndex || e.name == name);
        registry.Add(new Entry { index = buildIndex, name = name, build = build });
        registry.Sort((a, b) => a.index.CompareTo(b.index));
    }

    public static void ClearRegistry() => registry.Clear();
    public static int sceneCountInBuildSettings => registry.Count;
    public static bool IsRegistered(string name) => registry.Exists(e => e.name == name);
    /// <summary>
    /// Gives null for an unknown index, where the Lookup methods throw.
    /// </summary>
    public static string NameOfIndex(int buildIndex) => registry.Find(e => e.index == buildIndex)?.name;
    public static IEnumerable<(int index, string name)> Registered => registry.Select(e => (e.index, e.name));

    static Entry Lookup(string name) => registry.Find(e => e.name == name) ?? throw new ArgumentException($"Scene '{name}' is not registered.");
    static Entry Lookup(int index) => registry.Find(e => e.index == index) ?? throw new ArgumentException($"No scene has build index {index}.");

    // --- loaded scenes --------------------------------------------------------------------------
    static Runtime rt => Runtime.Current;
    public static int sceneCount => rt.loadedScenes.Count;
    public static Scene GetSceneAt(int i) => rt.loadedScenes[i];
    public static Scene GetActiveScene() => rt.activeScene;
    public static Scene GetSceneByName(string name) => rt.loadedScenes.Find(s => s.name == name);
    public static IReadOnlyList<Scene> LoadedScenes => rt.loadedScenes;

    public static bool SetActiveScene(Scene s)
    {
        // Only a loaded scene can become active, so Activate has to set isLoaded before it calls
        // this.
        if (s == null || !s.isLoaded) return false;
        var old = rt.activeScene;
        rt.activeScene = s;
        // Choosing the scene that is already active succeeds without raising the event.
        if (old != s)
        {
            try { activeSceneChanged?.Invoke(old, s); } catch (Exception e) { Log.Exception(e); }
        }
        return true;
    }

    // --- loading --------------------------------------------------------------------------------
    /// <summary>Loads a scene at the end of this frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Lookup(name), mode);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Queue(Lookup(buildIndex), mode);

    static void Queue(Entry e, LoadSceneMode mode)
    {
        // The entry was looked up before queueing, so an unknown scene throws at the caller, and a
        // later Register or ClearRegistry does not alter this load.
        rt.pendingLoads.Add(() => Activate(e, mode));
    }

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => StartAsync(Lookup(name), mode);
    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => StartAsync(Lookup(buildIndex), mode);

    static AsyncOperation StartAsync(Entry e, LoadSceneMode mode)
    {
        // The duration is copied here, so changing simulatedLoadSeconds affects later loads only.
        var op = new AsyncOperation { loadSeconds = simulatedLoadSeconds };
        op.activate = () => Activate(e, mode);
        rt.asyncLoads.Add(op);
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        if (s == null) throw new ArgumentException($"Scene '{name}' is not loaded.");
        return UnloadSceneAsync(s);
    }

    public static AsyncOperation UnloadSceneAsync(Scene s)
    {
        var op = new AsyncOperation();
        // Completing after Unload means completed handlers run after sceneUnloaded. If the scene
        // is already unloaded by then, Unload returns early and the operation still completes.
        rt.pendingLoads.Add(() => { Unload(s); op.Complete(); });
        return op;
    }


    static void Activate(Entry e, LoadSceneMode mode)
    {
        var runtime = rt;
        if (mode == LoadSceneMode.Single)
        {
            // Loops over a copy because Unload removes scenes from this list.
            foreach (var s in runtime.loadedScenes.ToArray())
                if (!s.isPersistent) Unload(s);
        }
        var scene = new Scene(e.name, e.index);
        runtime.loadedScenes.Add(scene);
        scene.isLoaded = true;
        // A Single load always takes over. An Additive one does so only when no ordinary loaded
        // scene is active: adding "B" while "A" is active keeps "A". This happens before
        // BuildScene, so the active scene is settled when building starts.
        if (mode == LoadSceneMode.Single || runtime.activeScene == null || !runtime.activeScene.isLoaded || runtime.activeScene.isPersistent)
            SetActiveScene(scene);
        runtime.BuildScene(scene, e.build);
        // A throwing listener must not cut the load short: the start-up hooks and the completion of
        // an asynchronous load still follow.
        try { sceneLoaded?.Invoke(scene, mode); } catch (Exception ex) { Log.Exception(ex); }
        runtime.OnSceneLoaded(scene);
    }

    static void Unload(Scene s)
    {
        var runtime = rt;
        // Lets two queued unloads of the same scene raise sceneUnloaded just once.
        if (!s.isLoaded) return;
        // Copied first, so that roots leaving the list during destruction cannot break the loop.
        foreach (var root in s.roots.ToArray()) runtime.DestroyNow(root);
        s.isLoaded = false;
        runtime.loadedScenes.Remove(s);
        if (runtime.activeScene == s)
        {
            // The first remaining scene that is not persistent takes over, or else the runtime's
            // empty scene. The field is set directly, so activeSceneChanged is not raised here.
            var next = runtime.loadedScenes.Find(x => !x.isPersistent);
            runtime.activeScene = next ?? runtime.EmptyScene();
        }
        try { sceneUnloaded?.Invoke(s); } catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>
    /// Expects a root object, because it is added to the persistent scene's root list without being
    /// detached from a parent.
    /// </summary>
    internal static void MoveToPersistent(GameObject root)
    {
        var p = rt.PersistentScene;
        if (root.scene_ == p) return;
        root.scene_?.roots.Remove(root);
        p.roots.Add(root);
        GameObject.NoteHierarchyChange();
        SetSceneRecursive(root, p);
    }

    static void SetSceneRecursive(GameObject go, Scene s)
    {
        go.scene_ = s;
        // Every object stores its own scene, so the whole subtree has to be updated along with the
        // root.
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, s);
    }

    /// <summary>
    /// Static events hold on to their subscribers until they are cleared here.
    /// </summary>
    internal static void ResetEvents()
    {
        sceneUnloaded = null;
        sceneLoaded = null;
        activeSceneChanged = null;
    }

    // --- finding --------------------------------------------------------------------------------
    public static T FindFirst<T>(bool includeInactive = false) where T : class
    {
        // Scenes are searched in the order they were loaded, so an earlier scene wins when several
        // contain a match.
        foreach (var s in rt.loadedScenes)
            foreach (var root in s.roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        // A new list on each call, empty rather than null when nothing matches.
        var list = new List<T>();
        foreach (var s in rt.loadedScenes)
            foreach (var root in s.roots) root.CollectInChildren(list, includeInactive);
        return list;
    }

    public static GameObject FindObjectByName(string name)
    {
        foreach (var s in rt.loadedScenes)
            foreach (var root in s.roots)
            {
                var found = FindByName(root, name);
                if (found != null) return found;
            }
        return null;
    }

    static GameObject FindByName(GameObject go, string name)
    {
        // An inactive object hides its whole subtree from the search.
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        // Goes depth first: if a root has children "B" and "X", and "B" has its own child "X", the
        // one under "B" is returned.
        foreach (var c in go.transform.children)
        {
            var f = FindByName(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }
}

