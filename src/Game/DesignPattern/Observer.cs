using System.Buffers;

namespace DesignPattern
{
    /// <summary>A subscriber of a game event; receives the event's payload (possibly null).</summary>
    public delegate void CallBackObserver(object data);

    /// <summary>
    /// Synchronous publish/subscribe of game events by <see cref="EventID"/>. Each topic holds a set of
    /// callbacks: two callbacks made from the same owner object and method are equal, so adding one twice
    /// stores it once, and removing with a freshly made equal callback removes the registered one.
    /// <para>
    /// A notify calls the callbacks registered when it began. A callback may add or remove subscribers of
    /// the topic being notified: added ones are called from the next notify on, and removed ones that
    /// have not been called yet are skipped.
    /// </para>
    /// Main thread only. A new engine runtime (a restart, the next test or benchmark run) starts with no
    /// subscribers: the callbacks of the old one would keep its scenes alive and be called on dead objects.
    /// </summary>
    public class Observer : Singleton<Observer>
    {
        private readonly Dictionary<EventID, HashSet<CallBackObserver>> dictObserver = new();

        static Observer()
        {
            Engine.EngineServices.RuntimeCreated += _ => Instance.RemoveAllObservers();
        }

        /// <summary>Drops every subscriber of every topic.</summary>
        public void RemoveAllObservers() => dictObserver.Clear();

        public void AddObserver(EventID topicName, CallBackObserver callbackObserver)
        {
            ArgumentNullException.ThrowIfNull(callbackObserver);
            CreateListObserverForTopic(topicName).Add(callbackObserver);
        }

        public void RemoveObserver(EventID topicName, CallBackObserver callbackObserver)
        {
            var set = CreateListObserverForTopic(topicName);
            if (callbackObserver != null) set.Remove(callbackObserver);
        }

        public void Notify(EventID topicName) => Raise(topicName, null);

        public void Notify<T>(EventID topicName, T Data) => Raise(topicName, Data);

        /// <summary>The topic's set of callbacks, created empty when the topic has none.</summary>
        public HashSet<CallBackObserver> CreateListObserverForTopic(EventID topicName)
        {
            if (!dictObserver.TryGetValue(topicName, out var set))
            {
                set = new HashSet<CallBackObserver>();
                dictObserver.Add(topicName, set);
            }
            return set;
        }

        private void Raise(EventID topicName, object data)
        {
            var set = CreateListObserverForTopic(topicName);
            int n = set.Count;
            if (n == 0) return;
            // Work on a copy so subscribers may change the set while it is being notified.
            var batch = ArrayPool<CallBackObserver>.Shared.Rent(n);
            try
            {
                set.CopyTo(batch);
                for (int i = 0; i < n; i++)
                {
                    var callback = batch[i];
                    if (i > 0 && !set.Contains(callback)) continue; // removed by an earlier callback
                    callback(data);
                }
            }
            finally
            {
                Array.Clear(batch, 0, n);
                ArrayPool<CallBackObserver>.Shared.Return(batch);
            }
        }
    }
}
