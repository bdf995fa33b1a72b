using System.Collections;
using Engine;
using Engine.UI;
using Quorva.Ads;
using R3;

namespace Quorva
{
    /// <summary>The game's scenes; a scene is loaded by the value's name.</summary>
    public enum SceneName
    {
        Preload = 0,
        Main = 1,
        Menu = 2,
    }

    /// <summary>
    /// The loading scene's controller. Shortly after it starts it loads <see cref="sceneNameToLoad"/>
    /// in the background and, with <see cref="setActiveAfterLoad"/>, holds the new scene back until its
    /// load is ready and at least <see cref="minLoadingTime"/> seconds of game time have passed (or
    /// <see cref="skipMinLoadingTime"/> is set, for example when an app-open advertisement was closed).
    /// At that hand-over it starts interstitial and rewarded loading and tells the app-open layer that
    /// the loading time is over.
    /// </summary>
    public class SceneAutoLoad : Behaviour
    {
        /// <summary>Seconds added to <see cref="delayLoadingTime"/> before the load starts.</summary>
        public const float StartDelay = 0.15f;

        public SceneName sceneNameToLoad = SceneName.Preload;
        public float minLoadingTime = 6f;
        public float delayLoadingTime = 0f;
        public bool skipMinLoadingTime = false;
        public bool allowReload = false;
        public bool setActiveAfterLoad = false;
        public bool autoUnload = true;
        public bool isLoaded = false;

        /// <summary>Loading progress: elapsed loading time over <see cref="minLoadingTime"/> (it passes 1 when the wait runs longer).</summary>
        public readonly UIEvent<float> onLoadingProgress = new();
        /// <summary>The loaded scene was allowed to become active.</summary>
        public readonly UIEvent onLoadSuccess = new();

        public override void Start()
        {
            EngineObservable.Timer(TimeSpan.FromSeconds(Math.Max(0f, delayLoadingTime) + StartDelay))
                .Subscribe(_ =>
                {
                    var name = sceneNameToLoad.ToString();
                    foreach (var scene in SceneManager.LoadedScenes)
                        if (scene.name == name) isLoaded = true;
                    LoadScene();
                })
                .AddTo(this);
        }

        public void LoadScene()
        {
            var name = sceneNameToLoad.ToString();
            if (allowReload && isLoaded && autoUnload) SceneManager.UnloadSceneAsync(name);
            if (isLoaded && !allowReload) return;
            var async = SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
            isLoaded = true;
            if (setActiveAfterLoad) StartRoutine(ActiveAfterLoad(async));
        }

        public IEnumerator ActiveAfterLoad(AsyncOperation async)
        {
            float loadTime = 0f;
            async.allowSceneActivation = false;
            while (true)
            {
                if (async.isDone) yield break;
                if (async.progress >= 0.9f && (loadTime >= minLoadingTime || skipMinLoadingTime))
                {
                    async.allowSceneActivation = true;
                    StartAdLoading();
                    GameUtils.RaiseMessage(new GameMessages.AppOpenAdMessage { AppOpenAdState = AppOpenAdState.TIME_OUT });
                    Notify(onLoadSuccess);
                }
                loadTime += Time.deltaTime;
                Notify(onLoadingProgress, minLoadingTime > 0f ? loadTime / minLoadingTime : 1f);
                yield return null;
            }
        }

        // The hand-over goes on (message, listeners) even if the advertising layer fails here.
        static void StartAdLoading()
        {
            try
            {
                var ads = Advertisements.Instance;
                if (ads == null) return;
                ads.InitInterstitial();
                ads.InitRewardVideo();
            }
            catch (Exception e) { Log.Exception(e); }
        }

        // A broken listener (a progress bar, a designer hook) is logged and must not stall the loading.
        static void Notify(UIEvent e)
        {
            try { e.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        }

        static void Notify(UIEvent<float> e, float value)
        {
            try { e.Invoke(value); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
