using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The pointing hand of the tutorial's purchase steps: it taps on whichever of its <see cref="targets"/>
/// is shown (the focused shop button), and hides when none is. It follows the target every frame, so
/// the hand is on the button wherever the layout puts it.
/// </summary>
public class TutorialHand : Behaviour
{
    /// <summary>The buttons the hand may point at; the first one shown wins.</summary>
    public List<RectTransform> targets = new();
    /// <summary>The hand image; its pivot is the fingertip.</summary>
    public RectTransform hand;
    /// <summary>A ring that pulses under the fingertip (optional).</summary>
    public RectTransform ring;
    /// <summary>Where the fingertip rests, as a fraction of the target's size from its centre.</summary>
    public Vector2 anchorOnTarget = new(0.12f, 0.02f);
    /// <summary>Seconds of one tap.</summary>
    public float tapSeconds = 0.9f;
    /// <summary>The hand points down at the target from above (so it covers nothing below the fingertip, such as a price).</summary>
    public bool pointDown;

    float startTime;

    /// <summary>The target the hand is on in this frame, or null.</summary>
    public RectTransform CurrentTarget { get; private set; }

    public override void OnEnable() => startTime = Time.unscaledTime;

    public override void LateUpdate()
    {
        CurrentTarget = null;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.IsAlive() && t.gameObject.activeInHierarchy) { CurrentTarget = t; break; }
        }
        bool show = CurrentTarget != null;
        if (hand.IsAlive() && hand.gameObject.activeSelf != show) hand.gameObject.SetActive(show);
        if (ring.IsAlive() && ring.gameObject.activeSelf != show) ring.gameObject.SetActive(show);
        if (!show) return;

        var r = CurrentTarget.screenRect;
        var tip = new Vector2(r.center.X + r.width * anchorOnTarget.X, r.center.Y + r.height * anchorOnTarget.Y);
        float phase = Phase(Time.unscaledTime - startTime, tapSeconds);
        // Down on the button in the first half of the tap, back up in the second.
        float press = phase < 0.5f ? Smooth(phase * 2f) : 1f - Smooth((phase - 0.5f) * 2f);
        float scale = ScaleOf(hand);
        if (hand.IsAlive())
        {
            // Lifted away from the fingertip between taps: down-right for an upright hand, up-right for one pointing down.
            float away = pointDown ? 1f : -1f;
            hand.transform.position = new Vector3(tip.X + 26f * scale * (1f - press), tip.Y + away * 34f * scale * (1f - press), 0f);
            hand.localScale = Vector3.One * (1f - 0.1f * press);
            hand.transform.localRotation = pointDown ? Mathf.FromEuler(0f, 0f, 180f) : Quaternion.Identity;
        }
        if (ring.IsAlive())
        {
            ring.transform.position = new Vector3(tip.X, tip.Y, 0f);
            ring.localScale = Vector3.One * (0.6f + 0.6f * phase);
            var img = ring.GetComponent<Image>();
            if (img != null) img.color = new Color(1f, 1f, 1f, 0.7f * (1f - phase));
        }
    }

    internal static float Phase(float elapsed, float period) => period <= 0f ? 0f : (elapsed % period) / period;

    internal static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Screen pixels per canvas unit at <paramref name="rt"/>'s parent.</summary>
    internal static float ScaleOf(RectTransform rt)
    {
        var p = rt.IsAlive() ? rt.transform.parent : null;
        return p == null ? 1f : Math.Abs(p.lossyScale.X);
    }
}

/// <summary>
/// A board hint of the tutorial: a hand that presses on one champion and drags it to another slot,
/// over and over, with a ring on the destination. The drag hint moves between two set slots; the merge
/// hint moves between two champions that can merge (the set slots when they hold such a pair, otherwise
/// the first pair found on the board, so that a resumed step on a rearranged board still shows the way).
/// It hides while the player drags a champion.
/// </summary>
public class TutorialSlotHint : Behaviour
{
    public MergeChamp board;
    public int fromSlot;
    public int toSlot;
    /// <summary>Look for a pair of champions that can merge when the set slots do not hold one.</summary>
    public bool findMergePair;
    /// <summary>The hand image; its pivot is the fingertip.</summary>
    public RectTransform hand;
    /// <summary>A ring on the destination slot (optional).</summary>
    public RectTransform ring;
    /// <summary>Seconds of one press, move and release.</summary>
    public float cycleSeconds = 1.8f;
    /// <summary>Height above the slot, in world units, at which the hand grabs a champion (mid-body).</summary>
    public float grabHeight = 0.8f;

    float startTime;

    /// <summary>The slots the hint moves between in this frame (−1 when it shows nothing).</summary>
    public int ShownFrom { get; private set; } = -1;
    public int ShownTo { get; private set; } = -1;

    public override void OnEnable() => startTime = Time.unscaledTime;

    public override void LateUpdate()
    {
        bool show = ResolveSlots(out int from, out int to);
        var cam = show ? Camera.main : null;
        Vector3 a = default, b = default, ground = default;
        if (cam != null)
        {
            var target = board.slots[to].transform.position;
            a = cam.WorldToScreenPoint(board.slots[from].transform.position + new Vector3(0f, grabHeight, 0f));
            b = cam.WorldToScreenPoint(target + new Vector3(0f, grabHeight, 0f));
            ground = cam.WorldToScreenPoint(target);
            show = a.Z > 0f && b.Z > 0f;
        }
        else show = false;

        ShownFrom = show ? from : -1;
        ShownTo = show ? to : -1;
        if (hand.IsAlive() && hand.gameObject.activeSelf != show) hand.gameObject.SetActive(show);
        if (ring.IsAlive() && ring.gameObject.activeSelf != show) ring.gameObject.SetActive(show);
        if (!show) return;

        // 0–0.15 press on the champion, 0.15–0.75 carry it over, 0.75–0.9 release, then fade out.
        float phase = TutorialHand.Phase(Time.unscaledTime - startTime, cycleSeconds);
        float move = TutorialHand.Smooth((phase - 0.15f) / 0.6f);
        var p = Vector2.Lerp(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), move);
        float pressed = phase < 0.15f ? phase / 0.15f : phase < 0.75f ? 1f : Math.Max(0f, 1f - (phase - 0.75f) / 0.15f);
        float alpha = phase < 0.9f ? 1f : 1f - (phase - 0.9f) / 0.1f;
        if (hand.IsAlive())
        {
            hand.transform.position = new Vector3(p.X, p.Y, 0f);
            hand.localScale = Vector3.One * (1f - 0.12f * pressed);
            var img = hand.GetComponent<Image>();
            if (img != null) img.color = new Color(1f, 1f, 1f, alpha);
        }
        if (ring.IsAlive())
        {
            // A marker on the floor of the destination slot, brightening as the hand arrives.
            ring.transform.position = new Vector3(ground.X, ground.Y, 0f);
            ring.localScale = new Vector3(1f + 0.25f * move, 0.45f + 0.11f * move, 1f);
            var img = ring.GetComponent<Image>();
            if (img != null) img.color = new Color(1f, 0.9f, 0.35f, 0.25f + 0.4f * move);
        }
    }

    bool ResolveSlots(out int from, out int to)
    {
        from = fromSlot;
        to = toSlot;
        if (!board.IsAlive() || !board.isActiveAndEnabled) return false;
        // While the player drags a champion the hand would move over it: it waits for the drop.
        if (board.DraggingUnit != null) return false;
        var slots = board.slots;
        if (!InRange(from, slots.Count) || !InRange(to, slots.Count)) return false;
        if (!findMergePair) return true;
        if (CanMergeSlots(from, to)) return true;
        if (board.FirstMergeablePair() is not var (i, j)) return false;
        from = j;
        to = i;
        return true;
    }

    static bool InRange(int id, int count) => id >= 0 && id < count;

    bool CanMergeSlots(int a, int b)
    {
        var ua = board.slots[a].Unit;
        var ub = board.slots[b].Unit;
        return ua != null && ub != null && board.CanMerge(ua, ub);
    }
}

/// <summary>
/// The draw hint of the bonus level's tutorial: a hand that presses on the first champion of a longest
/// drawable path of the board and moves from slot to slot along it, over and over, leaving a glowing
/// trail of the slots it has passed. The path is found once the board holds its champions.
/// </summary>
public class TutorialDrawHint : Behaviour
{
    public MergeDraw board;
    /// <summary>The hand image; its pivot is the fingertip.</summary>
    public RectTransform hand;
    /// <summary>A ring under the first champion of the path (optional).</summary>
    public RectTransform ring;
    /// <summary>Dots on the slots the hand has passed in this cycle (optional; as many as there are).</summary>
    public List<RectTransform> dots = new();
    /// <summary>Seconds the hand takes from one slot to the next.</summary>
    public float stepSeconds = 0.45f;
    /// <summary>Seconds it rests pressed on the first slot, and lifted at the last.</summary>
    public float holdSeconds = 0.4f;
    /// <summary>Height above the slot, in world units, at which the hand touches a champion (mid-body).</summary>
    public float grabHeight = 0.8f;

    float startTime;
    List<int> path = new();
    readonly List<Vector2> points = new();

    /// <summary>The slot ids the hand moves along (empty while there is none).</summary>
    public IReadOnlyList<int> Path => path;

    public override void OnEnable() => startTime = Time.unscaledTime;

    public override void LateUpdate()
    {
        if (path.Count < 2 && board.IsAlive()) path = board.LongestPath();
        bool show = path.Count >= 2 && Project();
        if (hand.IsAlive() && hand.gameObject.activeSelf != show) hand.gameObject.SetActive(show);
        if (ring.IsAlive() && ring.gameObject.activeSelf != show) ring.gameObject.SetActive(show);
        if (!show)
        {
            for (int i = 0; i < dots.Count; i++) if (dots[i].IsAlive()) dots[i].gameObject.SetActive(false);
            return;
        }

        int steps = points.Count - 1;
        float cycle = 2f * holdSeconds + steps * stepSeconds + 0.3f;
        float t = TutorialHand.Phase(Time.unscaledTime - startTime, cycle) * cycle;
        float along = Math.Clamp((t - holdSeconds) / stepSeconds, 0f, steps);
        int seg = Math.Min((int)along, steps - 1);
        var p = Vector2.Lerp(points[seg], points[seg + 1], TutorialHand.Smooth(along - seg));
        bool pressed = t < holdSeconds + steps * stepSeconds + holdSeconds * 0.5f;
        float alpha = t > cycle - 0.3f ? Math.Max(0f, (cycle - t) / 0.3f) : 1f;
        if (hand.IsAlive())
        {
            hand.transform.position = new Vector3(p.X, p.Y, 0f);
            hand.localScale = Vector3.One * (pressed ? 0.9f : 1f);
            var img = hand.GetComponent<Image>();
            if (img != null) img.color = new Color(1f, 1f, 1f, alpha);
        }
        if (ring.IsAlive())
        {
            ring.transform.position = new Vector3(points[0].X, points[0].Y, 0f);
            float pulse = TutorialHand.Phase(Time.unscaledTime - startTime, 0.9f);
            ring.localScale = Vector3.One * (0.7f + 0.5f * pulse);
            var img = ring.GetComponent<Image>();
            if (img != null) img.color = new Color(1f, 0.9f, 0.35f, 0.7f * (1f - pulse));
        }
        for (int i = 0; i < dots.Count; i++)
        {
            var d = dots[i];
            if (!d.IsAlive()) continue;
            bool on = i < points.Count && i <= along + 0.01f && alpha > 0f;
            if (d.gameObject.activeSelf != on) d.gameObject.SetActive(on);
            if (on) d.transform.position = new Vector3(points[i].X, points[i].Y, 0f);
        }
    }

    /// <summary>Screen points of the path's slots at touch height; false when the camera does not see them.</summary>
    bool Project()
    {
        points.Clear();
        var cam = Camera.main;
        if (cam == null) return false;
        for (int i = 0; i < path.Count; i++)
        {
            var slot = board.slots[path[i]];
            if (!slot.IsAlive()) return false;
            var s = cam.WorldToScreenPoint(slot.transform.position + new Vector3(0f, grabHeight, 0f));
            if (s.Z <= 0f) return false;
            points.Add(new Vector2(s.X, s.Y));
        }
        return true;
    }
}
