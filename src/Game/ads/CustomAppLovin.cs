/*
 * Connects the game's ad requests to the mediation SDK, which answers through events.
 * InitializeAds hands over the key and keeps the ad ids; ApplovinInitialized, run by the SDK's
 * answer, then starts the banner and app-open formats. Interstitials and rewarded videos start
 * with InitInterstitial and InitRewardVideo, which hook the events and send the first load. Those
 * two then run in a circle: load, show on request, closed or failed event, callbacks, next load.
 * Their callbacks and retry counts live in BaseAds and are shared by the show methods and the
 * event handlers. Update and OnApplicationFocus revive a format that used up its retries, and
 * OnDestroy takes the event handlers off the network.
 */
using System.Collections;
using Engine;
using R3;
using Sdks.Analytics;
using Sdks.Attribution;
using Sdks.Mediation;

namespace Quorva.Ads
{
    /// <summary>
    /// The adapter to the mediation network (the AppLovin account). Initializes the network, loads and
    /// shows interstitials, rewarded videos, the banner and app-open advertisements, retries failed
    /// loads with an exponential back-off, stops the game's time while a full-screen interstitial or
    /// rewarded advertisement is up, and reports clicks and revenue.
    /// </summary>
    public class CustomAppLovin : BaseAds, ICustomAds
    {
        /// <summary>
        /// Also the text the callbacks with a string receive after an advertisement was closed; an
        /// interstitial that could not be shown gives "Ads not available" instead.
        /// </summary>
        const string NetworkName = "AppLovin";

        /// <summary>The rewarded video on screen earned its reward.</summary>
        public bool rewardedVideoCompleted;
        /// <summary>
        /// Read once, when the SDK reports itself initialized: true opens the mediation debugger
        /// and turns on verbose logging.
        /// </summary>
        public bool enableDebugger;

        /// <summary>
        /// True from the InitializeAds call on, while initialized turns true only at the SDK's
        /// answer. The guard needs both to cover the time in between.
        /// </summary>
        bool sdkInitRequested;
        // A load request is out and not answered yet: another request would only count against the retries.
        bool interstitialLoadPending, rewardedLoadPending;
        /// <summary>
        /// Which event groups are subscribed. The Hook methods use the flags to subscribe once, and
        /// Unhook uses them to remove just what was added.
        /// </summary>
        bool interstitialHooked, rewardedHooked, bannerHooked, appOpenHooked;
        Action<GameMessages.AppOpenAdMessage> appOpenMessageHandler;

        /// <summary>
        /// The facade on this object, otherwise the global instance. It is looked up at each use
        /// and can be null, so callers check it.
        /// </summary>
        Advertisements Facade => GetComponent<Advertisements>() ?? Advertisements.Instance;

        /// <summary>
        /// Raised just before a full-screen interstitial or rewarded show; lowered one second after
        /// it closes, or at once when the display fails. Without a facade it does nothing.
        /// </summary>
        void SetResumeFromAds(bool value)
        {
            var facade = Facade;
            if (facade != null) facade.ResumeFromAds = value;
        }

        static void HideLoadingOverlay() => LoadingAdsCanvas.Instance?.HideLoading();

        // --- initialization -------------------------------------------------------------------------
        public void InitializeAds(List<AdvertiserSettings> platformSettings, bool isTestAd, bool enableMediationDebugger)
        {
            // Later calls are ignored, even while the SDK has not answered yet, so the ids and the
            // Initialized subscription are set up once.
            if (initialized || sdkInitRequested) return;
            // The first Android entry wins. Without one the method throws before any state
            // changes, so a later call with proper settings can still initialize.
            var settings = platformSettings?.Find(s => s != null && s.platform == SupportedPlatforms.Android);
            if (settings == null)
                throw new InvalidOperationException("The AppLovin advertiser has no settings for platform Android; advertising is not initialized.");

            // A missing id becomes an empty string, which later switches that format off: the Init
            // methods and ApplovinInitialized test their id with IsNullOrEmpty before they hook or
            // load anything.
            interstitialId = settings.idInterstitial ?? "";
            bannerId = settings.idBanner ?? "";
            rewardedVideoId = settings.idRewarded ?? "";
            ID_TIER_1 = settings.ID_TIER_1 ?? "";
            ID_TIER_2 = settings.ID_TIER_2 ?? "";
            ID_TIER_3 = settings.ID_TIER_3 ?? "";
            enableDebugger = enableMediationDebugger;

            sdkInitRequested = true;
            // Subscribed before InitializeSdk is called, so the answer finds its listener however
            // soon it comes.
            MediationSdk.Initialized += ApplovinInitialized;
            // The key goes to the SDK only; it is never written to the log.
            MediationSdk.SetSdkKey(settings.appId);
            MediationSdk.SetUserId(AttributionUserId());
            MediationSdk.InitializeSdk();
            Log.Info(this + " Start Initialization");
        }

        static string AttributionUserId() => AttributionSdk.GetUserId();

        /// <summary>
        /// Registers for app-open messages so that TIME_OUT from the loading screen reaches
        /// HandleAppOpenAdMessage. The CLOSED message this adapter raises itself arrives there too
        /// and is ignored.
        /// </summary>
        public override void Start()
        {
            appOpenMessageHandler ??= HandleAppOpenAdMessage;
            GameUtils.AddHandler(appOpenMessageHandler);
        }

        void ApplovinInitialized(SdkConfiguration configuration)
        {
            // Taken off first, so the start-up work below runs once for this adapter.
            MediationSdk.Initialized -= ApplovinInitialized;
            Log.Info(this + " Init Complete");
            initialized = true;

            if (enableDebugger)
            {
                MediationSdk.ShowMediationDebugger();
                MediationSdk.SetVerboseLogging(true);
            }

            if (!string.IsNullOrEmpty(bannerId))
            {
                // Hooked even when no banner is shown now, because a later ShowBanner relies on
                // these handlers for its result and for reloading.
                HookBanner();
                // A player who removed the advertisements gets no banner at start-up either.
                var facade = Facade;
                if (facade == null || facade.CanShowAds())
                    ShowBanner(BannerPosition.BOTTOM, BannerType.SmartBanner, null);
            }

            if (!string.IsNullOrEmpty(ID_TIER_1))
            {
                HookAppOpen();
                // The start-up advertisement shows itself as soon as it has loaded. A TIME_OUT
                // message that comes first clears this action, and the loaded advertisement then
                // waits for a ShowAppOpenAd call.
                LoadAppOpenAd(() => ShowAppOpenAd(null));
            }
        }

        // --- interstitial -----------------------------------------------------------------------------
        public void InitInterstitial()
        {
            // An empty id leaves the format off: no handlers and no load. Otherwise the handlers
            // go on before the first load, so its answer is not missed.
            if (string.IsNullOrEmpty(interstitialId)) return;
            HookInterstitial();
            LoadInterstitial();
        }

        void HookInterstitial()
        {
            // Subscribed once per adapter: a second subscription would handle every notification twice.
            if (interstitialHooked) return;
            interstitialHooked = true;
            var f = MediationSdk.Interstitial;
            f.Loaded += OnInterstitialLoadedEvent;
            f.LoadFailed += OnInterstitialFailedEvent;
            f.DisplayFailed += InterstitialFailedToDisplayEvent;
            f.Hidden += OnInterstitialDismissedEvent;
            f.Clicked += OnInterstitialClickedEvent;
            f.RevenuePaid += OnAdRevenuePaidEvent;
        }

        /// <summary>
        /// Counts the request when it is sent, not when it fails. The count goes back to 0 on a
        /// successful load, so at most ten requests in a row go unanswered by an advertisement;
        /// after that only RetryExhaustedLoads makes room for another.
        /// </summary>
        void LoadInterstitial()
        {
            if (currentRetryInterstitial >= maxRetryCount || interstitialLoadPending) return;
            Log.Info(this + " Load Interstitial");
            currentRetryInterstitial++;
            interstitialLoadPending = true;
            MediationSdk.Interstitial.Load(interstitialId);
        }

        public bool IsInterstitialAvailable()
        {
            return MediationSdk.Interstitial.IsReady(interstitialId);
        }

        /// <summary>
        /// True means the show is scheduled, and the callback comes later through
        /// CallInterstitialClosed, after the close or a failed display. When nothing is ready the
        /// callback runs before the method returns false, so the caller's flow goes on in both
        /// cases.
        /// </summary>
        public bool ShowInterstitial(Action InterstitialClosed, string Placement, bool autoDisableLoading)
        {
            if (!IsInterstitialAvailable())
            {
                InterstitialClosed?.Invoke();
                return false;
            }
            OnInterstitialClosed = InterstitialClosed;
            StartInterstitial(autoDisableLoading);
            return true;
        }

        /// <summary>
        /// Same path as the other overload, but the callback is kept in its own field and is told
        /// how it ended: the network name after a close, "Ads not available" otherwise.
        /// </summary>
        public bool ShowInterstitial(Action<string> InterstitialClosed, string Placement, bool autoDisableLoading)
        {
            if (!IsInterstitialAvailable())
            {
                InterstitialClosed?.Invoke("Ads not available");
                return false;
            }
            OnInterstitialClosedWithAdvertiser = InterstitialClosed;
            StartInterstitial(autoDisableLoading);
            return true;
        }

        void StartInterstitial(bool autoDisableLoading)
        {
            autoDisableLoadingInter = autoDisableLoading;
            LoadingAdsCanvas.Instance?.ShowLoading();
            // A second request within the half second replaces the waiting show, so two timers
            // cannot both open an advertisement.
            obInter?.Dispose();
            // The loading overlay stays up for half a second before the advertisement opens. The
            // timer runs on real time, so a stopped or slowed game clock does not hold it back.
            obInter = EngineObservable.Timer(TimeSpan.FromSeconds(0.5), realTime: true)
                .Subscribe(_ =>
                {
                    // The flag goes up before Show, so it is already set when the advertisement
                    // takes over. The game's time stays stopped until the hidden or display-failed
                    // handler sets it back to 1.
                    SetResumeFromAds(true);
                    MediationSdk.Interstitial.Show(interstitialId);
                    Time.timeScale = 0f;
                })
                .AddTo(this);
        }

        void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
        {
            Log.Info(this + " interstitial ad was loaded");
            interstitialLoadPending = false;
            // The next failure starts the back-off anew: the load after this advertisement closes
            // counts as 1, and if it fails the wait is 2 seconds.
            currentRetryInterstitial = 0;
            OnInterstitialAvailable();
        }

        void OnInterstitialFailedEvent(string adUnitId, ErrorInfo errorInfo)
        {
            // Must be cleared before the retry is due, or LoadInterstitial would take the old
            // request for a running one and return.
            interstitialLoadPending = false;
            // The count already includes the failed request: the first failure waits 2 s, the
            // third 8 s, the tenth 64 s. After the tenth, the delayed LoadInterstitial finds the
            // count at 10 and sends nothing.
            int n = currentRetryInterstitial;
            double delay = RetryDelay(n);
            Log.Warning(this + " interstitial ad failed to load: " + errorInfo.code);
            Log.Info(this + " reloading " + n + " in " + (int)delay + " sec");
            StartRoutine(CallAfter(delay, LoadInterstitial));
        }

        /// <summary>
        /// Undoes at once what the show began: the stopped time, the resume flag and the overlay,
        /// the last whatever autoDisableLoadingInter says. The close callbacks still run, so a game
        /// waiting for the end of the interstitial continues.
        /// </summary>
        void InterstitialFailedToDisplayEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
        {
            Log.Error(this + " interstitial ad failed to display: " + errorInfo.code);
            Time.timeScale = 1f;
            SetResumeFromAds(false);
            HideLoadingOverlay();
            OnInterstitialFailedToShow(errorInfo.code.ToString());
            CallInterstitialClosed("Ads not available");
            LoadInterstitial();
        }

        void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
        {
            Log.Info(this + " interstitial ad was closed");
            Time.timeScale = 1f;
            StartRoutine(AfterInterstitialClosed());
        }

        /// <summary>
        /// Holds the resume flag for one more second after the close, then runs the callbacks and
        /// asks for the next advertisement. The overlay goes last, and only if the caller of
        /// ShowInterstitial asked for it; otherwise it is left up.
        /// </summary>
        IEnumerator AfterInterstitialClosed()
        {
            yield return new WaitSeconds(1f);
            SetResumeFromAds(false);
            CallInterstitialClosed(NetworkName);
            LoadInterstitial();
            if (autoDisableLoadingInter) HideLoadingOverlay();
        }

        /// <summary>Calls the pending close callbacks once each and forgets them.</summary>
        void CallInterstitialClosed(string text)
        {
            // Both fields are copied and emptied before the calls. A callback may request another
            // interstitial and store a new callback, which clearing afterwards would wipe out.
            var closed = OnInterstitialClosed;
            var closedWithText = OnInterstitialClosedWithAdvertiser;
            OnInterstitialClosed = null;
            OnInterstitialClosedWithAdvertiser = null;
            // Guarded one by one: an exception in the first callback stops neither the second nor
            // the load that follows in the calling handler.
            Guarded(() => closed?.Invoke());
            Guarded(() => closedWithText?.Invoke(text));
        }

        void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo)
        {
            AnalyticsManager.LogEventClickInterAds();
        }

        // --- rewarded ---------------------------------------------------------------------------------
        public void InitRewardVideo()
        {
            if (string.IsNullOrEmpty(rewardedVideoId)) return;
            HookRewarded();
            LoadRewardedVideo();
        }

        void HookRewarded()
        {
            if (rewardedHooked) return;
            rewardedHooked = true;
            var f = MediationSdk.Rewarded;
            f.Loaded += OnRewardedAdLoadedEvent;
            f.LoadFailed += OnRewardedAdFailedEvent;
            f.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
            f.Clicked += OnRewardedAdClickedEvent;
            f.Hidden += OnRewardedAdDismissedEvent;
            f.RewardReceived += OnRewardedAdReceivedRewardEvent;
            f.RevenuePaid += OnAdRevenuePaidEvent;
        }

        /// <summary>
        /// Follows the same rules as LoadInterstitial with its own count and pending flag, so one
        /// format running out of retries does not stop the other.
        /// </summary>
        void LoadRewardedVideo()
        {
            if (currentRetryRewardedVideo >= maxRetryCount || rewardedLoadPending) return;
            Log.Info(this + " Load Rewarded Video");
            currentRetryRewardedVideo++;
            rewardedLoadPending = true;
            MediationSdk.Rewarded.Load(rewardedVideoId);
        }

        public bool IsRewardVideoAvailable()
        {
            return MediationSdk.Rewarded.IsReady(rewardedVideoId);
        }

        /// <summary>
        /// When no video is ready, the notice is shown and false returned without calling
        /// CompleteMethod; the caller has to act on the return value. After true, the callback
        /// waits for the video to close.
        /// </summary>
        public bool ShowRewardVideo(Action<bool> CompleteMethod, string Placement)
        {
            if (!IsRewardVideoAvailable())
            {
                ShowMessage("Ads not ready yet!");
                return false;
            }
            OnCompleteMethod = CompleteMethod;
            StartRewarded(Placement);
            return true;
        }

        public bool ShowRewardVideo(Action<bool, string> CompleteMethod, string Placement)
        {
            if (!IsRewardVideoAvailable())
            {
                ShowMessage("Ads not ready yet!");
                return false;
            }
            OnCompleteMethodWithAdvertiser = CompleteMethod;
            StartRewarded(Placement);
            return true;
        }

        void StartRewarded(string placement)
        {
            // Cleared before each show, so a reward earned in the previous video cannot count for
            // this one.
            rewardedVideoCompleted = false;
            SetResumeFromAds(true);
            MediationSdk.Rewarded.Show(rewardedVideoId, placement);
            Time.timeScale = 0f;
        }

        /// <summary>
        /// Only notes the reward. The game is told in OnRewardedAdDismissedEvent, once the video
        /// has closed and time runs again.
        /// </summary>
        void OnRewardedAdReceivedRewardEvent(string adUnitId, Reward reward, AdInfo adInfo)
        {
            Log.Info("Rewarded video was completed: " + reward.amount + " " + reward.label);
            rewardedVideoCompleted = true;
            OnRewardVideoCompleted();
        }

        void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo)
        {
            Log.Info(this + " rewarded video was closed");
            Time.timeScale = 1f;
            // The result and callbacks are taken out first, because a callback may start another
            // rewarded show, which resets the flag and stores its own callback. A video closed
            // before its reward event reports false.
            bool completed = rewardedVideoCompleted;
            var complete = OnCompleteMethod;
            var completeWithText = OnCompleteMethodWithAdvertiser;
            OnCompleteMethod = null;
            OnCompleteMethodWithAdvertiser = null;
            Guarded(() => complete?.Invoke(completed));
            Guarded(() => completeWithText?.Invoke(completed, NetworkName));
            LoadRewardedVideo();
            // The flag stays up one more second, as after an interstitial, but here the callbacks
            // have already run and do not wait for it.
            StartRoutine(ClearResumeFromAdsAfter(1f));
        }

        IEnumerator ClearResumeFromAdsAfter(float seconds)
        {
            yield return new WaitSeconds(seconds);
            SetResumeFromAds(false);
        }

        void OnRewardedAdFailedToDisplayEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
        {
            Log.Error(this + " rewarded video failed to display " + errorInfo.code + " " + errorInfo.message);
            Time.timeScale = 1f;
            SetResumeFromAds(false);
            // No reward and no completion; the request is over, so its callbacks are dropped.
            OnCompleteMethod = null;
            OnCompleteMethodWithAdvertiser = null;
            OnRewardVideoFailedToShow(errorInfo.code.ToString());
            LoadRewardedVideo();
        }

        void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
        {
            Log.Info(this + " rewarded video was successfully loaded");
            rewardedLoadPending = false;
            currentRetryRewardedVideo = 0;
            OnRewardVideoAvailable();
        }

        void OnRewardedAdFailedEvent(string adUnitId, ErrorInfo errorInfo)
        {
            rewardedLoadPending = false;
            // Same back-off as for interstitials: a fourth failure in a row waits 2^4 = 16
            // seconds.
            int n = currentRetryRewardedVideo;
            double delay = RetryDelay(n);
            Log.Warning(this + " rewarded video failed to load " + errorInfo.code + " " + errorInfo.message);
            Log.Info(this + " reloading " + n + " in " + (int)delay + " sec");
            StartRoutine(CallAfter(delay, LoadRewardedVideo));
        }

        void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo)
        {
            Log.Info(this + " rewarded video clicked");
            AnalyticsManager.LogEventClickRewardedVideoAds();
        }

        // --- retry --------------------------------------------------------------------------------------
        /// <summary>2^min(6, n) seconds: 2, 4, 8, 16, 32, 64, then 64 for every further failure.</summary>
        public static double RetryDelay(int n) => Math.Pow(2, Math.Min(6, n));

        IEnumerator CallAfter(double seconds, Action action)
        {
            yield return new WaitSeconds((float)seconds);
            action();
        }

        /// <summary>
        /// The state seen in the previous frame. It starts false, so the first frame cannot pass
        /// for a return of the internet.
        /// </summary>
        bool wasOffline;

        /// <summary>The internet is back after a loss: one more attempt for a format whose retries ran out meanwhile.</summary>
        public override void Update()
        {
            bool offline = Offline;
            // True only in the frame where the connection comes back, so one return gives one
            // round of retries rather than one per frame.
            if (wasOffline && !offline) RetryExhaustedLoads();
            wasOffline = offline;
        }

        /// <summary>Back in focus: one more attempt for a format whose retries ran out.</summary>
        public override void OnApplicationFocus(bool focus)
        {
            if (focus) RetryExhaustedLoads();
        }

        /// <summary>
        /// Touches a format only when its count stands at the limit and nothing is ready to show.
        /// With a lower count, the normal back-off is still at work and is left alone.
        /// </summary>
        void RetryExhaustedLoads()
        {
            if (!IsInterstitialAvailable() && currentRetryInterstitial == maxRetryCount)
            {
                // One below the limit of 10, so exactly one request fits and brings the count back
                // to 10. If the tenth request is still out, LoadInterstitial returns at its
                // pending check, and the lowered count allows one more try after that request
                // fails. This value has to follow maxRetryCount.
                currentRetryInterstitial = 9;
                LoadInterstitial();
            }
            if (!IsRewardVideoAvailable() && currentRetryRewardedVideo == maxRetryCount)
            {
                currentRetryRewardedVideo = 9;
                LoadRewardedVideo();
            }
        }

        // --- banner -------------------------------------------------------------------------------------
        public bool IsBannerAvailable()
        {
            return true;
        }

        /// <summary>
        /// The callback is stored before the view is created, so the handlers can find it. The
        /// first answer uses it up: true from the loaded handler, false from ReloadBanner.
        /// </summary>
        public void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType> DisplayResult)
        {
            bannerHidden = false;
            this.bannerType = bannerType;
            this.DisplayResult = DisplayResult;
            LoadBanner(position);
            MediationSdk.Banner.Show(bannerId);
            bannerPosition = position;
        }

        /// <summary>
        /// Replaces the view under the same id, and creating it is also what asks for a new
        /// advertisement, as there is no separate load call. Any position other than BOTTOM goes to
        /// the top. The caller must call Show to make the new view visible.
        /// </summary>
        void LoadBanner(BannerPosition position)
        {
            MediationSdk.Banner.Destroy(bannerId);
            MediationSdk.Banner.Create(bannerId, position == BannerPosition.BOTTOM ? BannerAnchor.BottomCenter : BannerAnchor.TopCenter);
            MediationSdk.Banner.SetBackgroundColor(bannerId, Color.black);
        }

        public void HideBanner()
        {
            // Remembered for an offline reload that is still waiting: it must not bring back a
            // banner hidden in the meantime.
            bannerHidden = true;
            MediationSdk.Banner.Hide(bannerId);
        }

        // Banner loads failed in a row (reset by a load); the game hid the banner since it was shown.
        int bannerFailures;
        bool bannerHidden;
        /// <summary>
        /// The offline wait in progress, or null. Each new failure disposes it first, so one wait
        /// runs at a time.
        /// </summary>
        IDisposable bannerRetry;

        static bool Offline => Application.internetReachability == NetworkReachability.NotReachable;

        void HookBanner()
        {
            if (bannerHooked) return;
            bannerHooked = true;
            var b = MediationSdk.Banner;
            b.Loaded += OnBannerAdLoadedEvent;
            b.LoadFailed += OnBannerAdLoadFailedEvent;
            b.Clicked += OnBannerAdClickedEvent;
        }

        void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo)
        {
            bannerFailures = 0;
            Log.Info(this + " banner ad loaded");
            Log.Info(this + " banner ad shown");
            var result = DisplayResult;
            // Cleared before the call, so later loads of the same banner report nothing more.
            DisplayResult = null;
            result?.Invoke(true, bannerPosition, bannerType);
        }

        void OnBannerAdLoadFailedEvent(string adUnitId, ErrorInfo errorInfo)
        {
            Log.Warning(this + " banner ad failed to load " + errorInfo.code + " " + errorInfo.message);
            // A recreated view starts hidden. A banner that was up stays up while it asks again: the
            // start-up banner has no result callback, so nothing else would show it again.
            bool wasShown = MediationSdk.Banner.ViewOf(bannerId)?.visible == true;
            // Failures with internet count too: one that happens offline after three online ones
            // is the fourth, and waits 16 seconds.
            bannerFailures++;
            bannerRetry?.Dispose();
            bannerRetry = null;
            if (!Offline)
            {
                // The view's visibility was read a moment ago in this same call, so bannerHidden
                // need not be checked here as it is after the offline wait.
                ReloadBanner(wasShown);
                return;
            }
            // Without the internet every load fails: ask again after 2, 4, 8 … up to 64 s, or as soon
            // as the internet is back, instead of every few seconds.
            double delay = RetryDelay(bannerFailures);
            Log.Info(this + " banner offline, reloading " + bannerFailures + " in " + (int)delay + " sec");
            // Whichever comes first ends the wait: a frame with internet or the real-time timer.
            // Take(1) then drops the other, so the banner is reloaded once.
            bannerRetry = EngineObservable.EveryUpdate()
                .Where(_ => !Offline)
                .Merge(EngineObservable.Timer(TimeSpan.FromSeconds(delay), realTime: true))
                .Take(1)
                .Subscribe(_ =>
                {
                    bannerRetry = null;
                    ReloadBanner(wasShown && !bannerHidden);
                })
                .AddTo(this);
        }

        /// <summary>
        /// With show false the new view stays hidden and only loads. A waiting result callback
        /// learns of the failure now, and a later successful reload does not call it again.
        /// </summary>
        void ReloadBanner(bool show)
        {
            LoadBanner(BannerPosition.BOTTOM);
            if (show) MediationSdk.Banner.Show(bannerId);
            var result = DisplayResult;
            DisplayResult = null;
            result?.Invoke(false, bannerPosition, bannerType);
        }

        void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo)
        {
            Log.Info(this + " banner ad clicked");
            AnalyticsManager.LogEventClickBannerAds();
        }

        // --- app-open ---------------------------------------------------------------------------------
        void HookAppOpen()
        {
            if (appOpenHooked) return;
            appOpenHooked = true;
            var f = MediationSdk.AppOpen;
            f.Hidden += OnAppOpenDismissedEvent;
            f.Clicked += OnAppOpenClickedEvent;
            f.Displayed += OnAppOpenDisplayedEvent;
            f.Loaded += OnAppOpenLoadedEvent;
            f.LoadFailed += OnAppOpenLoadFailedEvent;
        }

        /// <summary>
        /// The action replaces one still waiting; null loads without doing anything afterwards.
        /// </summary>
        public void LoadAppOpenAd(Action actionLoadDone)
        {
            MediationSdk.AppOpen.Load(ID_TIER_1);
            appOpenAdLoaded = actionLoadDone;
        }

        public bool IsAppOpenAdAvailable()
        {
            bool ready = MediationSdk.AppOpen.IsReady(ID_TIER_1);
            Log.Info("ready " + ready);
            return ready;
        }

        /// <summary>
        /// After true, the callback runs when the advertisement is dismissed. After false it is
        /// dropped uncalled, and a plain load is started so that a later call can find an
        /// advertisement ready.
        /// </summary>
        public bool ShowAppOpenAd(Action AppOpenAdClosed)
        {
            Log.Info("ShowAppOpenAd " + ID_TIER_1);
            if (IsAppOpenAdAvailable())
            {
                MediationSdk.AppOpen.Show(ID_TIER_1);
                appOpenAdClosed = AppOpenAdClosed;
                return true;
            }
            appOpenAdClosed = null;
            LoadAppOpenAd(null);
            return false;
        }

        void OnAppOpenLoadedEvent(string adUnitId, AdInfo adInfo)
        {
            // Emptied before the call, because the action may itself start a new load and store
            // another action.
            var done = appOpenAdLoaded;
            appOpenAdLoaded = null;
            done?.Invoke();
        }

        void OnAppOpenLoadFailedEvent(string adUnitId, ErrorInfo errorInfo)
        {
            MediationSdk.AppOpen.Load(ID_TIER_1);
        }

        void OnAppOpenDismissedEvent(string adUnitId, AdInfo adInfo)
        {
            // The message goes out before the callback; LoadOpenAdsAfterLoadFlashScreen answers
            // CLOSED by ending the minimum loading time. The load below has no action of its own,
            // so it keeps an advertisement ready without showing it.
            GameUtils.RaiseMessage(new GameMessages.AppOpenAdMessage { AppOpenAdState = AppOpenAdState.CLOSED });
            Guarded(() => appOpenAdClosed?.Invoke());
            MediationSdk.AppOpen.Load(ID_TIER_1);
        }

        void OnAppOpenClickedEvent(string adUnitId, AdInfo adInfo)
        {
            Log.Info("Recorded ad impression");
            AnalyticsManager.LogEventClickAOAAds();
        }

        void OnAppOpenDisplayedEvent(string adUnitId, AdInfo adInfo)
        {
            Log.Info("Displayed app open ad");
        }

        /// <summary>At the end of the loading screen, a load still running no longer shows its advertisement.</summary>
        public void HandleAppOpenAdMessage(GameMessages.AppOpenAdMessage msg)
        {
            // Only the waiting action is dropped. The load itself goes on, and its advertisement
            // stays available to ShowAppOpenAd.
            if (msg.AppOpenAdState == AppOpenAdState.TIME_OUT) appOpenAdLoaded = null;
        }

        // --- revenue ------------------------------------------------------------------------------------
        void OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
        {
            double revenue = adInfo.revenue;
            string countryCode = MediationSdk.GetSdkConfiguration().countryCode;
            Log.Info(this + " revenue " + revenue + " countryCode " + countryCode + " networkName " + adInfo.networkName +
                     " adUnitIdentifier " + adInfo.adUnitIdentifier + " Placement " + adInfo.placement);
            LogImpression(adInfo);
        }

        static void LogImpression(AdInfo adInfo)
        {
            AnalyticsSdk.LogEvent("ad_impression",
                new Parameter("ad_platform", NetworkName),
                new Parameter("ad_source", adInfo.networkName),
                new Parameter("ad_unit_name", adInfo.adUnitIdentifier),
                new Parameter("value", adInfo.revenue),
                new Parameter("currency", "USD"));
        }

        // --- life cycle ---------------------------------------------------------------------------------
        static void Guarded(Action call)
        {
            try { call(); }
            catch (Exception e) { Log.Exception(e); }
        }

        public override void OnDestroy()
        {
            // Drops the waiting reloads and the one-second waits after a close. Disposing obInter
            // keeps a show still in its half second from opening after the component is gone.
            StopAllRoutines();
            obInter?.Dispose();
            obInter = null;
            Unhook();
        }

        /// <summary>The network outlives this component: stop listening to it.</summary>
        void Unhook()
        {
            // Null when the network system no longer exists, and then there is nothing to
            // unsubscribe from.
            var net = Runtime.Current.GetSystem<MediationNetwork>();
            if (net == null) return;
            // Needed when the component goes before the SDK has answered; otherwise the handler is
            // already off and removing it again does nothing.
            net.Initialized -= ApplovinInitialized;
            // These lists mirror the Hook methods. A handler added there must be removed here too,
            // or the network would go on calling a destroyed component.
            if (interstitialHooked)
            {
                var f = net.interstitial;
                f.Loaded -= OnInterstitialLoadedEvent;
                f.LoadFailed -= OnInterstitialFailedEvent;
                f.DisplayFailed -= InterstitialFailedToDisplayEvent;
                f.Hidden -= OnInterstitialDismissedEvent;
                f.Clicked -= OnInterstitialClickedEvent;
                f.RevenuePaid -= OnAdRevenuePaidEvent;
            }
            if (rewardedHooked)
            {
                var f = net.rewarded;
                f.Loaded -= OnRewardedAdLoadedEvent;
                f.LoadFailed -= OnRewardedAdFailedEvent;
                f.DisplayFailed -= OnRewardedAdFailedToDisplayEvent;
                f.Clicked -= OnRewardedAdClickedEvent;
                f.Hidden -= OnRewardedAdDismissedEvent;
                f.RewardReceived -= OnRewardedAdReceivedRewardEvent;
                f.RevenuePaid -= OnAdRevenuePaidEvent;
            }
            if (bannerHooked)
            {
                var b = net.banner;
                b.Loaded -= OnBannerAdLoadedEvent;
                b.LoadFailed -= OnBannerAdLoadFailedEvent;
                b.Clicked -= OnBannerAdClickedEvent;
            }
            if (appOpenHooked)
            {
                var f = net.appOpen;
                f.Hidden -= OnAppOpenDismissedEvent;
                f.Clicked -= OnAppOpenClickedEvent;
                f.Displayed -= OnAppOpenDisplayedEvent;
                f.Loaded -= OnAppOpenLoadedEvent;
                f.LoadFailed -= OnAppOpenLoadFailedEvent;
            }
            interstitialHooked = rewardedHooked = bannerHooked = appOpenHooked = false;
        }
    }
}
