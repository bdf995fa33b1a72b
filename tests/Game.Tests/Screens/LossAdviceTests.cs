using Engine;

namespace Game.Tests.Screens;

/// <summary>After a lost fight: the lose screen says what would help, and the next attempt's main screen points at it.</summary>
public class LossAdviceTests : ScreenTest
{
    public static IEnumerable<object[]> Boards()
    {
        // Twins on the board come first, whatever the gold.
        yield return new object[] { Code((12, "002"), (11, "002")), 100000L, LossAdvice.Kind.Merge };
        // No twins: buy with the gold (the loss pays its share on top of the balance)...
        yield return new object[] { Code((12, "002"), (11, "101")), 160L, LossAdvice.Kind.Buy };
        yield return new object[] { Code((12, "002"), (11, "101")), 0L, LossAdvice.Kind.Buy };
        // ...or, short of gold, take free champions for a video.
        yield return new object[] { Code((12, "003"), (11, "101")), -1L, LossAdvice.Kind.Video };
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_lose_screen_advises_merging_then_buying_then_a_video_and_the_next_attempt_points_at_it(string board, long coin, LossAdvice.Kind expected)
    {
        // Level index 2 pays 640 for a full loss: a share of it may make a purchase affordable.
        long dealt = coin == 0 ? 1 : 0;
        LoadMain(level: 2, board: board, coin: Math.Max(0, coin));
        var lose = Ui.loseResult;
        lose.UpdateResult(dealt, 4, false, 2);                 // 160 gold when a quarter was dealt
        lose.gameObject.SetActive(true);
        host.Step();
        var advice = lose.GetComponent<UILossAdvice>();
        Assert.Equal(expected, advice.Shown);
        Assert.Equal(LossAdvice.TextOf(expected), advice.label.text);
        Assert.True(Pointer.Shown(advice.label));

        lose.Get();
        host.StepSeconds(lose.delayContinueAction + 0.1f);
        host.Step(3);
        Assert.Equal(2, PlayerSave.CurrentGameLevel);           // the same level again
        Assert.Equal(expected, Ui.PointedAdvice);
        var twin = (MergeChampSlot)PlayerBoard.slots[12];
        Assert.Equal(expected == LossAdvice.Kind.Merge, twin.IsMergePreviewShown && ((MergeChampSlot)PlayerBoard.slots[11]).IsMergePreviewShown);
        int shop = LossAdvice.CheaperShop(2);
        Assert.Equal(expected != LossAdvice.Kind.Merge, Pointer.Shown(Ui.shopHands[shop]));
        Assert.False(Pointer.Shown(Ui.shopHands[1 - shop]));

        // The player acts: the pointer goes and is not shown again on this attempt.
        Ui.AddChampionToPlayerBoard(0);
        Assert.Null(Ui.PointedAdvice);
        Assert.False(twin.IsMergePreviewShown);
        Assert.All(Ui.shopHands, h => Assert.False(Pointer.Shown(h)));
        LoadMain(level: 2);
        Assert.Null(Ui.PointedAdvice);
    }
}
