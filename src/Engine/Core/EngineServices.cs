namespace Engine;

/// <summary>Process-wide engine notifications that outlive a single <see cref="Runtime"/>.</summary>
public static class EngineServices
{
    /// <summary>Raised when a new runtime becomes current (systems re-register themselves here).</summary>
    public static event Action<Runtime> RuntimeCreated;

    /// <summary>Raised when persistent state must reach the disk now (pause, quit).</summary>
    public static event Action FlushRequested;

    internal static void RaiseRuntimeCreated(Runtime rt) => RuntimeCreated?.Invoke(rt);

    internal static void RaiseFlushRequested()
    {
        try
        {
            if (PlayerPrefs.IsOpen) PlayerPrefs.Save();
            FlushRequested?.Invoke();
        }
        catch (Exception e) { Log.Exception(e); }
    }
}
