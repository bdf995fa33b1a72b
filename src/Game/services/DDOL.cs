using Engine;

/// <summary>
/// Keeps its object alive across scene loads and, once it starts, silences the engine's log for the
/// rest of the process (release builds carry it in the start-up scene).
/// </summary>
public class DDOL : Behaviour
{
    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
    }

    public override void Start()
    {
        Log.DisableForProcess();
    }
}
