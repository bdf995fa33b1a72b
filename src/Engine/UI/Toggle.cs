namespace Engine.UI;

/// <summary>
/// An on/off switch. A click flips it when interactable. Changing <see cref="isOn"/> raises
/// <see cref="onValueChanged"/> only when the value actually changes; <see cref="SetIsOnWithoutNotify"/>
/// changes it silently. <see cref="graphic"/> (a check mark) is shown exactly while the toggle is on.
/// In a <see cref="ToggleGroup"/> turning one toggle on turns the others off first (each notified), and the
/// last toggle that is on cannot be turned off unless the group allows it.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool isOn_;
    ToggleGroup group_;

    public readonly UIEvent<bool> onValueChanged = new();

    Graphic graphic_;

    /// <summary>Shown while on, hidden while off (may be absent).</summary>
    public Graphic graphic
    {
        get => graphic_;
        set { graphic_ = value; UpdateGraphic(); }
    }

    public bool isOn
    {
        get => isOn_;
        set => Set(value, true);
    }

    public ToggleGroup group
    {
        get => group_;
        set
        {
            if (group_ == value) return;
            group_?.Unregister(this);
            group_ = value;
            if (group_ != null)
            {
                group_.Register(this);
                if (isOn_) group_.NotifyToggleOn(this, false);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        bool result = value;
        if (!result && group_ != null && !group_.allowSwitchOff && !group_.AnyOtherOn(this)) result = true;
        if (result == isOn_) return;
        isOn_ = result;
        if (isOn_ && group_ != null) group_.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(isOn_);
    }

    void UpdateGraphic()
    {
        if (graphic_.IsAlive()) graphic_.enabled = isOn_;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphic();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public override void OnDestroy() => group_?.Unregister(this);
}

/// <summary>Makes its toggles mutually exclusive: at most one is on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();

    public IReadOnlyList<Toggle> registeredToggles => toggles;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in toggles) if (t != except && t.isOn) return true;
        return false;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        var snapshot = toggles.ToArray();
        foreach (var t in snapshot)
            if (t != on && t.isOn) t.Set(false, notify);
    }

    public bool AnyTogglesOn() => AnyOtherOn(null);

    public Toggle GetFirstActiveToggle()
    {
        foreach (var t in toggles) if (t.isOn) return t;
        return null;
    }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    /// <summary>Turns every toggle off, even when the group does not allow it.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool was = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray()) t.Set(false, sendCallback);
        }
        finally { allowSwitchOff = was; }
    }
}
