using System.Numerics;

namespace Engine.UI;

public enum Transition { None, ColorTint }

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The state colours of a selectable; they multiply the target graphic's own colour.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds (real time) a change of state takes to fade in.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.95f, 0.95f, 0.95f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public Color this[SelectionState s] => s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>
/// Base of the widgets the player presses: tracks hover and press, and tints its target graphic for
/// the normal, highlighted, pressed and disabled states. A widget is interactable when its own flag is
/// set and no canvas group above it says otherwise; a non-interactable widget still stops the pointer
/// (it takes the hit and ignores it), so nothing behind it is pressed.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>The graphic tinted by the state (the graphic on the same object when not set).</summary>
    public Graphic targetGraphic;

    public bool isPointerInside { get; private set; }
    public bool isPointerDown { get; private set; }

    SelectionState shown;
    bool hasShown;
    Color fadeFrom, fadeTo;
    float fadeT = 1f;

    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(gameObject);

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The tinted graphic: <see cref="targetGraphic"/>, else the graphic on the same object.</summary>
    Graphic Target => targetGraphic.IsAlive() ? targetGraphic : (targetGraphic = GetComponent<Graphic>());

    public override void Awake() => _ = Target;

    public override void OnEnable() => ApplyState(currentSelectionState, true);

    public override void OnDisable()
    {
        isPointerInside = false;
        isPointerDown = false;
        ApplyState(SelectionState.Normal, true);
    }

    public override void Update()
    {
        var s = currentSelectionState;
        if (!hasShown || s != shown) ApplyState(s, false);
        var g = Target;
        if (fadeT < 1f && g != null)
        {
            fadeT = colors.fadeDuration <= 0f ? 1f : MathF.Min(1f, fadeT + Time.unscaledDeltaTime / colors.fadeDuration);
            g.tint = Color.Lerp(fadeFrom, fadeTo, fadeT);
        }
    }

    void ApplyState(SelectionState s, bool instant)
    {
        var old = shown;
        bool changed = !hasShown || old != s;
        shown = s;
        hasShown = true;
        var g = Target;
        if (g != null)
        {
            var target = transition == Transition.ColorTint ? colors[s] * colors.colorMultiplier : Color.white;
            if (instant || colors.fadeDuration <= 0f) { fadeT = 1f; fadeTo = target; g.tint = target; }
            else if (target != fadeTo) { fadeFrom = g.tint; fadeTo = target; fadeT = 0f; }
        }
        if (changed) OnStateChanged(old, s);
    }

    void Refresh()
    {
        if (!isActiveAndEnabled) return;
        var s = currentSelectionState;
        if (s != shown) ApplyState(s, false);
    }

    /// <summary>Called when the visual state changes (after the tint has been started).</summary>
    protected virtual void OnStateChanged(SelectionState from, SelectionState to) { }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        isPointerDown = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        isPointerDown = false;
        Refresh();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        Refresh();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        Refresh();
    }
}

/// <summary>
/// A push button: a click (press and release over it) calls <see cref="onClick"/> when it is interactable.
/// With <see cref="pressScale"/> other than 1 it shrinks (or grows) while pressed.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    /// <summary>Scale applied to the button's transform while pressed (1: none).</summary>
    public float pressScale = 1f;

    Vector3 scaleBeforePress;
    bool scaled;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected override void OnStateChanged(SelectionState from, SelectionState to)
    {
        if (to == SelectionState.Pressed && pressScale != 1f && !scaled)
        {
            scaleBeforePress = transform.localScale;
            transform.localScale = scaleBeforePress * pressScale;
            scaled = true;
        }
        else if (to != SelectionState.Pressed && scaled)
        {
            transform.localScale = scaleBeforePress;
            scaled = false;
        }
    }
}
