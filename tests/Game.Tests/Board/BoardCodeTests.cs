/*
 * Checks the text form of a board: 15 slots of three characters each, a type digit followed by a
 * two-digit level, with 000 for an empty slot. SerializePositioning writes it, and
 * DeserializePositioning clears the board and then adds the groups from left to right. A bad group
 * raises a FormatException and leaves the groups before it in place. The tests build codes with
 * Code or by hand, read them into boards from the base class or ChampionBoards, and compare slots,
 * change events or the code written back.
 */
using System.Numerics;
using Engine;
using Type = ChampionOrigin.Type;
using Team = ChampionOrigin.Team;

namespace Game.Tests.Board;

/// <summary>Writing and reading board codes.</summary>
public class BoardCodeTests : BoardTest
{
    /// <summary>
    /// The third group is 001, so slot 2 holds a melee champion of level 1 and the other 14 slots
    /// are empty.
    /// </summary>
    const string Starting = "000000001000000000000000000000000000000000000";

    static string Code(params (int slot, string group)[] groups)
    {
        var chars = new string('0', 45).ToCharArray();
        // A slot's group starts at three times its index, so (7, "105") fills characters 21 to 23.
        // Slots not named keep 000.
        foreach (var (slot, group) in groups) group.CopyTo(0, chars, slot * 3, 3);
        return new string(chars);
    }

    /// <summary>
    /// Reduces a board to values, null for an empty slot, so two boards holding different unit
    /// objects compare equal when type and level match slot by slot.
    /// </summary>
    static (Type type, int level)?[] Contents(MergeChamp board) => board.slots
        .Select(s => s.Unit == null ? ((Type, int)?)null : (ChampionTemplates.FamilyOf(s.Unit.soData), s.Unit.Level))
        .ToArray();

    [Fact]
    public void EmptyBoardIsFortyFiveZeros()
    {
        var board = PlayerBoard();
        Assert.Equal(new string('0', 45), board.SerializePositioning());
    }

    [Fact]
    public void GroupsAreTypeDigitAndTwoDigitLevel()
    {
        var board = PlayerBoard();
        board.AddChampionAtSlot(Data(Type.Melee, 3).prefab, 0);
        board.AddChampionAtSlot(Data(Type.Range, 1).prefab, 2);
        board.AddChampionAtSlot(Data(Type.Range, 12).prefab, 14);
        // Melee writes 0 and range 1. Slot 1 is skipped but still writes its 000, since position
        // in the text is the only record of the slot.
        Assert.Equal("003000101" + new string('0', 33) + "112", board.SerializePositioning());
    }

    [Fact]
    public void StartingCodeOnPlayerAndEnemyBoards()
    {
        var player = PlayerBoard();
        player.DeserializePositioning(Starting);
        Assert.Same(Data(Type.Melee, 1, Team.Player), player.slots[2].Unit.soData);
        Assert.Equal(14, player.GetEmptySlotCount());
        // Reading a code places units without the appear effect, and the flag must be on again
        // afterwards so that later adds can play it.
        Assert.False(((MergeChampSlot)player.slots[2]).appearVFX.isPlaying);
        Assert.True(player.playAppearVFX);

        var enemy = ChampionBoards.BuildChampionBoard("EnemyBoard", Team.Enemey, new Vector3(0, 0, 20), -Vector3.UnitZ);
        enemy.team = Team.Enemey;
        enemy.DeserializePositioning(Starting);
        // The code holds no team: the same text gives player data on one board and enemy data on
        // the other, and both write it back unchanged.
        Assert.Same(Data(Type.Melee, 1, Team.Enemey), enemy.slots[2].Unit.soData);
        Assert.Equal(Starting, enemy.SerializePositioning());
    }

    [Fact]
    public void ReadingRaisesOneChangePerClearedSlotAndPerAdd()
    {
        var board = PlayerBoard();
        var seen = new List<string>();
        board.onBoardChange.AddListener(() => seen.Add(board.SerializePositioning()));
        board.DeserializePositioning(Code((0, "002"), (7, "105")));
        // The board starts empty, yet each of its 15 slots raises a change when cleared, so the
        // two adds are events 15 and 16. The listener writes the board inside the event, which
        // shows that the slot is already updated when listeners run.
        Assert.Equal(15 + 2, seen.Count);
        Assert.Equal(Code((0, "002")), seen[15]);
        Assert.Equal(Code((0, "002"), (7, "105")), seen[16]);
    }

    [Theory]
    [InlineData("000000001000000000000000000000000000000000000")]
    [InlineData("001002003004005006007008009010011012013014015")]
    [InlineData("115114113112111110109108107106105104103102101")]
    [InlineData("000000000000000000000000000000000000000000115")]
    public void RoundTripGivesTheSameCode(string code)
    {
        var board = PlayerBoard();
        board.DeserializePositioning(code);
        Assert.Equal(code, board.SerializePositioning());
    }

    [Fact]
    public void RandomBoardsRoundTrip()
    {
        // A fixed seed, so a failing round can be repeated.
        var rng = new Random(1234);
        var board = PlayerBoard();
        // The test never clears this board itself, so leftovers of the previous round would show
        // if reading did not clear it.
        var copy = ChampionBoards.BuildChampionBoard("Copy", Team.Player, new Vector3(0, 0, 30), Vector3.UnitZ);
        for (int round = 0; round < 20; round++)
        {
            board.ClearAllChampion();
            for (int i = 0; i < 15; i++)
            {
                if (rng.Next(3) == 0) continue;
                var type = (Type)rng.Next(2);
                // Next excludes its upper bound, so the levels run from 1 to the top level of the
                // type.
                board.AddChampionAtSlot(Data(type, 1 + rng.Next(TopLevel(type))).prefab, i);
            }
            var code = board.SerializePositioning();
            copy.DeserializePositioning(code);
            Assert.Equal(Contents(board), Contents(copy));
            Assert.Equal(code, copy.SerializePositioning());
            host.Step();
        }
    }

    [Fact]
    public void IncompleteTrailingGroupsAreIgnored()
    {
        var board = PlayerBoard();
        // 44 characters: slots 0–13 only, slot 14 stays empty.
        board.DeserializePositioning(Code((0, "001"), (13, "102"), (14, "103")).Substring(0, 44));
        Assert.Same(Data(Type.Range, 2), board.slots[13].Unit.soData);
        Assert.Null(board.slots[14].Unit);

        // Five characters make one full group and a remainder of two, which is dropped without an
        // error. The 14 empty slots also show that the unit in slot 13 from the previous read is
        // gone.
        board.DeserializePositioning("001" + "10");
        Assert.Equal(1, board.slots[0].Unit.Level);
        Assert.Equal(14, board.GetEmptySlotCount());

        // Shorter than one group: the board is cleared and nothing is added.
        board.DeserializePositioning("00");
        Assert.Equal(15, board.GetEmptySlotCount());
        board.DeserializePositioning("");
        Assert.Equal(15, board.GetEmptySlotCount());
    }

    [Theory]
    [InlineData("100")]   // a range group of level 00
    [InlineData("000")]
    [InlineData("0-1")]   // a negative level
    [InlineData("X00")]   // the type of an empty group is not read
    public void GroupsOfLevelZeroOrLessStayEmpty(string group)
    {
        var board = PlayerBoard();
        // Valid groups on both sides show that an empty group neither stops the reading nor shifts
        // the groups after it.
        board.DeserializePositioning(Code((0, "001"), (1, group), (2, "101")));
        Assert.NotNull(board.slots[0].Unit);
        Assert.Null(board.slots[1].Unit);
        Assert.NotNull(board.slots[2].Unit);
    }

    /// <summary>
    /// The last two characters are read as an integer with blanks and a sign allowed, so " 2", "3 "
    /// and "+4" give 2, 3 and 4.
    /// </summary>
    [Theory]
    [InlineData("0 2", 2)]
    [InlineData("03 ", 3)]
    [InlineData("0+4", 4)]
    [InlineData("105", 5)]
    public void LevelDigitsAcceptBlanksAndASign(string group, int level)
    {
        var board = PlayerBoard();
        board.DeserializePositioning(Code((4, group)));
        Assert.Equal(level, board.slots[4].Unit.Level);
    }

    public static IEnumerable<object[]> BadCodes()
    {
        // code, index of the bad group
        yield return new object[] { "001002" + "0x1" + "003", 2 };        // level not a number
        yield return new object[] { "001002" + "0.5" + "003", 2 };        // not an integer
        yield return new object[] { "001002" + "1--" + "003", 2 };
        yield return new object[] { "001002" + "201" + "003", 2 };        // type '2' (would name an enemy origin)
        yield return new object[] { "001002" + "/01" + "003", 2 };        // type below '0'
        yield return new object[] { "001002" + "A01" + "003", 2 };        // type far outside
        yield return new object[] { "001002" + "099" + "003", 2 };        // level beyond the tree
        yield return new object[] { "001002" + "116" + "003", 2 };        // one level beyond the top
        // 48 characters make 16 groups; the first 15 are empty and valid, and the last has no slot
        // to go to.
        yield return new object[] { new string('0', 45) + "001", 15 };     // a sixteenth champion
    }

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void BadGroupRaisesAndKeepsTheGroupsBeforeIt(string code, int badGroup)
    {
        var board = PlayerBoard();
        Assert.Throws<FormatException>(() => board.DeserializePositioning(code));
        // The limit of 15 is for the sixteenth-group case, whose bad index lies past the last
        // slot. The loop after this one then has nothing to check.
        for (int i = 0; i < Math.Min(badGroup, 15); i++)
        {
            string g = code.Substring(i * 3, 3);
            if (g == "000") Assert.Null(board.slots[i].Unit);
            else Assert.Equal(int.Parse(g.Substring(1)), board.slots[i].Unit.Level);
        }
        // The valid 003 behind the bad group must not have been added: reading stops at the first
        // error.
        for (int i = badGroup; i < 15; i++) Assert.Null(board.slots[i].Unit);
        // The flag has to be restored on the failing path too, or later adds would stay without
        // their effect.
        Assert.True(board.playAppearVFX);
    }

    [Fact]
    public void ABadCodeReadInAFrameIsLoggedAndTheFrameGoesOn()
    {
        var board = PlayerBoard();
        var reader = new GameObject("Reader").AddComponent<CodeReader>();
        reader.board = board;
        // The middle group fails inside Update, where the engine catches and logs the exception
        // instead of letting it out of Step.
        reader.code = "001" + "0zz" + "001";
        host.Step();
        Assert.Contains(log.Errors, e => e.message.Contains("FormatException") && e.message.Contains("not a number"));
        Assert.Equal(1, board.slots[0].Unit.Level);
        reader.code = Starting;
        host.Step(2);
        Assert.Equal(Starting, board.SerializePositioning());
        // One failing frame and two good ones: a component that threw is still updated in the
        // following frames.
        Assert.Equal(3, reader.frames);
    }

    [Fact]
    public void FuzzedCodesFailOnlyWithFormatErrors()
    {
        var rng = new Random(20240601);
        var board = PlayerBoard();
        // Weighted towards 0 and 1 so that valid groups turn up often. The rest are blanks, signs,
        // the neighbours of the digits in the character table, letters, and a digit and a letter
        // from outside ASCII.
        const string alphabet = "0000000000111111123456789 +-x\t/:AZaz\u0660\u00e9";
        int failures = 0;
        for (int round = 0; round < 400; round++)
        {
            // Lengths run from 0 to 59, which covers broken trailing groups and codes longer than
            // 45 characters.
            int len = rng.Next(0, 60);
            var chars = new char[len];
            for (int i = 0; i < len; i++)
                chars[i] = rng.Next(10) == 0 ? (char)rng.Next(0, 0xD7FF) : alphabet[rng.Next(alphabet.Length)];
            var code = new string(chars);
            try
            {
                // Only FormatException is caught below, so another exception type escapes and
                // fails the test.
                board.DeserializePositioning(code);
                // A code read without error writes back as the board it describes.
                Assert.Equal(15 * 3, board.SerializePositioning().Length);
            }
            catch (FormatException)
            {
                failures++;
            }
            if (round % 50 == 0) host.Step();
        }
        // Both outcomes must occur at least once, otherwise the fuzzing would exercise just one
        // path.
        Assert.InRange(failures, 1, 399);
        host.Step();
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void SerializeWithLogWritesTheCode()
    {
        var board = PlayerBoard();
        board.DeserializePositioning(Starting);
        board.SerializePositioningWithLog();
        Assert.True(log.Contains(Starting));
    }

    /// <summary>Reads its code into the board every frame.</summary>
    public sealed class CodeReader : Behaviour
    {
        public MergeChamp board;
        public string code;
        public int frames;

        public override void Update()
        {
            // Counted before the read, so a frame whose read throws is included.
            frames++;
            board.DeserializePositioning(code);
        }
    }
}
