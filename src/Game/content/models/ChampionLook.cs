using Engine;

/// <summary>Metal finish of a champion's armour and weapon; it rises every few levels.</summary>
public enum MetalTier
{
    Bronze = 0,
    Silver = 1,
    Gold = 2,
    Crystal = 3,
}

/// <summary>The weapon a champion carries; it changes twice along each family.</summary>
public enum WeaponKind
{
    Club,
    Sword,
    Axe,
    Hammer,
    Sling,
    Bow,
    Staff,
}

/// <summary>
/// Everything the procedural model of one champion level depends on: family, team and level. The
/// tiers derived from it (metal, weapon, size) are fixed here so models, projectiles and tests agree.
/// </summary>
public readonly struct ChampionLook : IEquatable<ChampionLook>
{
    /// <summary>Highest level with its own armour piece; levels above it only keep growing in size.</summary>
    public const int DesignedLevels = 15;

    public readonly ChampionOrigin.Type family;
    public readonly ChampionOrigin.Team team;
    /// <summary>1-based level in the family's upgrade tree.</summary>
    public readonly int level;

    public ChampionLook(ChampionOrigin.Type family, ChampionOrigin.Team team, int level)
    {
        if (level < 1) throw new ArgumentOutOfRangeException(nameof(level), $"A champion level starts at 1, not {level}.");
        this.family = family;
        this.team = team;
        this.level = level;
    }

    public bool isMelee => family == ChampionOrigin.Type.Melee;
    public bool isEnemy => team == ChampionOrigin.Team.Enemey;

    /// <summary>Bronze at levels 1–4, silver 5–8, gold 9–12, crystal from 13.</summary>
    public MetalTier metal => (MetalTier)Math.Min((level - 1) / 4, 3);

    /// <summary>
    /// Melee: club 1–5, sword 6–10, axe 11–12, hammer from 13. Range: sling 1–2, bow 3–7, staff from 8
    /// (the ranged levels are named Spark, Slinger, Archer … Arcanist, so the weapon follows the names).
    /// </summary>
    public WeaponKind weapon => isMelee
        ? level <= 5 ? WeaponKind.Club : level <= 10 ? WeaponKind.Sword : level <= 12 ? WeaponKind.Axe : WeaponKind.Hammer
        : level <= 2 ? WeaponKind.Sling : level <= 7 ? WeaponKind.Bow : WeaponKind.Staff;

    /// <summary>Position of the level inside its weapon's band (0 for the first level of the band).</summary>
    public int weaponStep => weapon switch
    {
        WeaponKind.Club => level - 1,
        WeaponKind.Sword => level - 6,
        WeaponKind.Axe => level - 11,
        WeaponKind.Hammer => level - 13,
        WeaponKind.Sling => level - 1,
        WeaponKind.Bow => level - 3,
        _ => level - 8,
    };

    /// <summary>Uniform scale of the whole model: 0.8 at level 1, +0.04 per level to 15, +0.01 per level beyond.</summary>
    public float scale => level <= DesignedLevels
        ? 0.8f + 0.04f * (level - 1)
        : 0.8f + 0.04f * (DesignedLevels - 1) + 0.01f * (level - DesignedLevels);

    /// <summary>Rank stripes on the torso: 1 to 4 along each metal tier (levels 1–4, 5–8, …).</summary>
    public static int RankStripes(int level) => (level - 1) % 4 + 1;

    /// <summary>Level used for the armour pieces (levels beyond the designed ones wear the top set).</summary>
    public int gearLevel => Math.Min(level, DesignedLevels);

    /// <summary>
    /// The look of a level asset: its family from the origin's type digit, its team from the origin's
    /// place in the game database (enemy origins are entries 2 and 3), its level from its place in the
    /// origin's upgrade tree. A level outside the tree (the weakened tutorial enemies) looks like the
    /// level its own downgrade chain gives, which is 1 for a level without one.
    /// </summary>
    public static ChampionLook For(ChampionData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var origin = data.origin ?? throw new ArgumentException($"Champion data '{data.name}' has no origin, so its family is unknown.", nameof(data));
        var family = origin.uid == "1" ? ChampionOrigin.Type.Range
            : origin.uid == "0" ? ChampionOrigin.Type.Melee
            : throw new ArgumentException($"Origin '{origin.name}' of champion data '{data.name}' has uid \"{origin.uid}\"; a family is \"0\" (melee) or \"1\" (range).", nameof(data));
        return new ChampionLook(family, TeamOf(origin), LevelOf(data));
    }

    static ChampionOrigin.Team TeamOf(ChampionOrigin origin)
    {
        var origins = GameDatabase.Instance?.championOrigins;
        if (origins != null)
        {
            int i = Array.IndexOf(origins, origin);
            if (i >= 0) return i >= 2 ? ChampionOrigin.Team.Enemey : ChampionOrigin.Team.Player;
        }
        // An origin that is not (or not yet) in a loaded database: its name says which side it is on.
        string n = (origin.name ?? "") + " " + (origin.unique_name ?? "");
        return n.Contains("enem", StringComparison.OrdinalIgnoreCase) ? ChampionOrigin.Team.Enemey : ChampionOrigin.Team.Player;
    }

    static int LevelOf(ChampionData data)
    {
        var tree = data.origin.upgradeTree;
        int i = tree?.IndexOf(data) ?? -1;
        if (i >= 0) return i + 1;
        int level = 1;
        for (var p = data.prevUpgrade; p != null && level < GameContent.MaxFamilyLevels; p = p.prevUpgrade) level++;
        return level;
    }

    public bool Equals(ChampionLook o) => family == o.family && team == o.team && level == o.level;
    public override bool Equals(object obj) => obj is ChampionLook o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(family, team, level);
    public override string ToString() => $"{(isMelee ? "Brawlo" : "Zinnix")} {(isEnemy ? "enemy" : "player")} level {level}";
}

/// <summary>The colours of the champion models.</summary>
public static class ModelPalette
{
    // Team cloth: blue for the player's side, red for the enemy's.
    public static readonly Color PlayerCloth = Color.FromHex("#2F6FE0");
    public static readonly Color PlayerClothDark = Color.FromHex("#1D3F8A");
    public static readonly Color PlayerAccent = Color.FromHex("#8CC4FF");
    public static readonly Color EnemyCloth = Color.FromHex("#D23A32");
    public static readonly Color EnemyClothDark = Color.FromHex("#7E1E1A");
    public static readonly Color EnemyAccent = Color.FromHex("#FFB070");

    public static readonly Color BrawloSkin = Color.FromHex("#D9A070");
    public static readonly Color ZinnixSkin = Color.FromHex("#B9D7A4");
    public static readonly Color Eye = Color.FromHex("#1A1A22");
    public static readonly Color EyeWhite = Color.FromHex("#F4F4F4");
    public static readonly Color Leather = Color.FromHex("#6B4226");
    public static readonly Color LeatherDark = Color.FromHex("#40271A");
    public static readonly Color Wood = Color.FromHex("#8A5A32");
    public static readonly Color WoodDark = Color.FromHex("#5E3B20");
    public static readonly Color Stone = Color.FromHex("#8E8A84");
    public static readonly Color String = Color.FromHex("#EDE6D2");

    public static Color Cloth(ChampionOrigin.Team team) => team == ChampionOrigin.Team.Enemey ? EnemyCloth : PlayerCloth;
    public static Color ClothDark(ChampionOrigin.Team team) => team == ChampionOrigin.Team.Enemey ? EnemyClothDark : PlayerClothDark;
    public static Color Accent(ChampionOrigin.Team team) => team == ChampionOrigin.Team.Enemey ? EnemyAccent : PlayerAccent;

    /// <summary>Colours of the rank stripes by place in a metal tier: green, cyan, violet, pink.</summary>
    public static readonly Color[] RankColors =
    {
        Color.FromHex("#5EE06A"), Color.FromHex("#3FD0FF"), Color.FromHex("#C77DFF"), Color.FromHex("#FF5FA8"),
    };

    public static Color Rank(int level) => RankColors[(Math.Max(level, 1) - 1) % RankColors.Length];

    public static Color Metal(MetalTier tier) => tier switch
    {
        MetalTier.Bronze => Color.FromHex("#B5773A"),
        MetalTier.Silver => Color.FromHex("#9FAAB8"),
        MetalTier.Gold => Color.FromHex("#D9A521"),
        _ => Color.FromHex("#7FDDF2"),
    };

    /// <summary>A second, darker shade of the tier metal for rims and bands.</summary>
    public static Color MetalDark(MetalTier tier) => tier switch
    {
        MetalTier.Bronze => Color.FromHex("#7E4F22"),
        MetalTier.Silver => Color.FromHex("#6C7683"),
        MetalTier.Gold => Color.FromHex("#9E7214"),
        _ => Color.FromHex("#3FA7D8"),
    };

    /// <summary>Colour of magic (orbs, auras): the team's accent, turning to the crystal hue at the top tier.</summary>
    public static Color Magic(ChampionLook look) => look.metal == MetalTier.Crystal
        ? Color.Lerp(Accent(look.team), Metal(MetalTier.Crystal), 0.5f)
        : Accent(look.team);

    /// <summary>Resting outline colour of a body part (the width is 0 until a champion is dragged).</summary>
    public static readonly Color RestOutline = Color.FromHex("#141414");
    /// <summary>Outline shown while a champion is dragged or drawn over.</summary>
    public static readonly Color HighlightOutline = Color.FromHex("#FFF27A");
    public const float HighlightOutlineWidth = 0.035f;
}
