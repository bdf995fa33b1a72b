/// <summary>
/// Proportions of a family's body in model units (before the level's scale). The clips of a family
/// key some part positions, so every level of a family shares these numbers; only the model's uniform
/// scale changes with the level.
/// </summary>
public sealed class ChampionSkeleton
{
    public float hipsY;
    public float legX;
    public float legThick;
    public float footSize;
    public float spineY = 0.08f;
    public float torsoW, torsoH, torsoD;
    public float shoulderX, shoulderY;
    public float armLen, armThick, handD;
    public float headY, headD;

    /// <summary>From the hip joint down to the ankle joint (the foot stands on the ground below it).</summary>
    public float legLen => hipsY - 0.06f - footSize * 0.5f;
    /// <summary>Top of the head above the ground.</summary>
    public float headTop => hipsY + spineY + headY + headD;

    /// <summary>Brawlo: stocky, broad shoulders, big fists.</summary>
    public static readonly ChampionSkeleton Brawlo = new()
    {
        hipsY = 0.78f, legX = 0.14f, legThick = 0.21f, footSize = 0.11f,
        torsoW = 0.6f, torsoH = 0.56f, torsoD = 0.38f,
        shoulderX = 0.37f, shoulderY = 0.47f,
        armLen = 0.5f, armThick = 0.19f, handD = 0.19f,
        headY = 0.6f, headD = 0.44f,
    };

    /// <summary>Zinnix: slim, long-eared, in a robe.</summary>
    public static readonly ChampionSkeleton Zinnix = new()
    {
        hipsY = 0.8f, legX = 0.1f, legThick = 0.15f, footSize = 0.1f,
        torsoW = 0.44f, torsoH = 0.52f, torsoD = 0.29f,
        shoulderX = 0.28f, shoulderY = 0.45f,
        armLen = 0.5f, armThick = 0.13f, handD = 0.14f,
        headY = 0.58f, headD = 0.42f,
    };

    public static ChampionSkeleton For(ChampionOrigin.Type family) => family == ChampionOrigin.Type.Melee ? Brawlo : Zinnix;
}
