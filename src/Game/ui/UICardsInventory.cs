using Engine;
using Engine.UI;

/// <summary>
/// The card inventory: one card per level of a champion family's upgrade chain, with the levels not yet
/// obtained shown locked, and one tab per family. Each opening rebuilds the cards from the game database
/// and the player's save, so levels unlocked since the last opening show unlocked.
/// </summary>
public class UICardsInventory : Behaviour
{
    /// <summary>Seconds the marker bar takes to move under the selected tab.</summary>
    public const float FocusBarMoveSeconds = 0.25f;

    /// <summary>The cards in level order, level 1 first.</summary>
    public List<UICardSlot> cards = new();
    /// <summary>One tab per family; the tab index is the family type (0 melee, 1 range).</summary>
    public List<Toggle> tabToggles = new();
    /// <summary>The tab captions, same indices as <see cref="tabToggles"/>.</summary>
    public List<TextLabel> tabTxt = new();
    public Color tabTxtColorEnable = Color.white;
    public Color tabTxtColorDisable = Color.gray;
    /// <summary>The marker bar under the selected tab.</summary>
    public RectTransform focusTabBar;
    int lastestTab;

    /// <summary>The tab shown last (0 until a tab is chosen).</summary>
    public int LastestTab => lastestTab;

    public override void Awake()
    {
        for (int t = 0; t < tabToggles.Count; t++)
        {
            var toggle = tabToggles[t];
            if (!toggle.IsAlive()) continue;
            int tab = t;
            toggle.onValueChanged.AddListener(isOn => OnTabValueChange(tab, isOn));
        }
    }

    public override void OnEnable() => Refresh(lastestTab);

    /// <summary>Shows the family of tab <paramref name="tabID"/>: one card per level, locked where not yet obtained; the rest hidden.</summary>
    public void Refresh(int tabID)
    {
        var db = GameDatabase.Instance ?? throw new InvalidOperationException("No game database is loaded; the card inventory cannot be filled.");
        var data = db.GetChampionOrigin(tabID, ChampionOrigin.Team.Player).init_champion;
        foreach (var card in cards)
        {
            if (!card.IsAlive()) continue;
            card.gameObject.SetActive(data != null);
            if (data == null) continue;
            card.Display(data);
            card.ActiveLockFrame(!PlayerSave.HasMergedChamp(data));
            data = data.nextUpgrade;
        }

        if (focusTabBar.IsAlive() && tabID >= 0 && tabID < tabToggles.Count && tabToggles[tabID].IsAlive())
        {
            var bar = focusTabBar.transform;
            Tween.Kill(bar);
            bar.TweenMoveX(tabToggles[tabID].transform.position.X, FocusBarMoveSeconds);
        }
        lastestTab = tabID;
    }

    /// <summary>A tab switched: its caption takes the selected or the plain colour; a tab turned on shows its family.</summary>
    public void OnTabValueChange(int tabID, bool status)
    {
        if (tabID >= 0 && tabID < tabTxt.Count && tabTxt[tabID].IsAlive())
            tabTxt[tabID].color = status ? tabTxtColorEnable : tabTxtColorDisable;
        if (status) Refresh(tabID);
    }
}
