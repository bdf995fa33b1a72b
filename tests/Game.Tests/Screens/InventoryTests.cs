/*
 * Opens the card inventory with pointer clicks on the main scene and compares its cards with the
 * champion data and the player's save. Expected names, icons and numbers come from GameDatabase
 * through the helpers, so changed champion statistics do not break the tests. One test covers
 * visibility and locking across two openings, the other covers tab switching and the marker's
 * move.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The card inventory opened from the main screen: hidden cards past the family's end, locked cards, tabs.</summary>
public class InventoryTests : ScreenTest
{
    static ChampionData Level(ChampionOrigin.Type family, int level)
    {
        // Levels count from 1: level 3 follows nextUpgrade twice from init_champion. A level past
        // the end of the chain yields null or throws.
        var data = GameDatabase.Instance.GetChampionOrigin(family, ChampionOrigin.Team.Player).init_champion;
        for (int i = 1; i < level; i++) data = data.nextUpgrade;
        return data;
    }

    /// <summary>
    /// Passing true includes inactive objects, so the inventory is found before it has been opened.
    /// </summary>
    static UICardsInventory Inventory => Ui.GetComponentInChildren<UICardsInventory>(true);

    static int FamilyLength(ChampionOrigin.Type family)
        => GameDatabase.Instance.GetChampionOrigin(family, ChampionOrigin.Team.Player).upgradeTree.Count;

    [Fact]
    public void Cards_past_the_family_are_hidden_and_levels_never_obtained_are_locked_silhouettes()
    {
        LoadMain(level: 1);
        var inventory = Inventory;
        // Two cards more than the family has levels.
        var content = inventory.cards[0].transform.parent.GetComponent<RectTransform>();
        // The extra cards guarantee something past the family's end; with an empty remainder the
        // hidden-card check below would pass without testing anything.
        inventory.cards.Add(MainSceneUi.BuildCard(content, "Extra1", new Vector2(280f, 390f)));
        inventory.cards.Add(MainSceneUi.BuildCard(content, "Extra2", new Vector2(280f, 390f)));
        // The save is written before the inventory opens. With level 2 obtained, indexes 0 and 1
        // are expected unlocked and index 2 onwards locked.
        PlayerSave.SetHasMergedChamp(Level(ChampionOrigin.Type.Melee, 2), true);

        Click(Ui.cardInvenBtn);
        host.Step(2);
        int levels = FamilyLength(ChampionOrigin.Type.Melee);
        var cards = inventory.cards;
        Assert.All(cards.Take(levels), c => Assert.True(c.gameObject.activeSelf));
        Assert.All(cards.Skip(levels), c => Assert.False(c.gameObject.activeSelf));

        for (int i = 0; i < levels; i++)
        {
            var data = Level(ChampionOrigin.Type.Melee, i + 1);
            bool locked = i >= 2;
            Assert.Same(data, cards[i].Shown);
            Assert.Equal(data.icon, cards[i].champIconImg.sprite);
            Assert.Equal(locked ? Color.black : Color.white, cards[i].champIconImg.color);
            Assert.Equal(locked, cards[i].lockFrame.activeSelf);
            Assert.Equal(UIManager.AbbreviationIntString(data.hp), cards[i].hpTxt.text);
            Assert.Equal(UIManager.AbbreviationIntString(data.damage), cards[i].dmgTxt.text);
            // The drawn portrait follows the tint: a black silhouette when locked.
            var parts = cards[i].champIconImg.GetComponentsInChildren<Image>().Where(p => p != cards[i].champIconImg).ToList();
            Assert.NotEmpty(parts);
            // A locked portrait needs pure black in every part. An unlocked one needs just one
            // part whose channels add up to more than 0.5, since a portrait may also contain dark
            // parts.
            if (locked) Assert.All(parts, p => Assert.Equal((0f, 0f, 0f), (p.color.r, p.color.g, p.color.b)));
            else Assert.Contains(parts, p => p.color.r + p.color.g + p.color.b > 0.5f);
        }

        // Obtained since: the next opening shows it unlocked.
        Click(inventory.GetComponentsInChildren<Button>().First(b => b.name == "CloseButton"));
        // The save changes while the inventory is closed, so the reopening has to read it again.
        // Level 3 is the card at index 2; index 3 must stay locked, which needs a family of at
        // least four levels.
        PlayerSave.SetHasMergedChamp(Level(ChampionOrigin.Type.Melee, 3), true);
        Click(Ui.cardInvenBtn);
        host.Step(2);
        Assert.Equal(Color.white, cards[2].champIconImg.color);
        Assert.False(cards[2].lockFrame.activeSelf);
        Assert.True(cards[3].lockFrame.activeSelf);
    }

    [Fact]
    public void A_tab_recolours_both_captions_shows_its_family_and_moves_the_marker_in_a_quarter_second()
    {
        LoadMain(level: 1);
        Click(Ui.cardInvenBtn);
        host.StepSeconds(0.4f);
        var inventory = Inventory;
        var bar = inventory.focusTabBar.transform;
        float tab0 = inventory.tabToggles[0].transform.position.X, tab1 = inventory.tabToggles[1].transform.position.X;
        // The last argument compares to one decimal place, which absorbs float noise in the
        // marker's position.
        Assert.Equal(tab0, bar.position.X, 1);

        Click(inventory.tabToggles[1]);
        Assert.Equal(inventory.tabTxtColorEnable, inventory.tabTxt[1].color);
        Assert.Equal(inventory.tabTxtColorDisable, inventory.tabTxt[0].color);
        // The same card objects serve both tabs, so the first card must now carry the first ranged
        // champion's name.
        Assert.Equal(Level(ChampionOrigin.Type.Range, 1).display_name, inventory.cards[0].champNameLabel.text);
        Assert.Equal(1, inventory.LastestTab);
        host.Step(4);                                             // the move starts in the next frame
        float midway = bar.position.X;
        // Strictly between the tabs: a marker that jumps at once, or has not started, fails here.
        Assert.True(midway > tab0 && midway < tab1, $"marker at {midway}");
        host.StepSeconds(0.25f);
        Assert.Equal(tab1, bar.position.X, 1);

        // Closing and opening again keeps the last tab.
        Click(inventory.GetComponentsInChildren<Button>().First(b => b.name == "CloseButton"));
        Click(Ui.cardInvenBtn);
        host.Step(2);
        Assert.Equal(Level(ChampionOrigin.Type.Range, 1).display_name, inventory.cards[0].champNameLabel.text);
    }
}
