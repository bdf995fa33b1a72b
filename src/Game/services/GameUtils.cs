using R3;

namespace Quorva
{
    /// <summary>
    /// The game's way to the message router: every call fetches the one router from the service
    /// registry at call time.
    /// </summary>
    public static class GameUtils
    {
        static MessageRouter Router =>
            ServiceFactory.Instance.Resolve<MessageRouter>()
            ?? throw new InvalidOperationException("The message router is not registered in the service registry (ApplicationStart has not run).");

        public static void RaiseMessage(object msg) => Router.RaiseMessage(msg);

        public static void AddHandler<T>(Action<T> callback) => Router.AddHandler(callback);

        public static void RemoveHandler<T>(Action<T> callback) => Router.RemoveHandler(callback);

        /// <summary>Messages of type <typeparamref name="T"/> as a stream; disposing a subscription removes its handler.</summary>
        public static Observable<T> AsObservable<T>() => Observable.Create<T>(observer =>
        {
            Action<T> handler = observer.OnNext;
            AddHandler(handler);
            return Disposable.Create(() => RemoveHandler(handler));
        });
    }
}
