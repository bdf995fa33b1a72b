namespace Engine;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed. A destroyed object stays a valid
/// reference but reads as "not alive": code that keeps references to scene objects checks
/// <see cref="EngineObjectExtensions.IsAlive"/> rather than comparing with null.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;

    public virtual string name { get; set; } = "";

    /// <summary>True once the object has actually been destroyed (at the end of the frame of the call).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Destroy at the end of this frame.</summary>
    public static void Destroy(EngineObject obj)
    {
        if (obj == null || obj.destroyed) return;
        Runtime.Current.ScheduleDestroy(obj);
    }

    /// <summary>Destroy after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject obj, float delaySeconds)
    {
        if (obj == null || obj.destroyed) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        Runtime.Current.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroy right now (editor tools and tests); runs the destruction callbacks immediately.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj == null || obj.destroyed) return;
        Runtime.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go == null || go.destroyed) return;
        SceneManager.MoveToPersistent(go.transform.root.gameObject);
    }

    public static GameObject Instantiate(Template template) => template.Instantiate();
    public static GameObject Instantiate(Template template, Transform parent) => template.Instantiate(parent);
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent = null)
        => template.Instantiate(position, rotation, parent);

    public static T FindObjectOfType<T>() where T : class => SceneManager.FindFirst<T>();
    public static List<T> FindObjectsOfType<T>() where T : class => SceneManager.FindAll<T>();

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Absent or destroyed counts as empty.</summary>
    public static bool IsAlive(this EngineObject obj) => obj is not null && !obj.destroyed;
}
