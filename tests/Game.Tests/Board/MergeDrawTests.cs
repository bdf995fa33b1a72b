/*
 * Plays the draw-merge board as a player would: each test builds a board, puts champions on its
 * slots, moves a simulated pointer over them and steps the host by frames or seconds. Board, Put
 * and Fill set the scene, and Draw strings a Press and several Moves together but leaves the
 * pointer down, so a merge starts only once Release follows. PathIds, Outlined, Lit and LineShown
 * read back the state of the board. The waits are chosen to fall on either side of two moments
 * after the release: 1 s, when the new champion replaces the path, and 1.6 s, when onMergeDone is
 * raised.
 */
using System.Numerics;
using Engine;
using Type = ChampionOrigin.Type;

namespace Game.Tests.Board;

/// <summary>
/// The draw-merge board driven by the pointer: the path (press, neighbours, going back, skipped
/// slots), the line, the merge of a whole path into one champion, its real-time timers and the input
/// lock that follows.
/// </summary>
public class MergeDrawTests : BoardTest
{
    // A 4 × 3 grid, 1.5 apart (exact in binary): id = row * 4 + col. With a neighbour distance of 1.5
    // only the slots beside, in front and behind are neighbours; diagonals (2.12) are not.
    const float Step = 1.5f;
    const int Cols = 4, Rows = 3;

    /// <summary>
    /// The offsets centre the grid on the origin, and the integer division gives the row. Slot 6 is
    /// column 2 of row 1, so x = 2 * 1.5 - 2.25 = 0.75 and z = 1 * 1.5 - 1.5 = 0.
    /// </summary>
    static Vector3 GridPos(int id) => new((id % Cols) * Step - 2.25f, 0f, (id / Cols) * Step - 1.5f);

    /// <summary>The twelve grid slots in a snake: left to right, back right to left, left to right.</summary>
    static readonly int[] Snake = { 0, 1, 2, 3, 7, 6, 5, 4, 8, 9, 10, 11 };

    public MergeDrawTests()
    {
        // Looking straight down, so the pointer ray over a slot meets that slot only.
        camera.transform.SetPositionAndRotation(new Vector3(0f, 20f, 0f), Mathf.FromEuler(90f, 0f, 0f));
    }

    /// <summary>
    /// A null pos falls back to GridPos; a test with another layout passes pos and count together.
    /// The board has been through one frame, still without champions, when the caller gets it.
    /// </summary>
    MergeDraw Board(float neighborDistance = Step, int count = Cols * Rows, Func<int, Vector3> pos = null)
    {
        var go = new GameObject("DrawBoard");
        var positions = Enumerable.Range(0, count).Select(pos ?? GridPos).ToList();
        var draw = DrawBoards.Build(go, ChampionOrigin.Team.Player, positions, null, neighborDistance, 5);
        draw.isDrawLine = true;
        host.Step();
        return draw;
    }

    static MergeChamp ChampBoard(MergeDraw draw) => draw.GetComponent<MergeChamp>();

    /// <summary>
    /// The unit is read from the slot straight after the prefab is added, with no frame between.
    /// Put steps no frame itself, so a test calling it directly steps the host before using the
    /// pointer.
    /// </summary>
    Champion Put(MergeDraw draw, int slot, Type type = Type.Melee, int level = 1)
    {
        ChampBoard(draw).AddChampionAtSlot(Data(type, level).prefab, slot);
        return draw.slots[slot].Unit;
    }

    /// <summary>
    /// With a level 1 melee champion on every slot, the merged level equals the length of the path,
    /// up to the cap.
    /// </summary>
    void Fill(MergeDraw draw)
    {
        for (int i = 0; i < draw.slots.Count; i++) Put(draw, i);
        host.Step();
    }

    /// <summary>
    /// The depth from the projection is dropped, since the pointer takes only screen coordinates.
    /// The result depends on Camera.main, so a scene loaded by a test must bring a camera with the
    /// MainCamera tag.
    /// </summary>
    static Vector2 At(MergeDraw draw, int slot)
    {
        var p = Camera.main.WorldToScreenPoint(Over(draw.slots[slot]));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Each pointer change gets a frame of its own, so the board meets the slots one after another
    /// and in the order of the path.
    /// </summary>
    void Press(MergeDraw draw, int slot) { host.input.Press(At(draw, slot)); host.Step(); }
    void Move(MergeDraw draw, int slot) { host.input.MoveTo(At(draw, slot)); host.Step(); }
    void Release() { host.input.Release(); host.Step(); }

    /// <summary>
    /// The path needs at least one slot, because the first is pressed and only the rest are dragged
    /// over.
    /// </summary>
    void Draw(MergeDraw draw, params int[] path)
    {
        Press(draw, path[0]);
        foreach (var s in path.Skip(1)) Move(draw, s);
    }

    /// <summary>
    /// SelectingSlots gives the newest slot first, so it is reversed to compare with the order of
    /// drawing.
    /// </summary>
    static int[] PathIds(MergeDraw draw) => draw.SelectingSlots.Reverse().Select(s => draw.slots.IndexOf(s)).ToArray();

    /// <summary>
    /// Only the first active outline renderer is looked at, and its width must equal the override
    /// exactly. First throws when none is active, so this does not answer false for such a
    /// champion.
    /// </summary>
    static bool Outlined(Champion c)
    {
        var r = c.outline.rends.First(x => x.gameObject.activeInHierarchy);
        return r.material.GetFloat(Material.OutlineWidth) == c.outline.outlineWidthOverride;
    }

    static bool Lit(MergeDraw draw, int slot) => ((MergeChampSlot)draw.slots[slot]).IsHighlighted;

    static bool LineShown(MergeDraw draw) => draw.drawLine.gameObject.activeSelf;

    [Fact]
    public void PressAndReleaseOnOneChampionLightsItAndMergesNothing()
    {
        var draw = Board();
        Fill(draw);
        int starts = 0, merges = 0, changes = 0;
        draw.onStartDrawing.AddListener(() => starts++);
        draw.onMergeDone.AddListener(_ => merges++);
        draw.onBoardChange.AddListener(() => changes++);
        var unit = draw.slots[5].Unit;

        Press(draw, 5);
        Assert.Equal(1, starts);
        Assert.Equal(new[] { 5 }, PathIds(draw));
        Assert.True(Outlined(unit));
        Assert.True(Lit(draw, 5));
        Assert.False(LineShown(draw));

        Release();
        Assert.Empty(draw.SelectingSlots);
        Assert.False(Outlined(unit));
        Assert.False(Lit(draw, 5));
        // 2.5 s is well past the 1.6 s announcement, so a merge wrongly started by a path of one
        // slot would show in the counters.
        host.StepSeconds(2.5f);
        Assert.Equal(0, merges);
        Assert.Equal(0, changes);
        Assert.False(draw.IsMerging);
        Assert.Same(unit, draw.slots[5].Unit);

        // The board can still be drawn on.
        Draw(draw, 5, 6);
        Assert.Equal(new[] { 5, 6 }, PathIds(draw));
        Assert.Equal(2, starts);
    }

    [Fact]
    public void GoingBackOverThePathDropsTheSlotsAddedAfterIt()
    {
        var draw = Board();
        Fill(draw);
        Draw(draw, 0, 1);
        // The pitch after two slots is kept as the base that the third slot's note must exceed.
        float pitch = draw.addSlotSFX.pitch;
        Move(draw, 2);
        Assert.True(draw.addSlotSFX.isPlaying);            // a note per slot, a little higher each time
        Assert.True(draw.addSlotSFX.pitch > pitch);
        Assert.Equal(new[] { 0, 1, 2 }, PathIds(draw));
        Assert.True(LineShown(draw));
        Assert.True(draw.fingerLine.gameObject.activeSelf);
        // The line runs through the path's slots in drawing order, each point shifted by
        // draggingOffset.
        Assert.Equal(new[] { 0, 1, 2 }.Select(i => draw.slots[i].transform.position + draw.draggingOffset), draw.LinePoints());

        Move(draw, 1);                      // back over S2: S3 leaves
        Assert.Equal(new[] { 0, 1 }, PathIds(draw));
        Assert.False(Outlined(draw.slots[2].Unit));
        Assert.False(Lit(draw, 2));
        Assert.True(Outlined(draw.slots[1].Unit));
        Assert.Equal(2, draw.LinePoints().Length);

        Move(draw, 2);                      // on to S3 again
        Assert.Equal(new[] { 0, 1, 2 }, PathIds(draw));
        Assert.True(Outlined(draw.slots[2].Unit));

        Move(draw, 1);
        Move(draw, 0);                      // back to the first slot: only it is left, the line hides
        Assert.Equal(new[] { 0 }, PathIds(draw));
        Assert.False(LineShown(draw));
        Assert.False(Outlined(draw.slots[1].Unit));
        Assert.True(Outlined(draw.slots[0].Unit));
    }

    [Fact]
    public void ASlotThatIsNotANeighbourOfTheNewestIsPassedOver()
    {
        var draw = Board();
        Fill(draw);
        Draw(draw, 0, 2);                   // two columns away
        Assert.Equal(new[] { 0 }, PathIds(draw));
        Move(draw, 5);                      // diagonal
        Assert.Equal(new[] { 0 }, PathIds(draw));
        Move(draw, 1);                      // a neighbour of the newest
        Move(draw, 2);                      // now a neighbour too
        Assert.Equal(new[] { 0, 1, 2 }, PathIds(draw));
        Assert.False(Outlined(draw.slots[5].Unit));

        // An empty slot has no collider: the path steps over it, and cannot start on it.
        Release();
        // Path 0, 1, 2 has just been released, so this wait lets its merge finish before a second
        // board is built.
        host.StepSeconds(2f);
        // Three slots in one row at z = 4, clear of the first board, whose last row is at z = 1.5.
        // The pointer over them therefore cannot hit a slot of the first board.
        var board = Board(count: 3, pos: i => new Vector3(i * Step, 0f, 0f) + new Vector3(0f, 0f, 4f));
        Put(board, 0);
        Put(board, 2);
        host.Step();
        int starts = 0;
        board.onStartDrawing.AddListener(() => starts++);
        Press(board, 1);
        Assert.Equal(0, starts);
        Assert.Empty(board.SelectingSlots);
    }

    [Theory]
    [InlineData(1.5f, true)]        // exactly the bound: neighbours
    [InlineData(1.4999f, false)]
    public void TheNeighbourBoundIsInclusive(float neighborDistance, bool neighbours)
    {
        // Slots 4 and 5 stand at x = -2.25 and -0.75 in the same row, exactly 1.5 apart. A bound
        // of 1.4999 must already separate them.
        var draw = Board(neighborDistance);
        Fill(draw);
        Draw(draw, 4, 5);
        Assert.Equal(neighbours ? new[] { 4, 5 } : new[] { 4 }, PathIds(draw));
        // The pair list must follow the same bound as the drawing: slots 0 and 1, also 1.5 apart,
        // are listed once with the lower id first, or not at all.
        Assert.Equal(neighbours ? new[] { (0, 1) } : Array.Empty<(int, int)>(), draw.NeighborPairs().Where(p => p.a == 0 && p.b == 1));
    }

    [Fact]
    public void WithoutTheLineSettingTheLineNeverShowsAndThePathWorksTheSame()
    {
        var draw = Board();
        // Board switches the line on, so it is switched off here before the drawing starts.
        draw.isDrawLine = false;
        Fill(draw);
        Draw(draw, 0, 1, 2, 6);
        Assert.Equal(new[] { 0, 1, 2, 6 }, PathIds(draw));
        Assert.False(LineShown(draw));
        Assert.False(draw.fingerLine.gameObject.activeSelf);
        Release();
        Assert.True(draw.IsMerging);
    }

    [Fact]
    public void AMixedPathMergesIntoTheFamilyOfTheNewestSlotAtThePathsCentre()
    {
        var draw = Board();
        Runtime.Current.presenting = true;   // the flight's trails keep points only in drawn frames
        var a = Put(draw, 4, Type.Melee, 2);
        var b = Put(draw, 5, Type.Range, 3);
        host.Step();
        // Both events write to one list, so the final check for a single entry also proves that a
        // merge does not raise onBoardChange.
        var order = new List<string>();
        Champion done = null;
        draw.onMergeDone.AddListener(c => { done = c; order.Add("merge"); });
        draw.onBoardChange.AddListener(() => order.Add("change"));

        Draw(draw, 4, 5);
        Release();
        Assert.True(draw.IsMerging);
        Assert.False(LineShown(draw));
        // Slots 4 and 5 are at x = -2.25 and -0.75, so the centre lies at x = -1.5.
        var centre = (draw.slots[4].transform.position + draw.slots[5].transform.position) / 2f;

        host.StepSeconds(0.5f);             // flying together, each with a trail
        Assert.True(Vector3.Distance(a.transform.position, centre) < Vector3.Distance(draw.slots[4].transform.position, centre));
        Assert.True(a.GetComponentInChildren<TrailRenderer>().positionCount > 1);
        host.StepSeconds(0.55f);            // 1 s: the new champion pops in on the newest slot, at the centre
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Null(draw.slots[4].Unit);
        var merged = draw.slots[5].Unit;
        Assert.NotNull(merged);
        // Levels 2 and 3 add up to 5, and the family is Range because slot 5 was drawn last.
        Assert.Same(Data(Type.Range, 5), merged.soData);
        Assert.Same(merged, draw.MergedChampion);
        Assert.Equal(centre, merged.transform.position);
        Assert.True(merged.transform.localScale.X < 1f);
        Assert.True(merged.levelLabel.gameObject.activeSelf);
        Assert.Empty(draw.SelectingSlots);
        Assert.Empty(draw.LinePoints());
        Assert.True(draw.mergeBurstVFX.isPlaying);
        Assert.True(draw.mergeSFX.isPlaying);
        // At 1.05 s the champion already exists but no listener has been told yet.
        Assert.Empty(order);

        host.StepSeconds(0.6f);             // 1.6 s: announced, with the HP bar
        Assert.Equal(new[] { "merge" }, order);
        Assert.Same(merged, done);
        Assert.True(merged.hpBar.gameObject.activeSelf);
        Assert.Equal(Vector3.One, merged.transform.localScale);
        // A further 2 s would expose a second announcement.
        host.StepSeconds(2f);
        Assert.Single(order);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(12, 11)]                    // the sum is capped at level 11
    public void APathOfLevelOneChampionsMergesIntoTheSumOfTheirLevels(int length, int level)
    {
        var draw = Board();
        Fill(draw);
        Draw(draw, Snake.Take(length).ToArray());
        Assert.Equal(Snake.Take(length), PathIds(draw));
        Release();
        host.StepSeconds(1.7f);
        var merged = draw.MergedChampion;
        Assert.Equal(level, merged.Level);
        Assert.Same(Origin(Type.Melee), merged.soData.origin);
        // The whole path becomes one champion: a path of 5 leaves 12 - 5 + 1 = 8 units, and a path
        // of 12 leaves 1.
        Assert.Equal(Cols * Rows - length + 1, draw.slots.Count(s => s.HasUnit));
    }

    /// <summary>
    /// The index is the summed level minus one, held within both limits. A sum of 12 is capped at
    /// level 11 and gives 10, a sum of 9 in a tree of 6 gives the top index 5, and a sum of 0 gives
    /// 0 instead of -1.
    /// </summary>
    [Theory]
    [InlineData(1, 15, 0)]
    [InlineData(12, 15, 10)]
    [InlineData(9, 6, 5)]                   // a tree shorter than the sum gives its top level
    [InlineData(0, 15, 0)]
    public void TheMergedLevelIndexIsClampedToTheCapAndTheTree(int totalLevel, int treeLength, int index)
        => Assert.Equal(index, MergeDraw.MergedLevelIndex(totalLevel, treeLength));

    [Fact]
    public void AfterAMergeTheBoardIgnoresEveryPressAndDrag()
    {
        var draw = Board();
        Fill(draw);
        int starts = 0;
        draw.onStartDrawing.AddListener(() => starts++);
        Draw(draw, 0, 1);
        Release();
        Assert.Equal(1, starts);

        // Slot positions, not unit positions, are recorded: the units outside the merge must still
        // stand on their slots at the end.
        var before = draw.slots.Select(s => s.transform.position).ToArray();
        Draw(draw, 8, 9, 10);               // during the merge: the merging path stays as it was
        Assert.Equal(new[] { 0, 1 }, PathIds(draw));
        Assert.False(Outlined(draw.slots[8].Unit));
        Release();
        host.StepSeconds(2f);
        Draw(draw, 1, 5, 9);                // after it, also from the merged champion
        Assert.Empty(draw.SelectingSlots);
        Assert.False(Outlined(draw.slots[9].Unit));
        Release();
        host.StepSeconds(2f);
        Assert.Equal(1, starts);
        // Two of the twelve champions became one, and the later drags merged nothing more.
        Assert.Equal(11, draw.slots.Count(s => s.HasUnit));
        // Slots 0 and 1 are skipped because they took part in the merge, whose champion stands at
        // the path's centre and not on its slot.
        Assert.Equal(before.Skip(2), draw.slots.Skip(2).Select(s => s.Unit.transform.position));
    }

    [Fact]
    public void TheMergeIsAnnouncedAfterOnePointSixSecondsOfRealTimeAlsoWhenTheGameIsPaused()
    {
        var draw = Board();
        Fill(draw);
        Champion done = null;
        draw.onMergeDone.AddListener(c => done = c);
        Draw(draw, 0, 1, 2);
        // The game is paused before the release, so both the 1 s and the 1.6 s timer run entirely
        // at time scale 0.
        Time.timeScale = 0f;
        Release();
        host.StepSeconds(1.05f);
        Assert.NotNull(draw.MergedChampion);     // the merge itself runs on real time too
        // This makes 1.55 s, just short of the announcement; the next 0.1 s passes it at 1.65 s.
        host.StepSeconds(0.5f);
        Assert.Null(done);
        host.StepSeconds(0.1f);
        Assert.Same(draw.MergedChampion, done);
        Assert.Equal(3, done.Level);
    }

    [Fact]
    public void ASceneChangeWithinTheMergeLeavesTheTimersNothingToTouch()
    {
        // The scene needs its own camera because At projects through Camera.main. It is set up to
        // look straight down, like the one the other tests use.
        SceneManager.Register(20, "DrawBoardTest", _ =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.gameObject.tag = "MainCamera";
            cam.fieldOfView = 50f;
            cam.transform.SetPositionAndRotation(new Vector3(0f, 20f, 0f), Mathf.FromEuler(90f, 0f, 0f));
            var draw = DrawBoards.Build(new GameObject("DrawBoard"), ChampionOrigin.Team.Player, Enumerable.Range(0, 12).Select(GridPos).ToList(), null, Step, 5);
            for (int i = 0; i < 12; i++) draw.GetComponent<MergeChamp>().AddChampionAtSlot(Data(Type.Melee, 1).prefab, i);
        });
        SceneManager.Register(21, "Elsewhere", _ => new GameObject("Nothing"));
        SceneManager.LoadScene(20);
        host.Step(3);
        var board = EngineObject.FindObjectsOfType<MergeDraw>().Single();
        int merges = 0;
        board.onMergeDone.AddListener(_ => merges++);
        Draw(board, 0, 1, 2);
        Release();
        // Half a second in, the champions are still flying, so the scene change hits the first
        // timer.
        host.StepSeconds(0.5f);
        SceneManager.LoadScene(21);
        host.Step(2);
        // The C# reference outlives the destroyed object, so the listener added above can still
        // count a late announcement.
        Assert.True(board.IsDestroyed);

        host.StepSeconds(1.5f);             // both timers would have fired by now
        Assert.Equal(0, merges);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Entries, e => e.level == LogLevel.Exception);

        // And the same between the merge and its announcement.
        SceneManager.LoadScene(20);
        host.Step(3);
        board = EngineObject.FindObjectsOfType<MergeDraw>().Single();
        Draw(board, 4, 5);
        Release();
        // 1.2 s lies between the merge at 1 s and the announcement at 1.6 s, so only the second
        // timer is pending when the scene goes.
        host.StepSeconds(1.2f);
        Assert.NotNull(board.MergedChampion);
        SceneManager.LoadScene(21);
        host.Step(2);
        host.StepSeconds(1f);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Entries, e => e.level == LogLevel.Exception);
    }
}
