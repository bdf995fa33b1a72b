using Engine;
using Engine.UI;

/// <summary>
/// What would help after a lost fight, in the order a player should try it: merge a pair of twins on
/// the board, buy another champion with the gold, or, without the gold, take free champions for a
/// video. The lose screen says it (<see cref="UILossAdvice"/>), and the next attempt's main screen
/// points at it: the pair glows, or a hand presses on the cheaper shop button.
/// </summary>
public static class LossAdvice
{
    public enum Kind { Merge, Buy, Video }

    /// <summary>Stored level index of the last lost fight whose advice the main screen still has to point at.</summary>
    public const string KeyLostLevel = "loss_advice_level";

    public const string MergeText = "Merge your twins to make stronger fighters!";
    public const string BuyText = "Buy more fighters with your gold!";
    public const string VideoText = "Watch a video for free fighters!";

    public static string TextOf(Kind kind) => kind switch
    {
        Kind.Merge => MergeText,
        Kind.Buy => BuyText,
        _ => VideoText,
    };

    /// <summary>The advice for <paramref name="board"/> with <paramref name="gold"/> at level index <paramref name="level"/>.</summary>
    public static Kind For(MergeChamp board, long gold, int level)
    {
        if (FindTwins(board) != null) return Kind.Merge;
        long cheapest = Math.Min(GameFormula.GetUnitPrice(PlayerSave.BoughtMelee, level), GameFormula.GetUnitPrice(PlayerSave.BoughtRange, level));
        return gold >= cheapest ? Kind.Buy : Kind.Video;
    }

    /// <summary>The first two slots (by id) whose champions merge, or null.</summary>
    public static (MergeChampSlot a, MergeChampSlot b)? FindTwins(MergeChamp board)
    {
        if (!board.IsAlive() || board.FirstMergeablePair() is not var (i, j)) return null;
        return board.slots[i] is MergeChampSlot sa && board.slots[j] is MergeChampSlot sb ? (sa, sb) : null;
    }

    /// <summary>The shop button (0 melee, 1 range) a buying player should press: the cheaper one.</summary>
    public static int CheaperShop(int level)
        => GameFormula.GetUnitPrice(PlayerSave.BoughtMelee, level) <= GameFormula.GetUnitPrice(PlayerSave.BoughtRange, level) ? 0 : 1;
}

/// <summary>
/// On the lose screen: the line that says what would help (judged with the gold this loss pays), and
/// a note for the next attempt's main screen to point at it.
/// </summary>
public class UILossAdvice : Behaviour
{
    public TextLabel label;
    public Image icon;
    public LossAdvice.Kind Shown { get; private set; }

    public override void OnEnable()
    {
        var gameplay = GPExecutor.Instance?.Gameplay;
        if (gameplay == null || !gameplay.playerBoard.IsAlive()) return;
        var result = GetComponent<UIResult>();
        long payout = result != null && !result.IsEarned ? result.EarnBase : 0;
        int level = PlayerSave.CurrentGameLevel;
        Shown = LossAdvice.For(gameplay.playerBoard, PlayerSave.Coin + payout, level);
        if (label.IsAlive()) label.text = LossAdvice.TextOf(Shown);
        if (icon.IsAlive()) icon.sprite = Shown switch
        {
            LossAdvice.Kind.Merge => SpriteNames.IconStar,
            LossAdvice.Kind.Buy => SpriteNames.IconCoin,
            _ => SpriteNames.IconAd,
        };
        PlayerPrefs.SetInt(LossAdvice.KeyLostLevel, level);
    }
}
