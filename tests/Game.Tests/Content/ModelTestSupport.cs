using System.Numerics;
using Engine;

namespace Game.Tests.Content;

/// <summary>Base of the model tests: the shipped catalogue loaded, and helpers to build and measure models.</summary>
public abstract class ModelTest : GameTest
{
    protected readonly GameDatabase db;

    protected ModelTest()
    {
        db = ShippedContent.Load();
    }

    protected ChampionData Data(ChampionOrigin.Type type, int level, ChampionOrigin.Team team = ChampionOrigin.Team.Player)
        => db.GetChampionOrigin(type, team).upgradeTree[level - 1];

    /// <summary>A model built on a fresh object in the scene.</summary>
    protected static ChampionModel BuildModel(ChampionLook look, Vector3? position = null)
    {
        var go = new GameObject(look.ToString());
        if (position.HasValue) go.transform.position = position.Value;
        return ChampionModels.BuildModel(go, look);
    }

    /// <summary>Every object below (and including) <paramref name="root"/>, active or not.</summary>
    protected static List<GameObject> AllObjects(GameObject root)
    {
        var list = new List<GameObject>();
        void Walk(Transform t)
        {
            list.Add(t.gameObject);
            foreach (var c in t.Children) Walk(c);
        }
        Walk(root.transform);
        return list;
    }

    /// <summary>World-space bounds of the visible primitives below <paramref name="root"/> (unit shapes scaled by their transforms).</summary>
    protected static (Vector3 min, Vector3 max) Bounds(GameObject root, Func<MeshRenderer, bool> include = null)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (include != null && !include(r)) continue;
            var m = r.transform.localToWorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                // Capsules and cylinders are two units tall.
                if (r.mesh is PrimitiveKind.Capsule or PrimitiveKind.Cylinder) corner.Y *= 2f;
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }
}
