using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>A number label that counts up or down to a new value over one second.</summary>
public class UITextCountAnimation : Behaviour
{
    /// <summary>Seconds a count takes.</summary>
    public const float CountSeconds = 1f;

    /// <summary>Group the digits by thousands with ",".</summary>
    public bool useSeperator;
    /// <summary>The label; the label on this object when not set.</summary>
    public TextLabel tmgui;
    public int currentValue;
    public int targetValue;
    public Tween tween;

    public override void Awake()
    {
        if (!tmgui.IsAlive()) tmgui = GetComponent<TextLabel>();
    }

    /// <summary>
    /// Counts from the number shown to <paramref name="newTarget"/>, or jumps there with
    /// <paramref name="force"/>. A count already running stops where it stands first.
    /// </summary>
    public void SetTargetValue(int newTarget, bool force)
    {
        targetValue = newTarget;
        if (tween != null && tween.IsActive()) tween.Kill(false);
        tween = null;
        if (force)
        {
            currentValue = targetValue;
            SetText(targetValue);
            return;
        }
        float shown = currentValue;
        tween = Tween.To(() => shown, v => shown = v, targetValue, CountSeconds)
            .SetLink(this)
            .OnUpdate(() => SetText((int)Math.Round(shown, MidpointRounding.ToEven)))
            .OnComplete(() => SetText(targetValue));
    }

    /// <summary>Shows <paramref name="number"/> (grouped by thousands with "," when <see cref="useSeperator"/> is on).</summary>
    public void SetText(int number)
    {
        currentValue = number;
        if (!tmgui.IsAlive()) tmgui = GetComponent<TextLabel>();
        if (!tmgui.IsAlive()) return;
        tmgui.text = useSeperator
            ? string.Format(CultureInfo.CurrentCulture, "{0:#,###0}", number).Replace(".", ",")
            : number.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnDisable()
    {
        if (currentValue != targetValue) SetText(targetValue);
    }
}

/// <summary>A wrap-around number picker (1-based on screen) for the designers' tools.</summary>
public class UINumberSelect : Behaviour
{
    /// <summary>The number of choices.</summary>
    public int maxIndex;
    public TextLabel numberText;
    /// <summary>Raised by <see cref="OnSelect"/> with the selected 0-based value.</summary>
    public readonly EventInt onSelectNumber = new();
    int current;

    /// <summary>The selected 0-based value.</summary>
    public int Current => current;

    public override void Start() => RefreshNumberText();

    public void RefreshNumberText()
    {
        if (numberText.IsAlive()) numberText.text = (current + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void OnSelect() => onSelectNumber.Invoke(current);

    public void ChangeNumber(int x)
    {
        current = maxIndex == 0 ? x : x % maxIndex;
        RefreshNumberText();
    }

    public void IncNumber()
    {
        current = maxIndex == 0 ? current + 1 : (current + 1) % maxIndex;
        RefreshNumberText();
    }

    public void DecNumber()
    {
        current = maxIndex == 0 ? current - 1 : (current + maxIndex - 1) % maxIndex;
        RefreshNumberText();
    }
}
