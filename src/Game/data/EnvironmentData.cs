using Engine;

/// <summary>One arena: shown name, the arena template and its icon.</summary>
public class EnvironmentData : DataAsset
{
    /// <summary>Shown in the new-environment popup.</summary>
    public string environmentName = "";
    /// <summary>Template of the arena, instantiated once per game scene; assigned by the content registry by asset name.</summary>
    public Template prefab;
    /// <summary>Sprite name for the environment bar and the popup.</summary>
    public string icon;
}
