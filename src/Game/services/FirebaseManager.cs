using Engine;
using Sdks.Analytics;
using Sdks.Common;

namespace Quorva
{
    /// <summary>
    /// The analytics and remote-configuration service. <see cref="Initialize"/> asks the analytics SDK
    /// to check its dependencies; once they are available, events and user properties are sent and,
    /// with <see cref="enableRemoteConfig"/>, the remote configuration is fetched. Until then every
    /// event is dropped (not queued). SDK completions arrive on worker threads and are handed to the
    /// main thread before they touch game state.
    /// </summary>
    public class FirebaseManager : Singleton<FirebaseManager>, IService
    {
        /// <summary>Fetch the remote configuration after start (set on the service's scene object).</summary>
        public bool enableRemoteConfig;
        private bool isLoaded;
        /// <summary>True once the first fetch of remote values succeeded.</summary>
        public bool IsRemoteConfigReady { get; private set; }
        private DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
        private FirebaseRemoteConfigManager firebaseRemoteConfigManager;

        /// <summary>Result of the last dependency check (unavailable until one has completed).</summary>
        public DependencyStatus DependencyStatus => dependencyStatus;

        public void Initialize()
        {
            Log.Info("Initialize " + GetType().FullName);
            if (firebaseRemoteConfigManager == null) firebaseRemoteConfigManager = new FirebaseRemoteConfigManager();
            AnalyticsSdk.CheckAndFixDependenciesAsync().ThenOnMainThread(task =>
            {
                if (!this.IsAlive()) return;
                dependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
                if (dependencyStatus != DependencyStatus.Available)
                {
                    Log.Error("Could not resolve all Firebase dependencies: " + dependencyStatus);
                    return;
                }
                InitializeFirebase();
                AnalyticsManager.SetUserPropertyDayPlaying();
                Log.Info("Firebase dependencyStatus: " + dependencyStatus);
            });
        }

        private void InitializeFirebase()
        {
            isLoaded = true;
            if (!enableRemoteConfig) return;
            FirebaseRemoteConfigManager.SetupDefaultConfigs();
            FetchData(() =>
            {
                Log.Info("Fetch Success");
                IsRemoteConfigReady = true;
                GameUtils.RaiseMessage(new GameMessages.FirebaseMessage { FirebaseMessageAction = FirebaseAction.Initialized });
                _ = RemoteConfigSdk.ActivateAsync();
            });
        }

        /// <summary>The SDK's remote value for <paramref name="key"/> (activated value, else the default).</summary>
        public static ConfigValue GetConfigValue(string key) => FirebaseRemoteConfigManager.GetValues(key);

        public void LogAnalyticsEvent(string eventName, params Parameter[] param)
        {
            if (!IsFirebaseReady())
            {
                Log.Info("LogAnalyticsEvent IsFirebaseReady() = false");
                return;
            }
            AnalyticsSdk.LogEvent(eventName, param);
        }

        public void LogAnalyticsEvent(string eventName)
        {
            if (!IsFirebaseReady()) return;
            AnalyticsSdk.LogEvent(eventName);
        }

        public void LogAnalyticsEvent(string eventName, string parameterName, double value)
        {
            if (!IsFirebaseReady()) return;
            AnalyticsSdk.LogEvent(eventName, parameterName, value);
        }

        public void SetUserProperty(string propertyName, string property)
        {
            if (!IsFirebaseReady()) return;
            AnalyticsSdk.SetUserProperty(propertyName, property);
        }

        private void FetchData(Action successCallback) => firebaseRemoteConfigManager.FetchData(successCallback);

        private bool IsFirebaseReady() => isLoaded;
    }
}
