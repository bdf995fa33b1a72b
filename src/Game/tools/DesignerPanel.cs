using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The top bar of a design scene: the scene's title, the unsaved-changes marker, "Save database" and
/// the outcome of the last save (a failed write shows why, in red). The scene adds its operation
/// buttons under it with <see cref="AddButton"/>.
/// </summary>
public class DesignerPanel : Behaviour
{
    public TextLabel marker;
    public TextLabel status;
    public RectTransform buttons;
    public DesignerSession session;

    /// <summary>Width of the button area, and the size and spacing of its buttons.</summary>
    public float areaWidth = 1060f;
    public Vector2 buttonSize = new(256f, 70f);
    public float spacing = 8f;
    int buttonCount;

    public const string UnsavedText = "* Unsaved changes";
    public const string SavedText = "All changes saved";

    public override void Update()
    {
        bool dirty = session.IsAlive() && session.IsDirty;
        marker.text = dirty ? UnsavedText : SavedText;
        marker.color = dirty ? DesignerUi.AccentColor : new Color(0.55f, 0.85f, 0.6f, 1f);
        var last = session.IsAlive() ? session.lastSave : null;
        if (last is { } r)
        {
            status.text = r.message;
            status.color = r.ok ? DesignerUi.DimTextColor : new Color(1f, 0.45f, 0.4f, 1f);
        }
    }

    /// <summary>Writes the database file (the panel's "Save database").</summary>
    public void SaveDatabase() => session.Save();

    /// <summary>Adds an operation button in the next place of the button grid (left to right, then down).</summary>
    public Button AddButton(string text, Action onClick, Color? color = null)
    {
        int perRow = Math.Max(1, (int)((areaWidth + spacing) / (buttonSize.X + spacing)));
        int row = buttonCount / perRow, col = buttonCount % perRow;
        buttonCount++;
        return DesignerUi.Button(buttons, text, new Vector2(col * (buttonSize.X + spacing), row * (buttonSize.Y + spacing)), buttonSize, onClick, 26f, color);
    }

    /// <summary>
    /// A panel along the top of <paramref name="canvas"/>: title, marker, "Save database", status line,
    /// and a button area of <paramref name="buttonRows"/> rows starting at <paramref name="buttonsTop"/>.
    /// </summary>
    public static DesignerPanel Build(RectTransform canvas, string title, DesignerSession session, float buttonsTop, int buttonRows)
    {
        var bar = DesignerUi.Panel("Designer panel", canvas, new Vector2(0, 0), new Vector2(1080, 150), DesignerUi.PanelColor);
        var panel = bar.gameObject.AddComponent<DesignerPanel>();
        panel.session = session;
        DesignerUi.Label("Title", bar.Rect(), title, new Vector2(20, 10), new Vector2(420, 60), 42f, DesignerUi.TextColor, bold: true);
        panel.marker = DesignerUi.Label("Unsaved marker", bar.Rect(), SavedText, new Vector2(440, 10), new Vector2(340, 60), 30f, DesignerUi.AccentColor, bold: true);
        DesignerUi.Button(bar.Rect(), "Save database", new Vector2(800, 12), new Vector2(260, 64), panel.SaveDatabase, 30f, DesignerUi.AccentColor);
        panel.status = DesignerUi.Label("Save status", bar.Rect(), "", new Vector2(20, 84), new Vector2(1040, 56), 24f, DesignerUi.DimTextColor);
        panel.status.overflow = TextOverflow.Shrink;
        panel.buttons = RectTransform.Create("Operations", canvas);
        panel.buttons.Place(new Vector2(0f, 1f), new Vector2(10, -buttonsTop), new Vector2(panel.areaWidth, buttonRows * (panel.buttonSize.Y + panel.spacing)), new Vector2(0f, 1f));
        return panel;
    }
}
