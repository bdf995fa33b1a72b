using System.Numerics;
using Engine;

namespace Game.Tests.Battle;

/// <summary>
/// Base of the champion and projectile tests: the shipped catalogue with its templates, and bare
/// champions (a <see cref="Champion"/> on an empty object with data of its own) where a model would only
/// get in the way.
/// </summary>
public abstract class BattleTest : GameTest
{
    protected readonly GameDatabase db;

    protected BattleTest()
    {
        db = ShippedContent.Load();
        ChampionTemplates.EnsureAssigned();
    }

    protected ChampionData Data(ChampionOrigin.Type type, int level, ChampionOrigin.Team team = ChampionOrigin.Team.Player)
        => db.GetChampionOrigin(type, team).upgradeTree[level - 1];

    /// <summary>A champion from the template of a shipped level, started.</summary>
    protected Champion Spawn(ChampionOrigin.Type type, int level, Vector3 position, ChampionOrigin.Team team = ChampionOrigin.Team.Player)
    {
        var c = Data(type, level, team).prefab.Instantiate(position, Quaternion.Identity).GetComponent<Champion>();
        host.Step();
        return c;
    }

    /// <summary>A champion without model or body, with its own level data.</summary>
    protected Champion Bare(string name, Vector3 position, int hp = 100, float atkRange = 1f, int damage = 10)
    {
        var data = new ChampionData { name = name + "_data", hp = hp, atkRange = atkRange, damage = damage };
        var go = new GameObject(name);
        go.transform.position = position;
        var c = go.AddComponent<Champion>();
        c.soData = data;
        return c;
    }
}
