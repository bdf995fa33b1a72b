/*
 * Gives tests a fresh engine and a way to watch it. The EngineTest constructor resets the global
 * state before it builds the host and starts the log capture, which Dispose ends. Recorder adds
 * tagged callback names to a journal list the test supplies, and stays silent while that list is
 * null.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A behaviour that records its callbacks into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> journal;
    public string tag2 = "";
    public int valueSetByBuilder;
    /// <summary>
    /// Stays -1 until Awake copies the builder's value.
    /// </summary>
    public int valueSeenInAwake = -1;

    void Note(string what) => journal?.Add($"{tag2}.{what}");

    public override void Awake() { valueSeenInAwake = valueSetByBuilder; Note("Awake"); }
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}

public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly LogCapture log;

    protected EngineTest()
    {
        SceneManager.ClearRegistry();
        Runtime.Reset();
        Log.writeToConsole = false;
        host = new HeadlessHost();
        log = Log.Capture();
    }

    public virtual void Dispose() => log.Dispose();
}
