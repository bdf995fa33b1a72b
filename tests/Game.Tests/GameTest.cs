using System.Reflection;
using Engine;

namespace Game.Tests;

/// <summary>
/// Base of the game tests: a fresh engine and an empty in-memory store per test, the log captured and
/// switched back on (a test may have silenced it for the process).
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly LogCapture log;

    static readonly MethodInfo logReset =
        typeof(Log).GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.NonPublic);

    protected GameTest()
    {
        SceneManager.ClearRegistry();
        Runtime.Reset();
        logReset?.Invoke(null, null);
        PlayerPrefs.OpenInMemory();
        Log.writeToConsole = false;
        host = new HeadlessHost();
        log = Log.Capture();
    }

    public virtual void Dispose()
    {
        log.Dispose();
        PlayerPrefs.Close();
    }
}

/// <summary>The shipped game database, read once per test run.</summary>
public static class ShippedContent
{
    static string assetsDir;

    public static string AssetsDir =>
        assetsDir ??= GameContent.FindAssetsDir(AppContext.BaseDirectory)
                      ?? throw new InvalidOperationException("assets/data/game_database.json not found above " + AppContext.BaseDirectory);

    public static string Json => File.ReadAllText(Path.Combine(AssetsDir, GameContent.DatabaseFile));

    /// <summary>Loads and registers the shipped database (replacing any earlier load).</summary>
    public static GameDatabase Load() => GameContent.Load(AssetsDir);
}
