using Engine;
using Quorva;

/// <summary>
/// The scene list of the build: build index and name of every scene with the builder that makes it.
/// One line per scene; the indices are the values of <see cref="SceneName"/> where it names the scene.
/// </summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        SceneManager.Register((int)SceneName.Preload, nameof(SceneName.Preload), PreloadScene.Build);
        SceneManager.Register(MainScene.BuildIndex, MainScene.Name, MainScene.Build);
        SceneManager.Register(FightDemoScene.BuildIndex, FightDemoScene.Name, FightDemoScene.Build);
        SceneManager.Register((int)SceneName.Menu, MenuScene.Name, MenuScene.Build);
        SceneManager.Register(BonusScene.BuildIndex, BonusScene.Name, BonusScene.Build);
        SceneManager.Register(BonusToolScene.BuildIndex, BonusToolScene.Name, BonusToolScene.Build);
        SceneManager.Register(ShowcaseScene.BuildIndex, ShowcaseScene.Name, ShowcaseScene.Build);
        SceneManager.Register(CubesScene.BuildIndex, CubesScene.Name, CubesScene.Build);
        SceneManager.Register(BoardScene.BuildIndex, BoardScene.Name, BoardScene.Build);
        SceneManager.Register(EffectsScene.BuildIndex, EffectsScene.Name, EffectsScene.Build);
        SceneManager.Register(ModelsScene.BuildIndex, ModelsScene.Name, ModelsScene.Build);
        SceneManager.Register(LevelMakerScene.BuildIndex, LevelMakerScene.Name, LevelMakerScene.Build);
        SceneManager.Register(BonusMapMakerScene.BuildIndex, BonusMapMakerScene.Name, BonusMapMakerScene.Build);
        ScreenGallery.RegisterAll();
    }
}
