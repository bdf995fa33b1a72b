using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The bonus-map maker ("BonusMapMaker"): the design scene of the bonus maps. One root per map of the
/// database's <c>mapBonusData</c> (a <see cref="MapCreator"/> with the map's values; its markers are slot
/// discs at the map's positions), one map shown at a time, the neighbour lines between every pair of
/// active neighbouring markers, the <see cref="MapGDTool"/> over all roots, the designer panel with the
/// operations and "Save database", and the log console.
/// </summary>
public static class BonusMapMakerScene
{
    public const string Name = "BonusMapMaker";
    public const int BuildIndex = 21;

    public static void Build(Scene scene)
    {
        SceneSetup.EnsureContent();
        var db = GameDatabase.Instance;
        var session = DesignerSession.Ensure();
        BoardLayers.EnsureNamed();

        SceneSetup.BoardStage(new Color(0.28f, 0.33f, 0.4f), out var camera);
        camera.transform.position = new Vector3(0f, 15f, -7.5f);
        camera.transform.LookAt(new Vector3(0f, 0f, -1.2f));

        var tools = new GameObject("MapGDTool");
        var gd = tools.AddComponent<MapGDTool>();
        var editor = tools.AddComponent<BonusMapEditor>();
        editor.gdTool = gd;
        editor.view = camera;
        editor.overlay = new GameObject("Marker overlay").transform;
        editor.lines = new GameObject("Neighbour lines").AddComponent<NeighborLines>();
        editor.makeMarker = Marker;
        for (int i = 0; i < db.mapBonusData.Count; i++) editor.roots.Add(Root(i, db.mapBonusData[i]));
        gd.parent = editor.roots;

        var canvas = DesignerUi.Canvas("Designer canvas", 100);
        var panel = DesignerPanel.Build(canvas, "Bonus maps", session, 1272f, 3);
        DesignerUi.Panel("Map info band", canvas, new Vector2(0, 150), new Vector2(1080, 116), new Color(0.09f, 0.11f, 0.15f, 0.8f), raycast: false);
        var info = DesignerUi.Label("Map info", canvas, "", new Vector2(20, 160), new Vector2(1040, 56), 30f, DesignerUi.TextColor, bold: true);
        info.overflow = TextOverflow.Shrink;
        tools.AddComponent<BonusMapInfo>().Bind(editor, info);
        DesignerUi.Label("Help", canvas, "Drag a marker to move it. Right-click switches a marker off, or a grey ghost back on.",
            new Vector2(20, 214), new Vector2(1040, 44), 24f, DesignerUi.DimTextColor).overflow = TextOverflow.Shrink;

        panel.AddButton("< Map", editor.PreviousMap);
        panel.AddButton("Map >", editor.NextMap);
        panel.AddButton("Add marker", () => editor.AddMarker());
        panel.AddButton("New map", () => editor.NewMap(Root));
        panel.AddButton("Distance -", () => editor.ChangeNeighborDistance(-editor.distanceStep));
        panel.AddButton("Distance +", () => editor.ChangeNeighborDistance(editor.distanceStep));
        panel.AddButton("Fetch", editor.Fetch);
        panel.AddButton("Longest path (all)", editor.LongestPathFromEveryMarker);
        panel.AddButton("Relocate", editor.Relocate);
        panel.AddButton("SerializeMapBonusData", editor.SerializeMapBonusData);
        panel.AddButton("Level maker", () => session.ConfirmLeave(() => SceneManager.LoadScene(LevelMakerScene.BuildIndex)), new Color(0.3f, 0.33f, 0.4f, 1f));

        LogConsole.Build(canvas, new Vector2(10, 1510), new Vector2(1060, 400));
    }

    /// <summary>
    /// The root of map <paramref name="index"/> of the list: at the origin, one marker per position of the
    /// map text; named by its number from 1, as the screen and the log count the maps.
    /// </summary>
    static GameObject Root(int index, string text)
    {
        var map = MapBonusCodec.Read(text);
        var root = new GameObject($"Map {index + 1}");
        var creator = root.AddComponent<MapCreator>();
        creator.mergeMaxUnit = map.mergeMaxUnit;
        creator.neighborDistance = map.neighborDist;
        for (int k = 0; k < map.childPos.Length; k++) Marker(root.transform, k).transform.position = map.childPos[k];
        return root;
    }

    static Material markerMaterial;

    /// <summary>A slot disc with a trigger on the marker layer; no children (a marker's children would count as markers).</summary>
    static GameObject Marker(Transform parent, int id)
    {
        var go = new GameObject(id >= 0 ? $"Slot {id}" : "Slot", parent);
        go.layer = BonusMapEditor.MarkerLayer;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveKind.Cylinder;
        r.size = new Vector3(1.1f, 0.02f, 1.1f);
        r.offset = new Vector3(0f, 0.01f, 0f);
        r.castShadows = false;
        r.sharedMaterial = markerMaterial ??= ChampionTemplates.ToonMaterial("map_marker", new Color(0.95f, 0.93f, 0.85f, 1f), outlineWidth: 0f);
        var coll = go.AddComponent<BoxCollider>();
        coll.isTrigger = true;
        coll.size = new Vector3(1.1f, 0.3f, 1.1f);
        coll.center = new Vector3(0f, 0.15f, 0f);
        return go;
    }
}

/// <summary>Keeps the map maker's info line up to date.</summary>
public class BonusMapInfo : Behaviour
{
    BonusMapEditor editor;
    TextLabel label;

    public void Bind(BonusMapEditor e, TextLabel l) { editor = e; label = l; }

    public override void LateUpdate()
    {
        if (editor.IsAlive() && label.IsAlive()) label.text = editor.Describe();
    }
}
