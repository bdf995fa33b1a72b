using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A bar chart of the estimated strength of every level of the level list (melee part below, range
/// part above), the edited level highlighted, so the designer sees the difficulty curve at a glance.
/// It redraws when the list or the edited level changes (a saved, added or cloned level).
/// </summary>
public class StrengthChart : Behaviour
{
    /// <summary>The area the bars fill.</summary>
    public RectTransform plot;
    public TextLabel title;
    public TextLabel caption;
    /// <summary>The level list shown (the game database's when not set).</summary>
    public Func<IReadOnlyList<string>> levels;
    /// <summary>The index of the highlighted level (none when not set).</summary>
    public Func<int> highlighted;

    public static readonly Color MeleeColor = Color.FromHex("#4F8FD8");
    public static readonly Color RangeColor = Color.FromHex("#5CC27A");
    public static readonly Color HighlightMelee = Color.FromHex("#FFB547");
    public static readonly Color HighlightRange = Color.FromHex("#FFE08A");

    readonly List<string> shown = new();
    readonly List<(Image melee, Image range)> bars = new();
    Image marker;
    int shownHighlight = int.MinValue;

    /// <summary>The estimates drawn, one per level.</summary>
    public IReadOnlyList<BoardPower> Values => values;
    readonly List<BoardPower> values = new();

    /// <summary>The strongest level's total: the top of the scale.</summary>
    public long Scale { get; private set; }

    public int Highlighted => shownHighlight;

    IReadOnlyList<string> Levels => levels?.Invoke() ?? (IReadOnlyList<string>)GameDatabase.Instance?.glds ?? Array.Empty<string>();

    public override void Start() => Refresh(force: true);

    public override void LateUpdate() => Refresh(force: false);

    /// <summary>Redraws when the list or the highlighted level changed (or always, with <paramref name="force"/>).</summary>
    public void Refresh(bool force)
    {
        var list = Levels;
        int h = highlighted?.Invoke() ?? -1;
        bool listChanged = force || !list.SequenceEqual(shown);
        if (!listChanged && h == shownHighlight) return;
        if (listChanged)
        {
            shown.Clear();
            shown.AddRange(list);
            values.Clear();
            foreach (var code in shown)
            {
                try { values.Add(BoardPower.EstimateStrict(code)); }
                catch (FormatException) { values.Add(default); }
            }
            Scale = values.Count == 0 ? 0 : values.Max(v => v.Total);
        }
        shownHighlight = h;
        Draw();
    }

    void Draw()
    {
        var size = plot.rect.size;
        int n = values.Count;
        while (bars.Count < n)
        {
            var m = UiKit.Image("Melee bar", plot, SpriteNames.Panel, MeleeColor);
            var r = UiKit.Image("Range bar", plot, SpriteNames.Panel, RangeColor);
            m.type = ImageType.Simple;
            r.type = ImageType.Simple;
            bars.Add((m, r));
        }
        for (int i = 0; i < bars.Count; i++)
        {
            bool on = i < n;
            bars[i].melee.gameObject.SetActive(on);
            bars[i].range.gameObject.SetActive(on);
        }
        float slot = n > 0 ? size.X / n : 0f;
        float width = Math.Max(1f, slot * 0.78f);
        double scale = Scale > 0 ? Scale : 1;
        for (int i = 0; i < n; i++)
        {
            var v = values[i];
            float hm = (float)(v.melee / scale) * size.Y, hr = (float)(v.range / scale) * size.Y;
            bool lit = i == shownHighlight;
            float x = slot * i + (slot - width) / 2f;
            Bar(bars[i].melee, x, 0f, width, hm, lit ? HighlightMelee : MeleeColor);
            Bar(bars[i].range, x, hm, width, hr, lit ? HighlightRange : RangeColor);
        }
        if (marker == null)
        {
            marker = UiKit.Image("Edited level", plot, SpriteNames.Panel, new Color(1f, 1f, 1f, 0.16f));
            marker.type = ImageType.Simple;
            marker.transform.SetAsFirstSibling();
        }
        bool showMarker = shownHighlight >= 0 && shownHighlight < n;
        marker.gameObject.SetActive(showMarker);
        if (showMarker) Bar(marker, slot * shownHighlight, 0f, slot, size.Y, marker.color);

        var inv = CultureInfo.InvariantCulture;
        if (title.IsAlive()) title.text = string.Format(inv, "Strength of {0} levels (top: {1})", n, Scale);
        if (caption.IsAlive())
            caption.text = showMarker
                ? string.Format(inv, "Level {0}: {1}   melee {2}   range {3}", shownHighlight + 1, values[shownHighlight].Total, values[shownHighlight].melee, values[shownHighlight].range)
                : "";
    }

    static void Bar(Image img, float x, float y, float w, float h, Color color)
    {
        var rt = img.Rect();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, Math.Max(0f, h));
        img.color = color;
    }

    /// <summary>A chart in a panel placed by its top-left corner.</summary>
    public static StrengthChart Build(RectTransform parent, Vector2 topLeft, Vector2 size)
    {
        var panel = DesignerUi.Panel("Strength chart", parent, topLeft, size, DesignerUi.PanelColor, raycast: false);
        var chart = panel.gameObject.AddComponent<StrengthChart>();
        chart.title = DesignerUi.Label("Title", panel.Rect(), "", new Vector2(16, 4), new Vector2(size.X * 0.5f, 44), 26f, DesignerUi.DimTextColor, bold: true);
        chart.caption = DesignerUi.Label("Caption", panel.Rect(), "", new Vector2(size.X * 0.5f, 4), new Vector2(size.X * 0.5f - 16, 44), 26f, HighlightMelee, TextAnchor.MiddleRight, bold: true);
        var axis = UiKit.Image("Axis", panel.Rect(), SpriteNames.Panel, new Color(1f, 1f, 1f, 0.35f));
        axis.type = ImageType.Simple;
        axis.Rect().Place(new Vector2(0f, 0f), new Vector2(16, 14), new Vector2(size.X - 32, 3), Vector2.Zero);
        chart.plot = RectTransform.Create("Plot", panel.Rect());
        chart.plot.Stretch(16, 17, 16, 54);
        return chart;
    }
}
