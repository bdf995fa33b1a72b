/// <summary>
/// Base of a data asset of which one instance is used: <see cref="Instance"/> is the first loaded
/// asset of type <typeparamref name="T"/> (see <see cref="DataAssets"/>), found on first use and kept
/// while it stays loaded. Nothing is read from disk here; null when no such asset is loaded.
/// </summary>
public abstract class SingletonAsset<T> : DataAsset where T : SingletonAsset<T>
{
    private static T _instance;

    public static T Instance
    {
        get
        {
            var current = _instance;
            if (current == null || !current.loaded)
                _instance = current = DataAssets.First<T>();
            return current;
        }
    }
}
