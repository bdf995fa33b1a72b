using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// What the design scenes share for the whole run: the game database file the designer saves to, and
/// the guard of unsaved work. While the level list or the bonus maps differ from the file, closing the
/// window, and leaving a design scene through <see cref="ConfirmLeave"/>, first ask in a popup: save
/// and go on, go on without saving, or stay. Lives on a persistent object, so the guard also holds in
/// the campaign scene that the level maker plays a level in.
/// </summary>
public class DesignerSession : Behaviour
{
    /// <summary>The file "Save database" writes; null when the content did not come from a file.</summary>
    public DatabaseFile database;

    internal GameObject popup;
    internal TextLabel popupText;
    internal TextLabel popupStatus;
    Action pending;
    bool quitting;
    Func<bool> quitGuard;

    /// <summary>The result of the last save (shown by the panels).</summary>
    public DatabaseFile.SaveResult? lastSave;

    static DesignerSession instance;

    static DesignerSession()
    {
        // A new engine starts without the old one's session.
        EngineServices.RuntimeCreated += _ => instance = null;
    }

    /// <summary>The run's session (made on first use, on a persistent object).</summary>
    public static DesignerSession Ensure()
    {
        if (instance.IsAlive()) return instance;
        instance = EngineObject.FindObjectOfType<DesignerSession>();
        if (instance.IsAlive()) return instance;
        var go = new GameObject("DesignerSession");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<DesignerSession>();
        return instance;
    }

    public override void Awake()
    {
        instance = this;
        var file = GameContent.CurrentFile;
        if (database == null && file != null) database = new DatabaseFile(file);
        BuildPopup();
        quitGuard = OnWantsToQuit;
        Application.wantsToQuit += quitGuard;
    }

    public override void OnDestroy()
    {
        if (quitGuard != null) Application.wantsToQuit -= quitGuard;
        if (instance == this) instance = null;
    }

    /// <summary>Whether the database differs from its file.</summary>
    public bool IsDirty
    {
        get
        {
            var db = GameDatabase.Instance;
            return db != null && database != null && database.IsDirty(db);
        }
    }

    public bool IsAsking => popup.IsAlive() && popup.activeSelf;

    /// <summary>Writes the level list and the bonus maps to the file (the panels' "Save database").</summary>
    public DatabaseFile.SaveResult Save()
    {
        var db = GameDatabase.Instance;
        DatabaseFile.SaveResult result;
        if (database == null) result = new DatabaseFile.SaveResult(false, false, "No database file to save to: the content was not read from a file.");
        else if (db == null) result = new DatabaseFile.SaveResult(false, false, "No game database is loaded.");
        else result = database.Save(db);
        lastSave = result;
        if (result.ok) Log.Info(result.message);
        else if (database == null || db == null) Log.Error(result.message);
        return result;
    }

    /// <summary>Runs <paramref name="leave"/> now when nothing is unsaved; otherwise asks first.</summary>
    public void ConfirmLeave(Action leave)
    {
        if (!IsDirty) { leave(); return; }
        Ask("The database has unsaved changes.\nSave them before leaving this scene?", leave);
    }

    bool OnWantsToQuit()
    {
        if (quitting || !IsDirty) return true;
        Ask("The database has unsaved changes.\nSave them before closing the window?", () => { quitting = true; Application.Quit(); });
        return false;
    }

    void Ask(string question, Action then)
    {
        pending = then;
        popupText.text = question;
        popupStatus.text = "";
        popup.SetActive(true);
    }

    /// <summary>Popup: save, then go on when the save worked (a failed save keeps the popup up with the reason).</summary>
    public void SaveAndContinue()
    {
        var r = Save();
        if (!r.ok) { popupStatus.text = r.message; return; }
        Continue();
    }

    /// <summary>Popup: go on without saving.</summary>
    public void Continue()
    {
        var then = pending;
        pending = null;
        popup.SetActive(false);
        then?.Invoke();
    }

    /// <summary>Popup: stay where we are.</summary>
    public void Stay()
    {
        pending = null;
        popup.SetActive(false);
    }

    void BuildPopup()
    {
        var canvas = DesignerUi.Canvas("Designer popup", 30000);
        canvas.transform.SetParent(transform, false);
        popup = canvas.gameObject;
        var cover = UiKit.Image("Cover", canvas, null, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        cover.Rect().Stretch();
        var box = UiKit.Image("Window", canvas, SpriteNames.PanelRounded, new Color(0.14f, 0.16f, 0.21f, 1f), raycast: true);
        box.Rect().Place(UiKit.Center, Vector2.Zero, new Vector2(940, 520));
        popupText = DesignerUi.Label("Question", box.Rect(), "", new Vector2(40, 30), new Vector2(860, 200), 38f, DesignerUi.TextColor, TextAnchor.MiddleCenter, bold: true);
        popupStatus = DesignerUi.Label("Status", box.Rect(), "", new Vector2(40, 230), new Vector2(860, 120), 26f, new Color(1f, 0.5f, 0.45f, 1f), TextAnchor.MiddleCenter);
        DesignerUi.Button(box.Rect(), "Save", new Vector2(40, 380), new Vector2(260, 100), SaveAndContinue, 34f, DesignerUi.AccentColor);
        DesignerUi.Button(box.Rect(), "Don't save", new Vector2(340, 380), new Vector2(260, 100), Continue, 34f, new Color(0.55f, 0.25f, 0.22f, 1f));
        DesignerUi.Button(box.Rect(), "Cancel", new Vector2(640, 380), new Vector2(260, 100), Stay, 34f, new Color(0.3f, 0.33f, 0.4f, 1f));
        popup.SetActive(false);
    }
}
