using System.Numerics;

namespace Engine.UI;

public enum SpriteKind
{
    /// <summary>A frame or background, usually nine-sliced.</summary>
    Panel,
    /// <summary>A plain shape (circle, bar, wheel).</summary>
    Shape,
    /// <summary>A symbol drawn inside its rectangle.</summary>
    Icon,
    /// <summary>Decoration (confetti, glow).</summary>
    Effect,
}

/// <summary>
/// What the UI knows about a named sprite: its nominal size (canvas units, used for native size and
/// aspect), its nine-slice border (canvas units: left, bottom, right, top) and its kind. The pixels are
/// painted by the desktop renderer from the name.
/// </summary>
public readonly struct SpriteInfo
{
    public readonly string name;
    public readonly Vector2 size;
    public readonly Vector4 border;
    public readonly SpriteKind kind;

    public SpriteInfo(string name, Vector2 size, Vector4 border, SpriteKind kind)
    {
        this.name = name;
        this.size = size;
        this.border = border;
        this.kind = kind;
    }

    public float aspect => size.Y <= 0f ? 1f : size.X / size.Y;
    public bool hasBorder => border != Vector4.Zero;
    public override string ToString() => $"{name} {size.X}x{size.Y} {kind}";
}

/// <summary>The well-known sprite names of the game's procedural art.</summary>
public static class SpriteNames
{
    public const string Panel = "panel";
    public const string PanelRounded = "panel_rounded";
    public const string Circle = "circle";
    public const string Button = "button";
    public const string Bar = "bar";
    public const string BarFill = "bar_fill";
    public const string Tab = "tab";
    public const string Glow = "glow";
    public const string Shadow = "shadow";
    public const string Wheel = "wheel";
    public const string WheelArrow = "wheel_arrow";
    public const string Confetti = "confetti";
    /// <summary>One confetti strip (a white rounded ribbon across a square, for particles to tint).</summary>
    public const string ConfettiPiece = "confetti_piece";
    public const string IconSoundOff = "icon_sound_off";
    public const string IconCoin = "icon_coin";
    public const string IconStar = "icon_star";
    public const string IconGear = "icon_gear";
    public const string IconLock = "icon_lock";
    public const string IconHand = "icon_hand";
    public const string IconArrow = "icon_arrow";
    public const string IconSound = "icon_sound";
    public const string IconVibration = "icon_vibration";
    public const string IconAd = "icon_ad";
    public const string IconClose = "icon_close";
    public const string IconSword = "icon_sword";
    public const string IconBow = "icon_bow";
    public const string IconCard = "icon_card";
    public const string IconHeart = "icon_heart";
    public const string IconCheck = "icon_check";
    public const string IconPlay = "icon_play";
    public const string IconPause = "icon_pause";
    public const string IconNoAds = "icon_no_ads";
    public const string IconTrophy = "icon_trophy";
    public const string IconSkull = "icon_skull";
    public const string IconWifiOff = "icon_wifi_off";
}

/// <summary>
/// Registry of sprite names and their metadata, shared by the whole process (content, not engine
/// state). The well-known names are always there; content may register more (portraits, arena icons).
/// Unknown names still draw: <see cref="Get"/> returns a 100 × 100 borderless icon for them.
/// </summary>
public static class SpriteLibrary
{
    static readonly Dictionary<string, SpriteInfo> sprites = new(StringComparer.Ordinal);
    static readonly object gate = new();

    static SpriteLibrary()
    {
        void Slice(string n, float w, float h, float b, SpriteKind k = SpriteKind.Panel) => Add(new SpriteInfo(n, new Vector2(w, h), new Vector4(b), k));
        void Plain(string n, float w, float h, SpriteKind k) => Add(new SpriteInfo(n, new Vector2(w, h), Vector4.Zero, k));

        Slice(SpriteNames.Panel, 96, 96, 16);
        Slice(SpriteNames.PanelRounded, 128, 128, 40);
        Slice(SpriteNames.Button, 256, 112, 40);
        Slice(SpriteNames.Bar, 256, 40, 20, SpriteKind.Shape);
        Slice(SpriteNames.BarFill, 256, 40, 20, SpriteKind.Shape);
        Slice(SpriteNames.Tab, 200, 100, 32);
        Slice(SpriteNames.Shadow, 128, 128, 48, SpriteKind.Effect);
        Plain(SpriteNames.Circle, 128, 128, SpriteKind.Shape);
        Plain(SpriteNames.Glow, 256, 256, SpriteKind.Effect);
        Plain(SpriteNames.Wheel, 512, 512, SpriteKind.Shape);
        Plain(SpriteNames.WheelArrow, 64, 128, SpriteKind.Shape);
        Plain(SpriteNames.Confetti, 512, 512, SpriteKind.Effect);
        Plain(SpriteNames.ConfettiPiece, 64, 64, SpriteKind.Effect);
        foreach (var icon in new[]
        {
            SpriteNames.IconCoin, SpriteNames.IconStar, SpriteNames.IconGear, SpriteNames.IconLock, SpriteNames.IconHand,
            SpriteNames.IconArrow, SpriteNames.IconSound, SpriteNames.IconVibration, SpriteNames.IconAd, SpriteNames.IconClose,
            SpriteNames.IconSword, SpriteNames.IconBow, SpriteNames.IconCard, SpriteNames.IconHeart, SpriteNames.IconCheck,
            SpriteNames.IconPlay, SpriteNames.IconPause, SpriteNames.IconNoAds, SpriteNames.IconTrophy, SpriteNames.IconSkull,
            SpriteNames.IconWifiOff, SpriteNames.IconSoundOff,
        })
            Plain(icon, 128, 128, SpriteKind.Icon);
    }

    static void Add(SpriteInfo info) => sprites[info.name] = info;

    /// <summary>Adds or replaces a sprite's metadata.</summary>
    public static void Register(SpriteInfo info)
    {
        if (string.IsNullOrWhiteSpace(info.name)) throw new ArgumentException("A sprite needs a name.", nameof(info));
        if (!(info.size.X > 0f) || !(info.size.Y > 0f)) throw new ArgumentException($"Sprite '{info.name}' needs a positive size.", nameof(info));
        lock (gate) sprites[info.name] = info;
    }

    public static void Register(string name, Vector2 size, SpriteKind kind = SpriteKind.Icon, Vector4 border = default)
        => Register(new SpriteInfo(name, size, border, kind));

    public static bool Contains(string name) { lock (gate) return name != null && sprites.ContainsKey(name); }

    public static bool TryGet(string name, out SpriteInfo info)
    {
        lock (gate)
        {
            if (name != null && sprites.TryGetValue(name, out info)) return true;
        }
        info = default;
        return false;
    }

    /// <summary>The sprite's metadata, or a 100 × 100 borderless icon for unknown names.</summary>
    public static SpriteInfo Get(string name)
        => TryGet(name, out var info) ? info : new SpriteInfo(name ?? "", new Vector2(100f, 100f), Vector4.Zero, SpriteKind.Icon);

    public static IReadOnlyCollection<string> Names { get { lock (gate) return sprites.Keys.ToArray(); } }
}
