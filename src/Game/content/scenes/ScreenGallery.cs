using Engine;
using Quorva;
using Quorva.Ads;

/// <summary>
/// The designers' gallery of the campaign screens: the campaign scene of a player part-way through the
/// game (level 8, gold, a board of champions, a few cards obtained), opened on one screen each:
/// "Gallery.Main" (the main screen before a fight), "Gallery.Win" (the win screen, its wheel spinning),
/// "Gallery.Lose", "Gallery.Cards" (the card inventory; ".CardsAll" and ".CardsZinnix" with every level
/// obtained), "Gallery.Settings", "Gallery.Ad" (a rewarded advertisement asked for by Claim),
/// "Gallery.NewCard", "Gallery.Bonus" (the bonus-level offer) and "Gallery.Payout" (Get pressed: coins
/// fly to the counting balance), "Gallery.Rate", "Gallery.Arena" (the new-arena popup) and
/// "Gallery.NoVideo" (the advertisement-not-available notice). It writes that progress into the store it
/// runs with, so it refuses a store that holds a player's own progress (see <see cref="RefusalReason"/>):
/// it then logs why and builds nothing.
/// </summary>
public static class ScreenGallery
{
    public enum Page { Main, Win, Lose, Cards, Settings, Ad, NewCard, Bonus, CardsAll, CardsZinnix, Payout, Rate, Arena, NoVideo }

    public const int FirstBuildIndex = 40;

    /// <summary>The gallery's progress: shown level 8.</summary>
    public const int Level = 7;
    public const long Gold = 48_250;

    /// <summary>Melee 4, 3, 3 in front, range 3, 2, 2 behind, a spare pair of level-1 range champions.</summary>
    public const string Board = "000000101101000104103103000000102000000000000";

    /// <summary>Stored once the gallery has written its progress into a store: that store is the gallery's own.</summary>
    public const string KeyGalleryStore = "gallery_store";

    public static string SceneName(Page page) => "Gallery." + page;

    public static bool IsGalleryScene(string sceneName) => sceneName != null && sceneName.StartsWith("Gallery.", StringComparison.Ordinal);

    /// <summary>
    /// Why the gallery must not run on the open store, or null when it may: a store a game has run on
    /// ("is_init_once" set) that the gallery did not seed is a player's save, and the gallery would
    /// overwrite its level, gold and board.
    /// </summary>
    public static string RefusalReason()
    {
        if (!PlayerPrefs.HasKey(PlayerSave.KeyIsInitOnce) || PlayerPrefs.GetInt(KeyGalleryStore, 0) == 1) return null;
        return $"the gallery scenes write their own progress into the store, and this data folder holds a player's save "
             + $"(level {PlayerSave.CurrentGameLevel + 1}, {PlayerSave.Coin} gold), "
             + "which is left as it is; run the gallery with a throw-away folder, e.g. --data-dir $(mktemp -d).";
    }

    public static void RegisterAll()
    {
        foreach (Page page in Enum.GetValues<Page>())
        {
            var p = page;
            SceneManager.Register(FirstBuildIndex + (int)p, SceneName(p), scene => Build(scene, p));
        }
    }

    static void Build(Scene scene, Page page)
    {
        if (RefusalReason() is string refused)
        {
            Log.Error($"{SceneName(page)} does not run: {refused}");
            return;
        }
        SeedProgress();
        // The services as the game has them (the banner at the bottom), without the app-open
        // advertisement of a cold start, which would cover the page.
        var services = ServiceObjects.EnsureCreated();
        var ads = services.GetComponent<Advertisements>();
        if (ads != null)
            foreach (var advertiser in ads.advertisers)
                foreach (var settings in advertiser.advertiserSettings)
                    settings.ID_TIER_1 = "";
        MainScene.Build(scene);
        new GameObject("GalleryDriver").AddComponent<ScreenGalleryDriver>().page = page;
    }

    /// <summary>A player at shown level 8 with the tutorial behind them.</summary>
    static void SeedProgress()
    {
        PlayerPrefs.SetInt(KeyGalleryStore, 1);
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = Level;
        PlayerSave.Coin = Gold;
        PlayerSave.BoughtMelee = 6;
        PlayerSave.BoughtRange = 5;
        PlayerSave.PlayerBoard = Board;
        foreach (var key in new[] { GameTutorial.KeyFirstFight, GameTutorial.KeyFirstBuyUnit, GameTutorial.KeySecondBuyUnit, GameTutorial.KeyFirstMerge })
            PlayerPrefs.SetInt(key, 1);
        var db = GameDatabase.Instance;
        for (int type = 0; type < 2; type++)
        {
            var data = db.GetChampionOrigin(type, ChampionOrigin.Team.Player).init_champion;
            for (int level = 1; data != null && level <= (type == 0 ? 4 : 3); level++, data = data.nextUpgrade)
                PlayerSave.SetHasMergedChamp(data, true);
        }
        PlayerPrefs.SetInt(UIManager.KeyLastRateLevel, Level + 1);
    }
}

/// <summary>Opens the gallery page once the campaign scene runs.</summary>
public class ScreenGalleryDriver : Behaviour
{
    public ScreenGallery.Page page;
    int frames;
    bool done, adAsked;

    public override void Update()
    {
        frames++;
        if (done || frames < 3) return;
        var ui = UIManager.Instance;
        int level = PlayerSave.CurrentGameLevel;
        switch (page)
        {
            case ScreenGallery.Page.Main:
                done = true;
                break;
            case ScreenGallery.Page.Win:
                OpenWin(ui, level);
                done = true;
                break;
            case ScreenGallery.Page.Payout:
                if (frames == 3)
                {
                    OpenWin(ui, level);
                    return;
                }
                if (frames < 30) return;
                ui.winResult.getBtn.onClick.Invoke();
                done = true;
                break;
            case ScreenGallery.Page.Rate:
                ui.ratePopup.SetActive(true);
                done = true;
                break;
            case ScreenGallery.Page.Arena:
                var environments = GameDatabase.Instance.environments;
                ui.NewEnvironmentPopup(environments[Math.Min(1, environments.Count - 1)]);
                done = true;
                break;
            case ScreenGallery.Page.NoVideo:
                ui.ShowAdNotAvailablePopup();
                done = true;
                break;
            case ScreenGallery.Page.Lose:
                ui.DeactiveAllMainMenuElement();
                ui.loseResult.UpdateResult(61, 100, false, level);
                ui.loseResult.gameObject.SetActive(true);
                done = true;
                break;
            case ScreenGallery.Page.Cards:
                ui.cardInvenBtn.onClick.Invoke();
                done = true;
                break;
            case ScreenGallery.Page.CardsAll:
            case ScreenGallery.Page.CardsZinnix:
                if (frames == 3)
                {
                    // Every level obtained: the portraits of the whole family.
                    for (int type = 0; type < 2; type++)
                        for (var d = GameDatabase.Instance.GetChampionOrigin(type, ChampionOrigin.Team.Player).init_champion; d != null; d = d.nextUpgrade)
                            PlayerSave.SetHasMergedChamp(d, true);
                    ui.cardInvenBtn.onClick.Invoke();
                    var inventory = ui.GetComponentInChildren<UICardsInventory>(true);
                    if (page == ScreenGallery.Page.CardsZinnix) inventory.tabToggles[1].isOn = true;
                    return;
                }
                if (frames < 8) return;
                if (page == ScreenGallery.Page.CardsAll) ui.GetComponentInChildren<Engine.UI.ScrollRect>(true).verticalNormalizedPosition = 0f;
                done = true;
                break;
            case ScreenGallery.Page.Settings:
                ui.settingsBtn.onClick.Invoke();
                done = true;
                break;
            case ScreenGallery.Page.NewCard:
                var data = GameDatabase.Instance.GetChampionOrigin(ChampionOrigin.Type.Melee, ChampionOrigin.Team.Player).init_champion.nextUpgrade.nextUpgrade.nextUpgrade.nextUpgrade;
                foreach (var card in ui.cardMerging) card.Display(data.prevUpgrade);
                ui.cardMerged.Display(data);
                ui.PlayMergePanel();
                done = true;
                break;
            case ScreenGallery.Page.Bonus:
                ui.DeactiveAllMainMenuElement();
                ui.winResult.UpdateResult(1, 1, GameFormula.HasBonus(level), level);
                ui.PopupBonusLevel();
                done = true;
                break;
            case ScreenGallery.Page.Ad:
                var ads = FindObjectOfType<Advertisements>();
                if (ads == null || ads.selectedAdvertiser is not BaseAds { initialized: true }) return;
                if (!adAsked)
                {
                    adAsked = true;
                    ads.InitRewardVideo();
                    OpenWin(ui, level);
                }
                if (!ads.IsRewardVideoAvailable() || ads.ResumeFromAds) return;
                ui.winResult.claimBtn.onClick.Invoke();
                done = true;
                break;
        }
    }

    /// <summary>The win screen as a won fight leaves it: over a main screen the fight has put away.</summary>
    static void OpenWin(UIManager ui, int level)
    {
        ui.DeactiveAllMainMenuElement();
        ui.winResult.UpdateResult(1, 1, GameFormula.HasBonus(level), level);
        ui.winResult.gameObject.SetActive(true);
    }
}
