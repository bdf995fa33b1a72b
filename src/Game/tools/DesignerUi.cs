using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Widgets of the design scenes, in canvas units of the 1080 × 1920 reference: flat buttons with a
/// caption, number pickers ([−] n [+] and an action), panels and labels. Plain and compact: these are
/// work screens for the designers, not the game's screens.
/// </summary>
public static class DesignerUi
{
    public static readonly Color PanelColor = new(0.09f, 0.11f, 0.15f, 0.92f);
    public static readonly Color ButtonColor = Color.FromHex("#2E6DA4");
    public static readonly Color AccentColor = Color.FromHex("#E07A1F");
    public static readonly Color TextColor = new(0.93f, 0.94f, 0.96f, 1f);
    public static readonly Color DimTextColor = new(0.7f, 0.74f, 0.8f, 1f);

    /// <summary>A canvas covering the screen (fit to the reference by width and height).</summary>
    public static RectTransform Canvas(string name, int sortingOrder)
    {
        var root = UiKit.CanvasRoot(new GameObject(name), sortingOrder);
        root.GetComponent<CanvasScaler>().screenMatchMode = ScreenMatchMode.Expand;
        return root;
    }

    /// <summary>A panel placed by its top-left corner (<paramref name="topLeft"/>: units from the parent's top-left).</summary>
    public static Image Panel(string name, RectTransform parent, Vector2 topLeft, Vector2 size, Color color, bool raycast = true)
    {
        var img = UiKit.Image(name, parent, SpriteNames.Panel, color, raycast);
        img.Rect().Place(new Vector2(0f, 1f), new Vector2(topLeft.X, -topLeft.Y), size, new Vector2(0f, 1f));
        return img;
    }

    /// <summary>A label placed by its top-left corner, left-aligned unless told otherwise.</summary>
    public static TextLabel Label(string name, RectTransform parent, string text, Vector2 topLeft, Vector2 size, float fontSize = 30f,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        var label = UiKit.Label(name, parent, text, fontSize, color ?? TextColor, bold);
        label.alignment = alignment;
        label.Rect().Place(new Vector2(0f, 1f), new Vector2(topLeft.X, -topLeft.Y), size, new Vector2(0f, 1f));
        return label;
    }

    /// <summary>A button placed by its top-left corner; its caption is the button's text label.</summary>
    public static Button Button(RectTransform parent, string text, Vector2 topLeft, Vector2 size, Action onClick, float fontSize = 28f, Color? color = null)
    {
        var img = UiKit.Image(text + " button", parent, SpriteNames.PanelRounded, color ?? ButtonColor, raycast: true);
        img.Rect().Place(new Vector2(0f, 1f), new Vector2(topLeft.X, -topLeft.Y), size, new Vector2(0f, 1f));
        var button = img.gameObject.AddComponent<Button>();
        button.pressScale = 0.95f;
        if (onClick != null) button.onClick.AddListener(onClick);
        var label = UiKit.Label("Text", img.Rect(), text, fontSize, Color.white, bold: true);
        label.overflow = TextOverflow.Shrink;
        label.Rect().Stretch(6, 2, 6, 2);
        return button;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static TextLabel Caption(Button b) => b.GetComponentInChildren<TextLabel>();

    /// <summary>
    /// A number picker in a box: a title, [−] n [+] and an action button that raises the picker's
    /// <see cref="UINumberSelect.onSelectNumber"/> with the shown value.
    /// </summary>
    public static UINumberSelect Picker(RectTransform parent, string title, string action, Vector2 topLeft, int maxIndex, float width = 340f)
    {
        var box = Panel(title + " picker", parent, topLeft, new Vector2(width, 190), new Color(0.16f, 0.19f, 0.25f, 0.95f));
        Label("Title", box.Rect(), title, new Vector2(14, 6), new Vector2(width - 28, 46), 28f, DimTextColor, TextAnchor.MiddleCenter, bold: true);
        var select = box.gameObject.AddComponent<UINumberSelect>();
        select.maxIndex = maxIndex;
        float arrow = 76f, gap = 10f, numberWidth = width - 2 * arrow - 2 * gap - 28f;
        Button(box.Rect(), "-", new Vector2(14, 56), new Vector2(arrow, 60), select.DecNumber, 40f);
        var numberBack = Panel("Number", box.Rect(), new Vector2(14 + arrow + gap, 56), new Vector2(numberWidth, 60), new Color(0.05f, 0.06f, 0.08f, 1f), raycast: false);
        select.numberText = UiKit.Label("Value", numberBack.Rect(), "1", 40f, Color.white, bold: true);
        select.numberText.Rect().Stretch();
        Button(box.Rect(), "+", new Vector2(14 + arrow + gap + numberWidth + gap, 56), new Vector2(arrow, 60), select.IncNumber, 40f);
        Button(box.Rect(), action, new Vector2(14, 126), new Vector2(width - 28, 54), select.OnSelect, 28f, AccentColor);
        return select;
    }
}
