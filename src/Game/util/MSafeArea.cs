using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Fits the UI panel it sits on into the screen's safe area (the part not covered by notches, rounded
/// corners or system bars) by setting the panel's anchors, and follows changes of the screen size,
/// the safe area and the orientation. With <see cref="simulateDevices"/> on (the designers' preview),
/// screens of the sizes of a few notched phones get those phones' safe areas.
/// </summary>
public class MSafeArea : Behaviour
{
    public enum SimDevice
    {
        None = 0,
        iPhoneX = 1,
        iPhoneXsMax = 2,
        Pixel3XL_LSL = 3,
        Pixel3XL_LSR = 4,
    }

    /// <summary>The simulated device, recomputed from the screen size on every safe-area query.</summary>
    public static SimDevice Sim = SimDevice.None;

    /// <summary>
    /// Preview of device safe areas, the desktop's stand-in for the editor's device simulation: off in
    /// the game, where the screen's own safe area is used.
    /// </summary>
    public static bool simulateDevices = Application.isEditor;

    // Safe areas as fractions of the screen: portrait rectangle first, landscape second.
    public Rect[] NSA_iPhoneX = { new(0f, 0.04187192f, 1f, 0.9039409f), new(0.054187194f, 0.056f, 0.89162564f, 0.944f) };
    public Vector2 iPhoneXSize = new(1125, 2436);
    public Rect[] NSA_iPhoneXsMax = { new(0f, 0.03794643f, 1f, 0.9129464f), new(0.04910714f, 0.050724637f, 0.90178573f, 0.9492754f) };
    public Vector2 iPhoneXsMaxSize = new(1242, 2688);
    public Rect[] NSA_Pixel3XL_LSL = { new(0f, 0f, 1f, 0.94222975f), new(0f, 0f, 0.94222975f, 1f) };
    public Vector2 Pixel3XLSize = new(1440, 2960);
    public Rect[] NSA_Pixel3XL_LSR = { new(0f, 0f, 1f, 0.94222975f), new(0.05777027f, 0f, 0.94222975f, 1f) };

    /// <summary>The screen size seen by the last per-frame check.</summary>
    public Vector2 currentResolution;
    RectTransform Panel;
    Rect LastSafeArea = new(0, 0, 0, 0);
    (int width, int height) LastScreenSize = (0, 0);
    ScreenOrientation LastOrientation = ScreenOrientation.AutoRotation;
    /// <summary>Apply the horizontal insets.</summary>
    public bool ConformX = true;
    /// <summary>Apply the vertical insets.</summary>
    public bool ConformY = true;
    public bool Logging = false;

    public override void Start()
    {
        Panel = GetComponent<RectTransform>();
        if (Panel == null)
        {
            Log.Error("Cannot apply safe area - no RectTransform found on " + name);
            Destroy(gameObject);
            return;
        }
        currentResolution = new Vector2(Screen.width, Screen.height);
        Refresh();
    }

    public override void Update()
    {
        if (Panel == null) return;
        if (Screen.width != (int)currentResolution.X || Screen.height != (int)currentResolution.Y)
        {
            Refresh();
            currentResolution = new Vector2(Screen.width, Screen.height);
        }
    }

    /// <summary>Applies the safe area again when it, the screen size or the orientation changed.</summary>
    public void Refresh()
    {
        var r = GetSafeArea();
        if (r == LastSafeArea && Screen.width == LastScreenSize.width && Screen.height == LastScreenSize.height
            && Screen.orientation == LastOrientation)
            return;
        LastScreenSize = (Screen.width, Screen.height);
        LastOrientation = Screen.orientation;
        ApplySafeArea(r);
    }

    Rect GetSafeArea()
    {
        var safeArea = Screen.safeArea;
        Sim = GetSim();
        if (!simulateDevices || Sim == SimDevice.None) return safeArea;

        var table = Sim switch
        {
            SimDevice.iPhoneX => NSA_iPhoneX,
            SimDevice.iPhoneXsMax => NSA_iPhoneXsMax,
            SimDevice.Pixel3XL_LSL => NSA_Pixel3XL_LSL,
            _ => NSA_Pixel3XL_LSR,
        };
        var nsa = Screen.width < Screen.height ? table[0] : table[1];
        float w = Screen.width, h = Screen.height;
        return new Rect(nsa.x * w, nsa.y * h, nsa.width * w, nsa.height * h);
    }

    SimDevice GetSim()
    {
        var size = new Vector2(Screen.width, Screen.height);
        if (size == iPhoneXSize) return SimDevice.iPhoneX;
        if (size == iPhoneXsMaxSize) return SimDevice.iPhoneXsMax;
        if (size == Pixel3XLSize) return SimDevice.Pixel3XL_LSL;
        return SimDevice.None;
    }

    void ApplySafeArea(Rect r)
    {
        LastSafeArea = r;
        if (!ConformX)
        {
            r.x = 0;
            r.width = Screen.width;
        }
        if (!ConformY)
        {
            r.y = 0;
            r.height = Screen.height;
        }
        float W = Screen.width, H = Screen.height;
        if (W > 0 && H > 0)
        {
            Panel.anchorMin = new Vector2(r.x / W, r.y / H);
            Panel.anchorMax = new Vector2((r.x + r.width) / W, (r.y + r.height) / H);
        }
        if (Logging)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
                name, r.x, r.y, r.width, r.height, Screen.width, Screen.height));
    }
}
