using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A label on the scene's champion HUD canvas that stays over a point of the world: while it is shown,
/// the canvas's placing pass (with the champions' HUDs, after the camera has moved) puts it on the
/// screen point of <see cref="anchor"/> plus <see cref="worldOffset"/>. It goes with the object that made it.
/// </summary>
public sealed class WorldPinnedLabel : Behaviour
{
    public Transform anchor;
    public Vector3 worldOffset;
    Canvas canvas;
    RectTransform rect;

    /// <summary>
    /// A hidden, bold, outlined label of <paramref name="size"/> pinned over <paramref name="anchor"/>,
    /// owned by <paramref name="owner"/> (null when the owner is in no scene).
    /// </summary>
    public static TextLabel Create(GameObject owner, string name, Transform anchor, Vector3 offset, float size, Color color)
    {
        var scene = owner.scene;
        if (scene == null) return null;
        var canvas = WorldHudSystem.Current.CanvasFor(scene);
        var label = HudLabel(canvas, name, new Vector2(260f, 100f), size, color, 5f);
        var rt = label.GetComponent<RectTransform>();
        var pin = rt.gameObject.AddComponent<WorldPinnedLabel>();
        pin.anchor = anchor;
        pin.worldOffset = offset;
        pin.canvas = canvas;
        pin.rect = rt;
        owner.AddComponent<DestroyWith>().other = rt.gameObject;
        rt.gameObject.SetActive(false);
        return label;
    }

    /// <summary>A bold, dark-outlined label on <paramref name="canvas"/>, its bottom centre on its position; takes no pointer hits.</summary>
    public static TextLabel HudLabel(Canvas canvas, string name, Vector2 size, float fontSize, Color color, float outline)
    {
        var rt = RectTransform.Create(name, canvas.transform);
        rt.Place(Vector2.Zero, Vector2.Zero, size, new Vector2(0.5f, 0f));
        var label = rt.gameObject.AddComponent<TextLabel>();
        label.fontSize = fontSize;
        label.bold = true;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        label.wrap = false;
        label.outlineWidth = outline;
        label.outlineColor = new Color(0.1f, 0.05f, 0.02f, 1f);
        label.raycastTarget = false;
        return label;
    }

    public override void OnEnable() => WorldHudSystem.Current.Add(this);

    public override void OnDisable() => WorldHudSystem.Current.Remove(this);

    internal void Place(Camera cam, in Matrix4x4 viewProjection)
    {
        if (!anchor.IsAlive() || !rect.IsAlive()) return;
        var p = cam.WorldToScreenPoint(anchor.position + worldOffset, viewProjection);
        float scale = canvas.IsAlive() && canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        rect.anchoredPosition = new Vector2(p.X, p.Y) / scale;
    }
}

/// <summary>Destroys <see cref="other"/> when its own object is destroyed (for widgets that live outside their owner's hierarchy).</summary>
public sealed class DestroyWith : Behaviour
{
    public GameObject other;

    public override void OnDestroy()
    {
        if (other.IsAlive()) Destroy(other);
    }
}
