/*
 * Drives the level maker scene through its pickers, keys and pointer, and checks the level list in
 * memory, the board, the strength chart and the log. Picking a level loads its code onto the
 * board; board edits stay there until S writes them to the list, and the list reaches the file
 * only through a session save. A code has three characters for each slot, so slot n starts at
 * character n * 3. The later tests cover the question about unsaved changes, which holds back a
 * scene change or a quit until it is answered, and the log console.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Tools;

public class LevelMakerTests : ToolsTest
{
    MapMakerTool tool;

    void OpenLevelMaker()
    {
        Open(LevelMakerScene.Name);
        tool = EngineObject.FindObjectOfType<MapMakerTool>();
        // Cleared after opening, so exact comparisons of the log see only what the test itself
        // caused.
        log.Clear();
    }

    static void Pick(UINumberSelect picker, int value)
    {
        // Changing the number only moves the picker; OnSelect is what applies the choice.
        picker.ChangeNumber(value);
        picker.OnSelect();
    }

    [Fact]
    public void Picking_level_3_loads_it_a_melee_pick_of_2_fills_the_last_empty_order_and_S_writes_index_3()
    {
        OpenLevelMaker();
        // Kept from before the edit, both to find the empty slot and to build the expected code.
        string before = db.glds[3];
        Pick(tool.levelSelect, 3);
        Assert.Equal(3, tool.CurrentLevel);
        // Loading a code and writing it back must give the same text, otherwise S would alter
        // levels nobody edited.
        Assert.Equal(before, tool.board.SerializePositioning());

        Pick(tool.brawloSelect, 2);
        // Slot 12 (first of the last-empty order) holds the level's melee champion, so slot 11 is next.
        int target = MergeBase<Champion>.slotOrderDown.First(id => before.Substring(id * 3, 3) == "000");
        var added = tool.board.slots[target].Unit;
        // The picker counts from 0 and unit levels from 1, so a pick of 2 gives level 3.
        Assert.Equal(3, added.Level);
        Assert.Equal(ChampionOrigin.Type.Melee, (ChampionOrigin.Type)int.Parse(added.soData.origin.uid));

        var chart = EngineObject.FindObjectOfType<StrengthChart>();
        // Read before S, as the chart follows the saved list.
        long chartBefore = chart.Values[3].Total;
        Key(KeyCode.S);
        Assert.Equal(tool.board.SerializePositioning(), db.glds[3]);
        // With slot 11 as target, characters 33 to 35 change from 000 to 003, and the rest stays
        // the same.
        Assert.Equal(before.Remove(target * 3, 3).Insert(target * 3, "003"), db.glds[3]);
        // The log counts levels from 1, so index 3 is reported as level 4.
        Assert.Contains("Saved level 4", log.Messages);
        // A level 3 champion is worth 4.
        Assert.Equal(chartBefore + 4, chart.Values[3].Total);
        Assert.Equal(3, chart.Highlighted);
    }

    [Fact]
    public void A_level_3_melee_and_two_level_1_range_champions_are_worth_6()
    {
        OpenLevelMaker();
        // One level 3 melee is worth 4 and two level 1 rangers 1 each, which makes 6.
        db.glds[0] = Code("003", "101", "000", "101");
        Key(KeyCode.E);
        Assert.Contains("Level 0: 6\nMelee: 4 - Ranger: 2", log.Messages);

        // The stand-alone estimate numbers the levels from 1.
        EngineObject.FindObjectOfType<FindDuplicate>().EstimatePower();
        Assert.Contains("Level 1: 6\nMelee: 4 - Ranger: 2", log.Messages);
        // E logged one line for the current level and the stand-alone estimate one for each level,
        // so one is taken off the count.
        Assert.Equal(db.glds.Count, log.Messages.Count(m => m.StartsWith("Level ")) - 1);
    }

    [Fact]
    public void A_on_a_list_of_30_appends_an_empty_level_30_that_the_picker_reaches()
    {
        OpenLevelMaker();
        db.glds.RemoveRange(30, db.glds.Count - 30);
        // Reloads after the cut, so the picker's limit fits the 30 levels before A adds another.
        tool.LoadLevelDatabase();
        Key(KeyCode.A);
        Assert.Equal(31, db.glds.Count);
        Assert.Equal("", db.glds[30]);
        // The limit equals the number of levels, so the highest index that can be picked is 30.
        Assert.Equal(31, tool.levelSelect.maxIndex);
        Assert.Contains("Add new level", log.Messages);
        tool.levelSelect.ChangeNumber(30);
        Assert.Equal(30, tool.levelSelect.Current);
        tool.levelSelect.OnSelect();
        // The board writes three characters for each of its 15 slots, even when the level holds no
        // units.
        Assert.Equal(new string('0', 45), tool.board.SerializePositioning());
        host.Step();
        Assert.Equal(31, EngineObject.FindObjectOfType<StrengthChart>().Values.Count);
    }

    [Fact]
    public void Three_identical_codes_are_listed_with_their_indices_and_counted_once()
    {
        OpenLevelMaker();
        var list = Enumerable.Range(0, 12).Select(i => Code("0" + (i + 1).ToString("00"))).ToList();
        string same = Code("101", "101");
        // Twelve codes with three of them alike leave 12 - 2 = 10 different ones.
        list[2] = list[7] = list[9] = same;
        db.glds.Clear();
        db.glds.AddRange(list);

        tool.LogDuplicate();
        // Codes that occur once are not listed; a repeated code is followed by its indices and the
        // total comes last.
        Assert.Equal(new[] { same, "2", "7", "9", "Number of Unique Level 10" }, log.Messages);

        // The grouping is kept between calls: a second listing counts every index again, so every code
        // now shows up at least twice.
        log.Clear();
        tool.LogDuplicate();
        var lines = log.Messages.ToList();
        // Two single codes take three lines each and the repeated one takes seven, which makes the
        // 13 lines compared here.
        Assert.Equal(new[] { list[0], "0", "0", list[1], "1", "1", same, "2", "7", "9", "2", "7", "9" }, lines.Take(13));
        Assert.Equal("Number of Unique Level 10", lines[^1]);
    }

    [Theory]
    [InlineData(5, 100, 0)]   // more than the list: the whole list once
    [InlineData(40, 10, 30)]  // levels 30-39 copied to 40-49
    public void CloneLevel_appends_copies_of_the_last_levels(int count, int cloneNumber, int firstCopied)
    {
        OpenLevelMaker();
        // The two units together give each index its own code: index 13 becomes 002 and 102. A
        // copy of a wrong level would therefore show.
        var list = Enumerable.Range(0, count).Select(i => Code("0" + (i % 12 + 1).ToString("00"), "1" + (i / 12 + 1).ToString("00"))).ToList();
        db.glds.Clear();
        db.glds.AddRange(list);
        tool.cloneNumber = cloneNumber;
        tool.CloneLevel();
        // 40 levels with 10 clones give 50, the last ten equal to indices 30 to 39; 5 levels with
        // 100 clones give 10.
        Assert.Equal(list.Concat(list.Skip(firstCopied)), db.glds);
        host.Step();
        Assert.Equal(db.glds.Count, EngineObject.FindObjectOfType<StrengthChart>().Values.Count);
    }

    [Fact]
    public void The_right_button_removes_the_champion_under_the_pointer_and_nothing_over_an_empty_slot()
    {
        OpenLevelMaker();
        Pick(tool.levelSelect, 3);   // champions on slots 2 and 12
        host.Step();
        // Taken from the board after loading, as the reference for both clicks.
        string code = tool.board.SerializePositioning();

        void RightClick(MergeSlot<Champion> slot)
        {
            // Aims 0.8 above the slot, at the height of a champion's body rather than at the
            // floor.
            host.input.MoveTo(ScreenOf(slot.transform.position + new Vector3(0f, 0.8f, 0f)));
            host.Step(2);
            host.input.secondary = true;
            host.Step();
            host.input.secondary = false;
            host.Step();
        }

        RightClick(tool.board.slots[5]);   // empty, nothing in front of it
        Assert.Equal(code, tool.board.SerializePositioning());

        RightClick(tool.board.slots[12]);
        Assert.False(tool.board.slots[12].HasUnit);
        Assert.True(tool.board.slots[2].HasUnit);
        // Slot 12 covers characters 36 to 38, and only these become empty.
        Assert.Equal(code.Remove(36, 3).Insert(36, "000"), tool.board.SerializePositioning());
        // Only the board changed: the level list waits for S.
        Assert.Equal(code, db.glds[3]);
    }

    [Fact]
    public void In_real_mode_a_pick_plays_the_level_in_the_campaign_after_asking_about_unsaved_changes()
    {
        // A nearly empty scene takes the campaign's build index, so the switch can be seen without
        // building the campaign.
        SceneManager.Register(MainScene.BuildIndex, "CampaignStandIn", _ => new GameObject("CampaignStandInRoot"));
        OpenLevelMaker();
        tool.selectLevelRealMode = true;
        var session = DesignerSession.Ensure();

        db.glds[5] = db.glds[6];   // an unsaved change
        Pick(tool.levelSelect, 7);
        host.Step();
        Assert.True(session.IsAsking);
        // The scene change waits while the question is open.
        Assert.Equal(LevelMakerScene.Name, SceneManager.GetActiveScene().name);

        // Continue carries out the action that was held back, here loading the picked level.
        session.Continue();
        host.Step();
        Assert.Equal(7, PlayerSave.CurrentGameLevel);
        Assert.Equal(MainScene.BuildIndex, SceneManager.GetActiveScene().buildIndex);
        // The change stays in memory (and the guard with it) after leaving the design scene.
        Assert.True(session.IsDirty);
        // The guard still works outside the design scene: the quit is refused and the question
        // comes up again.
        Assert.False(Runtime.Current.RequestQuit());
        Assert.True(session.IsAsking);
    }

    [Fact]
    public void Closing_with_unsaved_changes_asks_and_quits_after_the_answer()
    {
        OpenLevelMaker();
        var session = DesignerSession.Ensure();
        // With nothing unsaved the request is granted. It only gives the answer, as isQuitting is
        // still false further down.
        Assert.True(Runtime.Current.RequestQuit());

        Key(KeyCode.A);
        Assert.False(Runtime.Current.RequestQuit());
        Assert.True(session.IsAsking);
        // Stay closes the question and drops the pending quit, so a new request has to ask again.
        session.Stay();
        Assert.False(session.IsAsking);
        Assert.False(Runtime.Current.isQuitting);

        Assert.False(Runtime.Current.RequestQuit());
        // Here the pending action is the quit itself, so Continue ends the application although
        // the changes are unsaved.
        session.Continue();
        Assert.True(Runtime.Current.isQuitting);
    }

    [Fact]
    public void The_console_shows_the_estimate_of_every_level_and_follows_the_newest_line()
    {
        OpenLevelMaker();
        var console = EngineObject.FindObjectOfType<LogConsole>();
        tool.EstimatePowerAllLevel();
        host.Step();
        var rows = console.Rows.ToList();
        // Each estimate is one message with a line break in it, and the console shows it as two
        // rows.
        Assert.Equal(2 * db.glds.Count, rows.Count);
        Assert.Equal("Level 0: 1", rows[0]);
        Assert.Equal("Melee: 0 - Ranger: 1", rows[1]);
        // The last level's first line is the second row from the end.
        Assert.StartsWith($"Level {db.glds.Count - 1}: ", rows[^2]);
        // Scrolled to the end: the content's bottom is at the viewport's bottom.
        float view = console.scroll.viewport.rect.height;
        // The offset is the content height minus the visible height: content of 500 in a view of
        // 200 would be scrolled by 300.
        Assert.Equal(console.content.rect.height - view, console.content.anchoredPosition.Y, 1);
    }
}
