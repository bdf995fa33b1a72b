using System.Numerics;
using Engine;
using Engine.UI;
using Quorva;
using Quorva.Ads;

/// <summary>
/// The developer's advertisement test scene ("Menu"): the ad facade driven from the keyboard by
/// <see cref="AdvertisementSample"/>, buttons for the three banner kinds and a live view of what the
/// advertising layer holds. Started on its own it makes the service object itself.
/// </summary>
public static class MenuScene
{
    public const string Name = nameof(SceneName.Menu);

    static readonly Color Back = Color.FromHex("#1B2631");
    static readonly Color Button = Color.FromHex("#2E86C1");

    public static void Build(Scene scene)
    {
        ServiceObjects.EnsureCreated();

        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.gameObject.tag = "MainCamera";
        camera.backgroundColor = Back;

        var sample = new GameObject("AdvertisementSample").AddComponent<AdvertisementSample>();
        sample.gameObject.AddComponent<MenuAdLoader>();

        var root = UiKit.CanvasRoot(new GameObject("Canvas"), 0);
        UiKit.Label("Title", root, "Advertisement test", 84, Color.white, bold: true).At(new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(1000, 120));
        UiKit.Label("Keys", root,
                "A  interstitial, then back to this scene\nB  bottom smart banner\nC  rewarded video\nD  rewarded video with network name\nR  rate prompt",
                42, new Color(1f, 1f, 1f, 0.85f))
            .At(new Vector2(0.5f, 1f), new Vector2(0, -430), new Vector2(980, 320));

        AddButton(root, "Banner", new Vector2(0, 140), sample.ShowBanner);
        AddButton(root, "Smart banner", new Vector2(0, 0), sample.ShowSmartBanner);
        AddButton(root, "Adaptive banner", new Vector2(0, -140), sample.ShowAdaptiveBanner);
        AddButton(root, "Hide banner", new Vector2(0, -280), () => Advertisements.Instance?.HideBanner());

        var status = UiKit.Label("Status", root, "", 36, new Color(0.8f, 0.9f, 1f, 1f)).At(new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(1000, 260));
        status.gameObject.AddComponent<AdStatusView>().label = status;
    }

    static void AddButton(RectTransform root, string text, Vector2 position, Action onClick)
    {
        var image = UiKit.Image(text + " button", root, SpriteNames.PanelRounded, Button, raycast: true).At(UiKit.Center, position, new Vector2(620, 110));
        image.gameObject.AddComponent<Engine.UI.Button>().onClick.AddListener(onClick);
        UiKit.Label("Text", image.Rect(), text, 44, Color.white, bold: true).Rect().Stretch();
    }
}

/// <summary>
/// Starts interstitial and rewarded loading once the ad facade's network is ready (in the game the
/// loading scene does this when it hands over to the game scene).
/// </summary>
public class MenuAdLoader : Behaviour
{
    public override void Start() => StartRoutine(LoadWhenReady());

    System.Collections.IEnumerator LoadWhenReady()
    {
        Advertisements ads = null;
        // Wait for the adapter and for the network to be ready, so the first loads are not refused.
        while (!ads.IsAlive() || ads.selectedAdvertiser is not BaseAds { initialized: true })
        {
            yield return null;
            ads = FindObjectOfType<Advertisements>();
            if (ads.IsAlive() && !ads.enableAds) yield break;
        }
        ads.InitInterstitial();
        ads.InitRewardVideo();
    }
}

/// <summary>Shows what the advertising layer holds (ready formats, banner, the flag around full-screen advertisements).</summary>
public class AdStatusView : Behaviour
{
    public TextLabel label;
    Advertisements ads;
    int shown = -1;

    public override void Update()
    {
        if (!ads.IsAlive()) ads = FindObjectOfType<Advertisements>();
        int state = !ads.IsAlive() ? 0 : 1
            | (Advertisements.initialized ? 2 : 0)
            | (ads.IsInterstitialAvailable() ? 4 : 0)
            | (ads.IsRewardVideoAvailable() ? 8 : 0)
            | (ads.IsBannerOnScreen() ? 16 : 0)
            | (ads.ResumeFromAds ? 32 : 0)
            | (ads.CanShowAds() ? 64 : 0);
        if (state == shown || !label.IsAlive()) return;
        shown = state;
        label.text = !ads.IsAlive()
            ? "No ad facade"
            : $"initialized {Yes(state, 2)}   ads allowed {Yes(state, 64)}\n" +
              $"interstitial ready {Yes(state, 4)}   rewarded ready {Yes(state, 8)}\n" +
              $"banner on screen {Yes(state, 16)}   full-screen up {Yes(state, 32)}";
    }

    static string Yes(int state, int bit) => (state & bit) != 0 ? "yes" : "no";
}
