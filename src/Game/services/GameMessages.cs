namespace Quorva
{
    /// <summary>State of the app-open advertisement layer, as carried by <see cref="GameMessages.AppOpenAdMessage"/>.</summary>
    public enum AppOpenAdState
    {
        NONE = 0,
        OPENING = 1,
        CLOSED = 2,
        TIME_OUT = 3,
    }

    /// <summary>What the analytics service announces through <see cref="GameMessages.FirebaseMessage"/>.</summary>
    public enum FirebaseAction
    {
        None = 0,
        Initialized = 1,
        UpdateRemoteConfig = 2,
    }

    /// <summary>The typed messages of the message router (dispatched on their exact type).</summary>
    public class GameMessages
    {
        /// <summary>An app-open advertisement was closed (CLOSED) or the loading screen has ended (TIME_OUT).</summary>
        public class AppOpenAdMessage
        {
            public AppOpenAdState AppOpenAdState = AppOpenAdState.NONE;
        }

        /// <summary>The analytics service's remote configuration was fetched (Initialized).</summary>
        public class FirebaseMessage
        {
            public FirebaseAction FirebaseMessageAction = FirebaseAction.None;
        }

        /// <summary>The no-internet overlay became visible (false) or hidden (true).</summary>
        public class InternetMessage
        {
            public bool isConnected = true;
        }
    }
}
