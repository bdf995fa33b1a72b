using System.Numerics;
using Engine;
using Engine.UI;
using P = ScreenPalette;

/// <summary>Templates of the screens that are made on demand.</summary>
public static class ScreenTemplates
{
    /// <summary>Sorting order of the rate canvas: over every game screen, under the advertisements.</summary>
    public const int RateCanvasOrder = 60;

    /// <summary>
    /// The rate canvas offered by <see cref="RateGameManager"/>: stars, a short plea, "Rate now" (to the
    /// store page) and "Not now".
    /// </summary>
    public static readonly Template RateCanvas = new("RateGameCanvas", go =>
    {
        var canvas = ScreenKit.Canvas(go, RateCanvasOrder, out var safe);
        var kit = new ScreenKit(ScreenKit.MakeClickSound(go.transform));
        var component = go.AddComponent<RateGameCanvas>();
        // The cover goes under the safe-area content.
        ScreenKit.Dim(canvas, 0.75f).transform.SetAsFirstSibling();
        var window = ScreenKit.Node("Window", safe).Pin(ScreenKit.Center, new Vector2(0f, 20f), new Vector2(880f, 820f));
        ScreenKit.Img("Shadow", window, SpriteNames.Shadow, new Color(0f, 0f, 0f, 0.45f)).Rt().Stretch(-36f, -48f, -36f, -20f);
        ScreenKit.Img("Frame", window, SpriteNames.PanelRounded, P.CreamDark).Rt().Stretch();
        ScreenKit.Img("Face", window, SpriteNames.PanelRounded, P.Cream).Rt().Stretch(10f, 16f, 10f, 10f);
        var ribbon = ScreenKit.Img("Ribbon", window, SpriteNames.PanelRounded, P.Blue).Pin(ScreenKit.Top, new Vector2(0f, 10f), new Vector2(760f, 130f));
        ScreenKit.Caption("Title", ribbon.Rt(), "Rate Champion Merge", 62).Rt().Stretch(30f, 8f, 30f, 0f);
        var row = ScreenKit.Node("Stars", window).Pin(ScreenKit.Top, new Vector2(0f, -250f), new Vector2(640f, 130f));
        for (int i = 0; i < 5; i++)
            ScreenKit.Img("Star" + i, row, SpriteNames.IconStar, P.Gold).Pin(ScreenKit.Center, new Vector2((i - 2) * 126f, 0f), new Vector2(118f, 118f));
        ScreenKit.Text("Text", window, "Having fun? A quick rating\nmeans a lot to us!", 46, P.Ink, bold: false)
            .Rt().Pin(ScreenKit.Top, new Vector2(0f, -430f), new Vector2(760f, 140f));
        kit.TextButton("RateButton", window, "Rate now", P.Green, new Vector2(380f, 140f), component.OnClickRate, SpriteNames.IconStar, 56f)
            .Rt().Pin(ScreenKit.Bottom, new Vector2(190f, 90f), new Vector2(380f, 140f));
        kit.TextButton("LaterButton", window, "Not now", P.Grey, new Vector2(320f, 140f), component.OnClickLater, null, 54f)
            .Rt().Pin(ScreenKit.Bottom, new Vector2(-200f, 90f), new Vector2(320f, 140f));
        window.gameObject.AddComponent<UIPopup>().window = window.transform;
    });
}
