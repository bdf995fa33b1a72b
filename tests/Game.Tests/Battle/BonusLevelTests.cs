/*
 * Plays the bonus level headlessly on small made-up maps, so that slot counts, enemy levels and
 * team sizes can be worked out by hand. A test first replaces the map list through WithMaps and
 * may set customize, then calls LoadBonus, which resets the save and loads the scene; the builder
 * registered in the constructor, or in the test of the tool scene, runs during that load. After
 * it, Gp reaches the running gameplay, DrawPath plays the pointer, and stepping the host moves
 * time on to the merge, the fight and the result. Maps and customize must be set before the load,
 * as a later change misses the build.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Type = ChampionOrigin.Type;
using Team = ChampionOrigin.Team;

namespace Game.Tests.Battle;

/// <summary>
/// The bonus level in its scene: which map a level plays, how the map lays the board out, the champions
/// on both boards, the fight that starts on its own after the merge, and one-hit mode.
/// </summary>
public class BonusLevelTests : CampaignTest
{
    /// <summary>Gameplay settings a test applies after the scene is built, before it initializes.</summary>
    Action<GPMergeDraw> customize;

    /// <summary>
    /// The registered builder reads customize when the scene is built, not here, so a test can
    /// still set it after construction, and it is applied again on a reload such as the one after a
    /// lost fight.
    /// </summary>
    public BonusLevelTests()
    {
        SceneManager.Register(BonusScene.BuildIndex, BonusScene.Name, scene =>
        {
            var gp = BonusScene.BuildBonus(BonusScene.BuildIndex, out _);
            gp.tutorial.skipTutorial = true;
            // A fallback row of five enemies at depth 6 is added only to an empty list. customize
            // runs after it and may replace the whole list.
            if (gp.enemyPositioning.Count == 0) gp.enemyPositioning.Add(Row(Team.Enemey, 5, 6f));
            customize?.Invoke(gp);
        });
    }

    /// <summary>A map of <paramref name="n"/> markers in a row along x, 1.5 apart, with its longest path n.</summary>
    internal static string LineMap(int n, float y = 0f, float z = 0f)
    {
        // Subtracting half the row's length centres it on x = 0: three markers stand at -1.5, 0
        // and 1.5. The invariant culture keeps the decimal point, since a decimal comma would
        // break the JSON.
        var pos = string.Join(",", Enumerable.Range(0, n).Select(i =>
            string.Format(CultureInfo.InvariantCulture, "{{\"x\":{0},\"y\":{1},\"z\":{2}}}", i * 1.5f - (n - 1) * 0.75f, y, z)));
        // The neighbour distance equals the marker spacing, so a path can run from one end of the
        // row to the other and its longest length is n.
        return string.Format(CultureInfo.InvariantCulture, "{{\"mergeMaxUnit\":{0},\"neighborDist\":1.5,\"childPos\":[{1}]}}", n, pos);
    }

    /// <summary>The shipped database with <paramref name="maps"/> as its bonus maps.</summary>
    GameDatabase WithMaps(params string[] maps) => WithList("mapBonusData", maps);

    /// <summary>A draw-board template of <paramref name="team"/> with slots in a row at depth <paramref name="z"/>; the ids in <paramref name="inactive"/> are inactive.</summary>
    static Template Row(Team team, int n, float z, params int[] inactive)
        => DrawBoards.BoardTemplate($"Row{n}_{team}", team, Enumerable.Range(0, n).Select(i => new Vector3(i * 1.5f - (n - 1) * 0.75f, 0f, z)).ToList(),
            inactive, 1.5f, n);

    /// <summary>
    /// Levels count from 1 and the tree's list from 0, hence the minus one; level 0 or a level past
    /// the end throws.
    /// </summary>
    ChampionData Data(Type type, int level, Team team) => db.GetChampionOrigin(type, team).upgradeTree[level - 1];

    /// <summary>
    /// Looked up at each use instead of being kept in a field, because a reload replaces the
    /// gameplay. The cast fails if the executor runs another kind of gameplay.
    /// </summary>
    static GPMergeDraw Gp => (GPMergeDraw)GPExecutor.Instance.gameplay;

    /// <summary>
    /// Loads the bonus scene for a level index counted from 0. The level is written after
    /// InitDefault so that the reset cannot overwrite it, and three frames are run so the scene is
    /// loaded and set up before the caller looks at it.
    /// </summary>
    void LoadBonus(int level)
    {
        PlayerSave.InitDefault();
        TutorialDone();
        PlayerSave.CurrentGameLevel = level;
        SceneManager.LoadScene(BonusScene.Name);
        host.Step(3);
        Assert.Equal(BonusScene.Name, SceneManager.GetActiveScene().name);
    }

    /// <summary>Draws over the player's slots <paramref name="path"/> with the pointer and lets go.</summary>
    void DrawPath(IEnumerable<int> path, bool release = true)
    {
        // The path needs at least one id, as the press lands on the first. A frame runs after each
        // pointer move, so the board sees the pointer over each slot in turn instead of only at
        // the last one. With release false the pointer stays down and the caller has to let go.
        var board = Gp.playerBoard;
        Vector2 At(int id)
        {
            // Aims at the point above the slot at the height of the drag plane, because a raised
            // point can appear elsewhere on the screen than the slot on the ground.
            var s = board.slots[id].transform.position + new Vector3(0f, ChampionBoards.ChampionDragPlaneHeight, 0f);
            var p = Camera.main.WorldToScreenPoint(s);
            return new Vector2(p.X, p.Y);
        }
        // Copied into an array because the ids are read twice, once for the press and once for the
        // moves.
        var ids = path.ToArray();
        host.input.Press(At(ids[0]));
        host.Step();
        foreach (var id in ids.Skip(1))
        {
            host.input.MoveTo(At(id));
            host.Step();
        }
        if (!release) return;
        host.input.Release();
        host.Step();
    }

    /// <summary>
    /// Level index 5k + 4 plays map k. The three maps have 3, 4 and 5 markers, so the slot count of
    /// map + 3 proves that the chosen map was also the one laid out.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(9, 1)]
    [InlineData(14, 2)]
    public void EachBonusLevelPlaysTheNextMapOfTheList(int level, int map)
    {
        WithMaps(LineMap(3), LineMap(4), LineMap(5));
        LoadBonus(level);
        Assert.Equal(map, Gp.MapIndex);
        Assert.Equal(map + 3, Gp.playerBoard.slots.Count);
        Assert.Equal("BONUS LEVEL", Ui.levelTitleTxt.text);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Twelve maps cover the level indices up to 11 * 5 + 4 = 59, so level 70 lies past the list
    /// and its map is drawn from indices 2 to 11.
    /// </summary>
    [Fact]
    public void PastTheEndOfTheListTheMapIsDrawnUniformlyFromTheLastTen()
    {
        // The fixed seed makes the counts the same on each run, so the tolerance below cannot fail
        // by chance now and then.
        Rng.InitState(7);
        var counts = new int[12];
        const int draws = 6000;
        for (int i = 0; i < draws; i++) counts[GPMergeDraw.ChooseMap(70, 12, Rng.Range)]++;
        Assert.Equal(0, counts[0] + counts[1]);
        // Ten maps share 6000 draws, about 600 each, and the band accepts 510 to 690.
        for (int m = 2; m < 12; m++) Assert.InRange(counts[m], draws / 10 * 0.85, draws / 10 * 1.15);
        // Fewer than ten maps: every map takes part.
        Assert.InRange(GPMergeDraw.ChooseMap(70, 3, (lo, hi) => { Assert.Equal((0, 3), (lo, hi)); return lo; }), 0, 2);
        // An empty list leaves nothing to choose, even for level 4, which would play the first
        // map.
        Assert.Throws<InvalidOperationException>(() => GPMergeDraw.ChooseMap(4, 0, Rng.Range));
    }

    /// <summary>
    /// The markers get a height of 0.25 and a depth of 1, both non-zero, so the test can tell that
    /// the height is kept while the depth moves from 1 to -3.
    /// </summary>
    [Fact]
    public void TheMapLaysOutOneSlotPerPositionFourUnitsBackOnBothBoards()
    {
        WithMaps(LineMap(5, y: 0.25f, z: 1f));
        LoadBonus(4);
        var draw = Gp.Draw;
        Assert.Equal(5, draw.slots.Count);
        Assert.Equal(draw.slots, Gp.playerBoard.slots);
        var bonus = draw.GetComponent<MergeDrawBonus>();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(new Vector3(i * 1.5f - 3f, 0.25f, 1f - 4f), draw.slots[i].transform.position);
            Assert.Same(bonus.transform, draw.slots[i].transform.parent);
        }
        Assert.Equal(1.5f, draw.neighborDistance);
        Assert.Equal(5, draw.mergeMaxUnit);

        // An index outside the list builds nothing and changes nothing.
        int children = bonus.transform.childCount;
        // A copy is needed because the board's own list could change in place, and comparing it
        // with itself would prove nothing.
        var before = draw.slots.ToList();
        // The list holds one map, so 1 is the first index past its end.
        Assert.Throws<ArgumentOutOfRangeException>(() => bonus.Init(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => bonus.Init(-1));
        Assert.Equal(children, bonus.transform.childCount);
        Assert.Equal(before, draw.slots);
        Assert.Equal(5, draw.mergeMaxUnit);
    }

    [Fact]
    public void TheCampaignsShopFightButtonCardsArenaBarAndStrengthBarAreNotShown()
    {
        WithMaps(LineMap(5));
        LoadBonus(4);
        // Filled slots show that the level was really set up, so the hidden parts below are not
        // missing merely because nothing was built yet.
        Assert.Equal(5, Gp.playerBoard.slots.Count(s => s.Unit != null));
        var hidden = new[] { Ui.startBtn.gameObject, Ui.cardInvenBtn.gameObject, Ui.buyUnitBtnGroup, Ui.environmentPanel, Ui.strengthPanel.gameObject };
        Assert.All(hidden, go => Assert.False(go.activeInHierarchy, go.name));
        // The gold text still shows, which rules out that the parts above are hidden only because
        // the whole interface is off.
        Assert.True(Ui.goldTxt.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// With a longest path of 6 the enemies are level 5. Their row has five slots with id 2
    /// inactive, so four of them fight.
    /// </summary>
    [Fact]
    public void EveryActiveSlotGetsAChampionAndTheEnemiesAreOneLevelBelowTheLongestPath()
    {
        WithMaps(LineMap(6));
        customize = gp => gp.enemyPositioning = new List<Template> { Row(Team.Enemey, 5, 6f, 2) };
        LoadBonus(4);
        var player = Gp.playerBoard;
        Assert.All(player.slots, s => Assert.Same(Data(Type.Melee, 1, Team.Player), s.Unit.soData));
        var enemy = Gp.enemyBoard;
        for (int i = 0; i < 5; i++)
        {
            if (i == 2) Assert.Null(enemy.slots[i].Unit);                  // inactive in the template
            else Assert.Same(Data(Type.Melee, 5, Team.Enemey), enemy.slots[i].Unit.soData);
        }

        // All six drawn: a level-6 champion, and the fight starts on its own 1.6 s after the release.
        DrawPath(Enumerable.Range(0, 6));
        // The two waits close in on the delay: no fight after 1.5 s, a running one after 1.7 s.
        host.StepSeconds(1.5f);
        Assert.False(Gp.IsGameStared);
        host.StepSeconds(0.2f);
        Assert.True(Gp.IsGameStared);
        // Merging six level 1 champions gives level 6, and as no slot was left out, the merged
        // champion is the whole team.
        Assert.Equal(6, Gp.Draw.MergedChampion.Level);
        Assert.Equal(new[] { Gp.Draw.MergedChampion }, Gp.playerChamps);
        Assert.Equal(4, Gp.enemyChamps.Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void InactiveSlotsOfAToolBoardStayEmptyAndTheLeftOutChampionsFight()
    {
        WithMaps(LineMap(3));
        // Tool level 5 wraps to 5 mod 3 = 2, the third player row, with five slots of which id 4
        // is inactive. The map has only three markers, so five slots on the board show that the
        // template is used and not the map.
        customize = gp =>
        {
            gp.overrideByTool = true;
            gp.toolLevel = 5;                                                // wraps round the list of three
            gp.playerPositioning = new List<Template> { Row(Team.Player, 3, -4f), Row(Team.Player, 4, -4f), Row(Team.Player, 5, -4f, 4) };
            gp.enemyPositioning = new List<Template> { Row(Team.Enemey, 3, 6f) };
        };
        LoadBonus(4);
        var player = Gp.playerBoard;
        Assert.Equal(5, player.slots.Count);
        Assert.Equal(-1, Gp.MapIndex);                                       // a tool board keeps its own layout
        Assert.All(player.slots.Take(4), s => Assert.NotNull(s.Unit));
        Assert.Null(player.slots[4].Unit);                                   // inactive in the template
        Assert.All(Gp.enemyBoard.slots, s => Assert.Same(Data(Type.Melee, 4, Team.Enemey), s.Unit.soData));   // the template's own longest path, 5

        // Two of the four champions merge into one and two stay out of the path, which makes a
        // team of three.
        DrawPath(new[] { 0, 1 });
        host.StepSeconds(1.7f);
        Assert.True(Gp.IsGameStared);
        Assert.Equal(3, Gp.playerChamps.Count);                             // the merged one and the two left out
        Assert.Contains(Gp.Draw.MergedChampion, Gp.playerChamps);
    }

    /// <summary>
    /// Two of four champions are merged, so three players face three enemies set close by at depth
    /// 2. The first strike empties the player team while the enemy count stays at three.
    /// </summary>
    [Fact]
    public void InOneHitModeTheFirstStrikeKillsThePlayerTeamAndTheLevelIsLost()
    {
        WithMaps(LineMap(4));
        customize = gp => { gp.isOneHit = true; gp.enemyPositioning = new List<Template> { Row(Team.Enemey, 3, 2f) }; };
        LoadBonus(4);
        DrawPath(new[] { 0, 1 });
        host.StepSeconds(1.7f);
        Assert.True(Gp.IsGameStared);
        Assert.False(Gp.enemyChamps[0].doFacingTarget);
        // The limit of 3600 frames turns a fight that never ends into a failed assertion instead
        // of an endless loop.
        Assert.True(host.StepUntil(() => !Gp.IsGameStared, 60 * 60));
        Assert.False(Gp.IsWin);
        Assert.Empty(Gp.playerChamps);
        Assert.Equal(3, Gp.enemyChamps.Count);
        host.StepSeconds(4.2f);
        Assert.True(Ui.loseResult.gameObject.activeInHierarchy);
        Assert.False(Ui.winResult.gameObject.activeInHierarchy);

        // Continuing from the lose screen plays the bonus level again.
        var exe = GPExecutor.Instance;
        // The old executor is held in a variable because the reload replaces it; its end is the
        // sign that the scene was left. The level index is still 4 afterwards, as a loss does not
        // move the campaign on.
        host.StepSeconds(0.5f);
        Screens.Pointer.Click(host, Ui.loseResult.getBtn);
        Assert.True(host.StepUntil(() => !exe.IsAlive(), 60 * 10));
        host.Step(3);
        Assert.Equal(BonusScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(4, PlayerSave.CurrentGameLevel);
        Assert.False(Gp.Draw.IsMerging);
    }

    /// <summary>
    /// The enemies are one level below the longest path, so 1 asks for level 0 and 17 for level 16,
    /// below and above the tree.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    public void AMapWhoseEnemyLevelIsOutsideTheTreeIsAnError(int mergeMaxUnit)
    {
        // The loader refuses such a map; one changed after loading still fails clearly at the level.
        WithMaps(LineMap(3));
        // Only the path length in the text changes. The three markers stay, so the player board
        // can still be filled although the enemy side fails.
        db.mapBonusData[0] = LineMap(3).Replace("\"mergeMaxUnit\":3", "\"mergeMaxUnit\":" + mergeMaxUnit);
        LoadBonus(4);
        // The failure arrives as a logged exception, not as one thrown out of LoadBonus, so the
        // log is what has to be searched.
        Assert.Contains(log.Entries, e => e.level == LogLevel.Exception && e.message.Contains("enemy tree"));
        Assert.All(Gp.playerBoard.slots, s => Assert.NotNull(s.Unit));
    }

    [Fact]
    public void TheToolsBoardChoiceAndLineSwitchSurviveTheReloads()
    {
        WithMaps(LineMap(3));
        SceneManager.Register(BonusToolScene.BuildIndex, BonusToolScene.Name, scene =>
        {
            // This builder runs again on each reload and makes new objects, so a choice that
            // survives must be kept outside the scene.
            var tool = BonusToolScene.BuildTool();
            tool.gp.tutorial.skipTutorial = true;
            // The rows have 2 to 6 slots, so entry i has i + 2 of them and the slot count tells
            // which entry is in play.
            tool.gp.playerPositioning = Enumerable.Range(2, 5).Select(n => Row(Team.Player, n, -4f)).ToList();
            tool.gp.enemyPositioning = new List<Template> { Row(Team.Enemey, 3, 6f) };
        });
        PlayerSave.InitDefault();
        TutorialDone();
        PlayerSave.CurrentGameLevel = 4;
        SceneManager.LoadScene(BonusToolScene.Name);
        host.Step(3);
        var tool = EngineObject.FindObjectOfType<DrawModeTool>();
        Assert.True(Gp.overrideByTool);
        Assert.Equal(BonusToolScene.BuildIndex, GPExecutor.Instance.gameplaySceneIndex);
        Assert.Equal(BonusToolScene.BuildIndex, GPExecutor.Instance.bonusLevelSceneIndex);
        Assert.Equal(5, tool.levelSelect.maxIndex);

        // Step the selector to entry 3 (shown as 4) and play it.
        var next = tool.levelSelect.transform.FindDeep("Next").GetComponent<Button>();
        // The guard stops after five clicks, so a selector that never reaches entry 3 fails at the
        // next assertion instead of hanging the test.
        for (int guard = 0; guard < 5 && tool.levelSelect.Current != 3; guard++) Screens.Pointer.Click(host, next);
        Assert.Equal("4", tool.levelSelect.numberText.text);
        Screens.Pointer.Click(host, tool.levelSelect.transform.FindDeep("Play").GetComponent<Button>());
        host.Step(3);
        // Play reloads the scene, so the tool has to be found again; the earlier reference belongs
        // to the scene that was left.
        tool = EngineObject.FindObjectOfType<DrawModeTool>();
        Assert.Equal(3, Gp.toolLevel);
        Assert.Equal(5, Gp.playerBoard.slots.Count);                        // playerPositioning[3]: five slots
        Assert.Equal(3, tool.levelSelect.Current);
        Assert.True(tool.drawLineToggle.isOn == DrawModeTool.IsDrawLine);
        Assert.Equal(tool.drawLineToggle.isOn, tool.drawLineToggle.GetComponent<UISettingsToggle>().toggleOnGraphic.activeSelf);

        // Line off: a drawn path shows no line, now and after a reload.
        if (!tool.drawLineToggle.isOn) Screens.Pointer.Click(host, tool.drawLineToggle);
        // The toggle is on by now whatever state it began in, so this click turns it off.
        Screens.Pointer.Click(host, tool.drawLineToggle);
        Assert.False(tool.drawLineToggle.isOn);
        Assert.False(Gp.Draw.isDrawLine);
        Screens.Pointer.Click(host, tool.levelSelect.transform.FindDeep("Play").GetComponent<Button>());
        host.Step(3);
        tool = EngineObject.FindObjectOfType<DrawModeTool>();
        Assert.False(tool.drawLineToggle.isOn);
        Assert.True(tool.drawLineToggle.GetComponent<UISettingsToggle>().toggleOffGraphic.activeSelf);
        Assert.False(Gp.Draw.isDrawLine);
        // The pointer is held down so that the path is still being drawn when the line is checked.
        // Three selected slots prove that the path was taken, so the missing line comes from the
        // switch.
        DrawPath(new[] { 0, 1, 2 }, release: false);
        Assert.Equal(3, Gp.Draw.SelectingSlots.Count);
        Assert.False(Gp.Draw.drawLine.gameObject.activeSelf);
        host.input.Release();
        host.Step();

        // And back on, for the next reload.
        Screens.Pointer.Click(host, tool.drawLineToggle);
        Assert.True(DrawModeTool.IsDrawLine);
        Assert.True(Gp.Draw.isDrawLine);
    }
}
