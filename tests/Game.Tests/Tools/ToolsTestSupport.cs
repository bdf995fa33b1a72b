using System.Numerics;
using Engine;

namespace Game.Tests.Tools;

/// <summary>
/// Base of the designer-tool tests: the shipped database copied into a temporary assets folder and
/// loaded from there, so that anything a test saves lands in the copy, never in the shipped file.
/// </summary>
public abstract class ToolsTest : GameTest
{
    protected readonly string assetsDir;
    protected readonly string databasePath;

    protected ToolsTest()
    {
        assetsDir = Path.Combine(Path.GetTempPath(), "cm-tools-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assetsDir, "data"));
        databasePath = Path.Combine(assetsDir, GameContent.DatabaseFile);
        File.Copy(Path.Combine(ShippedContent.AssetsDir, GameContent.DatabaseFile), databasePath);
        GameContent.Load(assetsDir);
        ChampionTemplates.EnsureAssigned();
    }

    protected GameDatabase db => GameDatabase.Instance;

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(assetsDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Loads a registered design scene and runs its first frames.</summary>
    protected void Open(string scene)
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(scene);
        host.Step(3);
    }

    /// <summary>Screen pixels of a world point seen by the main camera.</summary>
    protected static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Taps a key for one frame.</summary>
    protected void Key(KeyCode k)
    {
        host.input.Tap(k);
        host.Step();
    }

    protected static string Code(params string[] groups) => string.Concat(groups).PadRight(45, '0');
}
