using System.Net.NetworkInformation;

namespace Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>Application-level services: frame rate, reachability, opening addresses, quitting.</summary>
public static class Application
{
    static readonly string[] allowedSchemesDefault = { "https", "http", "market", "itms-apps", "mailto" };

    public static int targetFrameRate = -1;
    public static bool runInBackground = true;
    public static string version = "1.0.0";
    public static string identifier = "com.quorva.championmerge";
    public static string productName = "Champion Merge";
    public static bool isPlaying => true;
    public static bool isMobilePlatform => false;
    public static bool isEditor => false;
    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>The folder where the store, logs and analytics files live.</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "ChampionMerge");

    /// <summary>Forces reachability to <see cref="NetworkReachability.NotReachable"/> (command line --offline).</summary>
    public static bool forceOffline;

    /// <summary>Replaces the reachability check (tests script the network this way).</summary>
    public static Func<NetworkReachability> reachabilityProvider;

    /// <summary>The platform's way to open an address; the desktop host sets it. Never a shell.</summary>
    public static Func<string, bool> urlOpener;

    public static readonly HashSet<string> allowedUrlSchemes = new(allowedSchemesDefault, StringComparer.OrdinalIgnoreCase);

    public static event Action<bool> pauseChanged;
    public static event Action<bool> focusChanged;

    /// <summary>Addresses opened so far (what the platform was asked to open).</summary>
    public static readonly List<string> openedUrls = new();

    public static NetworkReachability internetReachability
    {
        get
        {
            if (forceOffline) return NetworkReachability.NotReachable;
            if (reachabilityProvider != null) return reachabilityProvider();
            return DesktopReachability();
        }
    }

    static double lastCheck = double.NegativeInfinity;
    static NetworkReachability lastResult;

    /// <summary>Reachable when an interface other than loopback is up with a gateway (checked at most once a second).</summary>
    static NetworkReachability DesktopReachability()
    {
        double now = Environment.TickCount64 / 1000.0;
        if (now - lastCheck < 1.0) return lastResult;
        lastCheck = now;
        lastResult = NetworkReachability.NotReachable;
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                var props = ni.GetIPProperties();
                if (props.GatewayAddresses.Any(g => g.Address != null && !g.Address.Equals(System.Net.IPAddress.Any)))
                {
                    lastResult = NetworkReachability.ReachableViaLocalAreaNetwork;
                    break;
                }
            }
        }
        catch (Exception)
        {
            lastResult = NetworkReachability.NotReachable;
        }
        return lastResult;
    }

    /// <summary>
    /// Opens an address with the platform when its scheme is allowed. Returns false (and logs a warning)
    /// for anything else; nothing is ever passed to a shell. The opener gets the address exactly as given
    /// (a normalised form would read "market://details/?id=…", which the store does not know).
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || !allowedUrlSchemes.Contains(uri.Scheme))
        {
            Log.Warning($"Refused to open address '{url}': scheme not allowed.");
            return false;
        }
        openedUrls.Add(url);
        try { return urlOpener?.Invoke(url) ?? true; }
        catch (Exception e) { Log.Exception(e); return false; }
    }

    public static void Quit() => Runtime.Current.Quit();

    /// <summary>
    /// Asked before the window closes at the user's request; return false to keep running (and ask the
    /// user). Handlers belong to the current engine, so a new runtime starts without any.
    /// </summary>
    public static event Func<bool> wantsToQuit
    {
        add => Runtime.Current.WantsToQuit += value;
        remove => Runtime.Current.WantsToQuit -= value;
    }

    internal static void RaisePause(bool paused)
    {
        try { pauseChanged?.Invoke(paused); } catch (Exception e) { Log.Exception(e); }
    }

    internal static void RaiseFocus(bool focused)
    {
        try { focusChanged?.Invoke(focused); } catch (Exception e) { Log.Exception(e); }
    }
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The window's size in pixels and the safe area inside it.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int width = 540;
    public static int height = 960;
    public static float dpi = 96f;
    public static int sleepTimeout = SystemSetting;
    public static ScreenOrientation orientation = ScreenOrientation.Portrait;

    static Rect? safeAreaOverride;

    /// <summary>The part of the screen not covered by notches or rounded corners (the whole window on a desktop).</summary>
    public static Rect safeArea
    {
        get => safeAreaOverride ?? new Rect(0, 0, width, height);
        set => safeAreaOverride = value;
    }

    public static void ResetSafeArea() => safeAreaOverride = null;
}
