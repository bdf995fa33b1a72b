/*
 * Builds the UI objects of the scenes in code: a canvas root, images and text labels, each created
 * under a parent RectTransform and returned as its component. A typical chain calls Image or Label
 * first and then At on the result, which positions the widget and hands the same component back
 * for further calls. The class keeps no state beyond the constant Center.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Small builders for the service scenes' widgets (canvas units of the 1080 × 1920 reference).</summary>
internal static class UiKit
{
    /// <summary>Turns <paramref name="go"/> into a screen-covering canvas root.</summary>
    public static RectTransform CanvasRoot(GameObject go, int sortingOrder)
    {
        go.layer = RectTransform.UILayer;
        // Reuses a RectTransform the object already carries, so calling this on a prepared object
        // does not add a second one.
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return rt;
    }

    /// <summary>
    /// Pointer hits are off unless the caller asks for them, so decorative pictures do not take
    /// input by default.
    /// </summary>
    public static Image Image(string name, RectTransform parent, string sprite, Color color, bool raycast = false)
    {
        var rt = RectTransform.Create(name, parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        // These four sprites are switched to sliced drawing; other sprites keep the type a new
        // Image starts with.
        if (sprite == SpriteNames.Panel || sprite == SpriteNames.PanelRounded || sprite == SpriteNames.Bar || sprite == SpriteNames.BarFill)
            img.type = ImageType.Sliced;
        return img;
    }

    public static TextLabel Label(string name, RectTransform parent, string text, float size, Color color, bool bold = false)
    {
        var rt = RectTransform.Create(name, parent);
        var label = rt.gameObject.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.bold = bold;
        label.alignment = TextAnchor.MiddleCenter;
        return label;
    }

    public static RectTransform Rect(this Component c) => c.GetComponent<RectTransform>();

    public static T At<T>(this T c, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        c.GetComponent<RectTransform>().Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return c;
    }

    public static readonly Vector2 Center = new(0.5f, 0.5f);
}
