/// <summary>
/// A designer data asset: static content loaded from the game's data files and read (never written)
/// by the game. Its <see cref="name"/> is the asset name, unique per kind and stable across versions.
/// </summary>
public abstract class DataAsset
{
    internal bool loaded;

    public string name { get; set; } = "";

    /// <summary>True while the asset is registered in <see cref="DataAssets"/>.</summary>
    public bool isLoaded => loaded;

    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>
/// The data assets in memory, in load order. The content loader registers what it reads; lookups by
/// type return the assets of that type in the order they were registered. Process-wide: data assets
/// outlive scenes and engine restarts.
/// </summary>
public static class DataAssets
{
    static readonly object gate = new();
    static readonly List<object> assets = new();
    static readonly HashSet<object> members = new(ReferenceEqualityComparer.Instance);

    /// <summary>Adds an asset (once; registering it again changes nothing).</summary>
    public static void Register(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (gate)
        {
            if (!members.Add(asset)) return;
            assets.Add(asset);
            if (asset is DataAsset d) d.loaded = true;
        }
    }

    /// <summary>Removes an asset; it then reads as not loaded. False when it was not registered.</summary>
    public static bool Unregister(object asset)
    {
        if (asset == null) return false;
        lock (gate)
        {
            if (!members.Remove(asset)) return false;
            assets.Remove(asset);
            if (asset is DataAsset d) d.loaded = false;
            return true;
        }
    }

    /// <summary>Unloads every asset.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            foreach (var a in assets) if (a is DataAsset d) d.loaded = false;
            assets.Clear();
            members.Clear();
        }
    }

    public static bool IsLoaded(object asset)
    {
        if (asset == null) return false;
        lock (gate) return members.Contains(asset);
    }

    /// <summary>Every loaded asset of type <typeparamref name="T"/>, in load order.</summary>
    public static List<T> All<T>() where T : class
    {
        var list = new List<T>();
        lock (gate)
            foreach (var a in assets)
                if (a is T t) list.Add(t);
        return list;
    }

    /// <summary>The first loaded asset of type <typeparamref name="T"/>, or null.</summary>
    public static T First<T>() where T : class
    {
        lock (gate)
            foreach (var a in assets)
                if (a is T t) return t;
        return null;
    }

    /// <summary>The first loaded <see cref="DataAsset"/> of type <typeparamref name="T"/> with that name, or null.</summary>
    public static T Find<T>(string name) where T : DataAsset
    {
        lock (gate)
            foreach (var a in assets)
                if (a is T t && t.name == name) return t;
        return null;
    }

    public static int Count
    {
        get { lock (gate) return assets.Count; }
    }
}
