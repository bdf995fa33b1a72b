using System.Numerics;
using Engine;
using Engine.UI;
using Quorva;
using Quorva.Ads;
using Quorva.ATT;

/// <summary>
/// The long-lived service object of the game ("Services"): analytics, advertising, tracking consent and
/// the three overlays with their templates. It is made by the start-up scene and survives every scene
/// load; scenes started on their own (tools, tests) can make it with <see cref="EnsureCreated"/>.
/// </summary>
public static class ServiceObjects
{
    public const string ObjectName = "Services";

    static readonly Color Ink = Color.FromHex("#1E2A3A");
    static readonly Color Paper = Color.FromHex("#F7F3EA");

    /// <summary>The no-internet screen: a dimmed, input-blocking cover with a notice.</summary>
    public static readonly Template NoInternetOverlay = new("NoInternetOverlay", go =>
    {
        var root = UiKit.CanvasRoot(go, 1000);
        UiKit.Image("Dim", root, null, new Color(0.05f, 0.07f, 0.1f, 0.82f), raycast: true).Rect().Stretch();
        var panel = UiKit.Image("Panel", root, SpriteNames.PanelRounded, Paper).At(UiKit.Center, Vector2.Zero, new Vector2(880, 700)).Rect();
        UiKit.Image("Icon", panel, SpriteNames.IconWifiOff, Color.FromHex("#D1495B")).At(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(190, 190));
        UiKit.Label("Title", panel, "No Internet Connection", 62, Ink, bold: true).At(new Vector2(0.5f, 1f), new Vector2(0, -320), new Vector2(800, 90));
        UiKit.Label("Message", panel, "Please check your connection.\nThe game carries on as soon as you are back online.", 40, Ink)
            .At(new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(780, 220));
        // The way on without the internet (wired by InternetNotAvailable by its name).
        var play = UiKit.Image(InternetNotAvailable.PlayOfflineButtonName, root, SpriteNames.Button, Color.FromHex("#3FA34D"), raycast: true)
            .At(UiKit.Center, new Vector2(0, -480), new Vector2(620, 150));
        play.gameObject.AddComponent<Button>().targetGraphic = play;
        var caption = UiKit.Label("Text", play.Rect(), "Play offline", 60, Color.white, bold: true).At(UiKit.Center, Vector2.Zero, new Vector2(580, 130));
        caption.outlineWidth = 4f;
        caption.outlineColor = Ink;
        caption.raycastTarget = false;
        go.SetActive(false);
    });

    /// <summary>The cover shown while a full-screen advertisement is being opened.</summary>
    public static readonly Template LoadingAdsOverlay = new("LoadingAdsOverlay", go =>
    {
        var root = UiKit.CanvasRoot(go, 900);
        UiKit.Image("Dim", root, null, new Color(0f, 0f, 0f, 0.7f), raycast: true).Rect().Stretch();
        UiKit.Image("Badge", root, SpriteNames.IconAd, Color.white).At(UiKit.Center, new Vector2(0, 90), new Vector2(180, 180));
        UiKit.Label("Label", root, "Loading ad...", 56, Color.white, bold: true).At(UiKit.Center, new Vector2(0, -70), new Vector2(900, 90));
        go.SetActive(false);
    });

    /// <summary>A short notice near the bottom of the screen; it does not block input.</summary>
    public static readonly Template AdsNotAvailableNotice = new("AdsNotAvailableNotice", go =>
    {
        var root = UiKit.CanvasRoot(go, 950);
        var panel = UiKit.Image("Toast", root, SpriteNames.PanelRounded, new Color(0.12f, 0.16f, 0.22f, 0.94f))
            .At(new Vector2(0.5f, 0f), new Vector2(0, 320), new Vector2(860, 170)).Rect();
        UiKit.Label("Text", panel, "No ad is available right now.\nPlease try again later.", 40, Color.white)
            .At(UiKit.Center, Vector2.Zero, new Vector2(800, 140));
        go.SetActive(false);
    });

    /// <summary>The service object, made once per engine (in the scene being built, then kept across scene loads).</summary>
    public static GameObject EnsureCreated()
    {
        var existing = EngineObject.FindObjectOfType<InternetNotAvailable>();
        if (existing != null) return existing.gameObject;

        var go = new GameObject(ObjectName);
        go.AddComponent<KeepAcrossScenesObject>();
        go.AddComponent<FirebaseManager>().enableRemoteConfig = true;
        go.AddComponent<AppTrackingTransparency>();
        go.AddComponent<InternetNotAvailable>().prefab = NoInternetOverlay;
        go.AddComponent<LoadingAdsCanvas>().prefab = LoadingAdsOverlay;
        go.AddComponent<AdsNotAvailable>().prefab = AdsNotAvailableNotice;
        if (EngineObject.FindObjectOfType<Advertisements>() == null)
            AdsConfig.LoadDefault().AddFacadeTo(go);
        return go;
    }
}
