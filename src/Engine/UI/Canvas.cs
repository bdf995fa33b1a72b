using System.Numerics;

namespace Engine.UI;

/// <summary>The kinds of component the UI layout pass acts on.</summary>
internal enum UiRole : byte { None, Graphic, CanvasGroup, LayoutGroup, Fitter, Canvas, Mask, RectMask }

/// <summary>Base of the UI components: each lives on an object with a <see cref="RectTransform"/> (added when missing).</summary>
public abstract class UIBehaviour : Behaviour
{
    RectTransform rt;

    public RectTransform rectTransform => rt != null && !rt.IsDestroyed ? rt : (rt = GetComponent<RectTransform>());

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActive() => isActiveAndEnabled;

    internal override void OnAttached()
    {
        if (owner.GetComponent<RectTransform>() == null) owner.AddComponent<RectTransform>();
    }
}

public enum RenderMode
{
    /// <summary>Drawn over the 3D view in screen pixels; world positions of its elements are screen pixels.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a UI tree. A root canvas covers the screen: its rectangle is the screen size divided by
/// the scale of its <see cref="CanvasScaler"/>, its transform sits at the screen centre with that scale.
/// Canvases draw in ascending <see cref="sortingOrder"/> (ties: the one enabled first draws first);
/// within a canvas later siblings draw over earlier ones. A canvas on a child object is part of its
/// parent canvas unless <see cref="overrideSorting"/> is set, in which case its subtree draws and takes
/// pointer hits at its own <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    internal override UiRole uiRole => UiRole.Canvas;
    public RenderMode renderMode { get => renderMode_; set { if (renderMode_ != value) { renderMode_ = value; UiSystem.NoteHitChange(); } } }
    RenderMode renderMode_ = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder { get => sortingOrder_; set { if (sortingOrder_ != value) { sortingOrder_ = value; UiSystem.NoteHitChange(); } } }
    int sortingOrder_;

    /// <summary>
    /// Called before the layout passes over this (root) canvas that serve drawing or a read of the
    /// layout (not before the pass of a pointer ray cast). Widgets that follow something outside the UI
    /// (a point in the world) and take no pointer hits are placed here, so they are placed only when a
    /// frame is drawn or something reads their layout.
    /// </summary>
    public Action onBeforeLayout;

    /// <summary>
    /// False for a canvas none of whose widgets takes pointer hits (labels that follow the world):
    /// pointer ray casts skip it without laying it out. It is laid out and drawn as any other.
    /// </summary>
    public bool receivesPointer { get => receivesPointer_; set { if (receivesPointer_ != value) { receivesPointer_ = value; UiSystem.NoteHitChange(); } } }
    bool receivesPointer_ = true;
    public bool overrideSorting { get => overrideSorting_; set { if (overrideSorting_ != value) { overrideSorting_ = value; UiSystem.NoteHitChange(); } } }
    bool overrideSorting_;

    internal int seq;
    UiSystem registeredWith;

    /// <summary>Creates a screen-covering canvas with a scaler for the 1080 × 1920 reference resolution.</summary>
    public static Canvas Create(string name, int sortingOrder = 0, Transform parent = null)
    {
        var rt = RectTransform.Create(name, parent);
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        rt.gameObject.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform?.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas top = this;
            for (var t = transform?.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) top = c;
            }
            return top;
        }
    }

    /// <summary>Screen pixels per canvas unit (the root canvas's scaler decides).</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            var scaler = root.GetComponent<CanvasScaler>();
            return scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
        }
    }

    /// <summary>The canvas's screen rectangle in pixels.</summary>
    public Rect pixelRect => rectTransform.screenRect;

    internal bool DrivesRect() => renderMode == RenderMode.ScreenSpaceOverlay && isRootCanvas;

    /// <summary>Sizes and places a root canvas's rectangle from the screen; touches the transform only when it changed.</summary>
    internal void DriveRoot(RectTransform rt)
    {
        int w = Math.Max(Screen.width, 1), h = Math.Max(Screen.height, 1);
        float s = scaleFactor;
        if (!(s > 0f) || float.IsInfinity(s)) s = 1f;
        rt.SetDriven(new Vector2(w / s, h / s));
        var t = rt.transform;
        var scale = new Vector3(s, s, 1f);
        if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
        if (t.localScale != scale) t.localScale = scale;
        var pos = new Vector3(w * 0.5f, h * 0.5f, 0f);
        if (t.position != pos) t.position = pos;
    }

    public override void OnEnable()
    {
        registeredWith = UiSystem.Current;
        registeredWith.Register(this);
    }

    public override void OnDisable()
    {
        registeredWith?.Unregister(this);
        registeredWith = null;
    }
}

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.scaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution, scaled to the screen.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width (0) and the height (1) in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>The canvas is at least the reference size on both axes (everything designed fits).</summary>
    Expand,
    /// <summary>The canvas is at most the reference size on both axes (the screen is filled).</summary>
    Shrink,
}

/// <summary>Scales a root canvas to the window: by default the 1080 × 1920 portrait reference, matched half by width, half by height.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080f, 1920f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    float match = 0.5f;
    /// <summary>Pixels per canvas unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    /// <summary>0 fits the width, 1 the height, in between blends (log scale).</summary>
    public float matchWidthOrHeight { get => match; set => match = Mathf.Clamp01(value); }

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0f ? scaleFactor : 1f;
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        float sx = screenWidth / referenceResolution.X, sy = screenHeight / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), match)),
        };
    }
}

/// <summary>
/// Opacity and input switches for a subtree. Alpha multiplies down the tree; interactable and
/// blocksRaycasts combine with "and"; a group with <see cref="ignoreParentGroups"/> starts afresh.
/// Elements whose combined alpha is 0 are neither drawn nor hit by the pointer (an invisible popup
/// never swallows clicks); <see cref="blocksRaycasts"/> false lets the pointer pass through while
/// drawing normally; <see cref="interactable"/> false leaves widgets visible and blocking but inert.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    internal override UiRole uiRole => UiRole.CanvasGroup;
    float alpha_ = 1f;
    public float alpha
    {
        get => alpha_;
        set
        {
            float a = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (a != alpha_) { alpha_ = a; UiSystem.NoteHitChange(); }
        }
    }
    public bool interactable = true;
    public bool blocksRaycasts { get => blocksRaycasts_; set { if (blocksRaycasts_ != value) { blocksRaycasts_ = value; UiSystem.NoteHitChange(); } } }
    bool blocksRaycasts_ = true;
    public bool ignoreParentGroups { get => ignoreParentGroups_; set { if (ignoreParentGroups_ != value) { ignoreParentGroups_ = value; UiSystem.NoteHitChange(); } } }
    bool ignoreParentGroups_;

    /// <summary>Whether the groups above <paramref name="go"/> (itself included) let widgets react.</summary>
    internal static bool AllowsInteraction(GameObject go)
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled || g.destroyed) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
