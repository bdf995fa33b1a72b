using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The designer's log console: every line of the engine's log from the moment it wakes, shown as it
/// comes in a scrollable list (wheel or drag), warnings in yellow and errors in red. A message of several
/// lines shows as several rows. While the list is scrolled to its end it follows new lines; scrolled up,
/// it stays where the designer put it. The oldest rows go once <see cref="maxRows"/> are shown.
/// </summary>
public class LogConsole : Behaviour
{
    public ScrollRect scroll;
    public RectTransform content;
    public float rowHeight = 34f;
    public float fontSize = 26f;
    public int maxRows = 400;

    readonly ConcurrentQueue<LogEntry> incoming = new();
    readonly List<TextLabel> rows = new();
    Action<LogEntry> listener;

    /// <summary>The shown rows' texts, oldest first.</summary>
    public IEnumerable<string> Rows => rows.Select(r => r.text);

    public override void Awake()
    {
        listener = incoming.Enqueue;
        Log.messageLogged += listener;
    }

    public override void OnDestroy()
    {
        if (listener != null) Log.messageLogged -= listener;
    }

    // After the frame's updates, so lines logged by this frame's tools show in this frame.
    public override void LateUpdate()
    {
        if (incoming.IsEmpty) return;
        float viewHeight = ViewHeight;
        bool follow = content.anchoredPosition.Y >= ContentHeight - viewHeight - rowHeight * 0.5f;
        while (incoming.TryDequeue(out var entry))
            foreach (var line in entry.message.Split('\n'))
                AddRow(line.TrimEnd('\r'), entry.level);
        int excess = rows.Count - maxRows;
        if (excess > 0)
        {
            for (int i = 0; i < excess; i++) Destroy(rows[i].gameObject);
            rows.RemoveRange(0, excess);
            for (int i = 0; i < rows.Count; i++) Place(rows[i].Rect(), i);
        }
        content.sizeDelta = new Vector2(content.sizeDelta.X, ContentHeight);
        float bottom = Math.Max(0f, ContentHeight - viewHeight);
        var p = content.anchoredPosition;
        content.anchoredPosition = new Vector2(p.X, follow ? bottom : Math.Min(p.Y, bottom));
    }

    /// <summary>Empties the console (the log itself keeps its lines).</summary>
    public void Clear()
    {
        while (incoming.TryDequeue(out _)) { }
        foreach (var r in rows) Destroy(r.gameObject);
        rows.Clear();
        content.sizeDelta = new Vector2(content.sizeDelta.X, 0f);
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, 0f);
    }

    float ContentHeight => rows.Count * rowHeight + 8f;

    float ViewHeight => scroll.viewport.rect.height;

    void AddRow(string text, LogLevel level)
    {
        var color = level switch
        {
            LogLevel.Info => DesignerUi.TextColor,
            LogLevel.Warning => new Color(1f, 0.85f, 0.35f, 1f),
            _ => new Color(1f, 0.45f, 0.4f, 1f),
        };
        var label = UiKit.Label("Row", content, text, fontSize, color);
        label.alignment = TextAnchor.MiddleLeft;
        label.richText = false;
        label.wrap = false;
        label.overflow = TextOverflow.Ellipsis;
        Place(label.Rect(), rows.Count);
        rows.Add(label);
    }

    void Place(RectTransform row, int index)
    {
        row.anchorMin = new Vector2(0f, 1f);
        row.anchorMax = new Vector2(1f, 1f);
        row.pivot = new Vector2(0f, 1f);
        row.sizeDelta = new Vector2(-24f, rowHeight);
        row.anchoredPosition = new Vector2(12f, -4f - index * rowHeight);
    }

    /// <summary>A console in a panel placed by its top-left corner, with a "Log" title and a Clear button.</summary>
    public static LogConsole Build(RectTransform parent, Vector2 topLeft, Vector2 size)
    {
        var panel = DesignerUi.Panel("Log console", parent, topLeft, size, new Color(0.04f, 0.05f, 0.07f, 0.94f));
        DesignerUi.Label("Title", panel.Rect(), "Log", new Vector2(16, 4), new Vector2(200, 44), 28f, DesignerUi.DimTextColor, bold: true);
        var view = UiKit.Image("Viewport", panel.Rect(), SpriteNames.Panel, new Color(0f, 0f, 0f, 0.35f), raycast: true);
        view.Rect().Stretch(8, 8, 8, 52);
        view.gameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("Content", view.Rect());
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, 0f);
        content.anchoredPosition = Vector2.Zero;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view.Rect();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        var console = panel.gameObject.AddComponent<LogConsole>();
        console.scroll = scroll;
        console.content = content;
        DesignerUi.Button(panel.Rect(), "Clear", new Vector2(size.X - 150, 6), new Vector2(136, 40), console.Clear, 24f, new Color(0.3f, 0.33f, 0.4f, 1f));
        return console;
    }
}
