using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// One of the tutorial's own shop buttons: shows its button, waits until the player clicks it, and
/// hides it again. Only clicks made while the wait runs count.
/// </summary>
public class FocusButtonTutorial : Behaviour
{
    /// <summary>The button to wait for; the button on this object when not set.</summary>
    public Button focusButton;
    bool clicked;

    Action clickCall;

    /// <summary>True once the button was clicked after the current (or last) wait began.</summary>
    public bool Clicked => clicked;

    public override void Awake()
    {
        if (!focusButton.IsAlive()) focusButton = GetComponent<Button>();
        if (!focusButton.IsAlive())
            throw new InvalidOperationException($"Tutorial focus button '{name}' has no button to wait for.");
        focusButton.onClick.AddListener(clickCall ??= OnButtonClick);
    }

    public override void OnDestroy()
    {
        if (focusButton.IsAlive() && clickCall != null) focusButton.onClick.RemoveListener(clickCall);
    }

    public void OnButtonClick() => clicked = true;

    /// <summary>Ends in the first frame in which the button has been clicked since the routine started.</summary>
    public IEnumerator WaitButtonClicked()
    {
        clicked = false;
        while (!clicked) yield return null;
    }

    /// <summary>Shows this button, waits for a click on it, then hides it.</summary>
    public IEnumerator ShowAndWaitButtonClicked()
    {
        gameObject.SetActive(true);
        yield return WaitButtonClicked();
        gameObject.SetActive(false);
    }
}
