using Engine;

namespace Quorva
{
    /// <summary>
    /// The process-wide service registry: a map from a requested type to the type that implements it
    /// and, once made, its instance. Singletons are made lazily on their first resolve (a component type
    /// gets a new scene object of its own); transients are made anew on every resolve. At every scene
    /// unload the registry is reset, keeping only the <see cref="IMultiSceneSingleton"/> instances.
    /// Main thread only.
    /// </summary>
    public class ServiceFactory
    {
        private static readonly ServiceFactory instance = new ServiceFactory();

        public static ServiceFactory Instance => instance;

        private readonly Dictionary<Type, Type> singletons = new();
        private readonly Dictionary<Type, Type> transients = new();
        private readonly Dictionary<Type, object> singletonInstances = new();

        /// <summary>True when nothing is registered.</summary>
        public bool IsEmpty => singletons.Count == 0 && transients.Count == 0;

        public void RegisterSingleton<TConcrete>() where TConcrete : class
        {
            singletons[typeof(TConcrete)] = typeof(TConcrete);
        }

        public void RegisterSingleton<TAbstract, TConcrete>() where TConcrete : class, TAbstract
        {
            singletons[typeof(TAbstract)] = typeof(TConcrete);
        }

        public void RegisterSingleton<TConcrete>(TConcrete instance) where TConcrete : class
        {
            singletons[typeof(TConcrete)] = typeof(TConcrete);
            singletonInstances[typeof(TConcrete)] = instance;
        }

        public void RegisterTransient<TAbstract, TConcrete>() where TConcrete : class, TAbstract
        {
            transients[typeof(TAbstract)] = typeof(TConcrete);
        }

        public T Resolve<T>() where T : class => Resolve<T>(false);

        /// <summary>
        /// The instance registered for <typeparamref name="T"/>: made on first use unless
        /// <paramref name="onlyExisting"/>, in which case a singleton not yet made reads as null.
        /// Null for an unregistered type.
        /// </summary>
        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = NativeBuild.KeptWhole)]
        public T Resolve<T>(bool onlyExisting) where T : class
        {
            var type = typeof(T);
            if (singletons.TryGetValue(type, out var concrete))
            {
                if (singletonInstances.TryGetValue(type, out var existing) || onlyExisting)
                    return (T)existing;
                var made = Create(concrete, type);
                singletonInstances[type] = made;
                return (T)made;
            }
            if (transients.TryGetValue(type, out var transient))
                return (T)Activator.CreateInstance(transient);
            return null;
        }

        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = NativeBuild.KeptWhole)]
        static object Create(Type concrete, Type requested)
        {
            if (typeof(Component).IsAssignableFrom(concrete))
            {
                var go = new GameObject(requested.FullName + " (singleton)");
                return go.AddComponent(concrete);
            }
            return Activator.CreateInstance(concrete);
        }

        /// <summary>Forgets every registration and instance except the instances that live across scenes.</summary>
        public void Reset()
        {
            var keep = new List<KeyValuePair<Type, object>>();
            foreach (var kv in singletonInstances)
                if (kv.Value is IMultiSceneSingleton) keep.Add(kv);

            singletons.Clear();
            transients.Clear();
            singletonInstances.Clear();

            foreach (var kv in keep)
            {
                singletonInstances[kv.Key] = kv.Value;
                singletons[kv.Key] = kv.Value.GetType();
            }
        }

        /// <summary>Forgets everything, the instances that live across scenes too: the state of a new process (tests).</summary>
        internal void ClearAll()
        {
            singletons.Clear();
            transients.Clear();
            singletonInstances.Clear();
        }

        /// <summary>Runs the new-scene routine of every live component instance that lives across scenes.</summary>
        public void HandleNewSceneLoaded()
        {
            foreach (var kv in singletonInstances.ToArray())
            {
                if (kv.Value is IMultiSceneSingleton multi && kv.Value is Behaviour b && b.IsAlive() && b.gameObject.activeInHierarchy)
                    b.StartRoutine(multi.HandleNewSceneLoaded());
            }
        }
    }
}
