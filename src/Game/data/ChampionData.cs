using Engine;

/// <summary>The stats and links of one level of a champion family.</summary>
public class ChampionData : DataAsset
{
    public string display_name = "";
    /// <summary>Name of the card picture.</summary>
    public string icon;
    public int stars;
    /// <summary>
    /// Template of the <c>Champion</c> unit of this level. The content registry builds the templates in
    /// code and assigns them by this asset's <see cref="DataAsset.name"/>; empty until then.
    /// </summary>
    public Template prefab;
    public int damage = 10;
    public int hp = 100;
    /// <summary>Attack range in world units.</summary>
    public float atkRange = 1f;
    /// <summary>Attack rate: one strike every 100 / atkSpeed seconds.</summary>
    public float atkSpeed = 100f;
    /// <summary>Walking speed in world units per second.</summary>
    public float moveSpeed = 2f;
    /// <summary>Flight speed given to this level's projectiles, world units per second.</summary>
    public float projectileMoveSpeed = 1.5f;
    public ChampionOrigin origin;
    /// <summary>The level below; empty at level 1.</summary>
    public ChampionData prevUpgrade;
    /// <summary>The level above; empty at the top level.</summary>
    public ChampionData nextUpgrade;

    /// <summary>Seconds between two strikes.</summary>
    public float atkCooldown => 100f / atkSpeed;
}
