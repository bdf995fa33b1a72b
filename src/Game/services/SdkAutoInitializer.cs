using Engine;
using Quorva.Ads;
using Quorva.ATT;
using R3;

namespace Quorva
{
    /// <summary>
    /// The start-up component. From its start it polls the device's internet reachability every second
    /// of real time for the life of the process and shows or hides the no-internet overlay on each
    /// poll. On the first reachable poll within 60 s it starts tracking consent and then advertising;
    /// analytics start 5 s after the first poll whatever it reported. Which services start is set on the
    /// component in the scene.
    /// </summary>
    public class SdkAutoInitializer : Behaviour
    {
        public static readonly TimeSpan PollPeriod = TimeSpan.FromSeconds(1);
        public static readonly TimeSpan StartupTimeout = TimeSpan.FromSeconds(60);
        public static readonly TimeSpan FirebaseDelay = TimeSpan.FromSeconds(5);

        public bool initAppTrackingTransparency;
        public bool initAdvertisement;
        public bool initFirebase;

        /// <summary>The reachability polls: true unless the device reports the internet as not reachable.</summary>
        public Observable<bool> internetObservable;

        public override void Start()
        {
            internetObservable = EngineObservable.Interval(PollPeriod, realTime: true)
                .Select(_ => Application.internetReachability != NetworkReachability.NotReachable)
                .Share();

            // The start-up wait ends with this component. Its timeout has no handler on purpose: the
            // failure is reported as an unhandled error and nothing is retried.
            internetObservable
                .Where(connected => connected)
                .Merge(FailAfter<bool>(StartupTimeout))
                .Take(1)
                .Subscribe(_ => StartOnlineServices())
                .AddTo(this);

            if (initFirebase)
            {
                internetObservable
                    .Take(1)
                    .Delay(FirebaseDelay, realTime: true)
                    .Subscribe(_ => FirebaseManager.Instance?.Initialize());
            }

            // The overlay follows reachability in every later scene too: these are never cancelled.
            internetObservable.Where(connected => !connected).Subscribe(_ => InternetNotAvailable.Instance?.ShowLoading());
            internetObservable.Where(connected => connected).Subscribe(_ => InternetNotAvailable.Instance?.HideLoading());
        }

        // A stream that fails with a timeout once dueTime of real time has passed since subscribing.
        // (R3's Timeout only measures the time between values, and no value may ever come here.)
        static Observable<T> FailAfter<T>(TimeSpan dueTime) =>
            EngineObservable.Timer(dueTime, realTime: true).SelectMany(_ => Observable.Throw<T>(
                new TimeoutException($"Start-up wait: the internet was not reachable within {dueTime.TotalSeconds:0} s.")));

        void StartOnlineServices()
        {
            if (initAppTrackingTransparency) AppTrackingTransparency.Instance?.Initialize();
            if (initAdvertisement) Advertisements.Instance?.Initialize();
        }
    }
}
