/*
 * Supplies default remote values, fetches fresh ones and reads them by key, all through the static
 * RemoteConfigSdk, so the only state held here is the callback of the latest fetch.
 * FirebaseManager hands over the defaults first and then calls FetchData, whose completion is
 * passed to FetchComplete on the main thread. That method decides the outcome from the SDK's
 * recorded fetch status and runs the callback only on success.
 */
using Engine;
using Sdks.Analytics;
using Sdks.Common;

namespace Quorva
{
    /// <summary>The remote values: the game's defaults, fetching from the service, and reading.</summary>
    public class FirebaseRemoteConfigManager
    {
        /// <summary>Default of the app-open ad unit keys: the app-open unit of the ad settings.</summary>
        public const string DefaultAppOpenAdUnitId = "cm-app-open-android";

        /// <summary>
        /// Holds one callback at a time: a second FetchData call before the first completes
        /// replaces it, and both completions then use the newer one.
        /// </summary>
        private Action mFetchSuccessCallback;

        /// <summary>The game's defaults, in this order.</summary>
        public static List<KeyValuePair<string, object>> DefaultConfigs() => new()
        {
            new(Keys.ConfigAdCappingTime, 0L),
            new(Keys.ConfigIntersStartLevel, 2L),
            new(Keys.ConfigAoaIdTier1And, DefaultAppOpenAdUnitId),
            new(Keys.ConfigAoaIdTier2And, DefaultAppOpenAdUnitId),
            new(Keys.ConfigAoaIdTier3And, DefaultAppOpenAdUnitId),
            new(Keys.ConfigPopupRateUsLevel, "5,10,20,30,50,75,100,150,200,250,300,350,400"),
            new(Keys.ConfigPositionShowInter, 0L),
        };

        internal static void SetupDefaultConfigs() => SetupDefaultConfigs(DefaultConfigs());

        /// <summary>Hands the defaults to the SDK (asynchronously; not awaited). Nothing happens for an empty set.</summary>
        public static void SetupDefaultConfigs(IReadOnlyCollection<KeyValuePair<string, object>> defaults)
        {
            if (defaults == null || defaults.Count == 0) return;
            _ = RemoteConfigSdk.SetDefaultsAsync(defaults);
        }

        public static ConfigValue GetValues(string key) => RemoteConfigSdk.GetValue(key);

        /// <summary>Fetches fresh values (no cache); <paramref name="fetchSuccessCallback"/> runs when the last fetch succeeded.</summary>
        public void FetchData(Action fetchSuccessCallback)
        {
            mFetchSuccessCallback = fetchSuccessCallback;
            RemoteConfigSdk.FetchAsync(TimeSpan.Zero).ThenOnMainThread(FetchComplete);
        }

        internal void FetchComplete(Task fetchTask)
        {
            // The order of these tests matters, because IsCompleted is also true for a canceled or
            // faulted task. They only choose the log line; the status read below decides what
            // happens next.
            if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
            else if (fetchTask.IsFaulted) Log.Info("Fetch encountered an error.");
            else if (fetchTask.IsCompleted) Log.Info("Fetch completed successfully!");

            var info = RemoteConfigSdk.Info;
            switch (info.LastFetchStatus)
            {
                case FetchStatus.Success:
                    // Not awaited, so the callback below runs without waiting for this activation
                    // to finish.
                    _ = RemoteConfigSdk.FetchAndActivateAsync();
                    Log.Info(string.Format("Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                    mFetchSuccessCallback?.Invoke();
                    break;
                case FetchStatus.Failure:
                    // No failure reason reaches the callback, so a caller learns of success only;
                    // a reason other than these two passes without a log line.
                    switch (info.LastFetchFailureReason)
                    {
                        case FetchFailureReason.Throttled:
                            Log.Info("Fetch throttled until " + info.ThrottledEndTime);
                            break;
                        case FetchFailureReason.Error:
                            Log.Info("Fetch failed for unknown reason");
                            break;
                    }
                    break;
                case FetchStatus.Pending:
                    Log.Info("Latest Fetch call still pending.");
                    break;
                default:
                    // Reached only for a status other than the three above, so a new SDK status
                    // needs its own case here.
                    throw new ArgumentOutOfRangeException(nameof(info.LastFetchStatus), info.LastFetchStatus, "Unknown fetch status.");
            }
        }
    }
}
