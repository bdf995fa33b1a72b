/*
 * Keeps one node of the scene tree: its components, its scene and whether it is active once its
 * ancestors are counted. Construction places the node in a scene or under a parent, then attaches
 * the requested components and reports each to the current runtime. SetActive and reparenting
 * recompute the cached activeInHierarchy_, push a change down the subtree while collecting the
 * objects that flipped, and hand that list to the runtime in one call. After a move, OnReparented
 * has to settle the scene before RefreshActiveAfterReparent runs, because a root is active only if
 * it has a scene.
 */
using System.Numerics;

namespace Engine;

/// <summary>A scene object: a named node of the transform hierarchy carrying components.</summary>
public sealed class GameObject : EngineObject
{
    string name_;
    bool activeSelf_ = true;
    /// <summary>
    /// Cached answer for this object and its ancestors together, so reading it needs no walk up the
    /// tree. The public property also turns false once the object is destroyed, whatever this field
    /// holds.
    /// </summary>
    internal bool activeInHierarchy_;
    internal readonly List<Component> components = new(4);
    internal Scene scene_;
    /// <summary>
    /// A prototype computes as inactive whatever its own flag says, which is why the child searches
    /// make an exception for it.
    /// </summary>
    internal bool isPrototype;

    public readonly Transform transform;
    /// <summary>The object's UI rectangle, if it has one (kept by the rectangle itself; the layout pass reads it per child).</summary>
    internal UI.RectTransform rect;
    /// <summary>The UI rectangle unless it is being destroyed (what <c>GetComponent&lt;RectTransform&gt;()</c> returns, without the search).</summary>
    internal UI.RectTransform liveRect => rect != null && !rect.destroyed ? rect : null;
    public int layer;
    public string tag = "Untagged";

    public override string name { get => name_; set => name_ = value ?? ""; }
    public bool activeSelf => activeSelf_;
    public bool activeInHierarchy => activeInHierarchy_ && !destroyed;
    public Scene scene => scene_;
    public GameObject gameObject => this;

    /// <summary>
    /// Bumped whenever the tree of objects may have changed shape: an object made, destroyed, moved to
    /// another parent, scene or place among its siblings, switched on or off in the hierarchy, or a
    /// component added or removed. A walk of the scenes (the draw extraction) can keep what it found
    /// while this stays the same.
    /// </summary>
    public static int hierarchyVersion => hierarchyVersion_;
    /// <summary>
    /// Compare for equality only, since the increment may wrap round to negative values.
    /// </summary>
    static int hierarchyVersion_;
    internal static void NoteHierarchyChange() => hierarchyVersion_++;

    public GameObject() : this("GameObject") { }

    public GameObject(string name, params Type[] componentTypes) : this(name, null, componentTypes) { }

    public GameObject(string name, Transform parent, params Type[] componentTypes)
    {
        name_ = name ?? "";
        transform = new Transform { owner = this };
        // Added straight to the list rather than through Attach, so OnAttached and
        // OnComponentAdded do not run for it.
        components.Add(transform);
        var rt = Runtime.Current;
        isPrototype = rt.BuildingPrototype;
        if (parent != null)
        {
            // The constructor sets neither scene nor active state on this path; both are left to
            // the parenting.
            transform.SetParent(parent, false);
        }
        else if (!isPrototype)
        {
            scene_ = rt.CreationScene;
            scene_.roots.Add(this);
            activeInHierarchy_ = true;
            NoteHierarchyChange();
        }
        // Comes last so that each component is attached to an object that already has its place in
        // the tree.
        foreach (var t in componentTypes) AddComponent(t);
    }

    // --- components -----------------------------------------------------------------------------
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = NativeBuild.KeptWhole)]
    public Component AddComponent(Type type)
    {
        // The constructor has already made the object's Transform, so asking for another is
        // refused.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"'{type.Name}' cannot be added as a component.");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name_}'.");
        // The owner is set before OnAttached because a component reaches its object, transform and
        // siblings through it.
        c.owner = this;
        UI.UiSystem.NoteHitChange();
        NoteHierarchyChange();
        components.Add(c);
        c.OnAttached();
        Runtime.Current.OnComponentAdded(c);
    }

    internal void Detach(Component c)
    {
        UI.UiSystem.NoteHitChange();
        NoteHierarchyChange();
        // Taken off the list before OnDetached, so a search made from that callback no longer
        // finds it; its owner is still set.
        components.Remove(c);
        c.OnDetached();
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // The first match in order of attachment wins. A destroyed component can still be
            // listed until it is detached, so it is skipped here.
            if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// The live list, not a copy: it changes as components come and go, and may hold destroyed ones
    /// that the searches skip.
    /// </summary>
    public IReadOnlyList<Component> AllComponents => components;

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, as nothing below it can be
        // active.
        if (!includeInactive && !activeInHierarchy && !isPrototype) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: one child's entire branch is searched before the next sibling.
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// One list is passed down the recursion, so no array is built per level; parents' components
    /// come before their children's.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isPrototype) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores whether the objects on the way up are active.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    // --- activation -----------------------------------------------------------------------------
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf_ == value) return;
        activeSelf_ = value;
        // Under an inactive parent only the flag changes: the computed state stays false, so
        // nothing is propagated. When the parent is switched on later, the flag lets this object
        // follow.
        Propagate();
    }

    bool ComputeActiveInHierarchy()
    {
        if (isPrototype || !activeSelf_) return false;
        var p = transform.parent;
        if (p == null) return scene_ != null;
        // The parent's cached value already covers all higher ancestors.
        return p.gameObject.activeInHierarchy_;
    }

    void Propagate()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == activeInHierarchy_) return;
        var rt = Runtime.Current;
        var affected = rt.RentObjectList();
        try
        {
            // The whole subtree is updated before the runtime is told, so code reacting to the
            // change sees no half-switched tree.
            SetActiveRecursive(now, affected);
            NoteUiActivation(affected);
            rt.OnHierarchyActivationChanged(affected, now);
        }
        finally { rt.ReturnObjectList(affected); }
    }

    /// <summary>Only UI objects take pointer hits (a canvas under a plain object is itself among the affected).</summary>
    internal static void NoteUiActivation(List<GameObject> affected)
    {
        for (int i = 0; i < affected.Count; i++)
            if (affected[i].rect != null) { UI.UiSystem.NoteHitChange(); return; }
    }

    void SetActiveRecursive(bool value, List<GameObject> affected)
    {
        bool mine = value && activeSelf_ && !isPrototype;
        // An unchanged object ends the descent. Switching on a parent whose child has activeSelf
        // false gives false for that child, equal to its cached value, so the child's branch stays
        // off and unreported.
        if (mine == activeInHierarchy_) return;
        activeInHierarchy_ = mine;
        NoteHierarchyChange();
        affected.Add(this);
        foreach (var c in transform.children) c.gameObject.SetActiveRecursive(mine, affected);
    }

    internal void OnReparented(Transform newParent)
    {
        if (isPrototype) return;
        // Becoming a root keeps the current scene, or takes the creation scene if there was none.
        var newScene = newParent != null ? newParent.gameObject.scene_ : (scene_ ?? Runtime.Current.CreationScene);
        if (newParent != null && newParent.gameObject.isPrototype)
        {
            // Parented under a template's prototype: becomes part of that dormant object.
            SetSceneRecursive(null);
            isPrototype = true;
            return;
        }
        // Removal precedes adding, so an object that is already a root is not listed twice. For a
        // non-root it does nothing.
        if (scene_ != null) scene_.roots.Remove(this);
        if (newParent == null && newScene != null) newScene.roots.Add(this);
        SetSceneRecursive(newScene);
    }

    void SetSceneRecursive(Scene s)
    {
        scene_ = s;
        foreach (var c in transform.children) c.gameObject.SetSceneRecursive(s);
    }

    internal void RefreshActiveAfterReparent(bool wasActive)
    {
        bool now = ComputeActiveInHierarchy();
        if (now == wasActive && now == activeInHierarchy_) return;
        var rt = Runtime.Current;
        var affected = rt.RentObjectList();
        try
        {
            SetActiveRecursive(now, affected);
            NoteUiActivation(affected);
            // The list is empty when the cached state already matched and only wasActive differed.
            if (affected.Count > 0) rt.OnHierarchyActivationChanged(affected, now);
        }
        finally { rt.ReturnObjectList(affected); }
    }

    // --- lookup ---------------------------------------------------------------------------------
    /// <summary>Finds an active object by name in the loaded scenes.</summary>
    public static GameObject Find(string objectName) => SceneManager.FindObjectByName(objectName);
}
