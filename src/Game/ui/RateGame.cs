using Engine;

/// <summary>The main screen's rate popup: the rate button opens the store page, the later button closes it.</summary>
public class RateGame : Behaviour
{
    /// <summary>The store address opened by the rate button.</summary>
    public string storeLink;
    /// <summary>The popup to close.</summary>
    public GameObject ratePopup;

    /// <summary>Opens the store page (through the platform's allow-listed opener) and closes the popup.</summary>
    public void RateUs()
    {
        Application.OpenURL(storeLink);
        Later();
    }

    public void Later()
    {
        if (ratePopup.IsAlive()) ratePopup.SetActive(false);
    }
}

/// <summary>
/// Offers a rate canvas, made from a template on demand, until the player has gone to the store from
/// it; that is remembered on the device and the canvas is not offered again.
/// </summary>
public class RateGameManager : Quorva.Singleton<RateGameManager>
{
    /// <summary>Stored 1 once the player went to the store from the canvas (the name says the opposite of the value).</summary>
    public const string CAN_SHOW_RATE = "CAN_SHOW_RATE";

    /// <summary>The store's address of an application page, followed by the package id.</summary>
    public const string StorePageAddress = "market://details?id=";

    /// <summary>Template of the rate canvas.</summary>
    public Template prefab = ScreenTemplates.RateCanvas;
    /// <summary>The canvas made from <see cref="prefab"/>; empty until first shown and after a scene change.</summary>
    public GameObject obj;
    /// <summary>The application's package id in the store.</summary>
    public string packageName = Application.identifier;
    /// <summary>The application's id in Apple's store (kept for the iOS build; nothing reads it here).</summary>
    public string appleAppId = "";

    /// <summary>True until the player has gone to the store from the rate canvas. Setting it flushes the store.</summary>
    public static bool CanShowRate
    {
        get => PlayerPrefs.GetInt(CAN_SHOW_RATE, 0) == 0;
        set
        {
            PlayerPrefs.SetInt(CAN_SHOW_RATE, value ? 0 : 1);
            PlayerPrefs.Save();
        }
    }

    /// <summary>Shows the rate canvas, made on first use; logs and does nothing once the player has rated.</summary>
    public void ShowRateGame()
    {
        if (!CanShowRate)
        {
            Log.Info("=== CanShowRate: false ===");
            return;
        }
        Setup();
        if (obj.IsAlive()) obj.SetActive(true);
    }

    public void HideRateGame()
    {
        if (obj.IsAlive()) obj.SetActive(false);
    }

    RateGameCanvas Setup()
    {
        if (!obj.IsAlive())
        {
            if (prefab == null) throw new InvalidOperationException("RateGameManager has no rate canvas template.");
            obj = prefab.Instantiate();
        }
        return obj.GetComponent<RateGameCanvas>();
    }
}

/// <summary>The rate canvas's component: its rate button opens the application's store page.</summary>
public class RateGameCanvas : Behaviour
{
    /// <summary>Opens the store page, remembers that the player went there, and closes the canvas.</summary>
    public void OnClickRate()
    {
        var manager = RateGameManager.Instance;
        Application.OpenURL(RateGameManager.StorePageAddress + manager?.packageName);
        PlayerPrefs.SetInt(RateGameManager.CAN_SHOW_RATE, 1);
        gameObject.SetActive(false);
    }

    /// <summary>Closes the canvas without rating; it may be offered again.</summary>
    public void OnClickLater() => gameObject.SetActive(false);
}
