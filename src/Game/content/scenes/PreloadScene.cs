using System.Numerics;
using Engine;
using Engine.UI;
using Quorva;
using Quorva.Ads;

/// <summary>
/// The start-up scene (build index 0): the service object, the start-up component and the loading
/// screen, whose bar follows the loading progress until the game scene takes over.
/// </summary>
public static class PreloadScene
{
    public const string Name = nameof(SceneName.Preload);

    static readonly Color Sky = Color.FromHex("#23395B");
    static readonly Color Gold = Color.FromHex("#F3B61F");

    public static void Build(Scene scene)
    {
        ServiceObjects.EnsureCreated();

        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.gameObject.tag = "MainCamera";
        camera.backgroundColor = Sky;

        var startup = new GameObject("SdkAutoInitializer").AddComponent<SdkAutoInitializer>();
        startup.initAppTrackingTransparency = true;
        startup.initAdvertisement = true;
        startup.initFirebase = true;

        var loader = new GameObject("SceneAutoLoad");
        var autoLoad = loader.AddComponent<SceneAutoLoad>();
        autoLoad.sceneNameToLoad = SceneName.Main;
        autoLoad.setActiveAfterLoad = true;
        autoLoad.minLoadingTime = 6f;
        loader.AddComponent<LoadOpenAdsAfterLoadFlashScreen>().sceneAutoLoad = autoLoad;

        var bar = BuildLoadingScreen();
        autoLoad.onLoadingProgress.AddListener(bar.SetProgress);
    }

    static LoadingProgressBar BuildLoadingScreen()
    {
        var root = UiKit.CanvasRoot(new GameObject("LoadingScreen"), 0);
        UiKit.Image("Background", root, null, Sky).Rect().Stretch();
        UiKit.Image("Glow", root, SpriteNames.Glow, new Color(1f, 0.85f, 0.4f, 0.35f)).At(UiKit.Center, new Vector2(0, 280), new Vector2(980, 980));
        UiKit.Image("Crest", root, SpriteNames.IconSword, Gold).At(UiKit.Center, new Vector2(0, 330), new Vector2(300, 300));
        var title = UiKit.Label("Title", root, Application.productName, 112, Color.white, bold: true).At(UiKit.Center, new Vector2(0, 60), new Vector2(1000, 150));
        title.outlineWidth = 6f;
        title.outlineColor = Color.FromHex("#0E1726");
        UiKit.Label("Tagline", root, "Merge champions. Win battles.", 44, new Color(1f, 1f, 1f, 0.85f)).At(UiKit.Center, new Vector2(0, -50), new Vector2(1000, 70));

        var track = UiKit.Image("ProgressTrack", root, SpriteNames.Bar, new Color(0f, 0f, 0f, 0.45f)).At(new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(820, 56));
        var fill = UiKit.Image("ProgressFill", track.Rect(), SpriteNames.BarFill, Gold);
        fill.Rect().Stretch(6, 6, 6, 6);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var percent = UiKit.Label("Percent", root, "0%", 40, Color.white, bold: true).At(new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(400, 60));
        UiKit.Label("Status", root, "Loading...", 36, new Color(1f, 1f, 1f, 0.7f)).At(new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(600, 60));

        var bar = root.gameObject.AddComponent<LoadingProgressBar>();
        bar.fill = fill;
        bar.percent = percent;
        return bar;
    }
}

/// <summary>The loading screen's bar: shows a loading progress (clamped to 0–1) as a fill and a percentage.</summary>
public class LoadingProgressBar : Behaviour
{
    public Image fill;
    public TextLabel percent;
    int shownPercent = -1;

    public float progress { get; private set; }

    public void SetProgress(float value)
    {
        progress = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
        if (fill.IsAlive()) fill.fillAmount = progress;
        int p = (int)(progress * 100f);
        if (p != shownPercent && percent.IsAlive())
        {
            shownPercent = p;
            percent.text = p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }
}
