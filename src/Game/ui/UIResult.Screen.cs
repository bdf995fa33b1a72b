using System.Numerics;
using Engine;
using Engine.UI;
using Quorva.Ads;

// The multiplier wheel and the Claim payout of the result screen.
public partial class UIResult
{
    /// <summary>Placement name of the rewarded advertisement that multiplies the payout.</summary>
    public const string PlacementClaimMultiply = "ClaimMultiply";

    /// <summary>
    /// The wheel's multipliers: entry 0 is centred on arrow angle 0, the next ones follow in the
    /// direction of increasing angle (counter-clockwise on screen). Their count must divide 360.
    /// </summary>
    public List<long> multipler = new();
    /// <summary>The wheel's arrow (may be absent: the multiplier is then always entry 0).</summary>
    public Transform arrow;
    /// <summary>The arrow turns while true.</summary>
    public bool spinning;
    /// <summary>Arrow speed in degrees per second of game time.</summary>
    public float spinSpeed = 180f;
    /// <summary>Angle of one wheel segment, from the number of multipliers.</summary>
    public float segmentArc;
    public float halfSegmentArc;
    /// <summary>The wheel's sound, stopped when the arrow stops.</summary>
    public AudioSource wheelSFX;

    Action claimCall;

    /// <summary>The payout made by a completed Claim or by Get (0 until then).</summary>
    public long PaidOut { get; private set; }

    /// <summary>Segment size from the multiplier count, and the Claim button's wiring (before Get's).</summary>
    void AwakeWheel()
    {
        int n = multipler?.Count ?? 0;
        if (n == 0) throw new InvalidOperationException($"Result screen '{name}' has no multipliers on its wheel.");
        if (360 % n != 0) Log.Warning($"Result screen '{name}': {n} multipliers do not divide the circle; the wheel leaves a gap.");
        segmentArc = 360 / n;
        halfSegmentArc = segmentArc * 0.5f;
        if (claimBtn.IsAlive()) claimBtn.onClick.AddListener(claimCall ??= Claim);
    }

    public override void OnEnable()
    {
        spinning = true;
        if (wheelSFX.IsAlive() && !isEarned && wheelSFX.clip != null && !wheelSFX.isPlaying) wheelSFX.Play();
    }

    public override void Update()
    {
        if (!spinning) return;
        if (arrow.IsAlive()) arrow.Rotate(new Vector3(0f, 0f, spinSpeed * Time.deltaTime));
        SetClaimGold(earnBase * GetCurrentMultipler());
    }

    /// <summary>The multiplier of the segment under the arrow (the last entry in the gap a count not dividing 360 leaves).</summary>
    public long GetCurrentMultipler()
    {
        float z = arrow.IsAlive() ? arrow.eulerAngles.Z : 0f;
        float a = (z + halfSegmentArc + 360f) % 360f;
        // With a count that does not divide 360 the segments leave a gap before 360°; it reads as the
        // last entry instead of running past the end of the list.
        int index = Math.Min((int)MathF.Floor(a / segmentArc), multipler.Count - 1);
        return multipler[index];
    }

    /// <summary>The arrow rests where it is, which fixes the multiplier; the wheel's sound stops.</summary>
    public void StopSpin()
    {
        spinning = false;
        if (wheelSFX.IsAlive()) wheelSFX.Stop();
    }

    public void DoSpin() => spinning = true;

    void SetClaimGold(long gold)
    {
        // Written every frame while the arrow turns: only a change makes a new text.
        if (gold == shownClaimGold) return;
        shownClaimGold = gold;
        if (goldClaimTxt.IsAlive()) goldClaimTxt.text = UIManager.AbbreviationLongString(gold);
    }

    long shownClaimGold = long.MinValue;

    /// <summary>
    /// Stops the wheel and offers a rewarded advertisement. When it is earned the player receives the
    /// earned gold times the multiplier under the arrow, and the screen continues after the delay. A
    /// refused or failed advertisement pays nothing and leaves Claim and Get usable.
    /// </summary>
    void Claim()
    {
        if (isEarned) return;
        StopSpin();
        var ads = Advertisements.Instance;
        if (ads == null) return;
        ads.ShowRewardedVideo(OnClaimVideoDone, PlacementClaimMultiply);
    }

    void OnClaimVideoDone(bool rewarded)
    {
        // A second Claim may have asked for another video while one was pending: one payout only.
        if (!rewarded || isEarned || !this.IsAlive()) return;
        long m = GetCurrentMultipler();
        long gold = GameFormula.MultiplySaturated(earnBase, m);
        PendingResult.Claim(gold, result == ResultType.WIN);
        PaidOut = gold;
        SetEarnedGold(gold);
        if (anim.IsAlive()) anim.SetTrigger(Earn);
        isEarned = true;
        OnPaidOut(gold);
        ContinueAfterDelay(withInterstitial: false);
    }

    /// <summary>Screen effects of a payout (the balance counter, the coin burst); set by the layout.</summary>
    public event Action<long> paidOut;

    void OnPaidOut(long gold)
    {
        try { paidOut?.Invoke(gold); }
        catch (Exception e) { Log.Exception(e); }
    }
}
