using Engine;

namespace Quorva.Ads
{
    /// <summary>
    /// In the loading scene: a closed app-open advertisement cuts the loading screen short, so the game
    /// scene activates as soon as its load is ready instead of after the minimum loading time.
    /// </summary>
    public class LoadOpenAdsAfterLoadFlashScreen : Behaviour
    {
        /// <summary>The loading-scene controller acted on; the one on this object when left empty.</summary>
        public SceneAutoLoad sceneAutoLoad;

        Action<GameMessages.AppOpenAdMessage> handler;

        public override void Awake()
        {
            if (!sceneAutoLoad.IsAlive()) sceneAutoLoad = GetComponent<SceneAutoLoad>();
        }

        public override void Start()
        {
            handler ??= HandleAppOpenAdMessage;
            GameUtils.AddHandler(handler);
        }

        /// <summary>Ends the minimum loading time now (can be bound to a control in the scene).</summary>
        public void SkipFlashScreen()
        {
            sceneAutoLoad.skipMinLoadingTime = true;
        }

        public void HandleAppOpenAdMessage(GameMessages.AppOpenAdMessage msg)
        {
            if (msg.AppOpenAdState == AppOpenAdState.CLOSED)
                sceneAutoLoad.skipMinLoadingTime = true;
        }
    }
}
