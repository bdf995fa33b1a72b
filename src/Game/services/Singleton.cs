using Engine;

/// <summary>
/// Base of per-scene gameplay objects reached through a static <see cref="Instance"/> (the executor,
/// the main screen, routine hosts). The instance is the first active <typeparamref name="T"/> of the
/// loaded scenes; when there is none, one is created on a new object. A created object is not kept
/// across scene loads: it ends with its scene like any gameplay object.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static T _instance;
    private static readonly object _lock = new();
    protected Singleton() => SingletonCensus<T>.NoteMade();

    static Singleton()
    {
        // A new engine (a restart, or the next test) starts without the objects of the old one.
        EngineServices.RuntimeCreated += _ => { lock (_lock) { _instance = null; } };
    }

    /// <summary>True when the cached instance is a live object. Never searches or creates.</summary>
    public static bool IsExist => _instance.IsAlive();

    public static T Instance
    {
        get
        {
            // The usual case, an instance already found, takes no lock.
            var found = _instance;
            if (found.IsAlive()) return found;
            lock (_lock)
            {
                if (!_instance.IsAlive())
                {
                    // One search of the scenes gives both the first instance and whether there are more.
                    var all = SingletonCensus<T>.FindAll();
                    _instance = all.Count > 0 ? all[0] : null;

                    if (all.Count > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }

                    if (_instance == null)
                    {
                        var singleton = new GameObject();
                        _instance = singleton.AddComponent<T>();
                        singleton.name = "(singleton) " + typeof(T);
                        Log.Info("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + singleton +
                                 "' was created with DontDestroyOnLoad.");
                    }
                }
                return _instance;
            }
        }
    }
}
