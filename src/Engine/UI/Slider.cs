using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along
/// its track. Changing <see cref="value"/> raises <see cref="onValueChanged"/> only when the value
/// actually changes; <see cref="SetValueWithoutNotify"/> changes it silently. The fill rectangle
/// stretches to the value (or, when it carries a filled image, its fill amount follows it) and the
/// handle's anchors sit at the value. The track is the handle's parent, else the fill's parent, else
/// the slider itself. Dragging starts at once (no drag threshold).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform fillRect;
    public RectTransform handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public readonly UIEvent<float> onValueChanged = new();

    float min, max = 1f, value_;
    bool wholeNumbers_;

    public float minValue { get => min; set { min = value; Set(value_, true); UpdateVisuals(); } }
    public float maxValue { get => max; set { max = value; Set(value_, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => wholeNumbers_; set { wholeNumbers_ = value; Set(value_, true); UpdateVisuals(); } }

    public float value
    {
        get => value_;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 at <see cref="minValue"/>).</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(min, max) ? 0f : Mathf.InverseLerp(min, max, value_);
        set => this.value = Mathf.Lerp(min, max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        if (float.IsNaN(v)) v = lo;
        v = Mathf.Clamp(v, lo, hi);
        if (wholeNumbers_) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == value_) return;
        value_ = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(value_);
    }

    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = Axis;
        if (fillRect.IsAlive())
        {
            var img = fillRect.gameObject.GetComponent<Image>();
            if (img != null && img.type == ImageType.Filled) img.fillAmount = t;
            else
            {
                var aMin = fillRect.anchorMin;
                var aMax = fillRect.anchorMax;
                if (Reversed) { Set(ref aMin, axis, 1f - t); Set(ref aMax, axis, 1f); }
                else { Set(ref aMin, axis, 0f); Set(ref aMax, axis, t); }
                fillRect.SetAnchors(aMin, aMax);
            }
        }
        if (handleRect.IsAlive())
        {
            float p = Reversed ? 1f - t : t;
            var aMin = handleRect.anchorMin;
            var aMax = handleRect.anchorMax;
            Set(ref aMin, axis, p);
            Set(ref aMax, axis, p);
            handleRect.SetAnchors(aMin, aMax);
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    public override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    RectTransform Track =>
        handleRect.IsAlive() && handleRect.parentRect != null ? handleRect.parentRect :
        fillRect.IsAlive() && fillRect.parentRect != null ? fillRect.parentRect :
        rectTransform;

    void SetFromPointer(Vector2 screenPoint)
    {
        var track = Track;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screenPoint, out var local)) return;
        var r = track.rect;
        float t = Axis == 0 ? Mathf.InverseLerp(r.xMin, r.xMax, local.X) : Mathf.InverseLerp(r.yMin, r.yMax, local.Y);
        if (Reversed) t = 1f - t;
        normalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        SetFromPointer(eventData.position);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        SetFromPointer(eventData.position);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
