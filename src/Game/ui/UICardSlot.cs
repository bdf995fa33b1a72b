using Engine;
using Engine.UI;

/// <summary>
/// One champion card: the level's name, portrait, hit points and damage, and a lock overlay for a
/// level the player has not obtained yet (the portrait then turns into a black silhouette). The card
/// inventory and the main screen's new-card panel use it.
/// </summary>
public class UICardSlot : Behaviour
{
    public TextLabel champNameLabel;
    public Image champIconImg;
    /// <summary>Hit points (may be absent).</summary>
    public TextLabel hpTxt;
    /// <summary>Damage (may be absent).</summary>
    public TextLabel dmgTxt;
    /// <summary>Lock overlay of a card not yet obtained (may be absent).</summary>
    public GameObject lockFrame;

    /// <summary>The level shown by the last <see cref="Display"/>, or null.</summary>
    public ChampionData Shown { get; private set; }

    /// <summary>Fills the card with <paramref name="champData"/>; the portrait is shown untinted.</summary>
    public void Display(ChampionData champData)
    {
        ArgumentNullException.ThrowIfNull(champData);
        Shown = champData;
        if (champNameLabel.IsAlive()) champNameLabel.text = champData.display_name;
        if (champIconImg.IsAlive())
        {
            champIconImg.sprite = champData.icon;
            champIconImg.color = Color.white;
        }
        if (hpTxt.IsAlive()) hpTxt.text = UIManager.AbbreviationIntString(champData.hp);
        if (dmgTxt.IsAlive()) dmgTxt.text = UIManager.AbbreviationIntString(champData.damage);
    }

    /// <summary>
    /// Locks the card (black portrait, lock overlay) or shows the overlay off. Unlocking does not give
    /// the portrait its colours back: <see cref="Display"/> does that and runs first.
    /// </summary>
    public void ActiveLockFrame(bool value)
    {
        if (value && champIconImg.IsAlive()) champIconImg.color = Color.black;
        if (lockFrame.IsAlive()) lockFrame.SetActive(value);
    }
}
