/// <summary>Level data handed from the executor to the gameplay; it carries nothing (levels come from <see cref="GameDatabase.glds"/>).</summary>
public class GLDBase : DataAsset
{
}

public class GLDMerge : GLDBase
{
}
