using System.Numerics;

namespace Engine.UI;

/// <summary>Clips the drawing and the pointer hits of its descendants to its rectangle (on screen, axis-aligned).</summary>
public sealed class RectMask2D : UIBehaviour
{
    internal override UiRole uiRole => UiRole.RectMask;
}

/// <summary>Like <see cref="RectMask2D"/>; the graphic on the mask object itself may be hidden while still taking hits.</summary>
public sealed class Mask : UIBehaviour
{
    internal override UiRole uiRole => UiRole.Mask;
    public bool showMaskGraphic = true;
}

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging (and with the mouse wheel), with inertia
/// after the release. The content must be a child of the viewport (the viewport is the scroll view's
/// own rectangle when not set). Clamped movement keeps the content covering the viewport; elastic
/// movement lets it be pulled past the ends and springs back. Content shorter than the viewport stays
/// at the top (vertical) or left (horizontal). Runs on real time.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform content;
    public RectTransform viewport;
    public bool horizontal;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the elastic spring takes to bring the content back (roughly).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per mouse-wheel step.</summary>
    public float scrollSensitivity = 60f;
    public readonly UIEvent<Vector2> onValueChanged = new();

    public Vector2 velocity { get; set; }
    public bool isDragging { get; private set; }

    Vector2 pointerStart, contentStart, prevPosition;
    bool hasPrev;

    RectTransform View => viewport.IsAlive() ? viewport : rectTransform;

    /// <summary>The viewport's rectangle and the content's, both in the space of the content's parent.</summary>
    bool GetBounds(out Rect view, out Rect contentRect)
    {
        view = contentRect = default;
        if (!content.IsAlive()) return false;
        var space = content.parentRect;
        if (space == null) return false;
        var v = View;
        if (v == space) view = space.rect;
        else
        {
            v.GetWorldCorners(out var a, out _, out var c, out _);
            space.SyncUp();
            var m = space.transform.localToWorldMatrix;
            if (!RectTransformUtility.TryScreenToLocal(m, new Vector2(a.X, a.Y), out var lo) ||
                !RectTransformUtility.TryScreenToLocal(m, new Vector2(c.X, c.Y), out var hi)) return false;
            view = new Rect(MathF.Min(lo.X, hi.X), MathF.Min(lo.Y, hi.Y), MathF.Abs(hi.X - lo.X), MathF.Abs(hi.Y - lo.Y));
        }
        var r = content.rect;
        var lp = content.transform.localPosition;
        var s = content.transform.localScale;
        contentRect = new Rect(lp.X + r.x * s.X, lp.Y + r.y * s.Y, r.width * s.X, r.height * s.Y);
        // Content smaller than the view counts as filling it from the top-left corner.
        if (contentRect.height < view.height) contentRect = new Rect(contentRect.x, contentRect.yMax - view.height, contentRect.width, view.height);
        if (contentRect.width < view.width) contentRect = new Rect(contentRect.x, contentRect.y, view.width, contentRect.height);
        return true;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to cover the view.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || !GetBounds(out var view, out var c)) return Vector2.Zero;
        var off = Vector2.Zero;
        float xMin = c.xMin + delta.X, xMax = c.xMax + delta.X, yMin = c.yMin + delta.Y, yMax = c.yMax + delta.Y;
        if (horizontal)
        {
            if (xMin > view.xMin) off.X = view.xMin - xMin;
            else if (xMax < view.xMax) off.X = view.xMax - xMax;
        }
        if (vertical)
        {
            if (yMax < view.yMax) off.Y = view.yMax - yMax;
            else if (yMin > view.yMin) off.Y = view.yMin - yMin;
        }
        return off;
    }

    static float RubberDelta(float overStretch, float viewSize)
        => viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);

    void SetContentPosition(Vector2 pos)
    {
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        if (pos == content.anchoredPosition) return;
        content.anchoredPosition = pos;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>0 bottom … 1 top (1 when the content fits).</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (!GetBounds(out var view, out var c)) return 1f;
            if (c.height <= view.height + 0.001f) return 1f;
            return Mathf.Clamp01((view.yMin - c.yMin) / (c.height - view.height));
        }
        set
        {
            if (!GetBounds(out var view, out var c)) return;
            float range = c.height - view.height;
            if (range <= 0f) return;
            float targetMin = view.yMin - Mathf.Clamp01(value) * range;
            var p = content.anchoredPosition;
            SetContentPosition(new Vector2(p.X, p.Y + targetMin - c.yMin));
        }
    }

    /// <summary>0 left … 1 right (0 when the content fits).</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (!GetBounds(out var view, out var c)) return 0f;
            if (c.width <= view.width + 0.001f) return 0f;
            return Mathf.Clamp01((view.xMin - c.xMin) / (c.width - view.width));
        }
        set
        {
            if (!GetBounds(out var view, out var c)) return;
            float range = c.width - view.width;
            if (range <= 0f) return;
            float targetMin = view.xMin - Mathf.Clamp01(value) * range;
            var p = content.anchoredPosition;
            SetContentPosition(new Vector2(p.X + targetMin - c.xMin, p.Y));
        }
    }

    public Vector2 normalizedPosition => new(horizontalNormalizedPosition, verticalNormalizedPosition);

    /// <summary>Stops any movement (the content stays where it is).</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    bool PointerInContentSpace(Vector2 screen, out Vector2 local)
    {
        local = default;
        var space = content.IsAlive() ? content.parentRect : null;
        return space != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(space, screen, out local);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsActive() || !content.IsAlive()) return;
        // From the press point, so the content follows the pointer one to one despite the drag threshold.
        if (!PointerInContentSpace(eventData.pressPosition, out pointerStart)) return;
        contentStart = content.anchoredPosition;
        isDragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!isDragging || eventData.button != PointerButton.Left || !IsActive() || !content.IsAlive()) return;
        if (!PointerInContentSpace(eventData.position, out var local)) return;
        var pos = contentStart + (local - pointerStart);
        var offset = CalculateOffset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic && GetBounds(out var view, out _))
        {
            if (offset.X != 0f) pos.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0f) pos.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        isDragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || !content.IsAlive()) return;
        var d = eventData.scrollDelta * scrollSensitivity;
        var pos = content.anchoredPosition;
        if (vertical) pos.Y -= d.Y;
        else if (horizontal) pos.X += d.Y;
        if (movementType != MovementType.Unrestricted) pos += CalculateOffset(pos - content.anchoredPosition);
        SetContentPosition(pos);
        velocity = Vector2.Zero;
    }

    public override void OnDisable()
    {
        isDragging = false;
        velocity = Vector2.Zero;
        hasPrev = false;
    }

    public override void LateUpdate()
    {
        if (!content.IsAlive()) return;
        float dt = Time.unscaledDeltaTime;
        var pos = content.anchoredPosition;
        if (!isDragging && dt > 0f)
        {
            var offset = CalculateOffset(Vector2.Zero);
            var v = velocity;
            var next = pos;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? v.X : v.Y;
                float p = axis == 0 ? next.X : next.Y;
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    float k = elasticity <= 0f ? 1f : 1f - MathF.Exp(-dt / (elasticity * 0.5f));
                    p += off * k;
                    if (MathF.Abs(off * (1f - k)) < 0.5f) p += off * (1f - k);
                    vel = 0f;
                }
                else if (inertia)
                {
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0f;
                    p += vel * dt;
                }
                else vel = 0f;
                if (axis == 0) { next.X = p; v.X = vel; } else { next.Y = p; v.Y = vel; }
            }
            velocity = v;
            if (movementType == MovementType.Clamped) next += CalculateOffset(next - pos);
            if (next != pos) SetContentPosition(next);
        }
        if (isDragging && inertia && dt > 0f && hasPrev)
        {
            var fresh = (pos - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        prevPosition = content.anchoredPosition;
        hasPrev = true;
    }
}
