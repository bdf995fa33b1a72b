using Engine;

namespace Game.Tests.Kit;

/// <summary>A behaviour whose each-frame callback runs a test's code.</summary>
public class UpdateProbe : Behaviour
{
    public Action onUpdate;
    public override void Update() => onUpdate?.Invoke();
}

public static class KitObjects
{
    /// <summary>
    /// An inactive root: components added below it wake only when it is activated, after the test has
    /// filled in their fields (as a scene or template build does).
    /// </summary>
    public static GameObject Dormant(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    public static Material ToonMaterial(string name, float lumin = 1f, float outlineWidth = 0.02f)
    {
        var m = new Material(name, Color.white);
        m.SetFloat(Material.Lumin, lumin);
        m.SetColor(Material.OutlineColor, Color.black);
        m.SetFloat(Material.OutlineWidth, outlineWidth);
        return m;
    }

    public static MeshRenderer Renderer(string name, Transform parent, Material shared)
    {
        var r = new GameObject(name, parent).AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        return r;
    }
}
