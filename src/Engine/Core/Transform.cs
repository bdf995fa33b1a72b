using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. The world is left-handed:
/// x to the right, y up, z forward. Rotations follow the usual game convention: Euler angles in degrees,
/// applied z, then x, then y.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition_ = Vector3.Zero;
    Quaternion localRotation_ = Quaternion.Identity;
    Vector3 localScale_ = Vector3.One;
    Transform parent_;
    internal readonly List<Transform> children = new();

    Matrix4x4 worldMatrix;
    Quaternion worldRotation;
    // The world matrix, and apart from it the world rotation, are out of date. A moved or scaled
    // transform keeps its own and its subtree's world rotations (they depend on local rotations only), so
    // a turn right after a step (a fighter walking and facing its target) works out the rotation without
    // building the matrix. Out of date here means out of date in the whole subtree.
    bool dirty = true;
    bool rotationDirty = true;

    /// <summary>
    /// The animator whose latest pose this part has not taken yet (animators pose their parts only when
    /// someone reads them or draws them). Every read and write of this transform's values, and every
    /// world read below it, takes the pose first.
    /// </summary>
    internal Animator pendingPoser;

    /// <summary>Whether the object has a rectangle (a UI object), kept here so marking a transform reads no other object.</summary>
    internal bool hasRect;

    void TakePose() { if (pendingPoser != null) pendingPoser.FlushPose(); }

    /// <summary>Before a read: the pose this part waits for, and the layout pass a UI object waits for.</summary>
    void BeforeRead()
    {
        if (pendingPoser != null) pendingPoser.FlushPose();
        if (UI.UiSystem.layoutOwed && gameObject?.liveRect != null) UI.UiSystem.PayOwedLayout();
    }

    /// <summary>The local position as stored, for the layout code that keeps it in line with the rectangle.</summary>
    internal Vector3 storedLocalPosition => localPosition_;

    /// <summary>Bumped whenever this transform or an ancestor changes; renderers may cache on it.</summary>
    public int version { get; private set; }

    public Transform parent
    {
        get => parent_;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent_ != null) t = t.parent_;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>The children in order; <c>foreach</c> over it allocates nothing.</summary>
    public ChildList Children => new(children);

    public int GetSiblingIndex() => parent_ == null ? 0 : parent_.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent_ == null) return;
        var list = parent_.children;
        UI.UiSystem.NoteHitChange();
        GameObject.NoteHierarchyChange();
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform Find(string childName)
    {
        foreach (var c in children) if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public Transform FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent_) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and (approximately) scale are kept.
    /// </summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parent_) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");

        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        bool wasActive = gameObject.activeInHierarchy;
        UI.UiSystem.NoteHitChange();
        GameObject.NoteHierarchyChange();
        parent_?.children.Remove(this);
        parent_ = newParent;
        newParent?.children.Add(this);
        gameObject.OnReparented(newParent);

        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPosition_ = wp; localRotation_ = wr; localScale_ = ws;
            }
            else
            {
                var inv = Quaternion.Inverse(newParent.rotation);
                localRotation_ = Quaternion.Normalize(inv * wr);
                var ps = newParent.lossyScale;
                localScale_ = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
                localPosition_ = newParent.InverseTransformPoint(wp);
            }
        }
        MarkDirty();
        gameObject.RefreshActiveAfterReparent(wasActive);
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    // --- local values ---------------------------------------------------------------------------
    public Vector3 localPosition { get { BeforeRead(); return localPosition_; } set { TakePose(); localPosition_ = value; MarkMoved(); } }
    public Quaternion localRotation { get { TakePose(); return localRotation_; } set { TakePose(); localRotation_ = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get { TakePose(); return localScale_; } set { TakePose(); localScale_ = value; MarkMoved(); } }
    public Vector3 localEulerAngles { get => Mathf.ToEuler(localRotation); set => localRotation = Mathf.FromEuler(value); }

    // --- world values ---------------------------------------------------------------------------
    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            var m = localToWorldMatrix;
            var c = inverses ??= new InverseCache();
            for (int i = 0; i < InverseCache.Slots; i++)
                if (ReferenceEquals(c.owner[i], this) && c.version[i] == version) return c.matrix[i];
            var inverse = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
            int k = c.next;
            c.next = (k + 1) % InverseCache.Slots;
            c.owner[k] = this;
            c.version[k] = version;
            c.matrix[k] = inverse;
            return inverse;
        }
    }

    // The last few transforms inverted on this thread, with their versions: a parent that stands still (a
    // board under its fighters) is not inverted again for every position written below it. Kept here rather
    // than on every transform, which would make each one larger; the version moves with any change of the
    // transform or an ancestor.
    sealed class InverseCache
    {
        public const int Slots = 4;
        public readonly Transform[] owner = new Transform[Slots];
        public readonly int[] version = new int[Slots];
        public readonly Matrix4x4[] matrix = new Matrix4x4[Slots];
        public int next;
    }

    [ThreadStatic] static InverseCache inverses;

    public Vector3 position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            TakePose();
            localPosition_ = parent_ == null ? value : parent_.InverseTransformPoint(value);
            MarkMoved();
        }
    }

    public Quaternion rotation
    {
        get
        {
            BeforeRead();
            if (rotationDirty) RefreshRotation();
            return worldRotation;
        }
        set
        {
            TakePose();
            localRotation_ = parent_ == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent_.rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles { get => Mathf.ToEuler(rotation); set => rotation = Mathf.FromEuler(value); }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent_; p != null; p = p.parent_) s *= p.localScale;
            return s;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Mathf.LookRotation(value, Vector3.UnitY); }
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot) { TakePose(); localPosition_ = pos; localRotation_ = Quaternion.Normalize(rot); MarkDirty(); }

    /// <summary>Same as <see cref="SetLocalPositionAndRotation"/> for a rotation the caller has already normalised.</summary>
    internal void SetLocalPositionAndUnitRotation(Vector3 pos, Quaternion unit) { localPosition_ = pos; localRotation_ = unit; MarkDirty(); }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        position += worldSpace ? delta : TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathf.FromEuler(eulerDegrees);
        if (worldSpace) rotation = q * rotation;
        else localRotation = localRotation * q;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>, with world up as up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        if (d.LengthSquared() < 1e-12f) return;
        rotation = Mathf.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) { if (target.IsAlive()) LookAt(target.position); }

    /// <summary>
    /// The collider registered with a physics world on this object (the rare further ones in
    /// <see cref="morePhysicsColliders"/>): every change of this transform (or of an ancestor) tells their
    /// world that their bounds are out of date.
    /// </summary>
    internal Collider physicsCollider;
    internal List<Collider> morePhysicsColliders;

    /// <summary>Anything may have changed, the rotation too: world values of this subtree are out of date.</summary>
    internal void MarkDirty()
    {
        if (physicsCollider != null) NotifyColliders();
        if (hasRect) UI.UiSystem.NoteHitChange();
        version++;
        if (dirty && rotationDirty) return;
        dirty = true;
        rotationDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>The position or scale changed: world matrices of this subtree are out of date, world rotations are not.</summary>
    void MarkMoved()
    {
        if (physicsCollider != null) NotifyColliders();
        if (hasRect) UI.UiSystem.NoteHitChange();
        version++;
        if (dirty) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkMoved();
    }

    void NotifyColliders()
    {
        physicsCollider.world?.NoteMoved(physicsCollider);
        var more = morePhysicsColliders;
        if (more == null) return;
        for (int i = 0; i < more.Count; i++) more[i].world?.NoteMoved(more[i]);
    }

    internal void AddPhysicsCollider(Collider c)
    {
        if (physicsCollider == null) physicsCollider = c;
        else (morePhysicsColliders ??= new List<Collider>(2)).Add(c);
    }

    internal void RemovePhysicsCollider(Collider c)
    {
        var more = morePhysicsColliders;
        if (physicsCollider == c)
        {
            physicsCollider = null;
            if (more != null && more.Count > 0)
            {
                physicsCollider = more[0];
                more.RemoveAt(0);
            }
        }
        else more?.Remove(c);
    }

    void Refresh()
    {
        BeforeRead();
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScale_) * Matrix4x4.CreateFromQuaternion(localRotation_) * Matrix4x4.CreateTranslation(localPosition_);
        worldMatrix = parent_ == null ? local : local * parent_.localToWorldMatrix;
        dirty = false;
        // The world rotation waits until it is read: drawing needs only the matrix.
    }

    void RefreshRotation()
    {
        worldRotation = parent_ == null ? localRotation_ : Quaternion.Normalize(parent_.rotation * localRotation_);
        rotationDirty = false;
    }
}

/// <summary>
/// A read-only view of a transform's children whose enumerator is a struct, so iterating the children
/// (which the engine does every frame) boxes nothing.
/// </summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    readonly List<Transform> list;

    internal ChildList(List<Transform> list) { this.list = list; }

    public int Count => list.Count;
    public Transform this[int index] => list[index];
    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
