using System.Collections;
using Engine;

namespace Quorva
{
    /// <summary>One registered handler: the object it belongs to and the callback itself.</summary>
    public class MessageHandler
    {
        public object Target;
        public Delegate Delegate;
        internal Action<object> invoke;
    }

    /// <summary>
    /// Carries typed messages to the handlers registered for the message's exact runtime type (base
    /// types and interfaces are not searched). Raising is synchronous: every handler has run when
    /// <see cref="RaiseMessage"/> returns. A handler is one callback object: adding the very same object
    /// twice keeps one entry, while two distinct callbacks of the same owner and function are two
    /// entries. A handler may remove handlers while a message is being raised; those removals take
    /// effect once the raise is over. A failing handler stops that one message's delivery and is
    /// logged; the caller never sees the failure. Main thread only.
    /// </summary>
    public class MessageRouter : IMultiSceneSingleton
    {
        private readonly Dictionary<Type, List<MessageHandler>> handlers = new();
        // Removals asked for during a raise, with the message type whose list they belong to.
        private readonly List<(Type type, Delegate callback)> pendingRemovals = new();
        private int raiseDepth;

        /// <summary>True while <see cref="RaiseMessage"/> is running handlers.</summary>
        public bool isRaisingMessage => raiseDepth > 0;

        public void AddHandler<T>(Action<T> handler)
        {
            ArgumentNullException.ThrowIfNull(handler);
            var type = typeof(T);
            if (!handlers.TryGetValue(type, out var list))
            {
                list = new List<MessageHandler>();
                handlers[type] = list;
            }
            for (int i = 0; i < list.Count; i++)
                if (ReferenceEquals(list[i].Delegate, handler)) return;
            list.Add(new MessageHandler { Target = handler.Target, Delegate = handler, invoke = m => handler((T)m) });
        }

        public void RemoveHandler<T>(Action<T> handler)
        {
            if (handler == null) return;
            var type = typeof(T);
            if (!handlers.TryGetValue(type, out var list)) return;
            int index = list.FindIndex(h => ReferenceEquals(h.Delegate, handler));
            if (index < 0) return;
            if (isRaisingMessage) pendingRemovals.Add((type, handler));
            else list.RemoveAt(index);
        }

        public void RaiseMessage(object msg)
        {
            ArgumentNullException.ThrowIfNull(msg);
            if (!handlers.TryGetValue(msg.GetType(), out var list)) return;
            raiseDepth++;
            try
            {
                // A handler that adds a handler of this same type changes the list under the loop; the
                // enumerator reports that as an error (not supported), which ends this delivery.
                foreach (var h in list) h.invoke(msg);
            }
            catch (Exception e)
            {
                Log.Error("Exception while raising message " + msg + ": " + e);
            }
            finally
            {
                raiseDepth--;
                if (raiseDepth == 0) ApplyPendingRemovals();
            }
        }

        void ApplyPendingRemovals()
        {
            if (pendingRemovals.Count == 0) return;
            foreach (var (type, callback) in pendingRemovals)
            {
                if (!handlers.TryGetValue(type, out var list)) continue;
                int index = list.FindIndex(h => Equals(h.Delegate, callback));
                if (index >= 0) list.RemoveAt(index);
            }
            pendingRemovals.Clear();
        }

        /// <summary>Forgets every handler of every message type.</summary>
        public void Reset()
        {
            handlers.Clear();
        }

        /// <summary>Number of handlers registered for messages of type <typeparamref name="T"/>.</summary>
        public int HandlerCount<T>() => handlers.TryGetValue(typeof(T), out var list) ? list.Count : 0;

        public IEnumerator HandleNewSceneLoaded()
        {
            yield return null;
        }
    }
}
