using Engine;

namespace Quorva
{
    /// <summary>
    /// Runs once per process before the first scene loads: registers the message router and makes every
    /// scene unload clear the router's handlers and reset the service registry.
    /// </summary>
    public static class ApplicationStart
    {
        [StartupHook(StartupStage.BeforeFirstScene)]
        public static void OnStartBeforeSceneLoad()
        {
            RegisterSceneEvent();
        }

        static void RegisterSceneEvent()
        {
            ServiceFactory.Instance.RegisterSingleton<MessageRouter>();
            SceneManager.sceneUnloaded -= OnSceneUnloaded;   // once per engine, also if started twice
            SceneManager.sceneUnloaded += OnSceneUnloaded;
        }

        static void OnSceneUnloaded(Scene scene)
        {
            // Resolving first makes the router if nothing has used it yet, so the reset below finds an
            // instance to keep and the router stays registered.
            ServiceFactory.Instance.Resolve<MessageRouter>()?.Reset();
            ServiceFactory.Instance.Reset();
        }
    }
}
