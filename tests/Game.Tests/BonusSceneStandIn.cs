using Engine;

/// <summary>
/// A scene registered where the campaign looks for the bonus level, so that tests can reach the bonus
/// offer and its buttons before the bonus level itself exists.
/// </summary>
public static class BonusSceneStandIn
{
    public const string Name = "BonusStandIn";

    public static void Register() => SceneManager.Register(MainScene.BonusLevelBuildIndex, Name, scene => new GameObject("BonusStandInRoot"));
}
