using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The bonus-map maker's pointer and operations over the map roots of <see cref="gdTool"/>: one map is
/// shown at a time. Drag a marker with the left button to move it over the floor; the right button
/// switches a marker off (it stays as a faint ghost) and switches a ghost back on. The operations add a
/// marker, change the map's neighbour distance, fetch the markers, measure the longest path from every
/// marker, tidy the roots (<see cref="MapGDTool.Relocate"/>) and write the maps into the database
/// (<see cref="MapGDTool.SerializeMapBonusData"/>). Every operation logs what it did.
/// </summary>
public class BonusMapEditor : Behaviour
{
    public MapGDTool gdTool;
    public List<GameObject> roots = new();
    public Camera view;
    /// <summary>Holds the ghosts of switched-off markers and the markers' number labels (outside every root).</summary>
    public Transform overlay;
    public NeighborLines lines;
    /// <summary>Template look of a marker (a slot disc), made by the scene.</summary>
    public Func<Transform, int, GameObject> makeMarker;
    /// <summary>How much one press of the distance buttons changes the neighbour distance.</summary>
    public float distanceStep = 0.1f;

    int current;
    Transform dragged;
    readonly Dictionary<Transform, GameObject> ghosts = new();
    readonly Dictionary<Transform, TextMesh> labels = new();

    public const int MarkerLayer = BoardLayers.MergeSlot;

    public int CurrentMap => current;
    public GameObject CurrentRoot => roots.Count > 0 ? roots[current] : null;
    public MapCreator CurrentCreator => CurrentRoot?.GetComponent<MapCreator>();

    /// <summary>A line for the info label: the map, its markers and its two values.</summary>
    public string Describe()
    {
        var c = CurrentCreator;
        if (c == null) return "No bonus maps in the database: \"New map\" starts one.";
        return string.Format(CultureInfo.InvariantCulture, "Map {0} / {1}   markers {2}   neighbour distance {3:0.###}   longest path {4}",
            current + 1, roots.Count, MapCreator.ActiveMarkers(c.transform).Count, c.neighborDistance, c.mergeMaxUnit);
    }

    public override void Start()
    {
        lines.source = CurrentPairs;
        ShowMap(0);
    }

    IReadOnlyList<(Vector3, Vector3)> CurrentPairs()
    {
        var c = CurrentCreator;
        if (c == null) return Array.Empty<(Vector3, Vector3)>();
        return c.NeighborPairs().Select(p => (p.a.position, p.b.position)).ToList();
    }

    // --- maps --------------------------------------------------------------------------------------

    public void ShowMap(int index)
    {
        if (roots.Count == 0) return;
        dragged = null;
        current = ((index % roots.Count) + roots.Count) % roots.Count;
        for (int i = 0; i < roots.Count; i++) roots[i].SetActive(i == current);
        CurrentCreator.Fetch();
        RefreshOverlay();
    }

    public void NextMap() => ShowMap(current + 1);

    public void PreviousMap() => ShowMap(current - 1);

    // --- the designer's operations ------------------------------------------------------------------

    public void Fetch()
    {
        if (CurrentCreator == null) return;
        CurrentCreator.Fetch();
        Log.Info($"Map {current + 1}: fetched {CurrentCreator.Markers.Count} markers.");
    }

    /// <summary>Fetches the markers and runs the longest-path search from every one of them.</summary>
    public void LongestPathFromEveryMarker()
    {
        var c = CurrentCreator;
        if (c == null) return;
        int longest = c.MeasureWholeMap();
        Log.Info($"Map {current + 1}: the longest path over neighbouring markers has {longest} markers.");
    }

    public void ChangeNeighborDistance(float delta)
    {
        var c = CurrentCreator;
        if (c == null) return;
        c.neighborDistance = MathF.Max(0f, MathF.Round((c.neighborDistance + delta) * 1000f) / 1000f);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Map {0}: neighbour distance {1:0.###}.", current + 1, c.neighborDistance));
    }

    /// <summary>Adds a marker one neighbour distance to the right of the last one (at the origin on an empty map).</summary>
    public Transform AddMarker()
    {
        var c = CurrentCreator;
        if (c == null) return null;
        var markers = MapCreator.ActiveMarkers(c.transform);
        float step = c.neighborDistance > 0f ? c.neighborDistance : 1f;
        var at = markers.Count > 0 ? markers[^1].position + new Vector3(step, 0f, 0f) : c.transform.position;
        var marker = makeMarker(c.transform, c.transform.childCount).transform;
        marker.position = at;
        c.Fetch();
        RefreshOverlay();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Map {0}: marker added at ({1:0.##}, {2:0.##}).", current + 1, at.X, at.Z));
        return marker;
    }

    /// <summary>Switches a marker of the current map off (a ghost keeps its place) or back on.</summary>
    public void SetMarkerActive(Transform marker, bool active)
    {
        if (marker.gameObject.activeSelf == active) return;
        marker.gameObject.SetActive(active);
        CurrentCreator?.Fetch();
        RefreshOverlay();
        Log.Info($"Map {current + 1}: marker {marker.name} switched {(active ? "on" : "off")}.");
    }

    public void Relocate()
    {
        gdTool.Relocate();
        RefreshOverlay();
        Log.Info("Relocated every map root to the origin; the markers kept their places.");
    }

    public void SerializeMapBonusData()
    {
        gdTool.SerializeMapBonusData();
        Log.Info($"Wrote {roots.Count} bonus maps into the database (\"Save database\" writes the file).");
    }

    /// <summary>Appends a map: a copy of the shown one (an empty map when there is none), shown at once.</summary>
    public void NewMap(Func<int, string, GameObject> buildRoot)
    {
        var db = GameDatabase.Instance;
        string text = roots.Count > 0 ? MapBonusCodec.Write(Record(CurrentCreator)) : MapBonusCodec.Write(new MapBonusData { neighborDist = 1.5f });
        db.mapBonusData.Add(text);
        roots.Add(buildRoot(db.mapBonusData.Count - 1, text));
        ShowMap(roots.Count - 1);
        Log.Info($"Map {current + 1}: new map added to the database.");
    }

    static MapBonusData Record(MapCreator c) => new()
    {
        mergeMaxUnit = c.mergeMaxUnit,
        neighborDist = c.neighborDistance,
        childPos = MapCreator.ActiveMarkers(c.transform).Select(m => m.position).ToArray(),
    };

    // --- the pointer -------------------------------------------------------------------------------

    public override void Update()
    {
        if (CurrentRoot == null) return;
        if (Input.GetMouseButtonDown(0) && !Mivo.Utility.IsPointerOverUIObject())
        {
            var hit = PointedObject();
            if (hit != null && hit.IsChildOf(CurrentRoot.transform)) dragged = hit;
        }
        else if (Input.GetMouseButton(0) && dragged != null)
        {
            if (FloorPoint(out var p)) dragged.position = new Vector3(p.X, dragged.position.Y, p.Z);
        }
        else if (Input.GetMouseButtonUp(0) && dragged != null)
        {
            var p = dragged.position;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Map {0}: marker {1} moved to ({2:0.##}, {3:0.##}).", current + 1, dragged.name, p.X, p.Z));
            dragged = null;
        }
        if (Input.GetMouseButtonDown(1) && !Mivo.Utility.IsPointerOverUIObject())
        {
            var hit = PointedObject();
            if (hit == null) return;
            if (hit.IsChildOf(CurrentRoot.transform)) SetMarkerActive(hit, false);
            else
                foreach (var (marker, ghost) in ghosts)
                    if (ghost.transform == hit) { SetMarkerActive(marker, true); break; }
        }
    }

    public override void LateUpdate()
    {
        foreach (var (marker, label) in labels)
            if (marker.IsAlive()) label.transform.position = marker.position + new Vector3(0f, 0.25f, 0f);
    }

    Transform PointedObject()
    {
        var ray = view.ScreenPointToRay(Input.mousePosition);
        return Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << MarkerLayer) ? hit.collider.transform : null;
    }

    bool FloorPoint(out Vector3 p) => GroundPoint.TryMeet(view.ScreenPointToRay(Input.mousePosition), 0f, out p);

    /// <summary>
    /// Rebuilds the ghosts of switched-off markers and the number labels of the shown map. A label shows
    /// the marker's own number, the one its name and the log lines give ("Slot 5" → 5), on a ghost too, so
    /// it stays with its marker when another one is switched off.
    /// </summary>
    void RefreshOverlay()
    {
        foreach (var g in ghosts.Values) Destroy(g);
        ghosts.Clear();
        foreach (var l in labels.Values) Destroy(l.gameObject);
        labels.Clear();
        var root = CurrentRoot;
        if (root == null) return;
        foreach (var child in root.transform.Children)
        {
            bool on = child.gameObject.activeSelf;
            var label = new GameObject("Label " + child.name, overlay).AddComponent<TextMesh>();
            label.text = MarkerNumber(child);
            label.characterSize = 0.3f;
            if (!on) label.color = new Color(1f, 1f, 1f, 0.55f);
            label.transform.position = child.position + new Vector3(0f, 0.25f, 0f);
            labels[child] = label;
            if (on) continue;
            var ghost = makeMarker(overlay, -1);
            ghost.name = "Ghost " + child.name;
            ghost.transform.position = child.position;
            foreach (var r in ghost.GetComponents<MeshRenderer>()) r.sharedMaterial = GhostMaterial;
            ghosts[child] = ghost;
        }
    }

    /// <summary>The number in a marker's name ("Slot 5" → "5"); the whole name when it has none.</summary>
    public static string MarkerNumber(Transform marker)
    {
        string name = marker.name;
        int space = name.LastIndexOf(' ');
        return space >= 0 && int.TryParse(name.AsSpan(space + 1), NumberStyles.None, CultureInfo.InvariantCulture, out _) ? name[(space + 1)..] : name;
    }

    static Material ghostMaterial;
    static Material GhostMaterial => ghostMaterial ??= ChampionTemplates.ToonMaterial("map_marker_ghost", new Color(0.6f, 0.6f, 0.6f, 0.35f), outlineWidth: 0f);
}
