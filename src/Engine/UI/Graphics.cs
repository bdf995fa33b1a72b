using System.Numerics;

namespace Engine.UI;

/// <summary>Nine places inside a rectangle (text alignment, layout alignment).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Something the UI draws: an image or a text label. Only one graphic per object is expected.</summary>
public abstract class Graphic : UIBehaviour
{
    internal override UiRole uiRole => UiRole.Graphic;
    /// <summary>The colour set by code or content; drawn multiplied by <see cref="tint"/> and the groups' alpha.</summary>
    public Color color = Color.white;

    /// <summary>Whether the pointer hits this graphic (and is stopped by it).</summary>
    public bool raycastTarget { get => raycastTarget_; set { if (raycastTarget_ != value) { raycastTarget_ = value; UiSystem.NoteHitChange(); } } }
    bool raycastTarget_ = true;

    /// <summary>
    /// True for the engine's own graphics, whose hit test is the rectangle alone: a still pointer's hover over
    /// them can only change when something the change counter sees changes (see <see cref="UiSystem.NoteHitChange"/>).
    /// </summary>
    internal readonly bool plainHitTest;

    protected Graphic() { plainHitTest = GetType().Assembly == typeof(Graphic).Assembly; }

    /// <summary>The state tint a selectable applies on top of <see cref="color"/> (white when none).</summary>
    public Color tint { get; internal set; } = Color.white;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas canvas => GetComponentInParent<Canvas>();

    /// <summary>Extra hit test after the rectangle test; the default accepts the whole rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// A sprite (by name from <see cref="SpriteLibrary"/>) or, without one, a plain rectangle of its colour.
/// Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90 0 lower-left,
/// 1 upper-left, 2 upper-right, 3 lower-right; radial 180 and 360 0 bottom, 1 left, 2 top, 3 right.
/// </summary>
public sealed class Image : Graphic
{
    public string sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Keep the sprite's proportions inside the rectangle (centred), for simple and filled images.</summary>
    public bool preserveAspect;
    /// <summary>Divides the nine-slice border: 2 draws the border half as wide.</summary>
    public float pixelsPerUnitMultiplier = 1f;

    float fillAmount_ = 1f;
    public float fillAmount { get => fillAmount_; set => fillAmount_ = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }

    /// <summary>Resizes the rectangle to the sprite's nominal size.</summary>
    public void SetNativeSize()
    {
        var info = SpriteLibrary.Get(sprite);
        var rt = rectTransform;
        var parentSize = rt.parentRect?.ComputeSize() ?? Vector2.Zero;
        rt.sizeDelta = info.size - parentSize * (rt.anchorMax - rt.anchorMin);
    }
}

public enum TextOverflow
{
    /// <summary>Text runs past the rectangle.</summary>
    Overflow,
    /// <summary>Text is cut at the rectangle.</summary>
    Truncate,
    /// <summary>Text that does not fit ends with "…".</summary>
    Ellipsis,
    /// <summary>The font shrinks until the text fits.</summary>
    Shrink,
}

/// <summary>
/// A text label with simple rich text: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; and
/// &lt;size=N&gt; (canvas units, or N% of the label's size), each closed by its end tag. Anything else
/// in angle brackets is shown as written. The renderer lays out and wraps the runs.
/// Does not take pointer hits unless <see cref="Graphic.raycastTarget"/> is set.
/// </summary>
public sealed class TextLabel : Graphic
{
    string text_ = "";
    public string text { get => text_; set => text_ = value ?? ""; }

    /// <summary>Font size in canvas units.</summary>
    public float fontSize = 36f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    public bool italic;
    public bool richText = true;
    /// <summary>Wrap at word boundaries to the rectangle's width.</summary>
    public bool wrap = true;
    public TextOverflow overflow = TextOverflow.Overflow;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1f;
    /// <summary>Outline thickness in canvas units (0: none).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;

    readonly List<TextRun> parsed = new();
    string parsedText;
    bool parsedRich;
    internal TextRun[] resolved = Array.Empty<TextRun>();

    public TextLabel() { raycastTarget = false; }

    /// <summary>The runs of the current text (tags removed), parsed when the text changes.</summary>
    public IReadOnlyList<TextRun> runs { get { EnsureParsed(); return parsed; } }

    /// <summary>The text as shown, without tags.</summary>
    public string plainText
    {
        get
        {
            EnsureParsed();
            if (parsed.Count == 1) return parsed[0].text;
            var sb = new System.Text.StringBuilder();
            foreach (var r in parsed) sb.Append(r.text);
            return sb.ToString();
        }
    }

    internal List<TextRun> ParsedRuns { get { EnsureParsed(); return parsed; } }

    void EnsureParsed()
    {
        if (ReferenceEquals(parsedText, text_) && parsedRich == richText) return;
        parsedText = text_;
        parsedRich = richText;
        parsed.Clear();
        if (richText) RichText.Parse(text_, parsed);
        else if (text_.Length > 0) parsed.Add(new TextRun { text = text_ });
    }
}
