using Engine;
using R3;

namespace Quorva
{
    /// <summary>Shared making of an overlay object from its template (at the scene root, hidden).</summary>
    internal static class OverlaySetup
    {
        /// <summary>
        /// Makes <paramref name="obj"/> from <paramref name="prefab"/> when it is not a live object. A new
        /// overlay starts hidden whatever its template says, so the first show is a visible change.
        /// Without a template the overlay cannot be made: that is reported once per overlay component.
        /// </summary>
        public static void Ensure(Behaviour owner, Template prefab, ref GameObject obj, ref bool reportedMissing)
        {
            if (obj.IsAlive()) return;
            obj = null;
            if (prefab == null)
            {
                if (!reportedMissing)
                {
                    reportedMissing = true;
                    Log.Error(owner.GetType().Name + " has no template: the overlay cannot be shown.");
                }
                return;
            }
            obj = prefab.Instantiate();
            if (obj.activeSelf) obj.SetActive(false);
        }
    }

    /// <summary>
    /// The no-internet screen, shown while the device reports no internet reachability. Its "Play
    /// offline" button (<see cref="PlayOffline"/>) puts it away for as long as this loss of the internet
    /// lasts: the single-player game goes on, and actions that need an advertisement say that no video is
    /// available. When the internet comes back and goes again, the screen shows again.
    /// </summary>
    public class InternetNotAvailable : Singleton<InternetNotAvailable>
    {
        public Template prefab;
        public GameObject obj;
        bool reportedMissing;
        // The overlay was put away by the player during the current loss of the internet.
        bool playingOffline;
        // The last announcement was "not connected".
        bool announcedOffline;
        GameObject wiredObj;
        Action playOfflineCall;

        /// <summary>Name of the template's button that lets the player go on without the internet.</summary>
        public const string PlayOfflineButtonName = "PlayOfflineButton";

        void Setup()
        {
            OverlaySetup.Ensure(this, prefab, ref obj, ref reportedMissing);
            if (!obj.IsAlive() || wiredObj == obj) return;
            wiredObj = obj;
            foreach (var button in obj.GetComponentsInChildren<Engine.UI.Button>(true))
                if (button.name == PlayOfflineButtonName) button.onClick.AddListener(playOfflineCall ??= PlayOffline);
        }

        /// <summary>
        /// Shows the overlay and announces it; does nothing while it is already shown, or while the
        /// player chose to play offline during this loss of the internet.
        /// </summary>
        public void ShowLoading()
        {
            if (playingOffline) return;
            Setup();
            if (obj.IsAlive() && !obj.activeSelf)
            {
                obj.SetActive(true);
                announcedOffline = true;
                GameUtils.RaiseMessage(new GameMessages.InternetMessage { isConnected = false });
            }
        }

        /// <summary>
        /// The internet is back: hides the overlay and announces it (also when the player had put it away);
        /// does nothing while it is hidden or was never made otherwise.
        /// </summary>
        public void HideLoading()
        {
            playingOffline = false;
            bool shown = obj.IsAlive() && obj.activeSelf;
            if (shown) obj.SetActive(false);
            if (shown || announcedOffline)
            {
                announcedOffline = false;
                GameUtils.RaiseMessage(new GameMessages.InternetMessage { isConnected = true });
            }
        }

        /// <summary>Puts the overlay away until the internet comes back and goes again; the game plays on offline.</summary>
        public void PlayOffline()
        {
            playingOffline = true;
            if (obj.IsAlive() && obj.activeSelf) obj.SetActive(false);
            Log.Info("Playing offline: the no-internet screen stays away until the internet comes back.");
        }

        /// <summary>True while the overlay is on screen.</summary>
        public bool isShown => obj.IsAlive() && obj.activeSelf;

        /// <summary>True while the player plays on without the internet (the overlay put away).</summary>
        public bool isPlayingOffline => playingOffline;
    }

    /// <summary>The screen that covers the game while a full-screen advertisement is being opened.</summary>
    public class LoadingAdsCanvas : Singleton<LoadingAdsCanvas>
    {
        public Template prefab;
        public GameObject obj;
        bool reportedMissing;

        void Setup() => OverlaySetup.Ensure(this, prefab, ref obj, ref reportedMissing);

        public void ShowLoading()
        {
            Setup();
            if (obj.IsAlive()) obj.SetActive(true);
        }

        public void HideLoading()
        {
            if (obj.IsAlive()) obj.SetActive(false);
        }

        public bool isShown => obj.IsAlive() && obj.activeSelf;
    }

    /// <summary>A short notice that no advertisement is available; it hides itself after <see cref="timeDuration"/> seconds.</summary>
    public class AdsNotAvailable : Singleton<AdsNotAvailable>
    {
        public Template prefab;
        /// <summary>Seconds (real time) the notice stays up after the last show.</summary>
        public float timeDuration = 1f;
        public GameObject obj;
        /// <summary>Set in the scene; not used by the code.</summary>
        public GameObject content;
        IDisposable timer;
        bool reportedMissing;

        public override void Awake()
        {
            base.Awake();
            // The pending hide ends with this component.
            AddLifetime(Disposable.Create(() => { timer?.Dispose(); timer = null; }));
        }

        void Setup() => OverlaySetup.Ensure(this, prefab, ref obj, ref reportedMissing);

        /// <summary>Shows the notice; showing it again while it is up restarts the full duration.</summary>
        public void Show()
        {
            Setup();
            if (!obj.IsAlive()) return;
            obj.SetActive(true);
            timer?.Dispose();
            var shown = obj;
            timer = EngineObservable.Timer(TimeSpan.FromSeconds(Math.Max(0f, timeDuration)), realTime: true)
                .Subscribe(_ =>
                {
                    timer = null;
                    if (shown.IsAlive()) shown.SetActive(false);
                });
        }

        public bool isShown => obj.IsAlive() && obj.activeSelf;
    }
}
