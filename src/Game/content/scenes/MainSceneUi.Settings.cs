/*
 * Builds the panel that serves as both settings and pause window, and connects it to a UISettings
 * component. BuildSettings creates the panel, adds the component to the ui object, fills in its
 * references and three switches, and binds the resume, close and settings buttons to its methods.
 * SwitchRow makes one labelled switch and returns its Toggle; showing the on or off look is left
 * to UISettingsToggle components that refer to that toggle. The screen's ui, settingsButton and
 * clickSound must be set beforehand.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using P = ScreenPalette;

public static partial class MainSceneUi
{
    /// <summary>
    /// The settings and pause panel: the sound, music and vibration switches and a resume button. The settings
    /// button of the main screen (and Esc) pauses the game and opens it; resuming closes it.
    /// </summary>
    static void BuildSettings(MainScreen s, RectTransform canvas, RectTransform safeArea)
    {
        var kit = s.kit;
        var panel = ScreenKit.Popup("SettingsPanel", canvas, safeArea, "Settings", P.Blue, new Vector2(860f, 1010f), out var body);
        s.settingsPanel = panel;

        // Sits on the ui object and not on the panel, so hiding the panel does not switch the
        // component off with it.
        var settings = s.ui.gameObject.AddComponent<UISettings>();
        settings.settingsPanel = panel;
        // UISettings has separate slots for a settings and a pause panel, and for their buttons.
        // Here both pairs point at the same objects, so code acting on one acts on the other as
        // well.
        settings.pauseGamePanel = panel;
        settings.settingsButton = s.settingsButton;
        settings.pauseButton = s.settingsButton;
        s.settings = settings;

        ScreenKit.Text("Paused", body, "Game paused", 44, P.InkSoft, bold: false).Rt().Pin(ScreenKit.Top, new Vector2(0f, -30f), new Vector2(700f, 60f));
        // Rows are 150 high and placed 170 apart, which leaves 20 between them. A further row
        // would go at -680, and the panel would have to grow to keep it clear of the resume
        // button.
        settings.soundToggle = SwitchRow(s, body, "Sound", SpriteNames.IconSound, -170f, SpriteNames.IconSoundOff);
        settings.musicToggle = SwitchRow(s, body, "Music", SpriteNames.IconSound, -340f, SpriteNames.IconSoundOff);
        // No off icon is passed, so this row's badge keeps the same picture in both states and
        // only the switch itself changes.
        settings.vibrationToggle = SwitchRow(s, body, "Vibration", SpriteNames.IconVibration, -510f);

        kit.TextButton("ResumeButton", body, "Resume", P.Green, new Vector2(480f, 150f), settings.ResumeGame, SpriteNames.IconPlay, 64f)
            .Rt().Pin(ScreenKit.Bottom, new Vector2(0f, 70f), new Vector2(480f, 150f));
        // The close button belongs in the corner of the window, so it is attached to the body's
        // parent; on the body it would follow the content's edges instead. It resumes the game
        // just like the large button, so closing the panel cannot leave the game paused.
        var window = body.parentRect;
        kit.IconButton("CloseButton", window, SpriteNames.IconClose, P.Red, 110f, settings.ResumeGame)
            .Rt().Pin(ScreenKit.TopRight, new Vector2(-20f, -10f), new Vector2(110f, 110f));

        s.settingsButton.onClick.AddListener(settings.PauseGame);
    }

    /// <summary>A row with an icon, a caption and an on/off switch (knob right and green when on).</summary>
    internal static Toggle SwitchRow(MainScreen s, RectTransform body, string caption, string icon, float y, string offIcon = null)
    {
        // The 740 across are shared out from the left edge: the caption runs from 160 to 480, and
        // the switch, centred at 740 - 130 = 610, from 510 to 710. A caption wider than 320 does
        // not fit its box.
        var row = ScreenKit.Node(caption + "Row", body).Pin(ScreenKit.Top, new Vector2(0f, y), new Vector2(740f, 150f));
        ScreenKit.Pill("Back", row, P.CreamDark).Rt().Stretch();
        var badge = ScreenKit.Img("IconBack", row, SpriteNames.Circle, P.Blue).Pin(new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(110f, 110f));
        var onImage = ScreenKit.Img("Icon", badge.Rt(), icon, Color.white);
        onImage.Rt().Stretch(18f, 18f, 18f, 18f);
        Image offImage = null;
        if (offIcon != null)
        {
            offImage = ScreenKit.Img("IconOff", badge.Rt(), offIcon, Color.white);
            offImage.Rt().Stretch(18f, 18f, 18f, 18f);
        }
        var label = ScreenKit.Text("Caption", row, caption, 56, P.Ink);
        label.alignment = TextAnchor.MiddleLeft;
        label.Rt().Place(new Vector2(0f, 0.5f), new Vector2(160f, 0f), new Vector2(320f, 90f), new Vector2(0f, 0.5f));

        // Practically invisible, but it receives the taps for the full 200 by 96 area; the visible
        // track and knob are children of it.
        var sw = ScreenKit.Img("Switch", row, SpriteNames.Bar, new Color(1f, 1f, 1f, 0.001f), raycast: true).Pin(new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(200f, 96f));
        var toggle = sw.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = sw;
        // The toggle applies no tint of its own, because the state is shown by swapping the two
        // child nodes.
        toggle.transition = Transition.None;

        var on = ScreenKit.Node("On", sw.Rt()).Stretch();
        ScreenKit.Img("Track", on, SpriteNames.Bar, P.Green).Rt().Stretch();
        ScreenKit.Caption("Text", on, "ON", 40).Rt().Place(new Vector2(0f, 0.5f), new Vector2(20f, 2f), new Vector2(90f, 80f), new Vector2(0f, 0.5f));
        ScreenKit.Img("Knob", on, SpriteNames.Circle, Color.white).Pin(new Vector2(1f, 0.5f), new Vector2(-48f, 0f), new Vector2(80f, 80f));

        // Covers exactly the same rect as the On node, with knob and text on opposite sides. Only
        // one of them may be visible, and the component below gets both in order to choose.
        var off = ScreenKit.Node("Off", sw.Rt()).Stretch();
        ScreenKit.Img("Track", off, SpriteNames.Bar, P.Grey).Rt().Stretch();
        ScreenKit.Caption("Text", off, "OFF", 40).Rt().Place(new Vector2(1f, 0.5f), new Vector2(-16f, 2f), new Vector2(100f, 80f), new Vector2(1f, 0.5f));
        ScreenKit.Img("Knob", off, SpriteNames.Circle, Color.white).Pin(new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(80f, 80f));

        var look = sw.gameObject.AddComponent<UISettingsToggle>();
        look.toggle = toggle;
        look.toggleOnGraphic = on.gameObject;
        look.toggleOffGraphic = off.gameObject;
        if (offImage != null)
        {
            // The row's icon follows the switch too: crossed out while it is off.
            var iconLook = badge.gameObject.AddComponent<UISettingsToggle>();
            iconLook.toggle = toggle;
            iconLook.toggleOnGraphic = onImage.gameObject;
            iconLook.toggleOffGraphic = offImage.gameObject;
        }
        sw.gameObject.AddComponent<UIToggleSound>().sfxGroup = s.clickSound;
        // The on/off value is not set here; the caller receives the toggle and has to bring it in
        // line with the stored setting.
        return toggle;
    }
}
