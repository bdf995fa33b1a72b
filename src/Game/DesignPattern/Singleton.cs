namespace DesignPattern
{
    /// <summary>
    /// A plain process-wide singleton (not a scene object): created with its parameterless constructor
    /// on first access and never destroyed.
    /// </summary>
    public class Singleton<T> where T : class, new()
    {
        private static T _instance;
        private static readonly object _lock = new();

        public static T Instance
        {
            get
            {
                var current = Volatile.Read(ref _instance);
                if (current != null) return current;
                lock (_lock)
                {
                    _instance ??= new T();
                    return _instance;
                }
            }
        }
    }
}
