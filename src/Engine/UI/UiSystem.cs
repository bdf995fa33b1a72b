using System.Numerics;

namespace Engine.UI;

/// <summary>A graphic as found by the last walk over the canvases, with what its ancestors imposed on it.</summary>
internal struct UiNode
{
    public Graphic graphic;
    public RectTransform rect;
    public Vector2 size;
    public float alpha;        // product of the canvas groups above
    public bool blocks;        // the groups above let the pointer hit it
    public bool draw;          // false for a mask graphic that is not shown
    public bool hasClip;
    public Rect clip;          // screen pixels
}

/// <summary>The graphics of one canvas (or of a nested canvas with its own sorting order), in draw order.</summary>
internal sealed class UiLayer
{
    public Canvas canvas;
    public int sortingOrder;
    public int discovery;
    public readonly List<UiNode> nodes = new(64);
}

/// <summary>
/// The per-engine UI state: the enabled canvases, and the walk that lays them out and lists their
/// graphics in draw order. The walk runs before UI ray casts (early update; for a still pointer only a few
/// times a second), in the pre-draw stage and when a draw list is built outside the window's own draw;
/// it allocates nothing once its lists have grown.
/// Layout, per element, top down: a content size fitter sizes the element, the element's rectangle is
/// written to its transform, then its layout group places its children.
/// </summary>
internal sealed class UiSystem : IFrameSystem
{
    public static UiSystem Current => Runtime.Current.GetOrAddSystem<UiSystem>(FrameStage.PreDraw, SystemOrder.UiLayout);

    const float InvisibleAlpha = 0.001f;

    readonly List<Canvas> canvases = new();
    int nextSeq;
    readonly List<UiLayer> layerPool = new();
    int layerCount;
    internal readonly List<UiLayer> ordered = new();

    public void Register(Canvas c)
    {
        if (!canvases.Contains(c)) { c.seq = nextSeq++; canvases.Add(c); NoteHitChange(); }
        _ = EventSystem.current;   // pointer events flow as soon as there is a canvas
    }

    public void Unregister(Canvas c) { if (canvases.Remove(c)) NoteHitChange(); }

    /// <summary>
    /// Counts the changes that can alter what a pointer ray cast finds: UI transforms and rectangles, objects
    /// switched on or off, components added, removed, enabled or disabled, destroys, re-parenting and sibling
    /// order, canvas order and pointer flags, groups' alpha and blocking, graphics' raycast target. The event
    /// system skips a still pointer's hover check while it stands (see <see cref="PointerPassStillHolds"/>).
    /// A plain object above a root canvas counts through the canvas: a change of it marks the canvas's
    /// transform, which counts, once the pointer pass has brought the canvas up to date.
    /// One count for every engine instance: a change elsewhere only costs an extra check.
    /// </summary>
    internal static int hitEpoch;

    internal static void NoteHitChange() => hitEpoch++;

    // What the last pointer pass depended on beyond the change count. Layout groups and fitters size their
    // children from values callers write directly (padding, spacing, texts, preferred sizes), and a graphic
    // from outside the engine may test hits its own way: a pass that met any of them is never taken as still
    // holding.
    bool settled;
    int settledEpoch;
    int settledWidth, settledHeight;
    readonly List<(Canvas canvas, float scale)> settledScales = new();
    bool walkUnsettled;

    /// <summary>
    /// True when a pointer pass now would list the same graphics in the same places as the last one did at
    /// change count <paramref name="epoch"/>: nothing counted has changed since, the screen and the canvases'
    /// scales are the same, and that pass met nothing the count cannot see.
    /// </summary>
    internal bool PointerPassStillHolds(int epoch)
    {
        if (!settled || epoch != hitEpoch || settledEpoch != epoch) return false;
        if (Screen.width != settledWidth || Screen.height != settledHeight) return false;
        for (int i = 0; i < settledScales.Count; i++)
            if (settledScales[i].canvas.scaleFactor != settledScales[i].scale) return false;
        return true;
    }

    public int canvasCount => canvases.Count;

    int laidOutFrame = -1;

    /// <summary>True when this frame's pre-draw layout pass has run.</summary>
    public bool laidOutThisFrame => laidOutFrame == Time.frameCount;

    /// <summary>
    /// A layout pass is owed: this frame's pre-draw pass was skipped because nothing draws. The first
    /// read of a UI object's layout (its transform or rectangle) runs it.
    /// </summary>
    internal static bool layoutOwed;

    public void Tick()
    {
        if (!Runtime.Current.presenting) { layoutOwed = true; return; }
        Refresh();
        laidOutFrame = Time.frameCount;
    }

    /// <summary>Runs the owed layout pass, if any (see <see cref="layoutOwed"/>).</summary>
    internal static void PayOwedLayout()
    {
        if (!layoutOwed || laying) return;
        layoutOwed = false;
        Runtime.Current.GetSystem<UiSystem>()?.Refresh();
    }

    /// <summary>Lays out every visible canvas and lists its graphics.</summary>
    public void Refresh()
    {
        layoutOwed = false;
        Lay(false);
    }

    /// <summary>
    /// The pass before a pointer ray cast: the same as <see cref="Refresh"/>, except that canvases that
    /// take no pointer hits (<see cref="Canvas.receivesPointer"/> off) are neither laid out nor listed,
    /// and no canvas places its world-anchored widgets (<see cref="Canvas.onBeforeLayout"/>): both are
    /// left to the passes for drawing and for reading, so a draw list is built after a full pass.
    /// </summary>
    public void RefreshForPointer()
    {
        layoutOwed = false;
        laidOutFrame = -1;
        Lay(true);
    }

    // True while a pass runs: the layout code's own reads pay no owed pass.
    static bool laying;

    void Lay(bool pointerOnly)
    {
        bool outer = !laying;
        laying = true;
        try { LayCanvases(pointerOnly); }
        finally { if (outer) laying = false; }
    }

    void LayCanvases(bool pointerOnly)
    {
        layerCount = 0;
        ordered.Clear();
        walkUnsettled = false;
        if (pointerOnly) settledScales.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var rt = c.rectTransform;
            if (rt == null) continue;
            if (pointerOnly && !c.receivesPointer) continue;
            if (pointerOnly) settledScales.Add((c, c.scaleFactor));
            if (c.onBeforeLayout != null && !pointerOnly)
            {
                try { c.onBeforeLayout(); } catch (Exception e) { Log.Exception(e); }
            }
            var layer = NewLayer(c);
            Walk(rt, new Ctx { alpha = 1f, blocks = true }, layer, Vector2.Zero, Vector2.Zero, false, true);
            // Brings the canvas and the plain objects above it up to date: the next change of any of them then
            // marks the canvas's transform again, which counts as a change (see NoteHitChange).
            if (pointerOnly) _ = rt.transform.localToWorldMatrix;
        }
        // Stable insertion sort: sorting order, then the order the layers were found in.
        for (int i = 1; i < ordered.Count; i++)
        {
            var l = ordered[i];
            int j = i - 1;
            while (j >= 0 && ordered[j].sortingOrder > l.sortingOrder) { ordered[j + 1] = ordered[j]; j--; }
            ordered[j + 1] = l;
        }
        if (pointerOnly)
        {
            settled = !walkUnsettled;
            settledEpoch = hitEpoch;
            settledWidth = Screen.width;
            settledHeight = Screen.height;
        }
    }

    struct Ctx
    {
        public float alpha;
        public bool blocks;
        public bool hasClip;
        public Rect clip;
    }

    UiLayer NewLayer(Canvas c)
    {
        UiLayer layer;
        if (layerCount < layerPool.Count) layer = layerPool[layerCount];
        else { layer = new UiLayer(); layerPool.Add(layer); }
        layer.canvas = c;
        layer.sortingOrder = c.sortingOrder;
        layer.discovery = layerCount++;
        layer.nodes.Clear();
        ordered.Add(layer);
        return layer;
    }

    void Walk(RectTransform rt, Ctx ctx, UiLayer layer, Vector2 parentSize, Vector2 parentPivot, bool hasParent, bool layerRoot)
    {
        var go = rt.gameObject;
        if (!go.activeSelf) return;

        CanvasGroup group = null;
        LayoutGroup layout = null;
        ContentSizeFitter fitter = null;
        Canvas canvas = null;
        bool masks = false, showMaskGraphic = true, hasGraphic = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            switch (comp.uiRole)
            {
                case UiRole.None: break;
                case UiRole.Graphic: hasGraphic = true; break;
                case UiRole.CanvasGroup: if (((Behaviour)comp).enabled) group ??= (CanvasGroup)comp; break;
                case UiRole.LayoutGroup: if (((Behaviour)comp).enabled) { layout ??= (LayoutGroup)comp; walkUnsettled = true; } break;
                case UiRole.Fitter: if (((Behaviour)comp).enabled) { fitter ??= (ContentSizeFitter)comp; walkUnsettled = true; } break;
                case UiRole.Canvas: canvas ??= (Canvas)comp; break;
                case UiRole.Mask:
                    var m = (Mask)comp;
                    if (m.enabled) { masks = true; showMaskGraphic = m.showMaskGraphic; }
                    break;
                case UiRole.RectMask: if (((Behaviour)comp).enabled) masks = true; break;
            }
        }

        // Layout of this element.
        Vector2 size;
        if (layerRoot && canvas != null && canvas.DrivesRect())
        {
            canvas.DriveRoot(rt);
            size = rt.sizeDelta;
        }
        else
        {
            if (fitter != null) fitter.Fit(rt, parentSize, hasParent);
            rt.Sync(parentSize, parentPivot, hasParent);
            size = rt.SizeIn(parentSize, hasParent);
        }
        if (layout != null) layout.Arrange(rt, size);

        // A nested canvas: hidden when switched off, its own layer when it sorts by itself.
        if (canvas != null && !layerRoot)
        {
            if (!canvas.enabled) return;
            if (canvas.overrideSorting) layer = NewLayer(canvas);
        }

        if (group != null)
        {
            if (group.ignoreParentGroups) { ctx.alpha = group.alpha; ctx.blocks = group.blocksRaycasts; }
            else { ctx.alpha *= group.alpha; ctx.blocks &= group.blocksRaycasts; }
        }

        if (hasGraphic)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i].uiRole != UiRole.Graphic) continue;
                var g = (Graphic)comps[i];
                if (!g.enabled || g.IsDestroyed) continue;
                if (!g.plainHitTest) walkUnsettled = true;
                layer.nodes.Add(new UiNode
                {
                    graphic = g,
                    rect = rt,
                    size = size,
                    alpha = ctx.alpha,
                    blocks = ctx.blocks,
                    draw = !masks || showMaskGraphic,
                    hasClip = ctx.hasClip,
                    clip = ctx.clip,
                });
            }
        }

        if (masks)
        {
            var r = rt.ScreenRectNoSync();
            ctx.clip = ctx.hasClip ? Intersect(ctx.clip, r) : r;
            ctx.hasClip = true;
        }

        var children = go.transform.children;
        var pivot = rt.pivot;
        for (int i = 0; i < children.Count; i++)
        {
            var crt = children[i].gameObject.liveRect;
            if (crt != null) Walk(crt, ctx, layer, size, pivot, true, false);
        }
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    static bool Inside(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    // --- ray casts -----------------------------------------------------------------------------
    static bool Hit(in UiNode n, Vector2 p)
    {
        var g = n.graphic;
        if (!g.raycastTarget || !n.blocks || n.alpha <= InvisibleAlpha) return false;
        if (g.IsDestroyed || !g.isActiveAndEnabled) return false;
        if (n.hasClip && !Inside(n.clip, p)) return false;
        if (!RectTransformUtility.TryScreenToLocal(n.rect.transform.localToWorldMatrix, p, out var local)) return false;
        var pv = n.rect.pivot;
        var r = new Rect(-pv.X * n.size.X, -pv.Y * n.size.Y, n.size.X, n.size.Y);
        if (!Inside(r, local)) return false;
        return g.IsRaycastLocationValid(p);
    }

    static RaycastResult Result(UiLayer layer, int index, Vector2 p) => new()
    {
        gameObject = layer.nodes[index].graphic.gameObject,
        graphic = layer.nodes[index].graphic,
        screenPosition = p,
        sortingOrder = layer.sortingOrder,
        depth = index,
    };

    public RaycastResult RaycastTop(Vector2 p)
    {
        for (int li = ordered.Count - 1; li >= 0; li--)
        {
            var layer = ordered[li];
            var nodes = layer.nodes;
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                var n = nodes[i];
                if (Hit(in n, p)) return Result(layer, i, p);
            }
        }
        return default;
    }

    public void RaycastAll(Vector2 p, List<RaycastResult> into)
    {
        for (int li = ordered.Count - 1; li >= 0; li--)
        {
            var layer = ordered[li];
            var nodes = layer.nodes;
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                var n = nodes[i];
                if (Hit(in n, p)) into.Add(Result(layer, i, p));
            }
        }
    }
}
