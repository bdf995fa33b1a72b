using Engine;

namespace Quorva
{
    /// <summary>
    /// Base of the long-lived services (start-up, advertising, analytics, overlays). Like the gameplay
    /// singleton it finds or creates its instance, but a created object survives scene loads. Once any
    /// <typeparamref name="T"/> object has been destroyed, <see cref="Instance"/> answers null (with a
    /// warning) until another <typeparamref name="T"/> wakes up.
    /// <para>Derived classes that override <see cref="Awake"/> or <see cref="OnDestroy"/> call the base.</para>
    /// </summary>
    public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
    {
        private static T _instance;
        private static readonly object _lock = new();
        protected Singleton() => SingletonCensus<T>.NoteMade();
        private static bool applicationIsQuitting;

        static Singleton()
        {
            EngineServices.RuntimeCreated += _ =>
            {
                lock (_lock)
                {
                    _instance = null;
                    applicationIsQuitting = false;
                }
            };
        }

        /// <summary>True when the cached instance is a live object. Never searches or creates.</summary>
        public static bool IsExist => _instance.IsAlive();

        public static T Instance
        {
            get
            {
                if (applicationIsQuitting)
                {
                    Log.Warning("[Singleton] Instance '" + typeof(T) +
                                "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }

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
                            DontDestroyOnLoad(singleton);
                            Log.Info("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + singleton +
                                     "' was created with DontDestroyOnLoad.");
                        }
                        else
                        {
                            Log.Info("[Singleton] Using instance already created: " + _instance.gameObject.name);
                        }
                    }
                    return _instance;
                }
            }
        }

        public override void Awake()
        {
            applicationIsQuitting = false;
        }

        public override void OnDestroy()
        {
            applicationIsQuitting = true;
        }
    }
}
