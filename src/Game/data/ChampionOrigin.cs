/// <summary>
/// One champion family of one team: the family's type digit, and its levels in upgrade order
/// (element k of <see cref="upgradeTree"/> is level k + 1).
/// </summary>
public class ChampionOrigin : DataAsset
{
    /// <summary>The champion families. The value is the digit written in board codes.</summary>
    public enum Type
    {
        Melee = 0,
        Range = 1,
    }

    public enum Team
    {
        Player = 0,
        Enemey = 1,
    }

    /// <summary>One character: the decimal digit of the family's <see cref="Type"/>.</summary>
    public string uid = "";
    public string unique_name = "";
    public string display_name = "";
    /// <summary>Level 1 of the family.</summary>
    public ChampionData init_champion;
    public List<ChampionData> upgradeTree = new();
}
