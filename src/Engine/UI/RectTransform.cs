using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI object, placed relative to the rectangle of its parent. The object keeps its
/// ordinary <see cref="Transform"/> for hierarchy, rotation and scale; the rectangle adds anchors, a
/// pivot, a position relative to the anchors and a size, all in canvas units with y up.
///
/// The anchors are fractions (0..1) of the parent rectangle. When both anchors coincide the rectangle has
/// the fixed size <see cref="sizeDelta"/>; when they differ it stretches with the parent and
/// <see cref="sizeDelta"/> is what it adds to the anchored span. <see cref="anchoredPosition"/> is the
/// pivot's offset from the point the pivot would have between the anchors.
///
/// The rectangle writes the pivot's place into <c>transform.localPosition</c> (x, y), so world positions
/// of UI objects are screen pixels (the root canvas sits at the screen centre with the canvas scale).
/// Moving the transform directly (a tween, <c>transform.position = …</c>) is taken over into
/// <see cref="anchoredPosition"/> at the next layout or query.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin_ = new(0.5f, 0.5f);
    Vector2 anchorMax_ = new(0.5f, 0.5f);
    Vector2 pivot_ = new(0.5f, 0.5f);
    Vector2 anchoredPosition_;
    Vector2 sizeDelta_ = new(100f, 100f);

    // What this rectangle last wrote into the transform, and the anchor reference it used then: a local
    // position that differs from it was set by someone else and is taken over.
    Vector2 writtenLocal, writtenRef;
    Transform writtenParent;
    bool written;

    /// <summary>The UI layer ("UI").</summary>
    public const int UILayer = 5;

    /// <summary>Creates an object with a rectangle under <paramref name="parent"/>, on the UI layer.</summary>
    public static RectTransform Create(string name, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.layer = UILayer;
        return go.AddComponent<RectTransform>();
    }

    /// <inheritdoc cref="Create(string, Transform)"/>
    public static RectTransform Create(string name, RectTransform parent) => Create(name, parent?.transform);

    internal override void OnAttached()
    {
        int count = 0;
        foreach (var c in owner.components) if (c is RectTransform) count++;
        if (count > 1)
        {
            var go = owner;
            go.Detach(this);
            destroyed = true;
            throw new InvalidOperationException($"'{go.name}' already has a RectTransform.");
        }
        owner.rect = this;
        owner.transform.hasRect = true;
        Apply();
    }

    internal override void OnDetached()
    {
        if (owner != null && owner.rect == this) { owner.rect = null; owner.transform.hasRect = false; }
    }

    // --- the values ----------------------------------------------------------------------------
    public Vector2 anchorMin { get { UiSystem.PayOwedLayout(); return anchorMin_; } set => Change(ref anchorMin_, value); }
    public Vector2 anchorMax { get { UiSystem.PayOwedLayout(); return anchorMax_; } set => Change(ref anchorMax_, value); }
    public Vector2 pivot { get => pivot_; set => Change(ref pivot_, value); }
    public Vector2 sizeDelta { get { UiSystem.PayOwedLayout(); return sizeDelta_; } set => Change(ref sizeDelta_, value); }

    public Vector2 anchoredPosition
    {
        get { UiSystem.PayOwedLayout(); Apply(); return anchoredPosition_; }
        set => Change(ref anchoredPosition_, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { UiSystem.PayOwedLayout(); Apply(); return anchoredPosition_ - sizeDelta_ * pivot_; }
        set
        {
            Apply();
            var delta = value - (anchoredPosition_ - sizeDelta_ * pivot_);
            sizeDelta_ -= delta;
            anchoredPosition_ += delta * (Vector2.One - pivot_);
            UiSystem.NoteHitChange();
            Apply();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { UiSystem.PayOwedLayout(); Apply(); return anchoredPosition_ + sizeDelta_ * (Vector2.One - pivot_); }
        set
        {
            Apply();
            var delta = value - (anchoredPosition_ + sizeDelta_ * (Vector2.One - pivot_));
            sizeDelta_ += delta;
            anchoredPosition_ += delta * pivot_;
            UiSystem.NoteHitChange();
            Apply();
        }
    }

    /// <summary>The transform's scale (UI scale lives on the ordinary transform).</summary>
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            UiSystem.PayOwedLayout();
            var s = ComputeSize();
            return new Rect(-pivot_.X * s.X, -pivot_.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The parent's rectangle, or null when the parent is not a UI object.</summary>
    public RectTransform parentRect => ParentOf(this);

    // --- helpers --------------------------------------------------------------------------------
    public void SetAnchors(Vector2 min, Vector2 max) { Apply(); anchorMin_ = min; anchorMax_ = max; UiSystem.NoteHitChange(); Apply(); }

    /// <summary>Anchors, pivot, position and size in one go (a fixed-size rectangle at one anchor point).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPos, Vector2 size, Vector2? pivotPoint = null)
    {
        Apply();
        anchorMin_ = anchorMax_ = anchor;
        pivot_ = pivotPoint ?? anchor;
        anchoredPosition_ = anchoredPos;
        sizeDelta_ = size;
        UiSystem.NoteHitChange();
        Apply();
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (canvas units) from each edge.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        Apply();
        anchorMin_ = Vector2.Zero;
        anchorMax_ = Vector2.One;
        var oMin = new Vector2(left, bottom);
        var oMax = new Vector2(-right, -top);
        sizeDelta_ = oMax - oMin;
        anchoredPosition_ = oMin + sizeDelta_ * pivot_;
        UiSystem.NoteHitChange();
        Apply();
        return this;
    }

    public enum Axis { Horizontal, Vertical }

    /// <summary>Makes the rectangle <paramref name="size"/> long on one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentOf(this)?.ComputeSize() ?? Vector2.Zero;
        var s = sizeDelta_;
        int i = (int)axis;
        float span = (i == 0 ? anchorMax_.X - anchorMin_.X : anchorMax_.Y - anchorMin_.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) s.X = size - span; else s.Y = size - span;
        sizeDelta = s;
    }

    /// <summary>
    /// Fills <paramref name="fourCorners"/> with the world (= screen pixel) corners: lower left, upper left,
    /// upper right, lower right.
    /// </summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        if (fourCorners == null || fourCorners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(fourCorners));
        GetWorldCorners(out fourCorners[0], out fourCorners[1], out fourCorners[2], out fourCorners[3]);
    }

    public void GetWorldCorners(out Vector3 lowerLeft, out Vector3 upperLeft, out Vector3 upperRight, out Vector3 lowerRight)
    {
        SyncUp();
        CornersNoSync(out lowerLeft, out upperLeft, out upperRight, out lowerRight);
    }

    internal void CornersNoSync(out Vector3 lowerLeft, out Vector3 upperLeft, out Vector3 upperRight, out Vector3 lowerRight)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        lowerLeft = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        upperLeft = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        upperRight = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        lowerRight = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    /// <summary>The screen-pixel rectangle covered by this element (origin bottom left, like <c>Input.mousePosition</c>).</summary>
    public Rect screenRect
    {
        get
        {
            SyncUp();
            return ScreenRectNoSync();
        }
    }

    internal Rect ScreenRectNoSync()
    {
        CornersNoSync(out var a, out var b, out var c, out var d);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>True when the screen point lies inside the (possibly rotated or scaled) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        SyncUp();
        return ContainsScreenPointNoSync(screenPoint);
    }

    internal bool ContainsScreenPointNoSync(Vector2 screenPoint)
        => RectTransformUtility.TryScreenToLocal(transform.localToWorldMatrix, screenPoint, out var local) && Contains(rect, local);

    static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    // --- layout ---------------------------------------------------------------------------------
    static RectTransform ParentOf(RectTransform rt)
    {
        var p = rt.owner?.transform.parent;
        return p?.gameObject.liveRect;
    }

    void Change(ref Vector2 field, Vector2 value)
    {
        Apply();
        if (field == value) return;
        field = value;
        UiSystem.NoteHitChange();
        Apply();
    }

    /// <summary>Size in canvas units, from the parent chain (a root canvas sizes itself from the screen).</summary>
    internal Vector2 ComputeSize()
    {
        var canvas = owner?.GetComponent<Canvas>();
        if (canvas != null && canvas.DrivesRect()) { canvas.DriveRoot(this); return sizeDelta_; }
        var p = ParentOf(this);
        if (p == null) return sizeDelta_;
        return p.ComputeSize() * (anchorMax_ - anchorMin_) + sizeDelta_;
    }

    internal Vector2 SizeIn(Vector2 parentSize, bool hasParent)
        => hasParent ? parentSize * (anchorMax_ - anchorMin_) + sizeDelta_ : sizeDelta_;

    /// <summary>Brings the transform in line with this rectangle (and the rectangle with outside moves of the transform).</summary>
    internal void Apply()
    {
        if (owner == null || destroyed) return;
        var canvas = owner.GetComponent<Canvas>();
        if (canvas != null && canvas.DrivesRect()) { canvas.DriveRoot(this); return; }
        var p = ParentOf(this);
        if (p == null) Sync(Vector2.Zero, Vector2.Zero, false);
        else Sync(p.ComputeSize(), p.pivot_, true);
    }

    /// <summary>Applies this rectangle and all its ancestors, top down, so world matrices are current.</summary>
    internal void SyncUp()
    {
        ParentOf(this)?.SyncUp();
        Apply();
    }

    internal void Sync(Vector2 parentSize, Vector2 parentPivot, bool hasParent)
    {
        var t = owner.transform;
        var lp3 = t.storedLocalPosition;
        var lp = new Vector2(lp3.X, lp3.Y);
        var r = hasParent ? AnchorReference(parentSize, parentPivot) : Vector2.Zero;
        if (written && lp != writtenLocal)
        {
            // Moved from outside. After a re-parent that kept the world position the new local position is
            // relative to the new parent; otherwise to the layout this rectangle wrote last.
            anchoredPosition_ = lp - (t.parent != writtenParent ? r : writtenRef);
        }
        var want = r + anchoredPosition_;
        if (want != lp) t.localPosition = new Vector3(want.X, want.Y, lp3.Z);
        writtenLocal = want;
        writtenRef = r;
        writtenParent = t.parent;
        written = true;
    }

    /// <summary>Where the pivot sits, in the parent's space, when <see cref="anchoredPosition"/> is zero.</summary>
    Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        var aMin = parentMin + parentSize * anchorMin_;
        var aMax = parentMin + parentSize * anchorMax_;
        return aMin + (aMax - aMin) * pivot_;
    }

    /// <summary>Sets the values as a root canvas does: no take-over, no anchors.</summary>
    internal void SetDriven(Vector2 size)
    {
        if (anchorMin_ != Vector2.Zero || anchorMax_ != Vector2.Zero || pivot_ != new Vector2(0.5f, 0.5f)
            || anchoredPosition_ != Vector2.Zero || sizeDelta_ != size) UiSystem.NoteHitChange();
        anchorMin_ = anchorMax_ = Vector2.Zero;
        pivot_ = new Vector2(0.5f, 0.5f);
        anchoredPosition_ = Vector2.Zero;
        sizeDelta_ = size;
        written = false;
    }

    /// <summary>
    /// Layout groups place their children with this: values written as one, one sync afterwards. The
    /// rectangle first takes in any outside move of its transform (against the parent's
    /// <paramref name="parentSize"/> and <paramref name="parentPivot"/>), so the layout's values win.
    /// </summary>
    internal void SetLayout(Vector2 anchor, Vector2 position, Vector2 size, Vector2 parentSize, Vector2 parentPivot)
    {
        if (owner != null && !destroyed) Sync(parentSize, parentPivot, true);
        if (anchorMin_ != anchor || anchorMax_ != anchor || anchoredPosition_ != position || sizeDelta_ != size) UiSystem.NoteHitChange();
        anchorMin_ = anchorMax_ = anchor;
        anchoredPosition_ = position;
        sizeDelta_ = size;
    }

    public override string ToString() => $"{name} (RectTransform)";
}

/// <summary>Insets on the four sides of a rectangle (layout padding), in canvas units.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public RectOffset(float all) : this(all, all, all, all) { }
    public float horizontal => left + right;
    public float vertical => top + bottom;
    public override string ToString() => $"RectOffset(l:{left}, r:{right}, t:{top}, b:{bottom})";
}

/// <summary>Conversions between screen pixels and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rt"/>'s plane under a screen point, in its own space (pivot origin).
    /// False when the rectangle is degenerate (scaled to zero).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, out Vector2 localPoint)
    {
        rt.SyncUp();
        return TryScreenToLocal(rt.transform.localToWorldMatrix, screenPoint, out localPoint);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) => rt.ContainsScreenPoint(screenPoint);

    /// <summary>
    /// Solves local (x, y, 0) · M = screen point (x, y) for an orthographic view along z: works for any
    /// rotation and scale; fails for a matrix that flattens the plane.
    /// </summary>
    internal static bool TryScreenToLocal(in Matrix4x4 m, Vector2 p, out Vector2 local)
    {
        float det = m.M11 * m.M22 - m.M21 * m.M12;
        if (MathF.Abs(det) < 1e-9f) { local = default; return false; }
        float px = p.X - m.M41, py = p.Y - m.M42;
        local = new Vector2((px * m.M22 - py * m.M21) / det, (py * m.M11 - px * m.M12) / det);
        return true;
    }
}

/// <summary>Reaching the rectangle of an object as a property, as UI code expects.</summary>
public static class RectTransformExtensions
{
    extension(GameObject go)
    {
        /// <summary>The object's UI rectangle, or null when it has none.</summary>
        public RectTransform rectTransform => go?.GetComponent<RectTransform>();
    }

    extension(Component c)
    {
        /// <summary>The object's UI rectangle, or null when it has none.</summary>
        public RectTransform rectTransform => c?.gameObject?.GetComponent<RectTransform>();
    }
}
