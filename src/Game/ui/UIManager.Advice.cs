using Engine;

// After a lost fight: the next attempt's main screen points at what the lose screen advised.
public partial class UIManager
{
    /// <summary>A pressing hand on each shop button (index as <see cref="buyUnitBtn"/>), shown to point at a purchase.</summary>
    public GameObject[] shopHands = new GameObject[2];

    Action adviceDoneCall;
    (MergeChampSlot a, MergeChampSlot b)? advisedTwins;

    /// <summary>The advice the main screen points at now, or null.</summary>
    public LossAdvice.Kind? PointedAdvice { get; private set; }

    /// <summary>
    /// When the last fight of this level was lost and the shop is up: the twins on the board glow, or a
    /// hand presses on the cheaper shop button, until the board first changes.
    /// </summary>
    void PointAtLossAdvice()
    {
        int level = PlayerSave.CurrentGameLevel;
        if (PlayerPrefs.GetInt(LossAdvice.KeyLostLevel, -1) != level) return;
        var board = GPExecutor.Instance.Gameplay.playerBoard;
        if (!board.IsAlive() || !buyUnitBtnGroup.IsAlive() || !buyUnitBtnGroup.activeInHierarchy) return;
        var kind = LossAdvice.For(board, PlayerSave.Coin, level);
        PointedAdvice = kind;
        if (kind == LossAdvice.Kind.Merge)
        {
            advisedTwins = LossAdvice.FindTwins(board);
            if (advisedTwins is var (a, b))
            {
                int next = a.Unit.Level + 1;
                a.ShowMergePreview(next);
                b.ShowMergePreview(next);
            }
        }
        else
        {
            var hand = shopHands != null && shopHands.Length > 1 ? shopHands[LossAdvice.CheaperShop(level)] : null;
            if (hand.IsAlive()) hand.SetActive(true);
        }
        board.onBoardChange.AddListener(adviceDoneCall ??= EndLossAdvice);
    }

    /// <summary>The player acted: the pointer goes, and the advice is not repeated on this attempt.</summary>
    void EndLossAdvice()
    {
        PlayerPrefs.DeleteKey(LossAdvice.KeyLostLevel);
        PointedAdvice = null;
        if (advisedTwins is var (a, b))
        {
            if (a.IsAlive()) a.HideMergePreview();
            if (b.IsAlive()) b.HideMergePreview();
        }
        advisedTwins = null;
        if (shopHands != null)
            foreach (var hand in shopHands)
                if (hand.IsAlive()) hand.SetActive(false);
        var board = followedBoard;
        if (board.IsAlive() && adviceDoneCall != null) board.onBoardChange.RemoveListener(adviceDoneCall);
    }
}
