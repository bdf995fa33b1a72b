using Engine;

/// <summary>
/// The game's static content: the campaign's level list, the bonus maps, the four champion origins,
/// HP bar colours, result sounds and arenas. One instance is loaded; reach it as <c>GameDatabase.Instance</c>.
/// </summary>
public class GameDatabase : SingletonAsset<GameDatabase>
{
    /// <summary>Board code of the enemy board of each campaign level (index = 0-based level).</summary>
    public List<string> glds = new();
    /// <summary>The bonus maps, one text each in the format of <see cref="MapBonusCodec"/>.</summary>
    public List<string> mapBonusData = new();
    /// <summary>The board templates' layouts of the bonus level; null when the database carries none.</summary>
    public BonusBoards bonusBoards;
    /// <summary>Indexed by type + 2 × team: melee player, range player, melee enemy, range enemy.</summary>
    public ChampionOrigin[] championOrigins = Array.Empty<ChampionOrigin>();
    public Color playerHPColor = Color.green;
    public Color enemyHPColor = Color.red;
    /// <summary>Name of the sound played when a fight is won.</summary>
    public string winSound;
    /// <summary>Name of the sound played when a fight is lost.</summary>
    public string loseSound;
    /// <summary>The arenas; each serves ten consecutive levels, cycling.</summary>
    public List<EnvironmentData> environments = new();

    /// <summary>The origin of a family and team; an index outside the array is an error.</summary>
    public ChampionOrigin GetChampionOrigin(ChampionOrigin.Type type, ChampionOrigin.Team team)
        => championOrigins[(int)type + 2 * (int)team];

    /// <summary>Same, for a type given as its digit value (board codes).</summary>
    public ChampionOrigin GetChampionOrigin(int type, ChampionOrigin.Team team)
        => championOrigins[type + 2 * (int)team];
}
