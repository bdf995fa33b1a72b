/*
 * Loads gallery pages over two kinds of store and checks whose progress is left afterwards. Over a
 * player's save the gallery must refuse: level, gold and board stay as they were, one error is
 * logged and no UIManager appears. Over an emptied store it writes its own level and gold, and
 * that store is accepted again for another page.
 */
using Engine;

namespace Game.Tests.Screens;

/// <summary>The gallery seeds its own progress, so it keeps away from a store that holds a player's save.</summary>
public class ScreenGalleryTests : ScreenTest
{

    [Fact]
    public void A_players_save_is_left_alone_and_the_gallery_says_why()
    {
        PlayerSave.CurrentGameLevel = 30;
        PlayerSave.Coin = 10_240;
        PlayerSave.PlayerBoard = "101000000000000000000000000000000000000000000";
        PlayerPrefs.Save();

        SceneManager.LoadScene(ScreenGallery.SceneName(ScreenGallery.Page.Main));
        host.Step(3);

        Assert.Equal(30, PlayerSave.CurrentGameLevel);
        Assert.Equal(10_240, PlayerSave.Coin);
        Assert.Equal("101000000000000000000000000000000000000000000", PlayerSave.PlayerBoard);
        // A refused run must not leave the gallery's key behind either.
        Assert.False(PlayerPrefs.HasKey(ScreenGallery.KeyGalleryStore));
        var refused = Assert.Single(log.Errors);
        Assert.Contains("Gallery.Main does not run", refused.message);
        // The message counts levels from one, so the stored index 30 reads as level 31.
        Assert.Contains("level 31, 10240 gold", refused.message);
        Assert.Null(EngineObject.FindObjectOfType<UIManager>());
    }

    [Fact]
    public void A_fresh_store_gets_the_gallery_progress_and_stays_the_gallerys_own()
    {
        // The base constructor has already written tutorial keys, so the store is emptied to count
        // as fresh.
        PlayerPrefs.DeleteAll();
        Assert.Null(ScreenGallery.RefusalReason());
        SceneManager.LoadScene(ScreenGallery.SceneName(ScreenGallery.Page.Main));
        host.Step(3);
        Assert.Equal(ScreenGallery.Level, PlayerSave.CurrentGameLevel);
        Assert.Equal(ScreenGallery.Gold, PlayerSave.Coin);
        Assert.Null(ScreenGallery.RefusalReason());   // a second gallery run on this store is fine

        SceneManager.LoadScene(ScreenGallery.SceneName(ScreenGallery.Page.Cards));
        host.Step(3);
        Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors.Select(e => e.message)));
        Assert.NotNull(EngineObject.FindObjectOfType<UIManager>());
    }
}
