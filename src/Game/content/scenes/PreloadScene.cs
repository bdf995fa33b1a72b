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
        // A pill that grows from the left, so both of its ends stay round at every width.
        var fill = UiKit.Image("ProgressFill", track.Rect(), SpriteNames.BarFill, Gold);
        fill.type = ImageType.Sliced;
        var fillRect = fill.Rect();
        fillRect.anchorMin = new Vector2(0f, 0f);
        fillRect.anchorMax = new Vector2(0f, 1f);
        fillRect.pivot = new Vector2(0f, 0.5f);
        fillRect.offsetMin = new Vector2(LoadingProgressBar.Inset, LoadingProgressBar.Inset);
        fillRect.offsetMax = new Vector2(LoadingProgressBar.Inset, -LoadingProgressBar.Inset);
        fill.gameObject.SetActive(false);
        var percent = UiKit.Label("Percent", root, "0%", 40, Color.white, bold: true).At(new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(400, 60));
        UiKit.Label("Status", root, "Loading...", 36, new Color(1f, 1f, 1f, 0.7f)).At(new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(600, 60));

        var bar = root.gameObject.AddComponent<LoadingProgressBar>();
        bar.fill = fill;
        bar.percent = percent;
        return bar;
    }
}

/// <summary>
/// The loading screen's bar: shows a loading progress (clamped to 0–1) as a rounded fill growing inside
/// its track (from a round dot to the full width, hidden at 0) and a percentage.
/// </summary>
public class LoadingProgressBar : Behaviour
{
    /// <summary>Gap between the track's edge and the fill, in canvas units.</summary>
    public const float Inset = 6f;

    public Image fill;
    public TextLabel percent;
    int shownPercent = -1;

    public float progress { get; private set; }

    public void SetProgress(float value)
    {
        progress = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
        if (fill.IsAlive())
        {
            var rt = fill.GetComponent<RectTransform>();
            var track = rt.parentRect;
            float full = track == null ? 0f : track.rect.width - 2f * Inset;
            float height = track == null ? 0f : track.rect.height - 2f * Inset;
            // The narrowest fill is as wide as it is high: a round dot, never a squashed cap.
            float width = height + progress * MathF.Max(0f, full - height);
            rt.offsetMax = new Vector2(Inset + width, -Inset);
            bool show = progress > 0f;
            if (fill.gameObject.activeSelf != show) fill.gameObject.SetActive(show);
        }
        int p = (int)(progress * 100f);
        if (p != shownPercent && percent.IsAlive())
        {
            shownPercent = p;
            percent.text = p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }
}
