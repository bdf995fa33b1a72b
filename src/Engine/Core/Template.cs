using System.Numerics;

namespace Engine;

/// <summary>
/// A reusable object recipe (a prefab). Its <see cref="Prototype"/> can be read before anything is
/// instantiated (for designer values kept on its components); every instance is built afresh and is
/// independent of the others. Instances receive their creation callbacks only after the whole recipe
/// has run, so components see the values the recipe assigned.
/// </summary>
public sealed class Template
{
    readonly Action<GameObject> build;
    GameObject prototype;

    public string name { get; }

    public Template(string name, Action<GameObject> build)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>A dormant copy that never joins a scene and never receives callbacks.</summary>
    public GameObject Prototype
    {
        get
        {
            if (prototype == null || prototype.destroyed)
            {
                var rt = Runtime.Current;
                using (rt.BeginPrototypeBuild())
                {
                    prototype = new GameObject(name);
                    build(prototype);
                }
            }
            return prototype;
        }
    }

    public T GetComponent<T>() where T : class => Prototype.GetComponent<T>();
    public T GetComponentInChildren<T>() where T : class => Prototype.GetComponentInChildren<T>(true);

    public GameObject Instantiate(Transform parent = null) => Build(parent, null, null);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform parent = null) => Build(parent, position, rotation);

    public T Instantiate<T>(Transform parent = null) where T : class => Instantiate(parent).GetComponent<T>();

    GameObject Build(Transform parent, Vector3? position, Quaternion? rotation)
    {
        var rt = Runtime.Current;
        GameObject go;
        using (rt.BeginBuild())
        {
            go = new GameObject(name, parent);
            build(go);
            if (position.HasValue) go.transform.position = position.Value;
            if (rotation.HasValue) go.transform.rotation = rotation.Value;
        }
        return go;
    }

    public override string ToString() => $"Template '{name}'";
}
