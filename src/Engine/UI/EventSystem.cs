using System.Numerics;

namespace Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>The top-most graphic under a screen point, as found by a UI ray cast.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public Graphic graphic;
    public Vector2 screenPosition;
    /// <summary>Sorting order of the canvas layer the graphic draws in.</summary>
    public int sortingOrder;
    /// <summary>Draw position within that layer (higher draws later, on top).</summary>
    public int depth;
    public bool isValid => gameObject != null;
    public override string ToString() => isValid ? $"{gameObject.name} (order {sortingOrder}, depth {depth})" : "nothing";
}

/// <summary>The state of the pointer handed to widget handlers. One instance is reused for the primary pointer.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 position;
    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public PointerButton button = PointerButton.Left;
    /// <summary>The object that took the press (its down handler, or its click handler when it has none).</summary>
    public GameObject pointerPress;
    /// <summary>The object actually under the pointer at the press.</summary>
    public GameObject rawPointerPress;
    /// <summary>The object receiving drag events.</summary>
    public GameObject pointerDrag;
    /// <summary>The object under the pointer (hover).</summary>
    public GameObject pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>Drag begins only after the pointer moved <see cref="EventSystem.pixelDragThreshold"/> pixels; handlers may turn this off at the press.</summary>
    public bool useDragThreshold = true;
    public float clickTime;
    public int clickCount;
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Called on the drag target at the press, before any drag (a slider turns the drag threshold off here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>Called on the object under the pointer when a drag ends over it.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>
/// Delivers the primary pointer to UI widgets. Each frame (early-update stage, after start callbacks,
/// before each-frame callbacks; for a pointer that has stayed still with no button, every
/// <see cref="IdleHoverInterval"/> frames) it lays out the canvases, ray-casts the pointer through them and finds
/// the top-most raycast target, then sends, to that object or its nearest ancestor with a handler:
/// enter/exit as the hovered chain changes; down at a press; begin-drag/drag once the pointer moved past
/// the drag threshold; up at the release, then click when the release is over the same handler that
/// took the press, then drop/end-drag. A drag that starts on another object than the pressed one (a
/// scroll view behind a button) sends that object "up" and cancels its click.
/// Handlers run on enabled components of active objects only; an exception in one is logged and the
/// frame goes on.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    /// <summary>The event system of the current engine instance (created on first use).</summary>
    public static EventSystem current => Runtime.Current.GetOrAddSystem<EventSystem>(FrameStage.EarlyUpdate, SystemOrder.UiEvents);

    /// <summary>When false no pointer events are delivered (and a press in progress is dropped).</summary>
    public bool enabled = true;
    /// <summary>Pixels the pointer moves after a press before a drag begins.</summary>
    public float pixelDragThreshold = 10f;

    /// <summary>While the pointer is idle, its hover is checked every this many frames.</summary>
    public const int IdleHoverInterval = 6;

    readonly PointerEventData data = new();
    readonly List<GameObject> hovered = new(16);
    int idleFrames;
    Vector2 lastPosition;
    bool hasLast;
    GameObject lastPressed;
    // The UI change count at this system's last pointer pass.
    int passEpoch = -1;

    /// <summary>The pointer state as last processed (read-only use: tools and tests).</summary>
    public PointerEventData pointer => data;

    /// <summary>The object under the pointer at the last processed frame.</summary>
    public GameObject hoveredObject => data.pointerEnter;

    /// <summary>True when the pointer is over any raycast target now.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>Same as <see cref="IsPointerOverGameObject()"/>; there is one pointer.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        var ui = UiSystem.Current;
        ui.RefreshForPointer();
        return ui.RaycastTop(Input.mousePosition).isValid;
    }

    /// <summary>Every raycast target under a screen point, top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var list = new List<RaycastResult>();
        RaycastAll(screenPosition, list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the raycast targets under a screen point, top-most first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        var ui = UiSystem.Current;
        ui.RefreshForPointer();
        ui.RaycastAll(screenPosition, results);
    }

    /// <summary>The top-most raycast target under a screen point, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 screenPosition)
    {
        var ui = UiSystem.Current;
        ui.RefreshForPointer();
        return ui.RaycastTop(screenPosition);
    }

    public void Tick()
    {
        if (!enabled) { DropPointer(); return; }
        var pos = Input.mousePosition;
        float scroll = Input.mouseScrollDelta;

        // A pointer that neither moves, presses, holds nor scrolls can only see its hover change when the
        // UI moves under it; that is checked a few times a second rather than with a full layout pass every
        // frame, which is most of the event system's cost while the player just watches.
        bool idle = hasLast && pos == lastPosition && scroll == 0f && data.pointerDrag == null
            && !Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0) && !Input.GetMouseButtonUp(0);
        var ui = UiSystem.Current;
        // On a check frame, the check itself is skipped when it provably finds what the last pass found.
        if (idle && (++idleFrames % IdleHoverInterval != 0 || ui.PointerPassStillHolds(passEpoch)))
        {
            data.Reset();
            data.delta = Vector2.Zero;
            return;
        }
        if (!idle) idleFrames = 0;

        ui.RefreshForPointer();
        passEpoch = UiSystem.hitEpoch;

        data.Reset();
        data.delta = hasLast ? pos - lastPosition : Vector2.Zero;
        data.position = pos;
        data.button = PointerButton.Left;
        lastPosition = pos;
        hasLast = true;

        var hit = ui.RaycastTop(pos);
        data.pointerCurrentRaycast = hit;
        var target = hit.gameObject;

        if (Input.GetMouseButtonDown(0)) ProcessPress(target, hit);
        ProcessHover(target);
        if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)) ProcessDrag();
        if (Input.GetMouseButtonUp(0)) ProcessRelease(target);

        if (scroll != 0f && target != null)
        {
            data.scrollDelta = new Vector2(0f, scroll);
            ExecuteHierarchy(target, scrollFn);
            data.scrollDelta = Vector2.Zero;
        }
    }

    void ProcessPress(GameObject target, RaycastResult hit)
    {
        data.pressPosition = data.position;
        data.pointerPressRaycast = hit;
        data.eligibleForClick = true;
        data.dragging = false;
        data.useDragThreshold = true;
        data.rawPointerPress = target;
        data.pointerDrag = null;
        data.pointerPress = null;
        if (target == null) return;

        var pressed = ExecuteHierarchy(target, downFn) ?? GetEventHandler<IPointerClickHandler>(target);
        float now = Time.unscaledTime;
        if (pressed != null && pressed == lastPressed && now - data.clickTime < 0.3f) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        lastPressed = pressed;

        data.pointerDrag = GetEventHandler<IDragHandler>(target);
        if (data.pointerDrag != null) Execute(data.pointerDrag, initDragFn);
    }

    void ProcessDrag()
    {
        var dragObj = data.pointerDrag;
        if (dragObj == null) return;
        if (!Usable(dragObj)) { data.pointerDrag = null; data.dragging = false; return; }
        if (!data.dragging)
        {
            bool past = !data.useDragThreshold || (data.position - data.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!past) return;
            Execute(dragObj, beginDragFn);
            data.dragging = true;
            if (data.pointerPress != null && data.pointerPress != dragObj)
            {
                Execute(data.pointerPress, upFn);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.dragging && data.delta != Vector2.Zero && Usable(dragObj)) Execute(dragObj, dragFn);
    }

    void ProcessRelease(GameObject target)
    {
        var pressed = data.pointerPress;
        if (pressed != null) Execute(pressed, upFn);
        var clickHandler = target != null ? GetEventHandler<IPointerClickHandler>(target) : null;
        if (pressed != null && pressed == clickHandler && data.eligibleForClick) Execute(pressed, clickFn);
        else if (data.dragging && target != null) ExecuteHierarchy(target, dropFn);
        if (data.dragging && data.pointerDrag != null) Execute(data.pointerDrag, endDragFn);

        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    /// <summary>Sends exit to the hovered objects no longer under the pointer, enter to the new ones (leaf first).</summary>
    void ProcessHover(GameObject target)
    {
        if (target == data.pointerEnter && (target == null || hovered.Count > 0 && hovered[0] == target)) return;
        for (int i = 0; i < hovered.Count;)
        {
            var h = hovered[i];
            bool stillUnder = target != null && h.IsAlive() && target.transform.IsChildOf(h.transform);
            if (stillUnder) { i++; continue; }
            hovered.RemoveAt(i);
            if (Usable(h)) Execute(h, exitFn);
        }
        data.pointerEnter = target;
        if (target == null) return;
        int insertAt = 0;
        for (var t = target.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (hovered.Contains(go)) break;
            hovered.Insert(insertAt++, go);
            Execute(go, enterFn);
        }
    }

    /// <summary>Forgets the pointer state without delivering anything (the system was switched off).</summary>
    void DropPointer()
    {
        hovered.Clear();
        data.pointerEnter = null;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.eligibleForClick = false;
        hasLast = false;
        passEpoch = -1;
    }

    // --- delivery -------------------------------------------------------------------------------
    static readonly Action<IPointerEnterHandler, PointerEventData> enterFn = (h, e) => h.OnPointerEnter(e);
    static readonly Action<IPointerExitHandler, PointerEventData> exitFn = (h, e) => h.OnPointerExit(e);
    static readonly Action<IPointerDownHandler, PointerEventData> downFn = (h, e) => h.OnPointerDown(e);
    static readonly Action<IPointerUpHandler, PointerEventData> upFn = (h, e) => h.OnPointerUp(e);
    static readonly Action<IPointerClickHandler, PointerEventData> clickFn = (h, e) => h.OnPointerClick(e);
    static readonly Action<IInitializePotentialDragHandler, PointerEventData> initDragFn = (h, e) => h.OnInitializePotentialDrag(e);
    static readonly Action<IBeginDragHandler, PointerEventData> beginDragFn = (h, e) => h.OnBeginDrag(e);
    static readonly Action<IDragHandler, PointerEventData> dragFn = (h, e) => h.OnDrag(e);
    static readonly Action<IEndDragHandler, PointerEventData> endDragFn = (h, e) => h.OnEndDrag(e);
    static readonly Action<IDropHandler, PointerEventData> dropFn = (h, e) => h.OnDrop(e);
    static readonly Action<IScrollHandler, PointerEventData> scrollFn = (h, e) => h.OnScroll(e);

    static bool Usable(GameObject go) => go.IsAlive() && go.activeInHierarchy;

    static bool Eligible(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    static bool HasHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Eligible(comps[i])) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor with an active handler of type <typeparamref name="T"/>.</summary>
    public static GameObject GetEventHandler<T>(GameObject start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Calls every active handler of type <typeparamref name="T"/> on <paramref name="go"/>; true when there was one.</summary>
    bool Execute<T>(GameObject go, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (!Usable(go)) return false;
        var comps = go.components;
        bool any = false;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !Eligible(comps[i])) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e) { Log.Exception(e); }
        }
        return any;
    }

    /// <summary>Delivers to the nearest object (from <paramref name="start"/> upwards) with a handler; returns it.</summary>
    GameObject ExecuteHierarchy<T>(GameObject start, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var go = GetEventHandler<T>(start);
        if (go == null) return null;
        Execute(go, call);
        return go;
    }
}
